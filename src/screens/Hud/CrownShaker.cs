using HexCrowns.Foundation;
using HexCrowns.Foundation.Pcg;
using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>Shakes the crown button now and then, after random pauses, to draw the eye to the wonders;
/// opening the wonders with the toggle stops it for good (closing does not restart it).</summary>
public sealed class CrownShaker : Component
{
    private Tween? _scheduled;
    private IDisposable? _subscription;

    /// <summary>The triggers fired, one chosen at random each time.</summary>
    public IReadOnlyList<string> Triggers { get; set; } = [];

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The trigger that settles the crown.</summary>
    public string CancelTrigger { get; set; } = string.Empty;

    /// <summary>The crown's animator.</summary>
    public Animator? Animator { get; set; }

    /// <summary>The shortest pause in seconds.</summary>
    public float MinDelay { get; set; } = 0.5f;

    /// <summary>The longest pause in seconds.</summary>
    public float MaxDelay { get; set; } = 2f;

    /// <summary>The wonders toggle.</summary>
    public Toggle? Toggle { get; set; }

    /// <summary>True to start shaking when enabled.</summary>
    public bool PlayWhenEnabled { get; set; } = true;

    /// <summary>The source of the pauses and of the trigger choice.</summary>
    public PcgRandom Random { get; set; } = new(0x5EED);

    /// <summary>True while a shake is scheduled.</summary>
    public bool IsScheduled => _scheduled is { IsActive: true };

    /// <summary>Schedules the next shake after a random pause.</summary>
    public void StartAnimation()
    {
        _scheduled?.Kill();
        if (Tweens is not { } tweens)
        {
            return;
        }

        var delay = MinDelay + ((float)Random.NextDouble() * Math.Max(0f, MaxDelay - MinDelay));
        _scheduled = tweens.DelayedCall(delay, PlayRandomTrigger, this);
    }

    /// <summary>Cancels the next shake and settles the crown.</summary>
    public void StopAnimation()
    {
        _scheduled?.Kill();
        _scheduled = null;
        if (CancelTrigger.Length > 0)
        {
            Animator?.SetTrigger(CancelTrigger);
        }
    }

    /// <summary>Fires a random trigger and schedules the next, unless the toggle is on.</summary>
    public void PlayRandomTrigger()
    {
        _scheduled = null;
        if (Triggers.Count > 0)
        {
            Animator?.SetTrigger(Triggers[Random.Next(0, Triggers.Count)]);
        }

        if (Toggle is not { IsOn: true })
        {
            StartAnimation();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayWhenEnabled)
        {
            StartAnimation();
        }

        _subscription = Subscription.To(Toggle, s => s.ValueChanged += OnToggle, s => s.ValueChanged -= OnToggle);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _subscription?.Dispose();

        _scheduled?.Kill();
        _scheduled = null;
    }

    private void OnToggle(bool on)
    {
        if (on)
        {
            StopAnimation();
        }
    }
}
