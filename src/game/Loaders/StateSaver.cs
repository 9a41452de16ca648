using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.Loaders;

/// <summary>Writes the hidden resume save "Backup" when the application is paused during a game (not a
/// tutorial), and removes it a few seconds after a game has started.</summary>
/// <remarks>While the turn is ending the save holds the last state that holds together (see
/// <see cref="GameController.GetSaveState"/>), never the sequence half done.</remarks>
public sealed class StateSaver : Component
{
    /// <summary>The resume save's session id.</summary>
    public const string BACKUP = "Backup";

    /// <summary>The default seconds after the start at which the resume save is removed.</summary>
    public const float DEFAULT_AUTO_REMOVE_DELAY = 5f;

    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(10);

    private GameController? _subscribed;
    private CancellationTokenSource? _autoRemove;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The game's files.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>Seconds after the start at which the resume save is removed.</summary>
    public float AutoRemoveDelay { get; set; } = DEFAULT_AUTO_REMOVE_DELAY;

    /// <summary>The resume save's session id.</summary>
    public string SaveKey { get; set; } = BACKUP;

    /// <summary>Writes the resume save now and waits for it, cancelling a pending removal; false when there
    /// is no game to save, the level is a tutorial, or the save failed.</summary>
    public bool SaveBackup()
    {
        if (!CanBackUp(out var controller, out var saves))
        {
            return false;
        }

        CancelRemoval();
        if (!saves.Save(controller, SaveKey, hidden: true))
        {
            return false;
        }

        Log.Info("Backup saved!");
        return true;
    }

    /// <summary>Takes the resume save now and writes it in the background, cancelling a pending removal:
    /// the frame pays only for taking it. The task says whether it was written; false at once when there is
    /// no game to save or the level is a tutorial.</summary>
    public Task<bool> SaveBackupInBackground()
    {
        if (!CanBackUp(out var controller, out var saves))
        {
            return Task.FromResult(false);
        }

        CancelRemoval();
        var written = saves.SaveInBackground(controller, SaveKey, hidden: true);
        StartFlow(async _ =>
        {
            if (await written)
            {
                Log.Info("Backup saved!");
            }
        });
        return written;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscribed = GameController;
        if (_subscribed is not null)
        {
            _subscribed.GameStarted += OnGameStarted;
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        // The writing runs on the save writer's thread, which the process waits for when it ends.
        if (paused)
        {
            _ = SaveBackupInBackground();
        }
    }

    /// <inheritdoc />
    /// <remarks>A resume save still being written (the window was closed, the scene is left) is waited for,
    /// so whatever comes next finds it on disk.</remarks>
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.GameStarted -= OnGameStarted;
        }

        CancelRemoval();
        if (SaveController is { } saves && !saves.WaitForWrites(WriteWait))
        {
            Log.Warning($"The resume save is still being written after {WriteWait.TotalSeconds} s; it goes on in the background");
        }
    }

    private bool CanBackUp([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameController? controller, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SaveController? saves)
    {
        controller = GameController;
        saves = SaveController;
        return controller is { Initialized: true } && saves is not null && controller.GameConfig is not TutorialGameConfig;
    }

    private void OnGameStarted()
    {
        if (SaveController is not { } saves)
        {
            return;
        }

        CancelRemoval();
        var source = new CancellationTokenSource();
        _autoRemove = source;
        StartFlow(
            async token =>
            {
                await Tasks.DelayAsync(AutoRemoveDelay, token);
                Log.Info("Removing backup save!");
                saves.RemoveSave(SaveKey);
            },
            source.Token);
    }

    private void CancelRemoval()
    {
        var source = _autoRemove;
        _autoRemove = null;
        if (source is null)
        {
            return;
        }

        source.Cancel();
        source.Dispose();
    }
}
