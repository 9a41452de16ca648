using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>A button that shows the panel of a tag through the nearest <see cref="UIManager"/>.</summary>
public sealed class NavigationButton : Component
{
    private Button? _button;

    /// <summary>The manager; when not set, the nearest one on the object or its parents, found at the
    /// first click and kept.</summary>
    public UIManager? UIManager { get; set; }

    /// <summary>The tag of the panel shown.</summary>
    public UITag? Tag { get; set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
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

    private void OnClicked()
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
