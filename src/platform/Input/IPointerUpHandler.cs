namespace HexCrowns.Platform.Input;

/// <summary>Takes the release of a press that began on its object.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer that pressed the object went up.</summary>
    void OnPointerUp(PointerEventData data);
}
