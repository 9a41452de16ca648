namespace HexCrowns.Platform.Input;

/// <summary>Takes the end of a drag.</summary>
public interface IEndDragHandler
{
    /// <summary>The dragging pointer went up (or input was switched off).</summary>
    void OnEndDrag(PointerEventData data);
}
