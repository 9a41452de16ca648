namespace HexCrowns.Platform.Input;

/// <summary>Takes the start of a drag.</summary>
public interface IBeginDragHandler
{
    /// <summary>The pointer moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData data);
}
