using HexCrowns.Foundation.Shared;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;

namespace HexCrowns.Game.Loaders;

/// <summary>A pending load request from the menus: the save's session id and the zero-based index of the
/// turn snapshot to resume from.</summary>
/// <param name="SessionId">The save's session id.</param>
/// <param name="Turn">The index of the snapshot to resume from (the meta's turn minus 1 for the latest).</param>
public sealed record LoadGameInfo(string SessionId, int Turn)
{
    /// <summary>The reading of the save's file, started by the screen that asked for the load while the scene
    /// loader's cover fades in; none to read it when the gameplay scene starts.</summary>
    /// <remarks>The task is <see cref="SaveController.TryLoadSnapshotsAsync"/> of the same session in the same
    /// data folder: its failures are the loader's to report.</remarks>
    public Task<SavedSnapshots?>? Reading { get; init; }

    /// <summary>Whether every turn and the current state of what <see cref="Reading"/> read passed the loader's
    /// checks against a throwaway game of <see cref="CheckedLevel"/>, checked on the worker pool as soon as the
    /// file was read; none when no such check was begun.</summary>
    /// <remarks>The checks read every record against the level alone, never against what a game changed, so a
    /// save clean against a new game of its level is clean against the loading scene's new game of it, at every
    /// turn it may start from. The loader takes only that clean answer, and checks anything else itself.</remarks>
    public Task<bool>? CheckedClean { get; init; }

    /// <summary>The level <see cref="CheckedClean"/> checked against.</summary>
    public GameConfig? CheckedLevel { get; init; }

    /// <summary>A request whose save file is read on the worker pool from now on and, given the save's level,
    /// checked against a throwaway game of it once read: all of it while the loading cover fades in, before the
    /// gameplay scene exists.</summary>
    /// <remarks>A failed reading is the loader's to report when it awaits it; a load that ends before it does
    /// (its meta refused) leaves it unobserved without a word.</remarks>
    public static LoadGameInfo ReadingNow(SaveController saves, string sessionId, int turn, GameConfig? level = null)
    {
        ArgumentNullException.ThrowIfNull(saves);
        var reading = saves.TryLoadSnapshotsAsync(sessionId);
        _ = reading.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        if (level is null)
        {
            return new LoadGameInfo(sessionId, turn) { Reading = reading };
        }

        var clean = reading.ContinueWith(
            t => t.IsCompletedSuccessfully && t.Result is { } saved && IsClean(level, saved),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return new LoadGameInfo(sessionId, turn) { Reading = reading, CheckedClean = clean, CheckedLevel = level };
    }

    /// <summary>Whether every turn and the current state of a save pass the loader's checks against a new game
    /// of the level.</summary>
    public static bool IsClean(GameConfig level, SavedSnapshots saved)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(saved);
        var game = new SimulationEngine(level, new ManualClock(DateTime.UnixEpoch), NoDelay.Instance);
        return SnapshotReader.FindProblem(game, saved.Turns, saved.CurrentState) is null;
    }
}

/// <summary>The shared value that carries a load request into the gameplay scene; none when no load is pending.</summary>
public sealed class ScriptableLoadGameInfo : ScriptableValue<LoadGameInfo?>
{
    /// <summary>A value holding no request.</summary>
    public ScriptableLoadGameInfo()
        : base(null)
    {
    }
}
