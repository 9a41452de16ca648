using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>Fades a canvas group's alpha to a target.</summary>
/// <remarks>A new play does not stop an earlier fade. Needs <see cref="Tweens"/>.</remarks>
public sealed class AnimateCanvasGroup : IAnimate
{
    /// <summary>The alpha the group fades to.</summary>
    public float TargetAlpha { get; set; } = 1f;

    /// <summary>Seconds of the fade.</summary>
    public float Duration { get; set; } = 0.3f;

    /// <summary>The shape of the fade.</summary>
    public Ease Ease { get; set; } = Ease.OutQuint;

    /// <summary>The group faded.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The tween runner that plays the fade.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <inheritdoc />
    public void Execute() => Target.Alpha = TargetAlpha;

    /// <inheritdoc />
    public Task PlayAsync(CancellationToken token)
    {
        var group = Target;
        var tween = Tweens.Required(nameof(AnimateCanvasGroup)).Alpha(group, TargetAlpha, Duration).SetEase(Ease);
        return group.Loop.BeginOnLoop(() => group.Loop.Tasks.WaitForTweenAsync(tween, token));
    }

    private CanvasGroup Target => CanvasGroup ?? throw new InvalidOperationException("The animator has no canvas group to fade");
}
