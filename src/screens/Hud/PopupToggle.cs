/*
 * Subscribes to both sides' change events and passes each change to the other side. A toggle
 * change runs through OnToggle to Show or Hide; a popup change runs through OnPopupVisibility to a
 * silent toggle update. The popup's event is unhooked during OnToggle, so the two paths don't feed
 * each other.
 */
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>Keeps a toggle and a popup in step: switching the toggle shows or hides the popup, and the popup
/// showing or hiding sets the toggle without running its handler.</summary>
public sealed class PopupToggle : Component
{
    /// <summary>
    /// Copied in OnCreate, so OnDestroy unsubscribes from the same objects even if the properties
    /// have changed since.
    /// </summary>
    private PopupBaseWithOverlay? _popup;
    private Toggle? _toggle;
    private bool _listeningToPopup;

    /// <summary>The popup.</summary>
    public PopupBaseWithOverlay? Popup { get; set; }

    /// <summary>The toggle.</summary>
    public Toggle? Toggle { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _popup = Popup;
        _toggle = Toggle;
        if (_toggle is null || _popup is null)
        {
            return;
        }

        // The popup decides the starting state, set silently before the handler is attached.
        _toggle.SetIsOnWithoutNotify(_popup.IsShown);
        _toggle.ValueChanged += OnToggle;
        ListenToPopup(true);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_toggle is not null)
        {
            _toggle.ValueChanged -= OnToggle;
        }

        ListenToPopup(false);
        _toggle = null;
        _popup = null;
    }

    private void OnToggle(bool on)
    {
        if (_popup is not { } popup)
        {
            return;
        }

        ListenToPopup(false);
        try
        {
            if (on != popup.IsShown)
            {
                if (on)
                {
                    popup.Show();
                }
                else
                {
                    popup.Hide();
                }
            }
        }
        finally
        {
            // In a finally block, so a failing Show or Hide doesn't leave the toggle deaf to the
            // popup.
            ListenToPopup(true);
        }
    }

    private void OnPopupVisibility(bool shown) => _toggle?.SetIsOnWithoutNotify(shown);

    private void ListenToPopup(bool listen)
    {
        // The flag prevents a double subscription; the null check means OnDestroy must call this
        // before clearing _popup.
        if (_popup is null || listen == _listeningToPopup)
        {
            return;
        }

        if (listen)
        {
            _popup.OnVisibilityChanged += OnPopupVisibility;
        }
        else
        {
            _popup.OnVisibilityChanged -= OnPopupVisibility;
        }

        _listeningToPopup = listen;
    }
}
