using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Screens.Hud;

/// <summary>The wonders popup: its panel slides in from the left edge as the overlay fades in, and slides out
/// before the overlay fades.</summary>
public sealed class PopupWonders : PopupBaseWithOverlay
{
    /// <summary>Seconds of the panel's slide.</summary>
    public float PanelDuration { get; set; } = 0.4f;

    /// <inheritdoc />
    protected override float DelayBeforeOverlayFadeOut => PanelDuration;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (Panel is { } panel)
        {
            panel.Pivot = new System.Numerics.Vector2(1f, 0f);
        }
    }

    /// <inheritdoc />
    protected override void ShowPanel()
    {
        if (Panel is { } panel && Tweens is { } tweens)
        {
            tweens.Kill(panel);
            tweens.PivotX(panel, 0f, PanelDuration).SetEase(Ease.OutBack, 0.5f);
        }
    }

    /// <inheritdoc />
    protected override void HidePanel()
    {
        if (Panel is { } panel && Tweens is { } tweens)
        {
            tweens.Kill(panel);
            tweens.PivotX(panel, 1f, PanelDuration).SetEase(Ease.InQuart);
        }
    }
}
