using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;

namespace HexCrowns.Model.Tests.Support;

/// <summary>A pause that ends at once and writes the length it was asked for to a log.</summary>
internal sealed class RecordingDelay(List<string>? log = null) : ISimulationDelay
{
    public List<string> Log { get; } = log ?? [];

    public List<float> Lengths { get; } = [];

    public Task WaitAsync(float seconds, CancellationToken token)
    {
        Lengths.Add(seconds);
        Log.Add(FormattableString.Invariant($"Wait {seconds}"));
        return Task.CompletedTask;
    }
}

/// <summary>Writes every event of an engine, and the removal callback, to a log as one line each.</summary>
internal sealed class EventRecorder
{
    public EventRecorder(SimulationEngine engine, List<string>? log = null)
    {
        Log = log ?? [];
        engine.CivStarving += civ => Log.Add($"CivStarving {civ}");
        engine.BeginFlagConflicts += conflicts => Log.Add($"BeginFlagConflicts {string.Join(" ", conflicts.Select(c => c.Hex))}");
        engine.EndFlagConflicts += () => Log.Add("EndFlagConflicts");
        engine.BeginAttackConflicts += attacks => Log.Add($"BeginAttackConflicts {string.Join(" ", attacks.Keys)}");
        engine.EndAttackConflicts += () => Log.Add("EndAttackConflicts");
        engine.HexCaptured += (from, to, hex, city) => Log.Add(
            $"HexCaptured {hex} {from}>{to}{(city is null ? string.Empty : $" city {city.Level}")}");
        engine.BeginNewThreats += hexes => Log.Add($"BeginNewThreats {string.Join(" ", hexes)}");
        engine.EndNewThreats += () => Log.Add("EndNewThreats");
        engine.TurnEnd += () => Log.Add($"TurnEnd {engine.Turn}");
        engine.UnitRemoved = (civ, hex, unit) => Log.Add($"UnitRemoved {civ} {unit} {hex}");
    }

    public List<string> Log { get; }
}

/// <summary>The three-realms-by-the-sea fixture level in play: Amber at (-4,0), Cobalt at (-1,0) and Jade at
/// (2,0), each with a level-1 city on grassland; rows 2 and 3 are sea.</summary>
internal sealed class ThreeRealms
{
    public static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private static readonly Lazy<ContentDatabase> Content = new(() =>
    {
        var result = ModelContent.Load(Path.Combine(FixtureContent.Fixtures, "Content"));
        Assert.True(result.Succeeded, result.Describe());
        return result.Database;
    });

    public ThreeRealms(WinRuleConfig? winConfig = null)
    {
        Assert.True(Content.Value.TryGet<GameConfig>(LevelContentKind.NAME, "three-realms-by-the-sea", out var level));
        Level = level;
        Delay = new RecordingDelay(Log);
        Engine = new SimulationEngine(level, Clock, Delay);
        Events = new EventRecorder(Engine, Log);
        Engine.Initialize(winConfig, 1);
    }

    public GameConfig Level { get; }

    public ManualClock Clock { get; } = new(Now);

    public List<string> Log { get; } = [];

    public RecordingDelay Delay { get; }

    public SimulationEngine Engine { get; }

    public EventRecorder Events { get; }

    public CivController Amber => Engine.Controllers[0];

    public CivController Cobalt => Engine.Controllers[1];

    public CivController Jade => Engine.Controllers[2];

    public static Hex H(int q, int r) => new(q, r, -q - r);

    /// <summary>Runs one end of turn; with the recording delay it never suspends.</summary>
    public void EndTurn()
    {
        var turn = Engine.Simulate();
        Assert.True(turn.IsCompleted, "the sequence waited although every pause ends at once");
        turn.GetAwaiter().GetResult();
    }

    public static UnitId Army(CivController civ, int q, int r) => Unit(civ, UnitType.Army, q, r);

    public static UnitId Fleet(CivController civ, int q, int r) => Unit(civ, UnitType.Fleet, q, r);

    /// <summary>Hands hexes to a civilisation as if it had won them earlier, taking them from their owner.</summary>
    public void Give(CivController to, params (int Q, int R)[] hexes)
    {
        foreach (var (q, r) in hexes)
        {
            foreach (var civ in Engine.Controllers)
            {
                civ.HexState.OwnedHexes.Remove(H(q, r));
            }

            to.HexState.OwnedHexes.Add(H(q, r));
        }
    }

    /// <summary>Marks an attack as the last end of turn would have marked it.</summary>
    public static void MarkAttack(CivController attacker, CivController defender, int q, int r)
    {
        attacker.UnitState.Attacked.Add(H(q, r));
        defender.UnitState.Threatened.Add(H(q, r));
    }

    /// <summary>Plants flags for free, each of which must be accepted.</summary>
    public static void Flag(CivController civ, params (int Q, int R)[] hexes)
    {
        foreach (var (q, r) in hexes)
        {
            Assert.True(civ.HexSystem.PlaceFlag(H(q, r), pay: false), $"{civ} could not flag {H(q, r)}");
        }
    }

    /// <summary>Switches the wealth exchange off, so only the territory's income reaches the stocks.</summary>
    public static void NoExchange(CivController civ) => civ.ExchangeState[Resource.Food] = 0f;

    private static UnitId Unit(CivController civ, UnitType type, int q, int r)
    {
        var id = civ.UnitState.CreateUnitId(type);
        civ.UnitState.Units[id] = H(q, r);
        return id;
    }
}
