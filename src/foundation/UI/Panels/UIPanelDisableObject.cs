using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Panels;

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
