using HexCrowns.Foundation;
using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Settings;

/// <summary>Plays a sound as a popup with an overlay opens and another as it closes: the popups' counterpart of
/// <see cref="UIPanelSounds"/>.</summary>
public sealed class PopupSounds : Component
{
    private IDisposable? _subscription;

    /// <summary>The popup followed.</summary>
    public PopupBaseWithOverlay? Popup { get; set; }

    /// <summary>Played as the popup opens.</summary>
    public ScriptableSound? Show { get; set; }

    /// <summary>Played as the popup closes.</summary>
    public ScriptableSound? Hide { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscription = Subscription.To(Popup, s => s.OnVisibilityChanged += Play, s => s.OnVisibilityChanged -= Play);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
    }

    private void Play(bool shown) => (shown ? Show : Hide)?.Play();
}
