namespace HexCrowns.Platform.Input;

/// <summary>Takes the pointer leaving its object.</summary>
public interface IPointerExitHandler
{
    /// <summary>The pointer left the object.</summary>
    void OnPointerExit(PointerEventData data);
}
