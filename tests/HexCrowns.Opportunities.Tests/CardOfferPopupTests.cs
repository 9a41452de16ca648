/*
 * Plays the card offer from the player's side: an offer is opened in a CardUiHarness, the popup's
 * buttons are clicked, and the popup, the strip and the card system are compared. The card system
 * changes within the click while the popup closes over later steps, so cards are asserted at once
 * and the popup is waited for with RunUntil. Cards.Shown holds the cards on offer and is empty
 * once the player has answered. With three cards held, a pick leads to a second question before
 * anything changes. HoldThree and PickThenOpenTheNextOffer prepare the tests that need cards
 * already held.
 */
using HexCrowns.Opportunities.Tests.Support;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.UI;

namespace HexCrowns.Opportunities.Tests;

/// <summary>The card offer popup: when it opens, and what each answer does to the cards.</summary>
public class CardOfferPopupTests
{
    [Fact]
    public void The_popup_opens_after_the_first_end_of_turn_and_picking_a_card_makes_it_active_and_rejects_the_other()
    {
        using var ui = new CardUiHarness();
        // Time alone must not bring an offer: ten steps pass without a turn ending.
        ui.Step(10);
        Assert.False(ui.Ui.Controller.IsShowing);
        Assert.Empty(ui.Cards.Shown);

        ui.OpenOffer();
        Assert.Contains(ui.Log.Entries, e => e.Message == "Showing opportunities.");
        var offered = ui.Cards.Shown.ToList();
        Assert.Equal(2, offered.Count);
        Assert.Equal("Choose a new card", ui.Popup.Title!.Text);
        Assert.False(ui.Popup.RejectBoth!.Owner.ActiveSelf);
        // One button per offered card. The button for viewing the map can be clicked too, but is
        // not counted because it does not answer the offer.
        Assert.Equal(2, ui.Popup.WaitingButtons.Count);
        // The widget list may be longer than the offer, so only the first two are compared; their
        // order must be that of Shown.
        Assert.Equal(offered.Select(c => c.AssetName), ui.Popup.PickOpportunityElements.Take(2).Select(e => e.Config!.AssetName));

        ui.Click(ui.Popup.PickOpportunityElements[1]);
        // The cards change at the click, before the card slides out.
        Assert.True(ui.Cards.IsActive(offered[1]));
        Assert.Empty(ui.Cards.Shown);
        // The other card is rejected: off the offer, set aside for good unless it may come back.
        Assert.False(ui.Cards.IsActive(offered[0]));
        Assert.Equal(!offered[0].Reusable, ui.Cards.Ignored.Contains(offered[0]));
        Assert.Equal(offered[1], ui.Ui.Strip.ActiveElements.Single().Config);

        ui.RunUntil(() => !ui.Ui.Controller.IsShowing);
        Assert.All(ui.Popup.PickOpportunityElements, e => Assert.Null(e.Config));
        // IsShowing turns false before the popup object is switched off, so the closing animation
        // gets half a second more.
        ui.Seconds(0.5f);
        Assert.False(ui.Popup.Owner.ActiveSelf);
        var shown = ui.Ui.Strip.ActiveElements.Single();
        Assert.True(shown.Owner.ActiveInHierarchy);
        Assert.Equal(offered[1].Name.GetText(CardUiHarness.Texts), shown.NameText!.Text);
        // Either kind of card may have been dealt, so the test asks only that exactly one of the
        // two is visible: progress text or collect button.
        Assert.True(shown.ProgressText!.Owner.ActiveSelf != shown.CollectButton!.Owner.ActiveSelf);
    }

    [Fact]
    public void After_the_first_card_was_picked_the_next_offer_still_shows_its_cards_in_order_from_left_to_right()
    {
        using var ui = new CardUiHarness();
        PickThenOpenTheNextOffer(ui, 0);
        var offered = ui.Cards.Shown.Select(c => c.AssetName).ToList();
        Assert.Equal(2, offered.Count);
        // Sorted by position on screen and not by list index, so a widget that the first pick left
        // in the wrong place in the row is noticed.
        var fromLeft = ui.Popup.PickOpportunityElements
            .Where(e => e.Owner.ActiveInHierarchy)
            .OrderBy(e => e.Owner.Rect().WorldRect.X)
            .Select(e => e.Config!.AssetName);
        Assert.Equal(offered, fromLeft);
    }

    [Fact]
    public void With_a_card_held_the_offer_keeps_the_held_card_closed_away_and_the_new_cards_centred()
    {
        using var ui = new CardUiHarness();
        PickThenOpenTheNextOffer(ui, 1);
        Assert.False(ui.Ui.Animator.OldVisible);
        // The held card is set up in the panel of the cards to give up, which stays shut (its mask clips it
        // all) until the player must choose one.
        var held = ui.Popup.CancelableOpportunityElements.Single(e => e.Owner.ActiveSelf);
        var oldPanel = held.Owner.Parent!.Rect().WorldRect;
        Assert.Equal(0f, oldPanel.Width);
        var shown = ui.Popup.PickOpportunityElements.Where(e => e.Owner.ActiveInHierarchy).Select(e => e.Owner.Rect().WorldRect).ToList();
        Assert.Equal(2, shown.Count);
        // The middle of the group as a whole, from the leftmost edge to the rightmost. Cards
        // spanning 100 to 300 and 320 to 520 give (100 + 520) / 2 = 310.
        var middle = (shown.Min(r => r.X) + shown.Max(r => r.X + r.Width)) / 2;
        var area = held.Owner.Parent!.Parent!.Rect().WorldRect;
        // Centred but for half the gap the row keeps after the shut panel (a held card would push them 110 px).
        Assert.Equal(area.X + (area.Width / 2), middle, 12.5f);
    }

    [Fact]
    public void The_popup_stays_closed_while_another_civilisation_is_inspected_and_opens_when_the_player_is_back()
    {
        using var ui = new CardUiHarness();
        ui.PlayTurn();
        var rival = ui.Controller.Civilisations.First(c => !ReferenceEquals(c, ui.Local));
        // The offer is already due after the played turn, so only the inspected rival holds the
        // popup back.
        ui.Controller.InspectedCivilisation = rival;
        ui.Step(5);
        Assert.False(ui.Ui.Controller.IsShowing);

        ui.Controller.InspectedCivilisation = ui.Local;
        ui.Step(2);
        Assert.True(ui.Ui.Controller.IsShowing);
    }

    [Fact]
    public void With_three_active_cards_the_player_may_reject_both()
    {
        using var ui = new CardUiHarness();
        var held = HoldThree(ui);
        ui.OpenOffer();
        var offered = ui.Cards.Shown.ToList();

        // Rejecting both is possible only with a full hand here; with no card held, the first test
        // finds this button hidden.
        Assert.True(ui.Popup.RejectBoth!.Owner.ActiveSelf);
        Assert.Contains(ui.Popup.RejectBoth, ui.Popup.WaitingButtons);
        ui.Click(ui.Popup.RejectBoth);
        ui.RunUntil(() => !ui.Ui.Controller.IsShowing);

        Assert.Empty(ui.Cards.Shown);
        Assert.Equal(held, ui.Cards.ActiveOpportunities.Select(a => a.Card));
        // A reusable card may come back and so need not be set aside; any other must be in Ignored
        // after the rejection.
        Assert.All(offered, c => Assert.True(c.Reusable || ui.Cards.Ignored.Contains(c)));
    }

    [Fact]
    public void With_three_active_cards_picking_asks_which_to_give_up_and_replacing_changes_the_cards_before_the_animation()
    {
        using var ui = new CardUiHarness();
        var held = HoldThree(ui);
        ui.OpenOffer();
        var offered = ui.Cards.Shown.ToList();
        // Records each cancellation with its automatic flag, so the assert below covers how many
        // there were, which card it was and who caused it.
        var canceled = new List<(OpportunityConfig, bool)>();
        ui.Cards.OpportunityCanceled += (_, card, automatic) => canceled.Add((card, automatic));

        ui.Click(ui.Popup.PickOpportunityElements[0]);
        // Four buttons mean the second question is being asked: the three held cards plus the new
        // card itself.
        ui.RunUntil(() => ui.Popup.WaitingButtons.Count == 4);
        Assert.Equal("You hold three cards: choose one to give up, or the new card to keep them", ui.Popup.Title!.Text);
        Assert.False(ui.Popup.RejectBoth!.Owner.ActiveSelf);
        Assert.True(ui.Ui.Animator.OldVisible);
        Assert.Equal(held, ui.Popup.CancelableOpportunityElements.Take(3).Select(e => e.Config));

        ui.Click(ui.Popup.CancelableOpportunityElements[1]);
        // Exactly one cancellation, with the flag false because the player chose it.
        Assert.Equal([(held[1], false)], canceled);
        Assert.True(ui.Cards.IsActive(offered[0]));
        // The new card does not take the freed place. Giving up index 1 closes the gap and the new
        // card goes to the end: held 0, held 2, new.
        Assert.Equal([held[0], held[2], offered[0]], ui.Cards.ActiveOpportunities.Select(a => a.Card));
        Assert.True(ui.Popup.CancelableOpportunityElements[1].CanceledGo!.ActiveSelf);

        ui.RunUntil(() => !ui.Ui.Controller.IsShowing);
        Assert.False(ui.Ui.Animator.OldVisible);
        Assert.Equal([held[0], held[2], offered[0]], ui.Ui.Strip.ActiveElements.Select(e => e.Config));
    }

    [Fact]
    public void With_three_active_cards_choosing_the_new_card_again_keeps_the_three()
    {
        using var ui = new CardUiHarness();
        var held = HoldThree(ui);
        ui.OpenOffer();
        var offered = ui.Cards.Shown.ToList();

        ui.Click(ui.Popup.PickOpportunityElements[1]);
        ui.RunUntil(() => ui.Popup.WaitingButtons.Count == 4);
        // The same button now has another meaning: at the second question, the new card stands for
        // keeping the three held ones.
        ui.Click(ui.Popup.PickOpportunityElements[1]);
        ui.RunUntil(() => !ui.Ui.Controller.IsShowing);

        Assert.Empty(ui.Cards.Shown);
        Assert.Equal(held, ui.Cards.ActiveOpportunities.Select(a => a.Card));
        Assert.False(ui.Cards.IsActive(offered[1]));
    }

    [Fact]
    public void Viewing_the_map_hides_the_cards_and_disables_the_hud_rows_until_the_player_goes_back()
    {
        using var ui = new CardUiHarness();
        ui.OpenOffer();
        var panel = ui.Popup.GoOpportunities[1];

        ui.Click(ui.Popup.ButtonViewMap!);
        Assert.True(ui.Popup.IsViewingMap);
        Assert.False(panel.ActiveSelf);
        Assert.True(ui.Popup.GoViewMap!.ActiveSelf);
        // A count of holds on the rows, not a flag: it must rise to 1 here and be back at 0 when
        // the player returns.
        Assert.Equal(1, ui.RowsDisabled);
        Assert.False(ui.Ui.Animator.NewVisible);

        ui.Seconds(0.4f);
        ui.Click(ui.Popup.ButtonHideMap!);
        Assert.False(ui.Popup.IsViewingMap);
        Assert.True(panel.ActiveSelf);
        Assert.False(ui.Popup.GoViewMap.ActiveSelf);
        Assert.Equal(0, ui.RowsDisabled);
        Assert.True(ui.Ui.Animator.NewVisible);

        // Still waiting for the choice.
        Assert.Equal(2, ui.Popup.WaitingButtons.Count);
        ui.Click(ui.Popup.PickOpportunityElements[0]);
        Assert.Single(ui.Cards.ActiveOpportunities);
    }

    [Fact]
    public void Too_few_widgets_and_no_way_to_make_more_is_refused_with_the_count()
    {
        using var ui = new CardUiHarness();
        var cards = new[] { CardUiHarness.Card("a", new FixedProgressCheck()), CardUiHarness.Card("b", new FixedProgressCheck()) };
        var one = new List<OpportunityElement> { OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Only", compact: false, selectable: true) };

        // One widget for two cards and no factory, so set-up must throw instead of dropping a card
        // silently.
        var error = Assert.Throws<InvalidOperationException>(() => PopupOpportunities.SetUpElements(ui.Cards, cards, one));
        Assert.Equal("Too many opportunities: 2", error.Message);

        // With a factory the missing widget is made: one is reused and one is new.
        var made = PopupOpportunities.SetUpElements(ui.Cards, cards, one, () => OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "More", compact: false, selectable: true));
        Assert.Equal(2, made.Count);
        // Set-up leaves the buttons locked; a card must not be clickable before the popup waits
        // for an answer.
        Assert.All(made, e => Assert.False(e.SelectButton!.Interactable));
        Assert.Equal(new Platform.Graphics.Rgba(0.6f, 0.6f, 0.6f, 1f), made[0].SelectButton!.Colors.Disabled);
    }

    [Fact]
    public void With_one_card_on_offer_only_one_widget_and_one_button_are_used()
    {
        using var ui = new CardUiHarness();
        var rival = ui.Controller.Civilisations.First(c => !ReferenceEquals(c, ui.Local));
        // Inspecting the rival keeps the popup shut while the turn makes its offer, which leaves
        // time to reject one card before the widgets are filled. It is set again after the turn,
        // so the test does not rely on what the turn leaves inspected.
        ui.Controller.InspectedCivilisation = rival;
        ui.PlayTurn();
        ui.Controller.InspectedCivilisation = rival;
        ui.Step(2);
        // Read before the rejection, which takes a card off Shown and would shift the indexes.
        var kept = ui.Cards.Shown[1];
        ui.Cards.Reject(ui.Cards.Shown[0]);

        ui.Controller.InspectedCivilisation = ui.Local;
        ui.RunUntil(() => ui.Popup.WaitingButtons.Count > 0);
        Assert.Single(ui.Popup.WaitingButtons);
        Assert.Equal(kept, ui.Popup.PickOpportunityElements[0].Config);
        // The kept card was second on offer but must use the first widget, with all the others
        // off.
        Assert.All(ui.Popup.PickOpportunityElements.Skip(1), e => Assert.False(e.Owner.ActiveSelf));

        ui.Click(ui.Popup.PickOpportunityElements[0]);
        Assert.True(ui.Cards.IsActive(kept));
    }

    // Picks the card at index from the first offer, lets the popup close, and opens the next offer.
    private static void PickThenOpenTheNextOffer(CardUiHarness ui, int index)
    {
        ui.OpenOffer();
        ui.Click(ui.Popup.PickOpportunityElements[index]);
        ui.RunUntil(() => !ui.Ui.Controller.IsShowing);
        // Lets the closing animation end, so the next offer starts from a popup at rest.
        ui.Seconds(0.5f);

        ui.OpenOffer();
        // Callers measure positions, so the opening animation has to be over as well.
        ui.Seconds(0.5f);
    }

    /// <summary>
    /// Fills the hand with three cards and returns them in the order the card system keeps, so an
    /// index into the result matches the active cards. It needs a harness with no card held, as the
    /// assert compares the whole hand. Progress of 0, 1 and 2 out of 9 keeps them all unfinished.
    /// </summary>
    private static List<OpportunityConfig> HoldThree(CardUiHarness ui)
    {
        var held = new List<OpportunityConfig>();
        for (var i = 0; i < 3; i++)
        {
            var card = CardUiHarness.Card("held-" + i, new FixedProgressCheck { Current = i, Target = 9 });
            ui.Cards.TryAdd(card);
            held.Add(card);
        }

        Assert.Equal(held, ui.Cards.ActiveOpportunities.Select(a => a.Card));
        return held;
    }
}
