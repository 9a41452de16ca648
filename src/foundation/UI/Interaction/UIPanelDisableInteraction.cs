using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Interaction;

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
