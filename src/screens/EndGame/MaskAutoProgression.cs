using HexCrowns.Foundation;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.EndGame;

/// <summary>The reveal of the end screen's splash: a sweep that uncovers the picture while the page fades in
/// (forward), or covers it while the page fades out (backwards).</summary>
public sealed class MaskAutoProgression : Component
{
    /// <summary>The default seconds of the sweep.</summary>
    public const float DEFAULT_DURATION = 0.5f;

    private Tween? _sweep;

    /// <summary>Raised when a forward reveal ends.</summary>
    public event Action? CompleteForward;

    /// <summary>Raised when a backward reveal ends.</summary>
    public event Action? CompleteBackwards;

    /// <summary>The image swept in: its fill follows the progress.</summary>
    public Image? Sweep { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The page faded with the sweep.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>Seconds of the sweep (the fade takes half of it).</summary>
    public float Duration { get; set; } = DEFAULT_DURATION;

    /// <summary>The progress of the sweep, 0 covered to 1 revealed.</summary>
    public float Current { get; private set; }

    /// <summary>Sets the progress at once: the sweep's fill and the page's opacity.</summary>
    public void SetProgress(float value)
    {
        _sweep?.Kill();
        _sweep = null;
        Apply(value);
        if (CanvasGroup is not null)
        {
            CanvasGroup.Alpha = value;
        }
    }

    /// <summary>Reveals the splash.</summary>
    public void Progress() => Animate(true)?.OnComplete(() => CompleteForward.SafeInvoke());

    /// <summary>Covers the splash again.</summary>
    public void ProgressBack() => Animate(false)?.OnComplete(() => CompleteBackwards.SafeInvoke());

    /// <summary>Plays the sweep from its start to its end and returns the running tween; without
    /// <see cref="Tweens"/> it jumps to the end and returns none.</summary>
    public Tween? Animate(bool forward)
    {
        var (from, to) = forward ? (0f, 1f) : (1f, 0f);
        _sweep?.Kill();
        Apply(from);
        if (Tweens is not { } tweens)
        {
            SetProgress(to);
            (forward ? CompleteForward : CompleteBackwards).SafeInvoke();
            return null;
        }

        if (CanvasGroup is not null)
        {
            tweens.Alpha(CanvasGroup, to, Duration * 0.5f);
        }

        _sweep = tweens.Value(from, to, Duration, Apply, this);
        return _sweep;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _sweep?.Kill();

    private void Apply(float value)
    {
        Current = value;
        if (Sweep is not null)
        {
            Sweep.FillAmount = value;
        }
    }
}
