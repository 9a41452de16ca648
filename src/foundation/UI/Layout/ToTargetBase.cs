using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Moves a property between its value at creation (the origin) and a target, by tweens that
/// scene-wired callbacks start.</summary>
/// <remarks>A new movement kills the running one where it stands, which then raises no completion; a
/// movement asked for before the component starts replaces its start action. Needs <see cref="Tweens"/>.</remarks>
/// <typeparam name="T">The animated value.</typeparam>
public abstract class ToTargetBase<T> : Component
{
    private T _originValue = default!;
    private Tween? _tween;
    private bool _didAnimate;

    /// <summary>Raised when a movement to the target begins to play (after its delay).</summary>
    public event Action? StartToTarget;

    /// <summary>Raised when a movement to the target completes.</summary>
    public event Action? CompleteToTarget;

    /// <summary>Raised when a movement to the origin begins to play.</summary>
    public event Action? StartToOrigin;

    /// <summary>Raised when a movement to the origin completes.</summary>
    public event Action? CompleteToOrigin;

    /// <summary>The target.</summary>
    public T TargetValue { get; set; } = default!;

    /// <summary>What to do when the component starts.</summary>
    public ToTargetOnStart OnStartAction { get; set; }

    /// <summary>Seconds of each movement.</summary>
    public float Duration { get; set; }

    /// <summary>Seconds before each movement.</summary>
    public float Delay { get; set; }

    /// <summary>The shape of each movement.</summary>
    public Ease Ease { get; set; } = TweenRunner.DEFAULT_EASE;

    /// <summary>The tween runner that plays the movements (set by the scene's builder).</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The property's value at creation.</summary>
    public T OriginValue => _originValue;

    /// <summary>The end value of the current (or last) movement.</summary>
    protected T ToTarget { get; private set; } = default!;

    /// <summary>The property's current value.</summary>
    protected abstract T Origin { get; }

    /// <summary>Moves to the target.</summary>
    public void MoveToTarget() => Move(TargetValue, StartToTarget, CompleteToTarget);

    /// <summary>Moves back to the origin.</summary>
    public void MoveToOrigin() => Move(_originValue, StartToOrigin, CompleteToOrigin);

    /// <summary>Makes the tween towards <see cref="ToTarget"/> over <see cref="Duration"/>.</summary>
    protected abstract Tween Animate();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _didAnimate = false;
        _originValue = Origin;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_didAnimate)
        {
            return;
        }

        switch (OnStartAction)
        {
            case ToTargetOnStart.ToTarget:
                MoveToTarget();
                break;
            case ToTargetOnStart.ToOrigin:
                MoveToOrigin();
                break;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _tween?.Kill();

    private void Move(T to, Action? started, Action? completed)
    {
        _didAnimate = true;
        _tween?.Kill();
        ToTarget = to;
        _tween = Animate().SetEase(Ease).SetDelay(Delay)
            .OnStart(() => started.SafeInvoke())
            .OnComplete(() => completed.SafeInvoke());
    }
}
