using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Settings;

/// <summary>Plays a sound as a popup with an overlay opens and another as it closes: the popups' counterpart of
/// <see cref="UIPanelSounds"/>.</summary>
public sealed class PopupSounds : Component
{
    private PopupBaseWithOverlay? _followed;

    /// <summary>The popup followed.</summary>
    public PopupBaseWithOverlay? Popup { get; set; }

    /// <summary>Played as the popup opens.</summary>
    public ScriptableSound? Show { get; set; }

    /// <summary>Played as the popup closes.</summary>
    public ScriptableSound? Hide { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _followed = Popup;
        if (_followed is not null)
        {
            _followed.OnVisibilityChanged += Play;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_followed is not null)
        {
            _followed.OnVisibilityChanged -= Play;
            _followed = null;
        }
    }

    private void Play(bool shown) => (shown ? Show : Hide)?.Play();
}
