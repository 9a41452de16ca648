using System.Diagnostics;
using System.Globalization;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Loaders;

/// <summary>Loads a save of a throwaway game once, in memory, the way the load screen loads one: the file's
/// text written and compressed, decompressed, read in runs of turns, every turn checked and the newest one
/// filled into the records of another throwaway game; nothing is written to disk and nothing of it is kept.</summary>
/// <remarks>
/// <para>A process meets the loading's methods for the first time with the first save the player loads: the
/// runtime then compiles them all at once, on every worker thread of the parallel reading and checks, and
/// that first load took four times as long as the next. Run on a worker while the intro and the menus show
/// (nobody loads a save in the first seconds), it leaves them compiled.</para>
/// <para>It touches only the two games it makes: the level's configuration is read, never changed, so it
/// may run beside anything else, and a game played or loaded meanwhile decides exactly what it would
/// without it.</para>
/// </remarks>
public static class SaveLoadWarmUp
{
    /// <summary>The turns of the throwaway save: enough for the file to be read in two parallel runs, as a
    /// long save is.</summary>
    public const int TURNS = 140;

    // Distinct turns played: the rest of the save repeats them, so that both the turns equal to the one
    // before and the others are read as they are in a real save.
    private const int PLAYED_TURNS = 3;

    private const string FILE = "the warm-up save";

    private static readonly DateTime Start = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Loads a throwaway save of the level in memory and drops it.</summary>
    /// <returns>The problem the checks found in the throwaway save (a fault of the save code), or none.</returns>
    /// <exception cref="OperationCanceledException">The token was cancelled between two steps.</exception>
    public static string? Run(GameConfig level, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(level);
        var watch = Stopwatch.StartNew();
        var played = new SimulationEngine(level, new ManualClock(Start), NoDelay.Instance);
        var turns = Play(played, token);
        var file = SaveFileFormat.Encode(turns[^1], turns);
        token.ThrowIfCancellationRequested();

        var saved = SaveFileReader.Read(SaveFileFormat.Decode(file, SaveController.MAX_SAVE_BYTES), FILE);
        token.ThrowIfCancellationRequested();

        // Loaded into a game of its own, as the load screen's game is a new one.
        var loaded = new SimulationEngine(level, new ManualClock(Start), NoDelay.Instance);
        if (SnapshotReader.FindProblem(loaded, saved.Turns, saved.CurrentState) is { } problem)
        {
            return problem;
        }

        token.ThrowIfCancellationRequested();
        var reading = SnapshotReader.Read(loaded, saved.CurrentState ?? saved.Turns[^1], null);
        Begin(loaded, saved.Turns.Count);
        foreach (var (civ, state) in reading.Civilisations)
        {
            SaveHelper.Load(civ, state);
        }

        loaded.UpdateCrowns();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"The loading of saves warmed up on {level.UniqueId} in {watch.ElapsedMilliseconds} ms"));
        return null;
    }

    // A few turns of the level with nobody acting, then the save's turns cycling through them in pairs.
    private static List<TurnSnapshot> Play(SimulationEngine engine, CancellationToken token)
    {
        Begin(engine, 1);
        var distinct = new List<TurnSnapshot>();
        for (var turn = 0; turn < PLAYED_TURNS; turn++)
        {
            token.ThrowIfCancellationRequested();
            if (turn > 0)
            {
                engine.Simulate(token).GetAwaiter().GetResult();
                engine.Tick();
            }

            distinct.Add(TurnSnapshot.Capture(engine.Controllers, null, toTheDeath: false, distinct.Count > 0 ? distinct[^1] : null));
        }

        var turns = new List<TurnSnapshot>(TURNS);
        for (var i = 0; i < TURNS; i++)
        {
            turns.Add(distinct[(i / 2) % distinct.Count]);
        }

        return turns;
    }

    private static void Begin(SimulationEngine engine, int turn)
    {
        engine.Initialize(null, turn);
        foreach (var civ in engine.Controllers)
        {
            civ.InitializeModifiers([]);
        }

        engine.Tick();
    }
}
