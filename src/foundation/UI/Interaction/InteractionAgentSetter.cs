using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Interaction;

/// <summary>How the lockers find their controller when none was set.</summary>
internal static class ControllerLookup
{
    /// <summary>The nearest controller on the object or its parents, else the first in the loaded scenes
    /// (inactive ones included).</summary>
    public static InteractionController? NearestOrFirst(Component component) =>
        component.GetComponentInParent<InteractionController>(includeInactive: true)
        ?? component.Loop.Scenes.FindFirst<InteractionController>(includeInactive: true);
}

/// <summary>Holds its keys locked through <see cref="Set"/>, and while it is enabled when
/// <see cref="ApplyWhileEnabled"/>.</summary>
/// <remarks>The controller, when not set, is the nearest one on the object or its parents, else the first
/// in the scene. The lock is released when the setter is destroyed.</remarks>
public sealed class InteractionAgentSetter : Component
{
    private IDisposable? _handle;

    /// <summary>The controller locked on.</summary>
    public InteractionController? Controller { get; set; }

    /// <summary>True (the default) to hold the keys from being enabled to being disabled.</summary>
    public bool ApplyWhileEnabled { get; set; } = true;

    /// <summary>The keys held.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <summary>True while the setter holds its keys.</summary>
    public bool IsHolding => _handle is not null;

    /// <summary>Releases the lock held, if any; then, when <paramref name="on"/>, locks the keys.</summary>
    public void Set(bool on)
    {
        Release();
        if (!on)
        {
            return;
        }

        Controller ??= ControllerLookup.NearestOrFirst(this);
        if (Controller is null)
        {
            Log.Error($"{this} found no interaction controller");
            return;
        }

        _handle = Controller.GetDisableHandle(Keys);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (ApplyWhileEnabled)
        {
            Set(true);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (ApplyWhileEnabled)
        {
            Set(false);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Release();

    private void Release()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }
}

/// <summary>Holds one key locked while it is enabled.</summary>
public sealed class BehaviourDisableInteraction : Component
{
    private IDisposable? _handle;

    /// <summary>The key held.</summary>
    public InteractionKey? Key { get; set; }

    /// <summary>The controller; when not set, the nearest on the object or its parents, else the first in
    /// the scene, taken at creation.</summary>
    public InteractionController? Controller { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Controller ??= ControllerLookup.NearestOrFirst(this);
        if (Controller is null)
        {
            Log.Error($"{this} found no interaction controller");
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => _handle = Controller?.GetDisableHandle(Key);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }
}

/// <summary>Locks or releases keys as a panel moves through the states named by <see cref="StateActions"/>.</summary>
/// <remarks>The panel, when not set, is the nearest on the object or its parents; the controller the first
/// in the scene. A lock still held when the locker is destroyed is released.</remarks>
public sealed class UIPanelDisableInteraction : Component
{
    private IDisposable? _handle;
    private UIPanel? _subscribed;

    /// <summary>The panel watched.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>The controller locked on.</summary>
    public InteractionController? Controller { get; set; }

    /// <summary>For each named panel state: lock (true) or release (false).</summary>
    public StateAction[] StateActions { get; set; } = [];

    /// <summary>The keys locked.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <summary>True while the locker holds its keys.</summary>
    public bool IsHolding => _handle is not null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Panel ??= GetComponentInParent<UIPanel>(includeInactive: true);
        Controller ??= Loop.Scenes.FindFirst<InteractionController>(includeInactive: true);
        if (Panel is null || Controller is null)
        {
            Log.Error($"{this} needs a panel and an interaction controller");
            return;
        }

        _subscribed = Panel;
        _subscribed.StateChanged += Apply;
        Apply(_subscribed);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.StateChanged -= Apply;
            _subscribed = null;
        }

        Release();
    }

    private void Apply(UIPanel panel)
    {
        foreach (var action in StateActions)
        {
            if (action is null || action.State != panel.State)
            {
                continue;
            }

            if (action.Disable)
            {
                _handle ??= Controller!.GetDisableHandle(Keys);
            }
            else
            {
                Release();
            }
        }
    }

    private void Release()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }

    /// <summary>What the locker does when the panel reaches a state.</summary>
    public sealed class StateAction
    {
        /// <summary>The panel state.</summary>
        public VisibilityState State { get; set; }

        /// <summary>True to lock the keys, false to release them.</summary>
        public bool Disable { get; set; }
    }
}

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
