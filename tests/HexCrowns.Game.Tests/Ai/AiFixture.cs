/*
 * Sets up small AI games for tests: a simulation engine over a test level, driven by a manual
 * clock and no delay. The constructor initializes the engine without win rules, gives each
 * controller an empty modifier list and ticks once, so a test receives a game that has already run
 * its first tick. Player joins one of the controllers to a brain, which can be shipped or put
 * together from the static mode, command and brain helpers. The shipped content sits behind one
 * static lazy value that tests share, so a test that changed it would change it for the others.
 */
using HexCrowns.Game.Ai;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;

namespace HexCrowns.Game.Tests.Ai;

/// <summary>A game of a test level without a scene, and small brains written in the test.</summary>
internal sealed class AiFixture
{
    public AiFixture(string level = TestContent.DUEL)
    {
        Level = new TestContent().Level(level);
        Engine = new SimulationEngine(Level, new ManualClock(GameHarness.Start), NoDelay.Instance);
        Engine.Initialize(null, 1);
        foreach (var civ in Engine.Controllers)
        {
            civ.InitializeModifiers([]);
        }

        Engine.Tick();
    }

    public GameConfig Level { get; }

    public SimulationEngine Engine { get; }

    public CivController Amber => Engine.Controllers[0];

    public CivController Cobalt => Engine.Controllers[1];

    public static string ShippedFolder { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped content, loaded once for the whole test run.</summary>
    public static ContentDatabase Shipped => ShippedContent.Value;

    /// <summary>
    /// A failed load fails inside the factory, and Lazy keeps that exception: each later use of
    /// Shipped throws the same load report instead of reading the folder again.
    /// </summary>
    private static readonly Lazy<ContentDatabase> ShippedContent = new(() =>
    {
        var result = GameContent.Load(ShippedFolder);
        Assert.True(result.Succeeded, result.Describe());
        return result.Database!;
    });

    public static BrainLibrary Brains => GameContent.TryGetBrains(Shipped, out var brains) ? brains : throw new InvalidOperationException("The shipped content has no brain list");

    public AISystem Player(CivController civ, BrainConfig brain, ISimulationDelay? delay = null) => new(civ, brain, delay ?? NoDelay.Instance);

    /// <summary>One mode, always on, that takes the best candidate whenever the draw is above 0.</summary>
    public static BrainMode Always(string name = "Always", float pick = 1f, params BrainMode.Variable[] variables) =>
        new() { Name = name, Expression = "true", PickPercentage = pick, Variables = variables };

    public static BrainMode.Variable Multiplier(string name, float value) => new() { Name = name, Multiplier = value };

    public static NoActionCommandFactory End(string weight = "0.0") => new() { Expression = weight, ActionType = "End" };

    public static BrainConfig Brain(BrainMode[] modes, params CommandBuilderFactory[] commands) =>
        new() { Modes = modes, Commands = commands, TerrainModifiers = [new TerrainModifier { Input = "Flag", Grassland = 2f, Sea = 0.5f, City = 3f }] };
}

/// <summary>A command builder that proposes what a test tells it.</summary>
internal sealed class FixedBuilder(string actionType = "Fixed") : ICommandBuilder
{
    public List<(float Weight, Action? Action)> Proposals { get; } = [];

    public string ActionType => actionType;

    public void BeginGroup()
    {
    }

    public void EndGroup()
    {
    }

    public void AddCommands(CommandList list)
    {
        // The list is read afresh on each call, so a test may change Proposals between calls.
        // Weights and actions are passed on unfiltered, a null action included.
        foreach (var (weight, action) in Proposals)
        {
            list.Add(weight, action, this);
        }
    }
}
