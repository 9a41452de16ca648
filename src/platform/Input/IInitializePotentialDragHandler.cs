namespace HexCrowns.Platform.Input;

/// <summary>Takes the press that may become a drag (before the threshold is crossed).</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>A press on a draggable object began.</summary>
    void OnInitializePotentialDrag(PointerEventData data);
}
