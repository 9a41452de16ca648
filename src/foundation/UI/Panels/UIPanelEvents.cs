using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>Turns a panel's state changes into scene-wired callbacks.</summary>
public sealed class UIPanelEvents : Component
{
    private UIPanel? _subscribed;

    /// <summary>Raised when the panel becomes visible.</summary>
    public event Action? OnVisible;

    /// <summary>Raised when the panel becomes invisible.</summary>
    public event Action? OnInvisible;

    /// <summary>Raised when the panel starts showing.</summary>
    public event Action? OnShowing;

    /// <summary>Raised when the panel starts hiding.</summary>
    public event Action? OnHiding;

    /// <summary>The panel watched; when not set, the panel on the same object, taken at creation.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>When true, the panel's state is handled once when the relay starts.</summary>
    public bool CheckOnStart { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Panel ??= GetComponent<UIPanel>();
        if (Panel is null)
        {
            Log.Error($"{this} has no panel to watch");
            return;
        }

        _subscribed = Panel;
        _subscribed.StateChanged += Handle;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (CheckOnStart && _subscribed is not null)
        {
            Handle(_subscribed);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.StateChanged -= Handle;
            _subscribed = null;
        }
    }

    private void Handle(UIPanel panel)
    {
        switch (panel.State)
        {
            case VisibilityState.Visible:
                OnVisible.SafeInvoke();
                break;
            case VisibilityState.Showing:
                OnShowing.SafeInvoke();
                break;
            case VisibilityState.Invisible:
                OnInvisible.SafeInvoke();
                break;
            case VisibilityState.Hiding:
                OnHiding.SafeInvoke();
                break;
            case VisibilityState.None:
                // A panel created without a start state has nothing to report yet.
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(panel), panel.State, "Not a visibility state");
        }
    }
}
