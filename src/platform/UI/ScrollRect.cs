/*
 * Moves a content rectangle under a viewport by pointer drag, wheel, glide and direct position
 * setting. The pointer and wheel handlers place the content at once, while OnLateUpdate runs each
 * frame to spring it back from past an edge, glide it, and measure the drag's speed for the glide
 * after release. These paths rely on Bounds, which expresses view and content in the view's local
 * space, and on CalculateOffset, which turns that into the correction needed to close a gap at an
 * edge. Velocity, the dragging flag and the previous position carry state from the events to the
 * frame step.
 */
using System.Numerics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.UI;

/// <summary>How a scroll view treats content dragged past its edges.</summary>
public enum MovementType
{
    /// <summary>Anywhere.</summary>
    Unrestricted,

    /// <summary>Past the edge with resistance, springing back on release.</summary>
    Elastic,

    /// <summary>Never past the edge.</summary>
    Clamped,
}

/// <summary>A viewport over larger content moved by dragging (with inertia) and by the wheel. Its normalized
/// position runs from 0 (content's left or bottom edge in view) to 1 (right or top edge in view).</summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer position when the drag began, in the view's local space; measuring in the view
    /// rather than in the content keeps the reference still while the content moves.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last frame step, from which OnLateUpdate derives the drag
    /// speed.
    /// </summary>
    private Vector2 _previousPosition;
    private bool _dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of OnLateUpdate, so it softens the elastic spring
    /// only for the frame step that follows a wheel event.
    /// </summary>
    private bool _scrolling;

    /// <summary>Raised with the normalized position when the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>The moving content.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area (null: the scroll view's own rectangle).</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>True to scroll left and right.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>True to scroll up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>What happens past the edges.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>The spring time back from past the edges (elastic).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>True to keep gliding after release.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of speed kept per second while gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>The gliding speed in pixels per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>The position as fractions of the scrollable range.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are set one after the other, so ValueChanged can be raised twice, the first
            // time with the new X and the old Y.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>The horizontal position: 0 left edge, 1 right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>The vertical position: 0 bottom edge, 1 top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private RectTransform ViewRect => Viewport ?? Owner.Rect();

    /// <summary>Stops gliding.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData data) => Velocity = Vector2.Zero;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData data)
    {
        // When the pointer can't be mapped into the view, no drag starts, and OnDrag then ignores
        // the moves that follow.
        if (Content is null || !ViewRect.TryScreenToLocal(data.Position, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData data)
    {
        if (!_dragging || Content is null || !ViewRect.TryScreenToLocal(data.Position, out var local))
        {
            return;
        }

        // Computed from the drag's start rather than added step by step, so resistance applied in
        // earlier moves doesn't build up and the content returns with the pointer.
        var position = _contentStart + (local - _pointerStart);
        // Bounds measures the content where it stands now, so the wanted move is passed as a delta
        // to learn the overshoot before it happens.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0)
            {
                // Adding the offset has put the content exactly on the edge; this lets a damped
                // part of the overshoot back in. Dragged 100 past the left edge of a 100-wide
                // view, offset is -100 and RubberDelta about -35.5, so the content rests 35.5 past
                // the edge.
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData data) => _dragging = false;

    /// <inheritdoc />
    public void OnScroll(PointerEventData data)
    {
        if (Content is null)
        {
            return;
        }

        var delta = data.ScrollDelta;
        // The wheel's up moves content down, revealing what lies above.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger wheel axis drives it, so a sideways wheel still
            // scrolls a vertical list: (3, 1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        // Only clamped content is held at the edge here; elastic content may overshoot and is
        // pulled back by OnLateUpdate.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        _scrolling = true;
        SetContentPosition(position);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // A drag flag left set would keep OnLateUpdate from springing or gliding once the
        // component is enabled again.
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Clock.UnscaledDeltaTime;
        // The step divides by dt below and in SmoothDamp, so a frame in which no time passed is
        // skipped.
        if (dt <= 0)
        {
            return;
        }

        // A zero delta asks how far the content is out of bounds at its present place.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? velocity.X : velocity.Y;
                var current = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    var smooth = Elasticity * (_scrolling ? 3 : 1);
                    // Current plus the offset is the resting place at the edge; the glide speed
                    // feeds the spring, so content thrown past an edge slows and returns without a
                    // jump.
                    current = SmoothDamp(current, current + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second, however many frames that
                    // took. Below 1 pixel per second it is cut to zero, since decay alone would
                    // only creep towards it.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }

                    current += speed * dt;
                }
                else
                {
                    speed = 0;
                }

                if (axis == 0)
                {
                    position.X = current;
                    velocity.X = speed;
                }
                else
                {
                    position.Y = current;
                    velocity.Y = speed;
                }
            }

            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia)
        {
            var fresh = (Content.AnchoredPosition - _previousPosition) / dt;
            // Blends the speed over several frames so one jerky move doesn't decide the glide: at
            // dt 0.016 the new sample weighs 16 percent, and from 0.1 upwards it replaces the old
            // speed. Holding the pointer still before release therefore fades the glide.
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Min(1, dt * 10));
        }

        _previousPosition = Content.AnchoredPosition;
        _scrolling = false;
    }

    /// <summary>
    /// Keeps a disabled axis at its current value and raises ValueChanged only on a real change.
    /// The drag, wheel and frame steps go through here; SetNormalized writes the position itself.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            Content.AnchoredPosition = position;
            ValueChanged?.Invoke(NormalizedPosition);
        }
    }

    /// <summary>
    /// Without content it returns the view twice, which makes the hidden range zero for callers.
    /// </summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = ViewRect.Rect;
        if (Content is null)
        {
            return (view, view);
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            if (ViewRect.TryScreenToLocal(corner, out var local))
            {
                min = Vector2.Min(min, local);
                max = Vector2.Max(max, local);
            }
        }

        // Content smaller than the view is treated as view-sized around its pivot.
        var size = max - min;
        var pivot = Content.Pivot;
        if (size.X < view.Width)
        {
            // The pivot decides which side the padding goes to: content 60 wide in a 100-wide view
            // with pivot 0.5 grows 20 each way, while with pivot 0 all 40 go right, so its left
            // edge rests on the view's left edge.
            var grow = view.Width - size.X;
            min.X -= grow * pivot.X;
            max.X += grow * (1 - pivot.X);
        }

        if (size.Y < view.Height)
        {
            var grow = view.Height - size.Y;
            min.Y -= grow * pivot.Y;
            max.Y += grow * (1 - pivot.Y);
        }

        return (view, Rect.FromMinMax(min, max));
    }

    /// <summary>
    /// Returns the move that, added after delta, closes a gap between content and view edge. As
    /// Bounds makes the content at least view-sized, an axis can't have gaps at both ends. The
    /// 0.001 tolerance keeps rounding noise from waking the spring.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null)
        {
            return Vector2.Zero;
        }

        var (view, content) = Bounds();
        var offset = Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (Horizontal)
        {
            var maxOffset = view.Max.X - max.X;
            var minOffset = view.Min.X - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            var maxOffset = view.Max.Y - max.Y;
            var minOffset = view.Min.Y - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        var (view, content) = Bounds();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // With nothing to scroll the division would be by about zero, so the answer is just one
        // end or the other.
        if (hidden <= 0.001f)
        {
            return (axis == 0 ? view.Min.X > content.Min.X : view.Min.Y > content.Min.Y) ? 1 : 0;
        }

        // Content 300 wide in a 100-wide view hides 200; with its left edge 50 left of the view's,
        // the result is 50 / 200 = 0.25.
        return axis == 0 ? (view.Min.X - content.Min.X) / hidden : (view.Min.Y - content.Min.Y) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        var (view, content) = Bounds();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        // Inverse of GetNormalized: with 200 hidden and value 0.25, the content's lower edge
        // belongs 50 before the view's. The value isn't limited to 0..1, so others place the
        // content past an edge.
        var minPosition = (axis == 0 ? view.Min.X : view.Min.Y) - (value * hidden);
        var shift = minPosition - (axis == 0 ? content.Min.X : content.Min.Y);
        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += shift;
        }
        else
        {
            position.Y += shift;
        }

        // Tiny shifts are ignored, which leaves a running glide alone; a real one stops it on both
        // axes so it can't carry the content away from the place just set.
        if (MathF.Abs(shift) > 0.01f)
        {
            Content.AnchoredPosition = position;
            Velocity = Vector2.Zero;
            ValueChanged?.Invoke(NormalizedPosition);
        }
    }

    /// <summary>
    /// Grows with the overshoot but ever more slowly, approaching viewSize without reaching it, and
    /// keeps the overshoot's sign. An empty view gives 0 instead of dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) => viewSize <= 0
        ? 0
        : (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Advances a critically damped spring by one step and updates velocity in place; dt must be
    /// above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps omega finite when Elasticity is 0, which then means a practically
        // immediate return.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Polynomial approximation of e^-x, which stays between 0 and 1 for long frames too.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step reached or passed the target from either side, as in going from 0
        // towards 50 and landing on 51; it then stops there with zero velocity instead of swinging
        // back.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
