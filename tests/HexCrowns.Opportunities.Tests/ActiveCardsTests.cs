/*
 * Exercises the card widgets through a CardUiHarness that each test builds for itself: the card
 * system is changed directly, then the strip, reward display, crown shaker and panel animator are
 * read back. Card events reach the widgets within the call that raises them, so those results are
 * asserted at once, while fades, slides and layout tweens need simulated time from Step, Seconds
 * or RunUntil. The sound test hands the harness an audio system over a recording backend, so
 * started sounds can be counted.
 */
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Tests.Support;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.UI;

namespace HexCrowns.Opportunities.Tests;

/// <summary>The strip of active cards, the reward display, the crown shake and the panel animator.</summary>
public class ActiveCardsTests
{
    /// <summary>
    /// No frame is stepped between a card change and its assert, so the strip must react to the
    /// event itself. ClearState is the exception and needs a played turn.
    /// </summary>
    [Fact]
    public void The_strip_follows_picks_completions_cancellations_and_turn_refreshes()
    {
        using var ui = new CardUiHarness();
        var strip = ui.Ui.Strip;
        Assert.Empty(strip.ActiveElements);
        // The widgets exist before any card does and wait switched off, so adding a card only
        // fills and activates one.
        Assert.All(strip.OpportunityElements, e => Assert.False(e.Owner.ActiveSelf));

        var a = CardUiHarness.Card("a", new FixedProgressCheck { Current = 1, Target = 4 });
        var b = CardUiHarness.Card("b", new FixedProgressCheck { Current = 2, Target = 4 });
        var c = CardUiHarness.Card("c", new FixedProgressCheck());
        ui.Cards.TryAdd(a);
        ui.Cards.TryAdd(b);
        ui.Cards.TryAdd(c);
        Assert.Equal([a, b, c], strip.ActiveElements.Select(e => e.Config));
        Assert.True(strip.OpportunityElements[2].Owner.ActiveSelf);
        // Three cards use the widgets at 0 to 2; the one at 3 is a spare and must stay off.
        Assert.False(strip.OpportunityElements[3].Owner.ActiveSelf);

        ui.Cards.ForceCollect(b);
        Assert.Equal([a, c], strip.ActiveElements.Select(e => e.Config));

        ui.Cards.Cancel(a, false);
        Assert.Equal([c], strip.ActiveElements.Select(e => e.Config));
        Assert.False(strip.OpportunityElements[1].Owner.ActiveSelf);

        // A state change without card events (as undo or loading make) shows at the next turn refresh.
        ui.Cards.ClearState();
        ui.PlayTurn();
        // Only the absence of c is asked for, compared by reference, so the test does not depend
        // on the strip being empty after the turn.
        Assert.DoesNotContain(strip.ActiveElements, e => ReferenceEquals(e.Config, c));
    }

    [Fact]
    public void The_strip_fades_out_while_another_civilisation_is_inspected()
    {
        using var ui = new CardUiHarness();
        var group = ui.Ui.Strip.Group!;
        var rival = ui.Controller.Civilisations.First(c => !ReferenceEquals(c, ui.Local));

        ui.Controller.InspectedCivilisation = rival;
        // Half a second must be enough for the whole fade, as alpha is compared to three decimals.
        // Raycasts have to go off with it, or the invisible strip would still catch clicks.
        ui.Seconds(0.5f);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(group.BlocksRaycasts);

        ui.Controller.InspectedCivilisation = ui.Local;
        ui.Seconds(0.5f);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(group.BlocksRaycasts);
    }

    [Fact]
    public void Rewards_and_cancellations_by_the_game_slide_in_one_after_another_but_not_player_cancels_or_action_cards()
    {
        using var ui = new CardUiHarness();
        var display = ui.Ui.RewardDisplay;
        var element = display.Element!;
        // Read before anything plays, so that the last assert can show the widget returned to
        // exactly this place.
        var hidden = element.Owner.Rect().AnchoredPosition;
        var first = CardUiHarness.Card("first", new FixedProgressCheck());
        var second = CardUiHarness.Card("second", new FixedProgressCheck());
        var third = CardUiHarness.Card("third", new FixedProgressCheck());
        var player = CardUiHarness.Card("player", new FixedProgressCheck());
        var action = CardUiHarness.Card("action", new PendingActionCheck());
        foreach (var card in new[] { first, second, third, player, action })
        {
            ui.Cards.TryAdd(card);
        }

        // The flag of Cancel says whether the game did it: false is the player's own cancel, true
        // an automatic one. Of the six calls here only the last three, on first, second and third,
        // may join the queue.
        ui.Cards.ForceCollect(action);
        ui.Cards.Cancel(player, false);
        ui.Cards.Cancel(action, true);
        ui.Cards.ForceCollect(first);
        ui.Cards.ForceCollect(second);
        ui.Cards.Cancel(third, true);
        Assert.Equal(3, display.Queued);

        // Nothing is shown until a step runs. That step takes the first card out of the queue, so
        // 3 queued becomes 1 playing and 2 queued.
        ui.Step();
        Assert.True(display.IsPlaying);
        Assert.Equal(first, element.Config);
        // Long enough for the slide in to end, short enough that the first card is still on show
        // and the other two still wait.
        ui.Seconds(0.45f);
        Assert.Equal(display.TargetPosition.X, element.Owner.Rect().AnchoredPosition.X, 1);
        Assert.True(element.CompletedGo!.ActiveSelf);
        Assert.Equal(2, display.Queued);

        ui.RunUntil(() => element.Config == second);
        Assert.Equal(1, display.Queued);
        ui.RunUntil(() => element.Config == third);
        ui.Seconds(0.45f);
        Assert.True(element.CanceledGo!.ActiveSelf);
        // Both conditions are needed: cards can be queued while none is playing, as was the case
        // before the first step.
        ui.RunUntil(() => !display.IsPlaying && display.Queued == 0);
        Assert.False(element.Owner.ActiveSelf);
        Assert.Equal(hidden, element.Owner.Rect().AnchoredPosition);
    }

    [Fact]
    public void A_completed_script_goal_slides_in_with_the_target_it_reached_and_the_offer_waits_for_it()
    {
        using var ui = new CardUiHarness();
        var card = CardUiHarness.Card("harvest", new ExpressionCheck { ValueExpression = "F", TargetExpression = "F + 30" }, "Store {Target} Food.");
        ui.Cards.TryAdd(card);
        // Taken from the active card's own check, whose target is fixed from the Food held at that
        // time. With 50 Food it is 80, and the 92 set below reaches it; worked out again from 92
        // it would be 122.
        var target = Assert.IsType<ExpressionCheck>(ui.Cards.ActiveOpportunities.Single().Check).Target!.Value;

        // The turn ends with the goal reached: the card completes as the offer is made.
        ui.Local.ResourcesState[Resource.Food] = target + 12;
        ui.PlayTurn();
        Assert.False(ui.Cards.IsActive(card));
        Assert.NotEmpty(ui.Cards.Shown);
        var display = ui.Ui.RewardDisplay;
        var element = display.Element!;
        // The turn may or may not have run the step that starts the card, so either playing or
        // queued counts.
        Assert.True(display.IsPlaying || display.Queued > 0);

        // Steps one frame at a time until the display has drained, so an offer that opened even
        // briefly during the show would be caught.
        while (display.IsPlaying || display.Queued > 0)
        {
            // Worked out afresh, the goal would now ask for more than the player holds.
            if (ReferenceEquals(element.Config, card))
            {
                Assert.Equal($"{target}/{target}", element.ProgressText!.Text);
                Assert.Equal($"Store {target} Food.", element.GoalText!.Text);
            }

            Assert.False(ui.Ui.Controller.IsShowing, "the offer opened while a completed card was shown");
            ui.Step();
        }

        // The loop above would also pass if the offer never opened; this wait proves that it does
        // once the display is idle.
        ui.RunUntil(() => ui.Popup.WaitingButtons.Count > 0);
    }

    [Fact]
    public void Only_the_first_pick_shakes_the_crown()
    {
        using var ui = new CardUiHarness();
        var shakes = 0;
        // Replaces the shake with a counter, so calls are measured and not movement. The second
        // card arrives while the first is still held and must not add to the count.
        ui.Ui.Shaker.Shake = () => shakes++;
        ui.Cards.TryAdd(CardUiHarness.Card("one", new FixedProgressCheck()));
        ui.Cards.TryAdd(CardUiHarness.Card("two", new FixedProgressCheck()));
        Assert.Equal(1, shakes);
    }

    [Fact]
    public void The_panel_animator_counts_show_and_hide_handles_and_takes_one_lock()
    {
        using var ui = new CardUiHarness();
        var key = new InteractionKey("cards");
        var root = ui.Ui.Canvas.Owner.CreateUiChild("Animated");
        // The animator sits on the row below and is not handed this controller, yet its keys have
        // to show up here on the parent.
        root.Owner.AddComponent<InteractionController>();
        var hider = root.Owner.CreateUiChild("Hider").Owner;
        var row = root.Owner.CreateUiChild("Row");
        row.Owner.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.ChildControlWidth = false;
            h.ChildForceExpandWidth = false;
            h.Spacing = 10;
        });
        var card = OpportunitiesUiScene.CreateCard(row.Owner, "Laid out", compact: false, selectable: false);
        var oldPanel = row.Owner.CreateUiChild("Old panel");
        // A preferred width of 0 keeps the old panel shut at the start; showing it sets
        // OldVisibleWidth, here 300.
        var width = oldPanel.Owner.AddComponent<LayoutElement>(l => l.PreferredWidth = 0);
        var animator = row.Owner.AddComponent<PopupOpportunitiesAnimator>(a =>
        {
            a.Tweens = ui.Tweens;
            a.NewOppsHider = hider;
            a.NewOppKeys = [key];
            a.OldOpportunityLayoutElement = width;
            a.OldVisibleWidth = 300;
        });
        ui.Step();
        var controller = root.Owner.GetComponent<InteractionController>()!;

        // Show twice, and the key is still listed once. One hide then outweighs both shows, so the
        // handles are not simply netted (2 - 1 would leave the cards visible). Disposing the hide
        // brings the cards and the key back because both shows are still held.
        var show = animator.ShowNewOpportunities();
        var again = animator.ShowNewOpportunities();
        Assert.True(animator.NewVisible);
        Assert.False(hider.ActiveSelf);
        Assert.Equal([key], controller.ActiveKeys);
        var hide = animator.HideNewOpportunities();
        Assert.False(animator.NewVisible);
        Assert.True(hider.ActiveSelf);
        Assert.Empty(controller.ActiveKeys);
        hide.Dispose();
        Assert.True(animator.NewVisible);
        Assert.Equal([key], controller.ActiveKeys);
        // Every show handle has to be given back before the key is released; a handle left
        // undisposed would keep the interaction lock.
        show.Dispose();
        again.Dispose();
        Assert.Empty(controller.ActiveKeys);

        // The old panel follows the same rule through its width: a held hide gives 0 even though a
        // show is held too.
        var showOld = animator.ShowOldOpportunities();
        Assert.Equal(300, width.PreferredWidth);
        var hideOld = animator.HideOldOpportunities();
        Assert.Equal(0, width.PreferredWidth);
        hideOld.Dispose();
        showOld.Dispose();

        // The card is recorded as a child of the row, but its own inner layout is left alone.
        var backup = animator.Backup();
        Assert.Contains(backup.Entries, e => ReferenceEquals(e.Rect, card.Owner.Rect()));
        Assert.DoesNotContain(backup.Entries, e => ReferenceEquals(e.Rect, card.NameText!.Owner.Rect()));
        // The filter names rectangles to leave out. The row has just these two children, so
        // nothing remains, which also shows that the row itself is not recorded.
        Assert.Empty(animator.Backup(r => ReferenceEquals(r, card.Owner.Rect()) || ReferenceEquals(r, oldPanel)).Entries);
    }

    [Fact]
    public void A_second_layout_animation_on_the_same_rectangles_wins()
    {
        using var ui = new CardUiHarness();
        var row = ui.Ui.Canvas.Owner.CreateUiChild("Row");
        row.Owner.AddComponent<HorizontalLayoutGroup>();
        var child = row.Owner.CreateUiChild("Child");
        var animator = row.Owner.AddComponent<PopupOpportunitiesAnimator>(a => a.Tweens = ui.Tweens);
        ui.Step();
        // Between forced passes the groups are off: only the tweens move the rectangles.
        animator.UpdateLayout();
        Assert.False(row.Owner.GetComponent<HorizontalLayoutGroup>()!.Enabled);
        // Each backup records where the child stands at that moment, 100 and then 300. Moving it
        // to zero afterwards gives both animations a distance to travel back.
        child.AnchoredPosition = new System.Numerics.Vector2(100, 0);
        var first = animator.Backup();
        child.AnchoredPosition = new System.Numerics.Vector2(300, 0);
        var second = animator.Backup();
        child.AnchoredPosition = System.Numerics.Vector2.Zero;

        var one = first.ApplyAsync(0.3f);
        ui.Seconds(0.1f);
        // Started 0.1 s into a 0.3 s animation, so the two overlap on the same child.
        var two = second.ApplyAsync(0.3f);
        // The overtaken animation must complete as well, or code awaiting it would hang. The child
        // has to end at the second backup's 300, not the first one's 100.
        ui.RunUntil(() => one.IsCompleted && two.IsCompleted);
        ui.Step(2);
        Assert.Equal(300, child.AnchoredPosition.X, 1);
    }
}

/// <summary>The card sounds, through a recording audio system.</summary>
public class CardSoundTests
{
    [Fact]
    public void Picking_collecting_and_completing_play_their_card_sounds()
    {
        var backend = new Platform.Audio.Backends.RecordingAudioBackend();
        using var audio = new Platform.Audio.AudioSystem(backend);
        CardSounds.LoadBank(audio, Path.Combine(ShippedContent.Folder, "sounds"));
        // Checked first, so an event missing from the bank shows up here and not as a puzzling
        // count of zero later.
        Assert.All(CardSounds.Events, e => Assert.True(audio.TryGetEvent(e, out _)));
        using var ui = new CardUiHarness(audio);

        ui.OpenOffer();
        ui.Click(ui.Popup.PickOpportunityElements[0]);
        Assert.Single(backend.StartsOf(CardSounds.PICK));

        var action = CardUiHarness.Card("sounded", new PendingActionCheck());
        ui.Cards.TryAdd(action);
        // The card is collected from the strip, so the popup has to finish closing before the
        // click.
        ui.RunUntil(() => !ui.Ui.Controller.IsShowing);
        var element = ui.Ui.Strip.ActiveElements.Single(e => e.Config == action);
        ui.Step();
        ui.Click(element.CollectButton!);
        Assert.Single(backend.StartsOf(CardSounds.COLLECT));

        // The action card is gone, so index 0 is the card picked from the offer. A single
        // completed sound also proves that collecting the action card did not play one of its own.
        ui.Cards.ForceCollect(ui.Cards.ActiveOpportunities[0].Card);
        Assert.Single(backend.StartsOf(CardSounds.COMPLETED));
    }
}
