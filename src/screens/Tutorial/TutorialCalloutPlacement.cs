using System.Numerics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Tutorial;

/// <summary>Keeps the tutorial's bubble clear of what opens where it stands: beside the wonders panel while that
/// is out, and put away while the card offer is open, unless the step is about the cards; it comes back when the
/// offer closes.</summary>
public sealed class TutorialCalloutPlacement : Component
{
    private bool _putAway;

    /// <summary>The tutorial panel.</summary>
    public TutorialUI? Panel { get; set; }

    /// <summary>The bubble and the button that brings it back, moved together.</summary>
    public IReadOnlyList<RectTransform> Moved { get; set; } = [];

    /// <summary>The bubble's place.</summary>
    public Vector2 Home { get; set; }

    /// <summary>The bubble's place while the wonders panel is out.</summary>
    public Vector2 BesideWonders { get; set; }

    /// <summary>Whether the wonders panel is out; none never is.</summary>
    public Func<bool>? WondersOpen { get; set; }

    /// <summary>Whether the card offer is open; none never is.</summary>
    public Func<bool>? OfferOpen { get; set; }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        var place = WondersOpen?.Invoke() == true ? BesideWonders : Home;
        foreach (var rect in Moved)
        {
            if (rect.AnchoredPosition != place)
            {
                rect.AnchoredPosition = place;
            }
        }

        if (Panel is not { } panel)
        {
            return;
        }

        var aside = OfferOpen?.Invoke() == true && !panel.Ended && panel.Step is not TutorialStepBuy { BuyType: TutorialStepBuy.Type.Opportunity };
        if (aside && !_putAway && panel.CalloutShown)
        {
            _putAway = true;
            panel.HideCallout();
        }
        else if (!aside && _putAway)
        {
            _putAway = false;
            if (!panel.CalloutShown && panel.Step is not null)
            {
                panel.Refresh();
            }
        }
    }
}
