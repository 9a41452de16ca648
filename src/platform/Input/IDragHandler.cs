namespace HexCrowns.Platform.Input;

/// <summary>Takes the movements of a drag (an object with this handler is what a press may drag).</summary>
public interface IDragHandler
{
    /// <summary>The dragging pointer moved.</summary>
    void OnDrag(PointerEventData data);
}
