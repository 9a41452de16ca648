using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>A popup whose overlay dims the screen and blocks input behind it, fading in and out over
/// 0.2 s. Subclasses animate <see cref="Panel"/> in <see cref="ShowPanel"/>, <see cref="HidePanel"/> and
/// <see cref="KillPanel"/>, and may keep the overlay up longer through
/// <see cref="DelayBeforeOverlayFadeOut"/>.</summary>
/// <remarks>Show and hide have no guard: showing a shown popup restarts its fade-in and raises its events
/// again. A hide interrupted by a show before its fade-out ends never deactivates the popup. An overlay needs
/// <see cref="Tweens"/>. Main thread only.</remarks>
public class PopupBaseWithOverlay : Component
{
    /// <summary>Seconds of each overlay fade.</summary>
    public const float OVERLAY_FADE_DURATION = 0.2f;

    private bool _isShown;

    /// <summary>Raised after each <see cref="Show"/>.</summary>
    public event Action? OnShow;

    /// <summary>Raised after each <see cref="Hide"/>.</summary>
    public event Action? OnHide;

    /// <summary>Raised after each show (true) and hide (false).</summary>
    public event Action<bool>? OnVisibilityChanged;

    /// <summary>The overlay behind the popup that dims the screen and blocks input.</summary>
    public CanvasGroup? Overlay { get; set; }

    /// <summary>The popup's panel, for subclasses to animate.</summary>
    public RectTransform? Panel { get; set; }

    /// <summary>The tween runner of the overlay's fades and the panel's moves (set by the scene's builder).</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>True between a show and the next hide.</summary>
    public bool IsShown => _isShown;

    /// <summary>How long the overlay waits before it fades out when the popup hides; 0 here.</summary>
    protected virtual float DelayBeforeOverlayFadeOut => 0f;

    /// <summary>Activates the popup, lets its overlay block input and fades it in, then shows the panel.</summary>
    public virtual void Show()
    {
        Owner.SetActive(true);
        KillTweens();
        if (Overlay is { } overlay)
        {
            overlay.BlocksRaycasts = true;
            overlay.Interactable = true;
            Tweens.Required(GetType().Name).Alpha(overlay, 1f, OVERLAY_FADE_DURATION).OnComplete(ShowPanel);
        }
        else
        {
            ShowPanel();
        }

        _isShown = true;
        OnShow?.Invoke();
        OnVisibilityChanged?.Invoke(true);
    }

    /// <summary>Lets input through at once, hides the panel and fades the overlay out after the delay, then
    /// deactivates the popup.</summary>
    public virtual void Hide()
    {
        KillTweens();
        if (Overlay is { } overlay)
        {
            Tweens.Required(GetType().Name).Alpha(overlay, 0f, OVERLAY_FADE_DURATION).SetDelay(DelayBeforeOverlayFadeOut)
                .OnComplete(() => Owner.SetActive(false));
            overlay.BlocksRaycasts = false;
            overlay.Interactable = false;
        }
        else
        {
            Owner.SetActive(false);
        }

        HidePanel();
        _isShown = false;
        OnHide?.Invoke();
        OnVisibilityChanged?.Invoke(false);
    }

    /// <summary>Hides a shown popup and shows a hidden one.</summary>
    public void Toggle()
    {
        if (_isShown)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Shows or hides the popup unless it is that way already.</summary>
    public void SetVisibility(bool visible)
    {
        if (visible == _isShown)
        {
            return;
        }

        if (visible)
        {
            Show();
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Called when the overlay has faded in; nothing here.</summary>
    protected virtual void ShowPanel()
    {
    }

    /// <summary>Called as the popup hides; nothing here.</summary>
    protected virtual void HidePanel()
    {
    }

    /// <summary>Stops the panel's own animations where they stand; nothing here.</summary>
    protected virtual void KillPanel()
    {
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Overlay is { } overlay)
        {
            overlay.Alpha = 0f;
            overlay.BlocksRaycasts = false;
            overlay.Interactable = false;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => KillTweens();

    private void KillTweens()
    {
        if (Tweens is { } tweens)
        {
            if (Overlay is not null)
            {
                tweens.Kill(Overlay);
            }

            if (Panel is not null)
            {
                tweens.Kill(Panel);
            }
        }

        KillPanel();
    }
}

/// <summary>Turns a popup's show and hide into scene-wired callbacks.</summary>
public sealed class PopupBaseWithOverlayEvents : Component
{
    private readonly DisposablesList _subscriptions = new();

    /// <summary>Raised when the popup shows.</summary>
    public event Action? ShowEvent;

    /// <summary>Raised when the popup hides.</summary>
    public event Action? HideEvent;

    /// <summary>The popup watched.</summary>
    public PopupBaseWithOverlay? Popup { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscriptions.Add(Subscription.To(Popup, s => s.OnShow += RaiseShow, s => s.OnShow -= RaiseShow));
        _subscriptions.Add(Subscription.To(Popup, s => s.OnHide += RaiseHide, s => s.OnHide -= RaiseHide));
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
    }

    private void RaiseShow() => ShowEvent.SafeInvoke();

    private void RaiseHide() => HideEvent.SafeInvoke();
}
