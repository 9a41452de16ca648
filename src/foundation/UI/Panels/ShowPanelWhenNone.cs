using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Panels;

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
