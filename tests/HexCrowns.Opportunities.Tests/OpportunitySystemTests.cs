/*
 * Drives the card system through its public calls on small decks, mostly of two or three cards
 * made for one rule. Each test builds its own CardFixture, so no card state passes from one test
 * to another. Cards come on offer through a fill, a loaded state or a fixture helper, then are
 * picked, rejected, cancelled, collected or completed, and the tests read the resulting lists,
 * events and log entries. The tests of saved state also compare the written forms with the saved
 * object, and a gated choice object holds one reward halfway so that the state in between can be
 * checked.
 */
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Opportunities.Tests.Support;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;
using static HexCrowns.Opportunities.Tests.Support.CardFixture;

namespace HexCrowns.Opportunities.Tests;

/// <summary>The offer, the card lifecycle, the rewards and the saved card state.</summary>
public sealed class OpportunitySystemTests
{
    [Fact]
    public void The_offer_holds_two_cards_then_one_then_none_as_cards_run_out()
    {
        // Three cards are valid, yet the offer stops at two; the distinct count rules out one card
        // filling both places.
        var two = new CardFixture(Card("a", Unreachable()), Card("b", Unreachable()), Card("c", Unreachable()));
        two.System.FillShowList();
        Assert.Equal(2, two.System.Shown.Count);
        Assert.Equal(2, two.System.Shown.Distinct().Count());

        // The condition of "gated" does not hold, so the offer stays one card short instead of
        // showing a card that may not be drawn.
        var one = new CardFixture(Card("a", Unreachable()), Card("gated", Unreachable(), prerequisite: "F > 1000000"));
        one.System.FillShowList();
        Assert.Equal(["a"], one.System.Shown.Select(c => c.AssetName));

        var none = new CardFixture(Card("gated", Unreachable(), prerequisite: "F > 1000000"));
        none.System.FillShowList();
        Assert.Empty(none.System.Shown);
    }

    [Fact]
    public void The_second_card_of_an_offer_shares_the_fewest_tags_with_the_first()
    {
        // If "farm" comes first, "granary" shares one tag with it and "library" none, so "library"
        // must follow. If "library" comes first, either food card may follow. So "library" is in
        // the offer whichever card is drawn first, and forty starting states make it unlikely that
        // a purely random second draw would pass.
        for (ulong seed = 1; seed <= 40; seed++)
        {
            var fixture = new CardFixture(
                Card("farm", Unreachable(), tags: ["food"]), Card("granary", Unreachable(), tags: ["food"]), Card("library", Unreachable(), tags: ["knowledge"]));
            fixture.Civ.Random.State = seed * 7919;
            fixture.System.FillShowList();
            var names = fixture.System.Shown.Select(c => c.AssetName).ToList();
            Assert.False(names.Contains("farm") && names.Contains("granary"), $"seed {seed}: {string.Join(", ", names)}");
            Assert.Contains("library", names);
        }
    }

    [Fact]
    public void A_card_is_drawn_only_inside_its_turn_window_unless_reusable_through_the_fallback()
    {
        var fixture = new CardFixture(Card("window", Unreachable(), minT: 3, maxT: 5));
        var offered = new List<int>();
        for (var turn = 1; turn <= 7; turn++)
        {
            fixture.Engine.Turn = turn;
            // The state is emptied before the fill, so the count below tells what this turn's draw
            // gave and not what was left from the turn before.
            fixture.System.ClearState();
            fixture.System.FillShowList();
            if (fixture.System.Shown.Count > 0)
            {
                offered.Add(turn);
            }
        }

        // The lower bound is included and the upper is not: minT 3 and maxT 5 allow turns 3 and 4,
        // while turn 5 is already too late.
        Assert.Equal([3, 4], offered);

        // Turn 7 lies outside the same window. The normal draw has nothing to give, and the
        // fallback offers the card because it is reusable.
        var reusable = new CardFixture(Card("window", Unreachable(), minT: 3, maxT: 5, reusable: true));
        reusable.Engine.Turn = 7;
        reusable.System.FillShowList();
        Assert.Equal(["window"], reusable.System.Shown.Select(c => c.AssetName));
    }

    [Fact]
    public void Rejected_and_cancelled_cards_are_set_aside_unless_reusable()
    {
        var fixture = new CardFixture(Card("once", Unreachable()), Card("again", Unreachable(), reusable: true));
        fixture.System.FillShowList();
        Assert.True(fixture.System.Reject(fixture["once"]));
        Assert.True(fixture.System.Reject(fixture["again"]));
        // The first rejection took the card off the offer, so a second one finds nothing to reject
        // and returns false.
        Assert.False(fixture.System.Reject(fixture["again"]));
        // Only the card that is not reusable is set aside; "again" stays free for the next draw.
        Assert.Equal(["once"], fixture.System.Ignored.Select(c => c.AssetName));

        fixture.System.FillShowList();
        Assert.Equal(["again"], fixture.System.Shown.Select(c => c.AssetName));
        Assert.True(fixture.System.Pick(fixture["again"]));
        // Cancelling follows the same rule as rejecting: the reusable card is not set aside and
        // returns in the next fill. The repeated call returns false because the card is no longer
        // active.
        Assert.True(fixture.System.Cancel(fixture["again"], false));
        Assert.False(fixture.System.Cancel(fixture["again"], false));
        fixture.System.FillShowList();
        Assert.Equal(["again"], fixture.System.Shown.Select(c => c.AssetName));
    }

    [Fact]
    public async Task A_completed_reusable_card_comes_back_only_through_the_fallback()
    {
        var fixture = new CardFixture(Card("gift", reusable: true), Card("other", Unreachable()));
        fixture.PickOnly(fixture["gift"]);
        Assert.True(await fixture.System.TryCollectAsync(fixture["gift"]));
        // Completion sets aside even a reusable card, unlike a rejection or a cancellation.
        Assert.Contains(fixture["gift"], fixture.System.Ignored);

        // While another valid card exists the normal draw is used, and it skips the set-aside card.
        fixture.System.FillShowList();
        // The order matters. The first place goes to "other", the only card the normal draw
        // accepts; after that nothing normal is left for the second place, so the fallback brings
        // "gift" back.
        Assert.Equal(["other", "gift"], fixture.System.Shown.Select(c => c.AssetName));
    }

    [Fact]
    public void Picking_a_card_whose_goal_is_met_completes_and_rewards_it_within_the_pick()
    {
        var fixture = new CardFixture(Card("met", Reached(), reward: "Bonus_Resource(Food, 20)"));
        // The three listeners write to one list, so the order of the events can be checked as well
        // as their number.
        var events = new List<string>();
        fixture.System.OpportunityPicked += (_, c) => events.Add("picked " + c.AssetName);
        fixture.System.Rewarded += (_, c) => events.Add("rewarded " + c.AssetName);
        fixture.System.OpportunityCompleted += (_, c) => events.Add("completed " + c.AssetName);
        var food = fixture.Food;
        fixture.Offer(fixture["met"]);

        // A card that is not on offer cannot be picked. The call returns false and raises no
        // event, as the list below starts with "picked met".
        Assert.False(fixture.System.Pick(Card("stranger")));
        Assert.True(fixture.System.Pick(fixture["met"]));

        Assert.Equal(food + 20, fixture.Food);
        // The reward is given before the card is reported as completed, all before Pick returns.
        Assert.Equal(["picked met", "rewarded met", "completed met"], events);
        Assert.Empty(fixture.System.ActiveOpportunities);
        Assert.Contains(fixture["met"], fixture.System.Ignored);
    }

    [Fact]
    public void A_card_without_goal_stays_on_offer_when_picked()
    {
        var card = Card("hollow");
        // Without a goal the card could never be completed, so the pick has to fail.
        card.Check = null;
        var fixture = new CardFixture(card);
        fixture.Offer(card);

        var error = Assert.Throws<InvalidOperationException>(() => fixture.System.Pick(card));

        Assert.Equal("Opportunity hollow has no check", error.Message);
        // The exception must come before the card leaves the offer; otherwise the card would be
        // neither shown nor active.
        Assert.Equal([card], fixture.System.Shown);
    }

    [Fact]
    public void The_auto_remove_condition_replaces_the_reward_prerequisite_and_comes_before_completion()
    {
        // "kept" has a reward condition that fails, but its own auto-remove condition takes over
        // and is false, so it stays. "removed" has reached its goal, yet its auto-remove condition
        // is true and is looked at first. "impossible" has no auto-remove condition, so the
        // failing reward condition cancels it.
        var fixture = new CardFixture(
            Card("kept", Unreachable(), rewardPrerequisite: "F < 0", autoRemove: "F < 0"),
            Card("removed", Reached(), autoRemove: "F >= 0"),
            Card("impossible", Unreachable(), rewardPrerequisite: "F < 0"));
        var cancelled = new List<(string, bool)>();
        fixture.System.OpportunityCanceled += (_, c, automatic) => cancelled.Add((c.AssetName, automatic));
        using var log = LogCapture.Begin();
        foreach (var card in fixture.Database.Opportunities)
        {
            fixture.PickAlongside(card);
        }

        // Both cards are cancelled within their own pick, in deck order, and the event marks the
        // cancellation as automatic.
        Assert.Equal([("removed", true), ("impossible", true)], cancelled);
        Assert.Equal(["kept"], fixture.System.ActiveOpportunities.Select(a => a.Card.AssetName));
        Assert.Contains(log.Entries, e => e.Message == "Opportunity removed canceled!");
    }

    [Fact]
    public async Task A_reward_that_asks_for_a_choice_waits_in_the_queue_until_it_has_run()
    {
        var choices = new GatedChoices();
        var fixture = new CardFixture([Card("flag", Reached(), reward: "CHOOSE_Bonus_Free_Flag(Grassland)")], choices);
        var rewarded = 0;
        fixture.System.Rewarded += (_, _) => rewarded++;
        fixture.PickOnly(fixture["flag"]);
        // The goal is already met at the pick, but the reward needs an answer from the player, so
        // it is queued and Rewarded is not raised yet.
        Assert.Equal(["flag"], fixture.System.PendingRewards.Select(c => c.AssetName));
        Assert.Equal(0, rewarded);

        Assert.True(fixture.System.TryDequeueDelayedReward(out var reward));
        // Rewarded is raised when the reward is taken from the queue, before the reward itself has
        // run.
        Assert.Equal(1, rewarded);
        Assert.Equal("flag", reward.CardName);
        // The task is not awaited here: it stops at the unanswered choice, and awaiting it now
        // would wait for ever.
        var run = reward.Reward.RewardAsync(fixture.Civ, CancellationToken.None);

        // Saved while the player chooses: the reward is not lost if the game stops now.
        Assert.Equal(new JArray("flag"), fixture.System.SaveOpportunities()["Pending"]);
        // The reward still counts as pending in the saved state, but it cannot be taken a second
        // time while it runs.
        Assert.False(fixture.System.TryDequeueDelayedReward(out _));

        // The candidates are there already, because the reward runs up to the choice before
        // RewardAsync returns its task.
        var hex = choices.Candidates[0];
        choices.Gate.SetResult(hex);
        await run;
        Assert.Empty(fixture.System.PendingRewards);
        Assert.Contains(hex, fixture.Civ.HexState.PlacedFlags);
        // The type of the chosen hex shows that the candidates followed the argument in the reward
        // text.
        Assert.Equal(HexType.Grassland, ShippedContent.Level(LEVEL).MapData[hex]!.HexType);
    }

    [Fact]
    public void A_failing_reward_or_listener_leaves_no_half_done_card()
    {
        var fixture = new CardFixture(Card("broken", Reached(), reward: "Bonus_Resource(Power, 5)"), Card("fine", Reached()));
        // This listener is added first. With a plain event call its exception would keep the next
        // listener from running, so the full "completed" list shows that listeners are called one
        // by one.
        fixture.System.OpportunityCompleted += (_, _) => throw new InvalidOperationException("listener failed");
        var completed = new List<string>();
        fixture.System.OpportunityCompleted += (_, c) => completed.Add(c.AssetName);
        using var log = LogCapture.Begin();
        var food = fixture.Food;

        fixture.PickOnly(fixture["broken"]);
        fixture.PickOnly(fixture["fine"]);

        // A reward that fails does not stop completion: "broken" is still reported and leaves the
        // active cards.
        Assert.Equal(["broken", "fine"], completed);
        Assert.Empty(fixture.System.ActiveOpportunities);
        // The 20 food come from the default reward of "fine"; the failed reward adds nothing.
        Assert.Equal(food + 20, fixture.Food);
        Assert.Contains(log.Failures, e => e.Message.Contains("The reward of opportunity broken failed", StringComparison.Ordinal)
            && e.Exception?.Message == "Unknown yield type Power");
        // The failing listener is logged once for each of the two completed cards.
        Assert.Equal(2, log.Failures.Count(e => e.Exception?.Message == "listener failed"));
    }

    [Fact]
    public void The_card_state_round_trips_with_counts_and_fixed_targets()
    {
        var fixture = new CardFixture(
            Card("offered", Unreachable()), Card("aside", Unreachable()), Card("flags", new WaitFlagPlacedEvent { AnyHexType = true, CountExpression = "5" }),
            Card("food", new ExpressionCheck { ValueExpression = "F", TargetExpression = "F + 10" }), Card("claim"), Card("queued", Reached(), reward: "CHOOSE_Bonus_Population(Any)"));
        // TryAdd makes a card active without an offer or a fill, so the order of these calls is
        // the order in the saved "Active" list.
        fixture.System.TryAdd(fixture["flags"]);
        fixture.System.TryAdd(fixture["food"]);
        fixture.System.TryAdd(fixture["claim"]);
        // Its goal is already met, so it completes at once: the card is set aside and its reward
        // waits in the queue, and it does not stay active.
        fixture.System.TryAdd(fixture["queued"]);
        // LoadState adds to the present state here and does not clear it, so the four cards added
        // above stay.
        fixture.System.LoadState(new JObject { ["Shown"] = new JArray("offered"), ["Ignore"] = new JArray("aside") });
        var target = fixture.Food + 10;
        var flag = fixture.Civ.HexSystem.PlaceableFlagLocations(fixture.Engine.GetOwnedHexes()).First();
        // The placed flag moves the count of "flags" from 0 to 1, short of the 5 it needs, so the
        // card stays active.
        Assert.True(fixture.Civ.HexSystem.PlaceFlag(flag, false));

        var saved = fixture.System.SaveOpportunities();
        AssertWrittenAsSaved(fixture.System);

        Assert.Equal(["Shown", "Ignore", "Active", "Pending", "States"], saved.Properties().Select(p => p.Name));
        Assert.Equal(new JArray("offered"), saved["Shown"]);
        // "queued" was set aside when it completed, before "aside" was loaded, so it comes first.
        Assert.Equal(new JArray("queued", "aside"), saved["Ignore"]);
        Assert.Equal(new JArray("flags", "food", "claim"), saved["Active"]);
        Assert.Equal(new JArray("queued"), saved["Pending"]);
        // Only goals with something to keep have an entry: a count of 1 and a fixed target.
        // "claim" is active but has none.
        Assert.Equal(new JObject { ["flags"] = 1, ["food"] = target }, saved["States"]);

        // The target stays as fixed at the pick, even though the expression would now give another value.
        fixture.Food += 500;
        // Needed because loading adds to what is there; without it the second save would not test
        // the loaded state alone.
        fixture.System.ClearState();
        fixture.System.LoadState(saved);
        Assert.True(JToken.DeepEquals(saved, fixture.System.SaveOpportunities()));
        Assert.True(fixture.System.TryGetCheck(fixture["food"], out var food));
        Assert.Equal(target, ((ExpressionCheck)food).Target);
        Assert.True(fixture.System.TryGetCheck(fixture["flags"], out var flags));
        Assert.Equal(1, ((WaitFlagPlacedEvent)flags).Count);

        // Empty lists are left out, so a state without cards saves an object with no properties.
        Assert.Equal([], new CardFixture().System.SaveOpportunities().Properties().Select(p => p.Name));
        AssertWrittenAsSaved(new CardFixture().System);

        // A card whose target is not fixed yet saves no number but null.
        var unbound = new CardFixture(Card("later", new ExpressionCheck { ValueExpression = "F", TargetExpression = "F + 10" }), Card("shown", Unreachable()));
        unbound.System.LoadState(new JObject { ["Active"] = new JArray("later"), ["States"] = new JObject { ["later"] = null }, ["Shown"] = new JArray("shown") });
        AssertWrittenAsSaved(unbound.System);
    }

    // What a turn snapshot writes of the card state is the text of the object it would save.
    private static void AssertWrittenAsSaved(OpportunitySystem system)
    {
        // Three forms are compared: the serialized object, the text from the JSON writer and the
        // direct UTF-8 bytes. Use it only with card names the direct writer accepts, as it expects
        // that writer to succeed.
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        // The inner block closes the JSON writer, which flushes it, before the text is read. A
        // StringWriter still returns its text after it has been closed.
        using (var writer = new Newtonsoft.Json.JsonTextWriter(text))
        {
            system.WriteOpportunities(writer);
        }

        Assert.Equal(GameJson.Serialize(system.SaveOpportunities()), text.ToString());

        // Written straight in UTF-8 too, byte for byte the same.
        var utf8 = new System.Buffers.ArrayBufferWriter<byte>();
        Assert.True(system.TryWriteOpportunities(utf8));
        Assert.Equal(text.ToString(), System.Text.Encoding.UTF8.GetString(utf8.WrittenSpan));
    }

    [Theory]
    [InlineData("quote\"d")]
    [InlineData("back\\slash")]
    [InlineData("t\u00e9l\u00e9")]
    [InlineData("tab\there")]
    public void A_card_name_that_json_escapes_leaves_the_text_to_the_json_writer(string name)
    {
        // The awkward name goes in the set-aside list and a plain one in the shown list, so the
        // refusal must also cover text that could have been written before it.
        var fixture = new CardFixture(Card(name, Unreachable()), Card("plain", Unreachable()));
        fixture.System.LoadState(new JObject { ["Shown"] = new JArray("plain"), ["Ignore"] = new JArray(name) });

        var utf8 = new System.Buffers.ArrayBufferWriter<byte>();
        Assert.False(fixture.System.TryWriteOpportunities(utf8));
        // A refusal leaves the buffer untouched, so a caller can fall back to the JSON writer
        // without removing half a text.
        Assert.Equal(0, utf8.WrittenCount);
        Assert.Equal(new JArray(name), fixture.System.SaveOpportunities()["Ignore"]);
    }

    [Fact]
    public void The_card_state_stamp_moves_with_every_change_the_saved_text_shows()
    {
        var fixture = new CardFixture(
            Card("offered", Unreachable()), Card("aside", Unreachable()), Card("flags", new WaitFlagPlacedEvent { AnyHexType = true, CountExpression = "5" }),
            Card("food", new ExpressionCheck { ValueExpression = "F", TargetExpression = "F + 10" }), Card("queued", Reached(), reward: "CHOOSE_Bonus_Population(Any)"));
        var stamps = new List<long[]>();
        // Takes the present stamp and compares it with all earlier ones, not just the last, so a
        // change that led back to an old stamp would fail too.
        void Stamped(string what)
        {
            var stamp = new List<long>();
            Assert.True(fixture.System.AppendStateStamp(stamp), what);
            Assert.DoesNotContain(stamps, s => s.AsSpan().SequenceEqual(stamp.ToArray()));
            stamps.Add([.. stamp]);
        }

        Stamped("empty");
        fixture.System.LoadState(new JObject { ["Shown"] = new JArray("offered") });
        Stamped("offered");
        // The same card moves from one list to another, so a stamp made only from the number of
        // cards would not notice.
        Assert.True(fixture.System.Reject(fixture["offered"]));
        Stamped("rejected, set aside");
        fixture.System.TryAdd(fixture["flags"]);
        Stamped("a goal with a count");
        var flag = fixture.Civ.HexSystem.PlaceableFlagLocations(fixture.Engine.GetOwnedHexes()).First();
        // No card changes its list here; only the progress inside an active goal moves, from 0 to
        // 1, and the stamp has to include it.
        Assert.True(fixture.Civ.HexSystem.PlaceFlag(flag, false));
        Stamped("the count moved");
        fixture.System.TryAdd(fixture["food"]);
        Stamped("a goal with a fixed target");
        fixture.System.TryAdd(fixture["queued"]);
        Stamped("a reward queued");

        // Nothing changed: the same stamp, and the same text.
        var again = new List<long>();
        // Compared directly, because Stamped fails on a repeated stamp.
        Assert.True(fixture.System.AppendStateStamp(again));
        Assert.Equal(stamps[^1], again);
        AssertWrittenAsSaved(fixture.System);
    }

    [Fact]
    public void Loading_skips_what_it_cannot_restore_and_says_so()
    {
        var hollow = Card("hollow");
        hollow.Check = null;
        var fixture = new CardFixture(Card("known", Unreachable()), hollow);
        using var log = LogCapture.Begin();

        // One saved state with three faults: an unknown name, a text where a list belongs, and an
        // active card without a goal. Each is logged as a failure and LoadState goes on, so
        // "known" is still restored although it follows the unknown name.
        fixture.System.LoadState(new JObject
        {
            ["Shown"] = new JArray("missing", "known"),
            ["Ignore"] = "not a list",
            ["Active"] = new JArray("hollow"),
        });

        Assert.Equal(["known"], fixture.System.Shown.Select(c => c.AssetName));
        Assert.Empty(fixture.System.Ignored);
        Assert.Empty(fixture.System.ActiveOpportunities);
        Assert.Contains(log.Failures, e => e.Message == "Opportunity missing not found");
        Assert.Contains(log.Failures, e => e.Message.Contains("\"Ignore\"", StringComparison.Ordinal));
        Assert.Contains(log.Failures, e => e.Message.Contains("hollow could not be restored", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_random_state_gives_the_same_offers()
    {
        var offers = new List<string>();
        for (var run = 0; run < 2; run++)
        {
            // A new fixture for each run, so that the only things the runs have in common are the
            // deck, the turn and the random state.
            var fixture = new CardFixture(ShippedContent.Cards.Opportunities.ToArray());
            fixture.Engine.Turn = 6;
            fixture.Civ.Random.State = 424242;
            var names = new List<string>();
            for (var round = 0; round < 5; round++)
            {
                fixture.System.FillShowList();
                names.AddRange(fixture.System.Shown.Select(c => c.AssetName));
                foreach (var card in fixture.System.Shown.ToArray())
                {
                    // Rejecting the shown cards empties the offer, so the next round has to draw
                    // again. The loop runs over a copy because rejecting changes the list.
                    fixture.System.Reject(card);
                }
            }

            offers.Add(string.Join(",", names));
        }

        Assert.Equal(offers[0], offers[1]);
        // Five rounds of two cards make ten names. Without this check, two runs that offered
        // nothing would also count as equal.
        Assert.Equal(10, offers[0].Split(',').Length);
    }

    [Fact]
    public async Task Collecting_needs_an_active_action_goal_whose_reward_is_still_possible()
    {
        // "blocked" needs its auto-remove condition: without one, the failing reward condition
        // would cancel it at the pick and it would not be active when collecting is tried.
        var fixture = new CardFixture(Card("claim"), Card("blocked", rewardPrerequisite: "F < 0", autoRemove: "F < 0"), Card("script", Unreachable()));
        foreach (var card in fixture.Database.Opportunities)
        {
            fixture.PickAlongside(card);
        }

        Assert.True(fixture.System.CanCollect(fixture["claim"]));
        Assert.False(fixture.System.CanCollect(fixture["blocked"]));
        // "script" is active, but its goal is of a kind that is not collected by hand.
        Assert.False(fixture.System.CanCollect(fixture["script"]));
        Assert.True(await fixture.System.TryCollectAsync(fixture["claim"]));
        Assert.False(await fixture.System.TryCollectAsync(fixture["claim"]));
        Assert.False(await fixture.System.TryCollectAsync(fixture["blocked"]));
        // The refused attempt leaves "blocked" active; only the collected card is gone.
        Assert.Equal(["blocked", "script"], fixture.System.ActiveOpportunities.Select(a => a.Card.AssetName));
    }

    /// <summary>Choices that wait for the test to give the answer.</summary>
    private sealed class GatedChoices : IRewardChoices
    {
        /// <summary>
        /// Its task stays unfinished until the test sets a result, which holds the reward at the
        /// choice.
        /// </summary>
        public TaskCompletionSource<Hex?> Gate { get; } = new();

        public IReadOnlyList<Hex> Candidates { get; private set; } = [];

        public Task<Hex?> PickFreeFlagAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token)
        {
            // Stored before the task is returned, so the test can choose from the real candidates
            // while the reward waits.
            Candidates = candidates;
            return Gate.Task;
        }

        /// <summary>
        /// This choice and the ones below throw at once, so a reward that asks for another kind of
        /// choice fails instead of waiting without end.
        /// </summary>
        public Task<Hex?> PickNewCityAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) => throw new NotSupportedException();

        public Task<City?> PickCityUpgradeAsync(CivController civ, IReadOnlyList<City> candidates, CancellationToken token) => throw new NotSupportedException();

        public Task<UnitId?> PickUnitAsync(CivController civ, IReadOnlyList<UnitId> candidates, CancellationToken token) => throw new NotSupportedException();

        public Task<bool> RaiseFreeTechAsync(CivController civ, IReadOnlyList<TechId> candidates, CancellationToken token) => throw new NotSupportedException();
    }
}
