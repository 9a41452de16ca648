using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Relays;

/// <summary>Turns pointer down and up on its UI element into scene-wired callbacks.</summary>
public sealed class UIPointerEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Raised when a pointer goes down on the element.</summary>
    public event Action? PointerDown;

    /// <summary>Raised when that pointer goes up.</summary>
    public event Action? PointerUp;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData data) => PointerDown.SafeInvoke();

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData data) => PointerUp.SafeInvoke();
}
