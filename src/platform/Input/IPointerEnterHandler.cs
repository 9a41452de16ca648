namespace HexCrowns.Platform.Input;

/// <summary>Takes the pointer coming over its object.</summary>
public interface IPointerEnterHandler
{
    /// <summary>The pointer came over the object.</summary>
    void OnPointerEnter(PointerEventData data);
}
