using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Lockers;

/// <summary>Holds at most one lock on a list of keys of an interaction controller (by default the scene's
/// "Gameplay" one, found when the locker is created).</summary>
public abstract class PhaseLocker : Component
{
    private IDisposable? _handle;

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The controller locked on; the scene's "Gameplay" one, found at creation, when none is set.</summary>
    public InteractionController? InteractionController { get; set; }

    /// <summary>True while the locker holds its keys.</summary>
    public bool IsHolding => _handle is not null;

    /// <summary>Finds the gameplay controller when none was set.</summary>
    protected void FindController() =>
        InteractionController ??= InteractionController.Find(Loop.Scenes, InteractionController.GAMEPLAY_ID);

    /// <summary>Takes the lock on the keys unless one is held.</summary>
    protected void Take(IEnumerable<InteractionKey?> keys) => _handle ??= InteractionController?.GetDisableHandle(keys);

    /// <summary>A lock left at the locker's end would close its keys for good.</summary>
    protected override void OnDestroy() => Release();

    /// <summary>Releases the lock held, if any.</summary>
    protected void Release()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }
}
