using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>A button that shows or hides a panel; it cannot be clicked again while the operation runs.</summary>
/// <remarks>Sits on an object with a <see cref="Button"/>. The panel, when not set, is the nearest one on
/// the object or its parents, looked up at creation.</remarks>
public sealed class ButtonSetPanelState : Component
{
    private Button? _button;

    /// <summary>The panel acted on.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>Show, hide, or only keep the button interactable.</summary>
    public PanelState TargetState { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Panel ??= GetComponentInParent<UIPanel>(includeInactive: true);
        _button = GetComponent<Button>();
        if (_button is null)
        {
            Log.Error($"{this} has no button");
            return;
        }

        _button.Clicked += OnClicked;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= OnClicked;
        }
    }

    private void OnClicked() => Tasks.Run(RunAsync, ToString());

    private async Task RunAsync()
    {
        var button = _button!;
        try
        {
            var operation = TargetState switch
            {
                PanelState.Show => Panel?.ShowAsync(),
                PanelState.Hide => Panel?.HideAsync(),
                _ => null,
            };
            if (operation is null)
            {
                return;
            }

            button.Interactable = false;
            await operation;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{this} failed to set its panel's state");
        }
        finally
        {
            button.Interactable = true;
        }
    }
}

/// <summary>A button that shows the panel of a tag through the nearest <see cref="UIManager"/>.</summary>
public sealed class NavigationButton : ButtonBase
{
    /// <summary>The manager; when not set, the nearest one on the object or its parents, found at the
    /// first click and kept.</summary>
    public UIManager? UIManager { get; set; }

    /// <summary>The tag of the panel shown.</summary>
    public UITag? Tag { get; set; }

    /// <summary>Shows the panel of the tag.</summary>
    public override void Click()
    {
        UIManager ??= GetComponentInParent<UIManager>(includeInactive: true);
        if (UIManager is null)
        {
            Log.Error($"{this} found no panel manager");
            return;
        }

        UIManager.ShowUI(Tag);
    }
}

/// <summary>Shows a fallback panel whenever none of the watched panels, nor the fallback itself, is visible
/// or showing.</summary>
public sealed class ShowPanelWhenNone : Component
{
    private readonly List<UIPanel> _subscribed = [];

    /// <summary>The panel shown when the watched ones are all away.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>The watched panels.</summary>
    public List<UIPanel> Panels { get; set; } = [];

    /// <inheritdoc />
    protected override void OnStart()
    {
        foreach (var panel in Panels)
        {
            if (panel is not null)
            {
                panel.StateChanged += OnStateChanged;
                _subscribed.Add(panel);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var panel in _subscribed)
        {
            panel.StateChanged -= OnStateChanged;
        }

        _subscribed.Clear();
    }

    private static bool IsUp(UIPanel? panel) => panel is { State: VisibilityState.Visible or VisibilityState.Showing };

    private void OnStateChanged(UIPanel changed)
    {
        if (Panels.Any(IsUp) || IsUp(Panel) || Panel is null)
        {
            return;
        }

        Panel.Show();
    }
}

/// <summary>Lets a hidden panel sleep inactive: its object is activated while the panel is visible or
/// showing and deactivated once it is invisible.</summary>
/// <remarks>Sits on the panel's own object and starts before ordinary components, so a later
/// <see cref="UIPanel.ShowAsync"/> wakes the object before its animators run.</remarks>
[ExecutionOrder(-5)]
public sealed class UIPanelDisableObject : Component
{
    /// <summary>The panel on the same object.</summary>
    public UIPanel? Panel { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Panel = GetComponent<UIPanel>() ?? throw new InvalidOperationException($"{this} needs a panel on its object");
        Panel.StateChanged += Apply;
        Apply(Panel);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Panel is not null)
        {
            Panel.StateChanged -= Apply;
        }
    }

    private void Apply(UIPanel panel)
    {
        switch (panel.State)
        {
            case VisibilityState.Visible:
            case VisibilityState.Showing:
                Owner.SetActive(true);
                break;
            case VisibilityState.Invisible:
                Owner.SetActive(false);
                break;
            case VisibilityState.None:
            case VisibilityState.Hiding:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(panel), panel.State, "Not a visibility state");
        }
    }
}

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
