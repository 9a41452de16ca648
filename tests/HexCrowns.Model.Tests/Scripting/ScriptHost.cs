using System.Globalization;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;

namespace HexCrowns.Model.Tests.Scripting;

/// <summary>One civilisation's vocabulary registered into fresh binders, as a card system or a computer
/// player registers it, with extra hex, list and unit variables for the functions that take them.</summary>
internal sealed class ScriptHost
{
    public ScriptHost(CivController civ)
    {
        Vocabulary = civ.GameExtensions;
        Vocabulary.RegisterConstants(Constants);
        Vocabulary.RegisterVariables(Variables);
        Vocabulary.RegisterMethods(Methods);
        Converters = [Constants, Variables, Methods, new ConstExprBinder(), EnumBinder.Instance];
    }

    public GameExtensions Vocabulary { get; }

    public ConstBinder Constants { get; } = new();

    public VariableBinder Variables { get; } = new();

    public MethodBinder Methods { get; } = new();

    public IReadOnlyList<INodeConverter> Converters { get; }

    public ScriptHost With(string name, Hex hex)
    {
        Variables.Add(name, () => hex);
        return this;
    }

    public ScriptHost With(string name, List<Hex> hexes)
    {
        Variables.Add(name, () => hexes);
        return this;
    }

    public ScriptHost With(string name, UnitId unit)
    {
        Variables.Add(name, () => unit);
        return this;
    }

    /// <summary>Binds the text with no expected type, as a host keeps it.</summary>
    public IFuncNode Bind(string text) =>
        NodeConverter.Convert(InterpreterHelper.GetNode(text), Converters, text, null) as IFuncNode
            ?? throw new InvalidOperationException($"{text} binds to nothing");

    /// <summary>Binds and evaluates the text once.</summary>
    public object Evaluate(string text) => Value(Bind(text));

    public static object Value(IFuncNode node) => node switch
    {
        IFuncNode<int> i => i.GetValue(),
        IFuncNode<float> f => f.GetValue(),
        IFuncNode<bool> b => b.GetValue(),
        IFuncNode<List<Hex>> hexes => hexes.GetValue(),
        IFuncNode<List<UnitId>> units => units.GetValue(),
        _ => throw new InvalidOperationException($"No evaluation for {node.GetValueType()}"),
    };

    /// <summary>A value in the form the tables write it: numbers in the invariant culture, lists in brackets.</summary>
    public static string Format(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        List<Hex> hexes => "[" + string.Join(" ", hexes) + "]",
        List<UnitId> units => "[" + string.Join(" ", units) + "]",
        _ => value.ToString() ?? string.Empty,
    };
}

/// <summary>Games on the fixture levels, made as the game control makes them.</summary>
internal static class ScriptGames
{
    public static readonly DateTime Now = new(2026, 4, 2, 9, 0, 0, DateTimeKind.Utc);

    // Levels are shared by every test that reads them; a test that changes one loads its own copy.
    private static readonly Lazy<ContentDatabase> Content = new(LoadContent);

    public static Hex H(int q, int r) => new(q, r, -q - r);

    public static GameConfig Level(string name, bool ownCopy = false)
    {
        var content = ownCopy ? LoadContent() : Content.Value;
        Assert.True(content.TryGet<GameConfig>(LevelContentKind.NAME, name, out var level), name);
        return level;
    }

    public static WinRule Rule(string name)
    {
        Assert.True(Content.Value.TryGet<WinRule>(WinRuleContentKind.NAME, name, out var rule), name);
        return rule;
    }

    /// <summary>A new game of a fixture level at turn 1, with every slot's trait lines in place.</summary>
    public static SimulationEngine Start(string level = "two-rivals", WinRuleConfig? winConfig = null, bool ownCopy = false)
    {
        var engine = new SimulationEngine(Level(level, ownCopy), new ManualClock(Now), NoDelay.Instance);
        foreach (var civ in engine.Controllers)
        {
            civ.InitializeModifiers([]);
        }

        engine.Initialize(winConfig, 1);
        return engine;
    }

    /// <summary>A game of one slot on a grassland disc, whose territory is cut to the given hexes.</summary>
    public static SimulationEngine OpenLand(int radius, params Hex[] territory)
    {
        var level = new GameConfig("open-land")
        {
            MapData = TestMaps.Disc(radius, TestMaps.Grass),
            Civilisations = [new GameConfig.CivilisationConfig(new CivilisationInfo("solo", new TraitConfig()), 0, 0)],
        };
        var engine = new SimulationEngine(level, new ManualClock(Now), NoDelay.Instance);
        var owned = engine.Controllers[0].HexState.OwnedHexes;
        owned.Clear();
        foreach (var hex in territory)
        {
            owned.Add(hex);
        }

        engine.Initialize(null, 1);
        engine.Tick();
        return engine;
    }

    /// <summary>The three-realms level at its start: Amber's city at (-4,0), Cobalt's at (-1,0), Jade's at
    /// (2,0), each owning its six neighbours; rows 2 and 3 are sea.</summary>
    public static (SimulationEngine Engine, CivController Amber, CivController Cobalt, CivController Jade) Realms()
    {
        var engine = Start("three-realms-by-the-sea");
        return (engine, engine.Controllers[0], engine.Controllers[1], engine.Controllers[2]);
    }

    /// <summary>Hands hexes to a civilisation as if it had won them earlier, taking them from their owner.</summary>
    public static void Give(SimulationEngine engine, CivController to, params (int Q, int R)[] hexes)
    {
        foreach (var (q, r) in hexes)
        {
            foreach (var civ in engine.Controllers)
            {
                civ.HexState.OwnedHexes.Remove(H(q, r));
            }

            to.HexState.OwnedHexes.Add(H(q, r));
        }
    }

    // The maps' derived lists are filled on first use, in place; tests of several classes run at once, so
    // a shared map gets them before any test sees it.
    private static ContentDatabase LoadContent()
    {
        var result = ModelContent.Load(Path.Combine(FixtureContent.Fixtures, "Content"));
        Assert.True(result.Succeeded, result.Describe());
        foreach (var level in result.Database.GetAll<GameConfig>(LevelContentKind.NAME))
        {
            var map = level.MapData;
            _ = map.ValidHexes.Get();
            _ = map.EdgeHexes.Get();
            _ = map.EdgeNeighbourHexes.Get();
            _ = map.HexArray.Get();
        }

        return result.Database;
    }

    public static UnitId Unit(CivController civ, UnitType type, Hex hex)
    {
        var id = civ.UnitState.CreateUnitId(type);
        civ.UnitState.Units[id] = hex;
        return id;
    }
}
