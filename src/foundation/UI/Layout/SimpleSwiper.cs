using System.Numerics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Layout;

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
