using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.UI;

/// <summary>A selectable that raises <see cref="Clicked"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised at each click; each subscriber is called on its own (a failing one is logged).</summary>
    public event Action? Clicked;

    /// <summary>Raises <see cref="Clicked"/> as a click would, whether or not the button is interactable.</summary>
    public void Click()
    {
        if (Clicked is not { } handlers)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"A click subscriber of {this} failed");
            }
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData data)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            Click();
        }
    }
}
