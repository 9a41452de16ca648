/*
 * Builds card widgets through OpportunitiesUiScene.CreateCard on the harness's canvas, binds each
 * to a card with SetUp and reads its texts, button state and marks back. The last argument of
 * SetUp decides whether collecting is allowed from that widget. Tests that need a live goal add
 * the card with TryAdd and fetch the mounted goal with TryGetCheck; the check given to the card is
 * its template. Frames are played with ui.Step, so results of refreshing or awaiting are asserted
 * after stepping.
 */
using HexCrowns.Opportunities.Tests.Support;
using HexCrowns.Opportunities.Ui;

namespace HexCrowns.Opportunities.Tests;

/// <summary>The card widget: its texts, progress, collect button and marks.</summary>
public class CardWidgetTests
{
    /// <summary>
    /// With current 7 and target 5 the count is capped at 5/5, and both placeholders are filled. A
    /// null text puts the target number into the sentence; "three tiles" replaces the number there
    /// while the progress still reads 1/3.
    /// </summary>
    [Theory]
    [InlineData(7, 5, null, "Reach {Target} or {Target}.", "5/5", "Reach 5 or 5.")]
    [InlineData(2, 9, null, "Reach {Target}.", "2/9", "Reach 9.")]
    [InlineData(1, 3, "three tiles", "Found a city {Target} away.", "1/3", "Found a city three tiles away.")]
    public void A_goal_with_progress_shows_the_clamped_count_and_its_target_in_every_placeholder(int current, int target, string? text, string goal,
        string progress, string shown)
    {
        using var ui = new CardUiHarness();
        // The card is not added to ui.Cards, so the widget has to get its progress from the
        // template check.
        var card = CardUiHarness.Card("progress", new FixedProgressCheck { Current = current, Target = target, Text = text }, goal);
        var element = OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Test card", compact: false, selectable: false);
        element.SetUp(ui.Cards, card, true);

        Assert.Equal("progress title", element.NameText!.Text);
        Assert.Equal("progress story", element.DescriptionText!.Text);
        Assert.Equal("progress reward", element.RewardText!.Text);
        Assert.Equal(progress, element.ProgressText!.Text);
        Assert.Equal(shown, element.GoalText!.Text);
        // Collecting is allowed here, yet this goal has no action to run, so the button stays
        // hidden.
        Assert.False(element.CollectButton!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_failing_goal_is_logged_once_and_shows_its_plain_text_while_other_widgets_go_on()
    {
        using var ui = new CardUiHarness { ErrorsExpected = true };
        var broken = CardUiHarness.Card("broken", new FixedProgressCheck { Fail = true });
        var fine = CardUiHarness.Card("fine", new FixedProgressCheck { Current = 1, Target = 4 });
        ui.Cards.TryAdd(broken);
        ui.Cards.TryAdd(fine);
        var first = OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Broken card", compact: true, selectable: false);
        var second = OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Fine card", compact: true, selectable: false);
        first.SetUp(ui.Cards, broken, true);
        second.SetUp(ui.Cards, fine, true);
        ui.Step();
        // The baseline is taken after the first frame, so ten further frames must add no failure.
        var logged = ui.Log.Failures.Count;
        ui.Step(10);

        // No target could be read, so the placeholder stays as written and the progress text is
        // hidden instead of showing a made-up count.
        Assert.Equal("Reach {Target}.", first.GoalText!.Text);
        Assert.False(first.ProgressText!.Owner.ActiveSelf);
        Assert.Equal("1/4", second.ProgressText!.Text);
        // Once per widget and set-up (the strip shows the card too), never once a frame.
        Assert.Equal(logged, ui.Log.Failures.Count);
        Assert.All(ui.Log.Failures, f => Assert.Contains("opportunity broken", f.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void An_offered_card_asks_its_goal_template_once_per_set_up_not_every_frame()
    {
        using var ui = new CardUiHarness();
        var check = new FixedProgressCheck { Current = 2, Target = 6 };
        var element = OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Offered card", compact: false, selectable: false);
        element.SetUp(ui.Cards, CardUiHarness.Card("offered", check), false);
        ui.Step(30);

        // The one question comes from SetUp; thirty frames add none. A widget asking each frame
        // would have reached 30 or more.
        Assert.Equal(1, check.Asked);
        Assert.Equal("2/6", element.ProgressText!.Text);
    }

    [Fact]
    public void Without_collecting_an_action_card_shows_its_button_dimmed_and_disabled_even_when_it_could_be_collected()
    {
        using var ui = new CardUiHarness();
        var card = CardUiHarness.Card("action", new PendingActionCheck());
        ui.Cards.TryAdd(card);
        var element = OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Action card", compact: false, selectable: false);
        element.SetUp(ui.Cards, card, false);

        // Proves that the card itself is ready, so the disabled button below comes from the false
        // passed to SetUp.
        Assert.True(ui.Cards.CanCollect(card));
        Assert.True(element.CollectButton!.Owner.ActiveSelf);
        Assert.False(element.CollectButton.Interactable);
        Assert.Equal("Do it", element.CollectLabel!.Text);
        Assert.Equal(0.5f, element.CollectLabel.Color.A, 3);
        Assert.False(element.GoalText!.Owner.ActiveSelf);

        // Setting the same widget up again with true has to undo the dimming as well as the
        // disabling.
        element.SetUp(ui.Cards, card, true);
        Assert.True(element.CollectButton.Interactable);
        Assert.Equal(1f, element.CollectLabel.Color.A, 3);
    }

    [Fact]
    public void A_collect_runs_once_at_a_time_and_marks_the_card_only_when_it_went_through()
    {
        using var ui = new CardUiHarness();
        var template = new PendingActionCheck();
        var card = CardUiHarness.Card("collect", template);
        ui.Cards.TryAdd(card);
        // Executions are counted on the mounted goal, so the test needs that instance and not the
        // template.
        Assert.True(ui.Cards.TryGetCheck(card, out var mounted));
        var live = (PendingActionCheck)mounted;
        var element = OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Collect card", compact: true, selectable: false);
        var cross = element.GetComponent<OpportunityElementShowX>()!.Go!;
        element.SetUp(ui.Cards, card, true);
        ui.Step();

        ui.Click(element.CollectButton!);
        // Outcome has no result yet, so the first collect is still waiting when this click
        // arrives; the count must stay at 1.
        ui.Click(element.CollectButton!);
        Assert.Equal(1, live.Executions);
        Assert.False(element.CompletedGo!.ActiveSelf);

        // A refused action leaves the card active and unmarked; the widget stays usable.
        template.Outcome.SetResult(false);
        // The mounted goal still uses the Outcome object of its template, so the result set there
        // ends the pending collect. The steps let the widget react before its marks are read.
        ui.Step(2);
        Assert.False(element.CompletedGo.ActiveSelf);
        Assert.False(cross.ActiveSelf);
        Assert.True(ui.Cards.IsActive(card));

        // A TaskCompletionSource takes one result only. The second attempt needs a new one, put in
        // place before the click that waits on it.
        live.Outcome = new TaskCompletionSource<bool>();
        ui.Click(element.CollectButton!);
        Assert.Equal(2, live.Executions);
        live.Outcome.SetResult(true);
        ui.Step(2);
        Assert.True(element.CompletedGo.ActiveSelf);
        Assert.True(cross.ActiveSelf);
        Assert.False(ui.Cards.IsActive(card));
    }

    [Fact]
    public void A_failing_collect_is_logged_and_the_next_tap_starts_a_new_one()
    {
        using var ui = new CardUiHarness { ErrorsExpected = true };
        var card = CardUiHarness.Card("throws", new PendingActionCheck());
        ui.Cards.TryAdd(card);
        ui.Cards.TryGetCheck(card, out var mounted);
        var live = (PendingActionCheck)mounted!;
        var element = OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Throwing card", compact: true, selectable: false);
        element.SetUp(ui.Cards, card, true);
        ui.Step();

        ui.Click(element.CollectButton!);
        live.Outcome.SetException(new InvalidOperationException("no army"));
        ui.Step(2);
        // If the flag stayed set after the exception, the widget would ignore the next click.
        Assert.False(element.IsCollecting);
        Assert.False(element.CompletedGo!.ActiveSelf);
        Assert.Contains(ui.Log.Failures, f => f.Message.Contains("Collecting opportunity throws failed", StringComparison.Ordinal));

        // The old Outcome is faulted for good, so it is replaced first. Executions then reaches 2,
        // the failed attempt included.
        live.Outcome = new TaskCompletionSource<bool>();
        ui.Click(element.CollectButton!);
        Assert.Equal(2, live.Executions);
    }

    [Fact]
    public void Recycling_keeps_the_texts_but_stops_refreshing_and_enabling_hides_the_cancelled_mark()
    {
        using var ui = new CardUiHarness();
        var check = new FixedProgressCheck { Current = 1, Target = 3 };
        var card = CardUiHarness.Card("recycled", check);
        ui.Cards.TryAdd(card);
        ui.Cards.TryGetCheck(card, out var mounted);
        var element = OpportunitiesUiScene.CreateCard(ui.Ui.Canvas.Owner, "Recycled card", compact: true, selectable: false);
        element.SetUp(ui.Cards, card, true);
        element.Recycle();
        ((FixedProgressCheck)mounted!).Current = 2;
        // The mounted goal has moved to 2 of 3 since the recycle. A text still at 1/3 shows that
        // the widget no longer reads it.
        ui.Step(3);
        Assert.Equal("1/3", element.ProgressText!.Text);
        Assert.Equal("recycled title", element.NameText!.Text);

        element.SetCanceled();
        // Switching the owner off and on triggers the enabling step, which must clear the mark so
        // a reused widget does not show it for its next card.
        element.Owner.SetActive(false);
        element.Owner.SetActive(true);
        Assert.False(element.CanceledGo!.ActiveSelf);
    }
}
