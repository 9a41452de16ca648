using System.Numerics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>What a target tween component does when it starts.</summary>
public enum ToTargetOnStart
{
    /// <summary>Nothing.</summary>
    Nothing = 0,

    /// <summary>Moves to the target.</summary>
    ToTarget = 1,

    /// <summary>Moves back to the origin.</summary>
    ToOrigin = 2,
}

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

/// <summary>Moves its own UI rectangle's anchored position between its origin and a target.</summary>
public sealed class MoveToTarget : ToTargetBase<Vector2>
{
    /// <inheritdoc />
    protected override Vector2 Origin => Owner.Rect().AnchoredPosition;

    /// <inheritdoc />
    protected override Tween Animate() => Tweens.Required(nameof(MoveToTarget)).AnchoredPosition(Owner.Rect(), ToTarget, Duration);
}

/// <summary>Scales its object uniformly between its origin (the x of its local scale) and a target.</summary>
public sealed class ScaleToTarget : ToTargetBase<float>
{
    /// <inheritdoc />
    protected override float Origin => Transform.LocalScale.X;

    /// <inheritdoc />
    protected override Tween Animate()
    {
        var transform = Transform;
        return Tweens.Required(nameof(ScaleToTarget)).To(transform, () => transform.LocalScale, v => transform.LocalScale = v, new Vector3(ToTarget), Duration);
    }
}

/// <summary>Reads a swipe on its UI element from where the pointer went down to where it went up.</summary>
public class SimpleSwiper : Component, IPointerDownHandler, IPointerUpHandler
{
    private Vector2 _origin;

    /// <summary>The way a swipe went.</summary>
    public enum Direction
    {
        /// <summary>Too short to count.</summary>
        None = 0,

        /// <summary>To the left.</summary>
        Left = 1,

        /// <summary>To the right.</summary>
        Right = 2,

        /// <summary>Upwards.</summary>
        Up = 3,

        /// <summary>Downwards.</summary>
        Down = 4,
    }

    /// <summary>Raised with the direction of every swipe that counts.</summary>
    public event Action<Direction>? OnSwiped;

    /// <summary>The smallest movement in screen pixels that counts.</summary>
    public float Bias { get; set; } = 1f;

    /// <summary>The direction of the last swipe.</summary>
    public Direction LastDirection { get; private set; }

    /// <summary>The direction of a movement: none when both parts are below the bias, else the longer
    /// part's (a tie is vertical).</summary>
    public Direction GetDirection(Vector2 delta)
    {
        var horizontal = MathF.Abs(delta.X) >= Bias;
        var vertical = MathF.Abs(delta.Y) >= Bias;
        if (!horizontal && !vertical)
        {
            return Direction.None;
        }

        var useHorizontal = horizontal && (!vertical || MathF.Abs(delta.X) > MathF.Abs(delta.Y));
        if (useHorizontal)
        {
            return delta.X > 0 ? Direction.Right : Direction.Left;
        }

        return delta.Y > 0 ? Direction.Up : Direction.Down;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData data) => _origin = data.Position;

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData data)
    {
        var direction = GetDirection(data.Position - _origin);
        if (direction == Direction.None)
        {
            LastDirection = Direction.None;
            return;
        }

        LastDirection = direction;
        OnSwiped?.Invoke(direction);
    }
}

/// <summary>A swiper that also raises scene-wired callbacks for each swipe.</summary>
public sealed class SimpleSwiperWithEvents : SimpleSwiper
{
    /// <summary>Raised for a swipe to the left.</summary>
    public event Action? LeftEvent;

    /// <summary>Raised for a swipe to the right.</summary>
    public event Action? RightEvent;

    /// <summary>Raised for a swipe upwards.</summary>
    public event Action? UpEvent;

    /// <summary>Raised for a swipe downwards.</summary>
    public event Action? DownEvent;

    /// <summary>Raised with every release's direction, also none.</summary>
    public event Action<Direction>? DirectionEvent;

    /// <inheritdoc />
    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        var direction = LastDirection;
        DirectionEvent.SafeInvoke(direction);
        var single = direction switch
        {
            Direction.Left => LeftEvent,
            Direction.Right => RightEvent,
            Direction.Up => UpEvent,
            Direction.Down => DownEvent,
            _ => null,
        };
        single.SafeInvoke();
    }
}

/// <summary>Switches multi-touch input on (or off) while it is enabled, and back when it is disabled.</summary>
public sealed class MultitouchBehaviour : Component
{
    /// <summary>What the component does to multi-touch.</summary>
    public enum Mode
    {
        /// <summary>On while the component is enabled.</summary>
        EnableWhileActive = 0,

        /// <summary>Off while the component is enabled.</summary>
        DisableWhileActive = 1,
    }

    /// <summary>What the component does.</summary>
    public Mode TouchMode { get; set; }

    /// <summary>The event system switched; with none the component does nothing.</summary>
    public EventSystem? Events { get; set; }

    /// <inheritdoc />
    protected override void OnEnable() => Apply(TouchMode == Mode.EnableWhileActive);

    /// <inheritdoc />
    protected override void OnDisable() => Apply(TouchMode != Mode.EnableWhileActive);

    private void Apply(bool enabled)
    {
        if (Events is { } events)
        {
            events.MultiTouchEnabled = enabled;
        }
    }
}
