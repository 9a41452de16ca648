using System.Numerics;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>Moves a UI rectangle's anchored position to a target.</summary>
/// <remarks>A new play kills the tween of the previous one where it stands. Needs <see cref="Tweens"/>.</remarks>
public sealed class AnimateAnchoredPosition : IAnimate
{
    private Tween? _tween;

    /// <summary>Where the rectangle goes.</summary>
    public Vector2 TargetPosition { get; set; }

    /// <summary>Seconds of the movement.</summary>
    public float Duration { get; set; } = 0.3f;

    /// <summary>The shape of the movement.</summary>
    public Ease Ease { get; set; } = Ease.OutQuint;

    /// <summary>The rectangle moved.</summary>
    public RectTransform? RectTransform { get; set; }

    /// <summary>The tween runner that plays the movement.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <inheritdoc />
    public void Execute() => Target.AnchoredPosition = TargetPosition;

    /// <inheritdoc />
    public Task PlayAsync(CancellationToken token)
    {
        var rect = Target;
        _tween?.Kill();
        var tween = Tweens.Required(nameof(AnimateAnchoredPosition)).AnchoredPosition(rect, TargetPosition, Duration).SetEase(Ease);
        _tween = tween;
        return rect.Loop.BeginOnLoop(() => rect.Loop.Tasks.WaitForTweenAsync(tween, token));
    }

    private RectTransform Target => RectTransform ?? throw new InvalidOperationException("The animator has no rectangle to move");
}
