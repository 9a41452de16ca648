using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>Clicks the button on its object when the back key goes down and the button can be used.</summary>
public sealed class BackButton : Component
{
    private Button? _button;

    /// <summary>The input whose back key clicks the button; with none the button only clicks by pointer.</summary>
    public InputSystem? Input { get; set; }

    /// <summary>True when the button is interactable, every canvas group on its object and its parents is
    /// interactable with alpha 0.5 or more, and every graphic raycaster there is enabled.</summary>
    public bool CanInteract()
    {
        if (_button is not { Interactable: true })
        {
            return false;
        }

        for (var current = Owner; current is not null; current = current.Parent)
        {
            foreach (var group in current.GetComponents<CanvasGroup>())
            {
                if (!group.Interactable || group.Alpha < 0.5f)
                {
                    return false;
                }
            }

            foreach (var raycaster in current.GetComponents<GraphicRaycaster>())
            {
                if (!raycaster.Enabled)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <inheritdoc />
    protected override void OnCreate() => _button = GetComponent<Button>();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Input is { WasBackPressed: true } && CanInteract())
        {
            _button!.Click();
        }
    }
}
