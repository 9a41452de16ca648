using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Tabs;
using HexCrowns.Screens.Hud.Visibility;

namespace HexCrowns.Screens.Hud;

/// <summary>Ties the card screens into the HUD: a tutorial without cards hides them, the strip's cards join the
/// HUD's layout, and the strip fades while a side panel is out, so the panel alone asks for the player's eye.</summary>
public static class HudCards
{
    /// <summary>Hangs the card screens on the tutorial switch and the strip on the side panels' lock, faded by the
    /// tween runner; returns the switch.</summary>
    public static HideOnFlag Link(OpportunitiesUiObjects cards, GameController controller, TweenRunner? tweens)
    {
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(controller);
        var hide = FeatureSwitches.HideIn(cards.Canvas.Owner, ConfigFlags.DisableOpportunities, controller);
        CanvasFit.On(cards.Canvas);
        // Each card shown in the strip is a part of the HUD's layout.
        foreach (var element in cards.Strip.OpportunityElements)
        {
            HudPart.Mark(element.Owner, "Active card");
        }

        if (cards.StripArea is { } area)
        {
            var group = area.AddComponent<CanvasGroup>();
            area.AddComponent<InteractionAgentCanvasGroup>(a =>
            {
                a.Key = HudTabs.PanelOpenKey;
                a.Target = group;
                a.Duration = 0.2f;
                a.Tweens = tweens;
            });
        }

        return hide;
    }
}
