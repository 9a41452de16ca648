/*
 * Drives the new-game setup through its buttons and checks the wonders offered, the crowns needed
 * to win and the win rules that reach the game. Each test builds its own harness over an in-memory
 * settings store, so no choice carries over to the next. Tests that click inside the popup first
 * go through OpenWonders; those that merely read the rows or deal by calling LoadWonders need not.
 * Crowns on a row become a threshold index one lower in the win-rule config, and a null config
 * stands for a game to the death.
 */
using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Storage;
using HexCrowns.Screens.Setup;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The win-rule setup of a new game: the deal, the hand changes, the locks and the game to the death.</summary>
public sealed class WonderSetupTests
{
    /// <summary>
    /// Covers the state before the popup is opened, then the change that the first click on Deal
    /// brings.
    /// </summary>
    [Fact]
    public void The_first_deal_offers_seven_wonders_of_1_to_3_crowns_asks_for_7_and_shows_no_locks_until_a_new_deal()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        var wonders = game.Wonders;

        Assert.Equal(PopupWondersSelect.WONDERS_AMOUNT, wonders.Items.Count);
        Assert.Equal(7, wonders.Items.Select(i => i.Rule).Distinct().Count());
        // The bounds follow from the spread: at most two rows of 1 crown, three of 2 and three of
        // 3 make eight places for seven rows. Leaving out a 3 gives 2 + 6 + 6 = 14, leaving out a
        // 2 gives 15, and leaving out a 1 gives 16.
        Assert.InRange(wonders.OfferedCrowns, 14, 16);
        Assert.Equal(7, wonders.CrownsTarget!.Current);
        // Max lies one past the highest value that can be chosen, so the crowns to win run from 1
        // to 10 even when the offer is larger.
        Assert.Equal((1, 11), (wonders.CrownsTarget.Min, wonders.CrownsTarget.Max));
        Assert.All(wonders.Items, i => Assert.False(i.ShowLock));
        Assert.False(wonders.LockHeader!.ActiveSelf);

        OpenWonders(game);
        game.Click("Deal");
        Assert.All(wonders.Items, i => Assert.True(i.ShowLock));
        Assert.True(wonders.LockHeader.ActiveInHierarchy);
    }

    [Fact]
    public void Every_deal_keeps_to_the_spread_of_crowns()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        // The deal is random, so one sample proves little; a hundred give a breach of the limits a
        // fair chance to show.
        for (var deal = 0; deal < 100; deal++)
        {
            game.Wonders.LoadWonders();
            var crowns = game.Wonders.Items.Select(i => i.Crowns).ToList();
            Assert.All(crowns, c => Assert.InRange(c, 1, 3));
            Assert.True(crowns.Count(c => c == 1) <= 2, string.Join(",", crowns));
            Assert.True(crowns.Count(c => c == 2) <= 3, string.Join(",", crowns));
            Assert.True(crowns.Count(c => c == 3) <= 3, string.Join(",", crowns));
            // The rows read from most crowns to fewest, a divider after each of the first two groups.
            var order = game.Wonders.Items.OrderBy(i => i.Owner.SiblingIndex).Select(i => i.Crowns).ToList();
            // Compares crown numbers and not rows, so the order of rows with equal crowns does not
            // matter.
            Assert.Equal(order.OrderByDescending(c => c), order);
        }
    }

    /// <summary>
    /// The row object stays in place through a deal while its contents are replaced, so the test
    /// holds on to the row and compares what it shows.
    /// </summary>
    [Fact]
    public void A_locked_row_keeps_its_wonder_and_crowns_through_a_new_deal_and_the_others_get_other_wonders()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        OpenWonders(game);
        game.Click("Deal");
        var kept = game.Wonders.Items[2];
        // Copied before the deals, since the row's own properties would change along with a faulty
        // lock.
        var (rule, crowns) = (kept.Rule, kept.Crowns);
        game.Click(kept.LockToggle!);
        Assert.True(kept.Locked);

        // Several rounds, because a single new deal could hand the row the same wonder by chance.
        for (var i = 0; i < 5; i++)
        {
            game.Click("Deal");
            Assert.Same(rule, kept.Rule);
            Assert.Equal(crowns, kept.Crowns);
            Assert.DoesNotContain(game.Wonders.Items.Where(r => r != kept), r => ReferenceEquals(r.Rule, rule));
        }
    }

    [Fact]
    public void The_crowns_to_win_follow_the_offer_down_and_the_last_crown_cannot_be_taken_away()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        OpenWonders(game);
        var wonders = game.Wonders;
        var target = wonders.CrownsTarget!;

        // Each click takes one crown from the first row that still has some, so the loop empties
        // the rows one after another.
        while (wonders.OfferedCrowns > 5)
        {
            game.Click(wonders.Items.First(i => i.Crowns > 0).Cycler!.PreviousButton!);
        }

        // The target began at 7 and has been pulled down to the 5 crowns on offer. Max is 6, one
        // past the highest choice, so the next button is off.
        Assert.Equal(5, target.Current);
        Assert.Equal(6, target.Max);
        Assert.False(target.NextButton!.Interactable);

        while (wonders.OfferedCrowns > 1)
        {
            game.Click(wonders.Items.First(i => i.Crowns > 0).Cycler!.PreviousButton!);
        }

        // Single also proves that the remaining crown sits on one row alone.
        var last = wonders.Items.Single(i => i.Crowns > 0);
        Assert.False(last.Cycler!.PreviousButton!.Interactable);
        // Clicks the disabled button on purpose: the offer and the target must both stay at 1.
        game.Click(last.Cycler.PreviousButton);
        Assert.Equal(1, wonders.OfferedCrowns);
        Assert.Equal(1, target.Current);
        var other = wonders.Items.First(i => i.Crowns == 0);
        Assert.True(other.Cycler!.NextButton!.Interactable);

        // Raising the offer again lets the crowns to win climb, up to the offer.
        game.Click(other.Cycler.NextButton);
        // The second click on the same row: 1 crown left over plus 2 new ones makes an offer of 3.
        game.Click(other.Cycler.NextButton);
        Assert.Equal(3, wonders.OfferedCrowns);
        game.Click(target.NextButton);
        game.Click(target.NextButton);
        // One click more than the climb from 1 to 3 needs, so this one must not carry the target
        // past the offer.
        game.Click(target.NextButton);
        Assert.Equal(3, target.Current);
    }

    [Fact]
    public void A_row_of_three_crowns_asks_for_its_third_target_and_no_row_offers_more_crowns_than_its_wonder_has_targets()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        OpenWonders(game);
        var row = game.Wonders.Items[0];
        // Brings the row to exactly 3 crowns from whatever the deal gave it. This relies on the
        // row's rule having at least three targets, as the row cannot climb beyond their number.
        while (row.Crowns < 3)
        {
            game.Click(row.Cycler!.NextButton!);
        }

        while (row.Crowns > 3)
        {
            game.Click(row.Cycler!.PreviousButton!);
        }

        // Thresholds are counted from zero, so 3 crowns read the threshold at index 2.
        Assert.Equal(row.Rule!.GetThreshold(2).ToString(System.Globalization.CultureInfo.InvariantCulture), row.ThresholdText!.Text);
        var data = game.Wonders.GetWinRuleConfig()!.Value.WinRules.Single(d => ReferenceEquals(d.Rule, row.Rule));
        Assert.Equal(2, data.ThresholdIndex);

        var short2 = new SpacesOnTheMapWinRule { UniqueId = "short", Thresholds = [3, 6] };
        // Asks for 4 crowns from a rule with two targets: the row settles at 2, its Max is 3 (one
        // past), and the text shows the second target, 6.
        row.Initialize(short2, 4);
        Assert.Equal(2, row.Crowns);
        Assert.Equal(3, row.Cycler!.Max);
        Assert.Equal("6", row.ThresholdText.Text);
    }

    [Fact]
    public void A_game_led_with_the_chosen_wonders_is_won_by_them()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        OpenWonders(game);
        var wonders = game.Wonders;
        game.Click(wonders.Items[0].Cycler!.NextButton!);
        game.Click(wonders.CrownsTarget!.NextButton!);
        // Read after the clicks, so it holds whether or not the row had room for another crown.
        // Rows at 0 are left out, and ToList fixes the values before the game starts.
        var expected = wonders.Items.Where(i => i.Crowns > 0).Select(i => (i.Rule!.UniqueId, i.Crowns - 1)).ToList();
        var required = wonders.CrownsTarget.Current;

        game.Click("Lead");
        // The game starts over several frames; its config is read once Started holds, and the wait
        // fails the test if that does not happen.
        game.RunUntil(() => game.Controller.Started);

        var config = game.Controller.WinConfig!.Value;
        Assert.Equal(required, config.RequiredCrowns);
        // The sequences are compared in order, so the rules must reach the game in the order of
        // the rows.
        Assert.Equal(expected, config.WinRules.Select(r => (r.Rule.UniqueId, r.ThresholdIndex)));
        Assert.False(GameController.IsToTheDeath(game.Controller.TurnStates[0]));
    }

    /// <summary>
    /// The rows still hold their wonders when the mode is switched; the null config is what keeps
    /// them out of the game.
    /// </summary>
    [Fact]
    public void A_game_led_to_the_death_has_no_wonders_whatever_the_rows_show()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        OpenWonders(game);
        game.Click("To the death");
        Assert.True(game.Wonders.ToTheDeath);
        Assert.False(game.Wonders.Parent!.ActiveSelf);
        Assert.Null(game.Wonders.GetWinRuleConfig());

        game.Click("Lead");
        game.RunUntil(() => game.Controller.Started);

        Assert.Null(game.Controller.WinConfig);
        Assert.True(GameController.IsToTheDeath(game.Controller.TurnStates[0]));
    }

    [Fact]
    public void Switching_back_to_crowns_restores_the_rows()
    {
        using var game = new SetupHarness(SettingsStore.InMemory());
        OpenWonders(game);
        var offered = game.Wonders.OfferedCrowns;
        game.Click("To the death");
        game.Click("Crowns");

        Assert.False(game.Wonders.ToTheDeath);
        // Adding 1 to each threshold index gives the crowns back, so a 3-crown row with index 2
        // counts 3 and the sum must equal the earlier offer.
        Assert.Equal(offered, game.Wonders.GetWinRuleConfig()!.Value.WinRules.Sum(r => r.ThresholdIndex + 1));
    }

    /// <summary>
    /// Goes the player's way to the rows: a tap on the first marker on the map, then Difficulty,
    /// then Wonders. The marker is given by its world position, hence TapWorld and not Click.
    /// </summary>
    private static void OpenWonders(SetupHarness game)
    {
        game.TapWorld(game.Choice.Selector.Markers[0].Owner.Transform.Position);
        game.Click("Difficulty");
        game.Click("Wonders");
    }
}
