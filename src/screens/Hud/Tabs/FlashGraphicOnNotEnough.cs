using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>Makes a HUD graphic blink, red and enlarged, when the player taps a purchase he cannot afford.</summary>
public sealed class FlashGraphicOnNotEnough : Component
{
    private IDisposable? _subscription;
    private Rgba _originalColor;
    private Vector3 _originalScale = Vector3.One;
    private Tween? _hold;

    /// <summary>The graphic that flashes.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The event that triggers the flash.</summary>
    public ScriptableEvent? Event { get; set; }

    /// <summary>Played at each flash when set.</summary>
    public ScriptableSound? Sound { get; set; }

    /// <summary>The colour of the flash.</summary>
    public Rgba Color { get; set; } = new(1f, 0f, 0f, 1f);

    /// <summary>The scale of the flash, times the graphic's own.</summary>
    public float Scale { get; set; } = 1.5f;

    /// <summary>Seconds the flash holds before fading back.</summary>
    public float HoldDuration { get; set; } = 0.5f;

    /// <summary>Seconds of the fade back.</summary>
    public float FadeDuration { get; set; } = 0.5f;

    /// <summary>A flash is running.</summary>
    public bool Flashing => _hold is { IsActive: true } || (Graphic is { } g && Tweens is { } t && (t.IsTweening(g) || t.IsTweening(g.RectTransform)));

    /// <summary>Starts the flash from the full colour.</summary>
    public void Flash()
    {
        if (Graphic is not { } graphic)
        {
            return;
        }

        Restore();
        graphic.Color = Color;
        var rect = graphic.RectTransform;
        rect.LocalScale = _originalScale * Scale;
        if (Tweens is { } tweens)
        {
            _hold = tweens.DelayedCall(HoldDuration, () =>
            {
                _hold = null;
                tweens.Color(graphic, _originalColor, FadeDuration);
                tweens.Scale(rect, _originalScale, FadeDuration);
            });
        }

        Sound?.Play();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Graphic is { } graphic)
        {
            _originalColor = graphic.Color;
            _originalScale = graphic.RectTransform.LocalScale;
        }

        _subscription = Subscription.To(Event, s => s.OnInvoked += Flash, s => s.OnInvoked -= Flash);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Restore();

    /// <inheritdoc />
    protected override void OnDisable() => Restore();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Restore();
        _subscription?.Dispose();
    }

    private void Restore()
    {
        _hold?.Kill();
        _hold = null;
        if (Graphic is not { } graphic)
        {
            return;
        }

        if (Tweens is { } tweens)
        {
            tweens.Kill(graphic);
            tweens.Kill(graphic.RectTransform);
        }

        graphic.Color = _originalColor;
        graphic.RectTransform.LocalScale = _originalScale;
    }
}
