using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>Turns a pointer click on its element into a scene-wired callback.</summary>
public sealed class PointerClickDo : Component, IPointerClickHandler
{
    /// <summary>Raised at each click.</summary>
    public event Action? ClickEvent;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData data) => ClickEvent.SafeInvoke();
}
