using HexCrowns.Foundation.Shared;
using HexCrowns.Game.Saves;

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

    /// <summary>A request whose save file is read on the worker pool from now on.</summary>
    /// <remarks>A failed reading is the loader's to report when it awaits it; a load that ends before it does
    /// (its meta refused) leaves it unobserved without a word.</remarks>
    public static LoadGameInfo ReadingNow(SaveController saves, string sessionId, int turn)
    {
        ArgumentNullException.ThrowIfNull(saves);
        var reading = saves.TryLoadSnapshotsAsync(sessionId);
        _ = reading.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return new LoadGameInfo(sessionId, turn) { Reading = reading };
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
