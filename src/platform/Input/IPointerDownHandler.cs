namespace HexCrowns.Platform.Input;

/// <summary>Takes the pointer's press on its object.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down on the object.</summary>
    void OnPointerDown(PointerEventData data);
}
