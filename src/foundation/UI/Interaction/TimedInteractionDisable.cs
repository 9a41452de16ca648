using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Interaction;

/// <summary>Locks keys from its creation until a delay after it starts, or until it is disabled if that
/// comes first; the lock is never taken again.</summary>
public sealed class TimedInteractionDisable : Component
{
    private IDisposable? _interact;

    /// <summary>The controller; when not set, the first active one in the scene, taken at creation.</summary>
    public InteractionController? InteractionController { get; set; }

    /// <summary>The keys locked at start-up.</summary>
    public InteractionKey?[] StartupDisableKeys { get; set; } = [];

    /// <summary>Seconds of scaled game time after the start before the lock goes.</summary>
    public float InteractDelay { get; set; } = 2f;

    /// <summary>True while the start-up lock is held.</summary>
    public bool IsHolding => _interact is not null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        InteractionController ??= Loop.Scenes.FindFirst<InteractionController>();
        if (InteractionController is null)
        {
            Log.Error($"{this} found no interaction controller");
            return;
        }

        _interact = InteractionController.GetDisableHandle(StartupDisableKeys);
    }

    /// <inheritdoc />
    protected override void OnStart() => StartFlow(async token =>
    {
        await Tasks.DelayAsync(InteractDelay, token);
        Release();
    });

    /// <inheritdoc />
    protected override void OnDisable() => Release();

    private void Release()
    {
        var handle = _interact;
        _interact = null;
        handle?.Dispose();
    }
}
