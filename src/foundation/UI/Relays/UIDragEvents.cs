using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Relays;

/// <summary>Turns the start and end of a drag on its UI element into scene-wired callbacks.</summary>
/// <remarks>It takes the drag itself (a drag is delivered to the nearest element that handles dragging),
/// so it does not pass drags on to a scroll view around it.</remarks>
public sealed class UIDragEvents : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Raised when a drag starts on the element.</summary>
    public event Action? DragStart;

    /// <summary>Raised when that drag ends.</summary>
    public event Action? DragEnd;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData data) => DragStart.SafeInvoke();

    /// <inheritdoc />
    public void OnDrag(PointerEventData data)
    {
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData data) => DragEnd.SafeInvoke();
}
