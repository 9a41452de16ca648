using HexCrowns.Platform.Input;

namespace HexCrowns.Foundation.UI.Layout;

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
