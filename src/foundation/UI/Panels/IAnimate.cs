using System.Numerics;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Panels;

/// <summary>One animation of a panel's show or hide: jumped to its end, or played.</summary>
public interface IAnimate
{
    /// <summary>Jumps to the animation's end state at once.</summary>
    void Execute();

    /// <summary>Animates to the end state; ends by cancellation when the token is cancelled (the animation
    /// then stops where it stands).</summary>
    Task PlayAsync(CancellationToken token);
}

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

/// <summary>Shows or hides another panel as part of this one's animation.</summary>
public sealed class AnimateUIPanel : IAnimate
{
    /// <summary>The panel shown or hidden.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>Show it, hide it, or leave it.</summary>
    public PanelState TargetState { get; set; }

    /// <inheritdoc />
    public void Execute()
    {
        switch (TargetState)
        {
            case PanelState.Show:
                Target.ShowSync();
                break;
            case PanelState.Hide:
                Target.HideSync();
                break;
        }
    }

    /// <inheritdoc />
    public Task PlayAsync(CancellationToken token) => TargetState switch
    {
        PanelState.Show => Target.ShowAsync(token),
        PanelState.Hide => Target.HideAsync(token),
        _ => Task.CompletedTask,
    };

    private UIPanel Target => Panel ?? throw new InvalidOperationException("The animator has no panel");
}
