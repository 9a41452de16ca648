/*
 * Runs one end of turn on a small three-realm game and compares the logged events and pauses, in
 * order, with the expected sequence. WithPauses sets the durations and PrepareBusyTurn arranges a
 * board on which each stage has something to do. The failure tests await Simulate directly so that
 * its exception reaches the assertion, then check which records were still untouched when it
 * stopped.
 */
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Clocks;
using static HexCrowns.Model.Tests.Support.ThreeRealms;

namespace HexCrowns.Model.Tests.Simulation;

/// <summary>The order of the sequence's events and pauses, and how it ends when a step fails.</summary>
public class EndOfTurnSequenceTests
{
    /// <summary>
    /// The attack pause is the minimum plus the scaler for each attacked hex, capped at the
    /// maximum: 3 + 0.25 × 1 = 3.25 seconds for one hex.
    /// </summary>
    private static ThreeRealms WithPauses()
    {
        var game = new ThreeRealms();
        game.Engine.FlagConflictsDuration = 1.5f;
        game.Engine.AttackConflictsMinDuration = 3f;
        game.Engine.AttackConflictsScaler = 0.25f;
        game.Engine.AttackConflictsMaxDuration = 5f;
        game.Engine.NewThreatsDuration = 1.5f;
        return game;
    }

    // Jade starves, Amber and Cobalt tie over a flag, Amber's fleet takes Cobalt's sea hex and its fleet,
    // and from there threatens the grassland beside it.
    private static void PrepareBusyTurn(ThreeRealms game)
    {
        var (amber, cobalt, jade) = (game.Amber, game.Cobalt, game.Jade);
        NoExchange(jade);
        jade.CityState.Cities[0].Level = 5;
        jade.ResourcesState[Resource.Food] = 0;
        Flag(amber, (-2, -1));
        Flag(cobalt, (-2, -1));
        game.Give(cobalt, (-2, 2));
        game.Give(amber, (-4, 2), (-3, 2));
        Fleet(cobalt, -2, 2);
        // An attack counts each unit as unit power plus one, so Amber's single fleet brings 2.
        amber.UnitState.UnitPower = 1;
        Fleet(amber, -3, 2);
        // Conquest works from marks left at the end of the previous turn, so this one has to be
        // set by hand.
        MarkAttack(amber, cobalt, -2, 2);
    }

    [Fact]
    public void A_busy_turn_raises_every_event_in_the_order_of_its_stages_with_the_pauses_between()
    {
        var game = WithPauses();
        PrepareBusyTurn(game);

        game.EndTurn();

        // The third coordinate is minus the sum of the first two, hence (-2,-1,3). Cobalt's fleet
        // goes after EndAttackConflicts because units retreat after the conquest, when its hex is
        // already Amber's.
        Assert.Equal(
            [
                "CivStarving jade-realm",
                "BeginFlagConflicts (-2,-1,3)", "Wait 1.5", "EndFlagConflicts",
                "BeginAttackConflicts (-2,2,0)", "Wait 3.25", "HexCaptured (-2,2,0) cobalt-realm>amber-realm", "EndAttackConflicts",
                "UnitRemoved cobalt-realm Fleet:1 (-2,2,0)",
                "BeginNewThreats (-2,1,1)", "Wait 1.5", "EndNewThreats",
                "TurnEnd 2",
            ],
            game.Log);
    }

    [Theory]
    [InlineData(1, 3.25f)]
    [InlineData(4, 4f)]
    [InlineData(12, 5f)]
    public void The_attack_pause_grows_with_the_attacked_hexes_between_its_minimum_and_maximum(int hexes, float seconds)
    {
        var game = WithPauses();
        // Cobalt's seven hexes come first, so 12 takes five of Amber's too; 3 + 0.25 × 12 = 6 is
        // then cut to 5.
        var marked = game.Cobalt.HexState.OwnedHexes.Concat(game.Amber.HexState.OwnedHexes).Take(hexes).ToList();
        foreach (var hex in marked)
        {
            var owner = game.Engine.GetOwnedHexes()[hex];
            // Marking just the defender's side lengthens the pause but names no attacker, so the
            // hexes keep their owners.
            owner.UnitState.Threatened.Add(hex);
        }

        game.EndTurn();

        Assert.Equal([seconds], game.Delay.Lengths);
        Assert.All(marked, hex => Assert.True(game.Engine.GetOwnedHexes().ContainsKey(hex)));
    }

    [Fact]
    public async Task An_attack_pause_whose_minimum_is_above_its_maximum_fails_the_sequence_at_that_step()
    {
        var game = WithPauses();
        // The maximum of 2 now lies below the minimum of 3. The begin event is logged but no wait,
        // so the length is worked out between the two.
        game.Engine.AttackConflictsMaxDuration = 2f;
        game.Cobalt.UnitState.Threatened.Add(H(-2, 0));

        await Assert.ThrowsAsync<ArgumentException>(() => game.Engine.Simulate());

        Assert.Equal(["BeginAttackConflicts (-2,0,2)"], game.Log);
        Assert.Equal(1, game.Engine.Turn);
        Assert.Equal([H(-2, 0)], game.Cobalt.UnitState.Threatened);
    }

    [Fact]
    public async Task A_failing_subscriber_ends_the_sequence_where_it_was_raised()
    {
        var game = WithPauses();
        PrepareBusyTurn(game);
        // Handlers run in the order they subscribed, so the game's log has the event before this
        // one throws.
        game.Engine.BeginFlagConflicts += _ => throw new InvalidOperationException("display broke");

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => game.Engine.Simulate());

        Assert.Equal("display broke", failure.Message);
        Assert.Equal(["CivStarving jade-realm", "BeginFlagConflicts (-2,-1,3)"], game.Log);
        Assert.Equal([H(-2, -1)], game.Amber.HexState.PlacedFlags);
        Assert.Equal(1, game.Engine.Turn);
    }

    [Fact]
    public async Task A_cancelled_pause_ends_the_sequence_as_cancelled()
    {
        var game = new ThreeRealms();
        var engine = new SimulationEngine(game.Level, new ManualClock(ThreeRealms.Now), NoDelay.Instance) { FlagConflictsDuration = 1f };
        // Two flags on one hex are needed to reach the pause, where the cancelled token takes
        // effect.
        Flag(engine.Controllers[0], (-2, -1));
        Flag(engine.Controllers[1], (-2, -1));
        var turnEnds = 0;
        engine.TurnEnd += () => turnEnds++;

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => engine.Simulate(new CancellationToken(canceled: true)));

        Assert.Equal(0, turnEnds);
        Assert.NotEmpty(engine.Controllers[0].HexState.PlacedFlags);
    }
}
