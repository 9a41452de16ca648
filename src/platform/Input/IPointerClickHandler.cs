namespace HexCrowns.Platform.Input;

/// <summary>Takes clicks: press and release on the same object (also after a drag of that object).</summary>
public interface IPointerClickHandler
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEventData data);
}
