namespace HexCrowns.Platform.Input;

/// <summary>Takes scrolling (the wheel) over its object.</summary>
public interface IScrollHandler
{
    /// <summary>The pointer scrolled over the object.</summary>
    void OnScroll(PointerEventData data);
}
