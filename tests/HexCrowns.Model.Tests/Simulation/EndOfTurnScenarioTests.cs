/*
 * Plays whole turns with three civilisations and checks both the resulting state and the order of
 * the engine's events. Each scenario creates a ThreeRealms game, arranges hexes, units, flags or
 * marks through its helpers, calls EndTurn and compares game.Log with the expected event lines. An
 * attack takes two turns, marked at one end of turn and fought at the next, so a test either ends
 * two turns or plants the mark itself with MarkAttack. Hexes are printed with three coordinates
 * that add up to 0, so H(-2, 0) appears as (-2,0,2).
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Logging;
using static HexCrowns.Model.Tests.Support.ThreeRealms;

namespace HexCrowns.Model.Tests.Simulation;

/// <summary>The end-of-turn sequence on the three-realms-by-the-sea level, one scenario per stage. Without
/// units every power is a city's support: a level-1 city gives 2 on its hex, 1 next to it, 0 further off.</summary>
public class EndOfTurnScenarioTests
{
    [Fact]
    public void A_quiet_turn_raises_only_the_turn_end_and_asks_for_no_pause()
    {
        var game = new ThreeRealms();
        // All four durations are above 0, so the stages stay silent because they have nothing to
        // show, not because their pauses have no length.
        game.Engine.FlagConflictsDuration = 1.5f;
        game.Engine.AttackConflictsMinDuration = 3f;
        game.Engine.AttackConflictsMaxDuration = 5f;
        game.Engine.NewThreatsDuration = 1.5f;
        using var log = LogCapture.Begin();

        game.EndTurn();

        Assert.Equal(["TurnEnd 2"], game.Log);
        Assert.Equal(2, game.Engine.Turn);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Contested_flags_go_to_the_stronger_then_to_the_better_connected_and_to_nobody_on_a_tie()
    {
        var game = new ThreeRealms();
        var (amber, cobalt, jade) = (game.Amber, game.Cobalt, game.Jade);

        // (-3,1) touches two hexes of Amber and two of Cobalt; Jade claims it from afar. (-2,-1) is the
        // same for Amber and Cobalt, but a Cobalt army stands next to it. (-3,-2) touches only Amber.
        Army(cobalt, -1, -1);
        Flag(amber, (-3, 1), (-2, -1), (-3, -2));
        Flag(cobalt, (-3, 1), (-2, -1), (-3, -2));
        Flag(jade, (-3, 1));
        List<(Hex Hex, string Claims)> seen = [];
        // The claims are turned into text inside the handler, which records them as they stood
        // when the event was raised. Each reads name:power/owned neighbours.
        game.Engine.BeginFlagConflicts += conflicts => seen.AddRange(conflicts.Select(c =>
            (c.Hex, string.Join(" ", c.Claims.Select(e => $"{e.CivController}:{e.Power}/{e.OwnedAdjacent}")))));

        game.EndTurn();

        // Power is compared first, then the number of owned neighbours. On (-3,1) Amber and Cobalt
        // tie at 0/2, so it stays free. On (-2,-1) Cobalt's 1 beats 0. On (-3,-2) both have power
        // 0, and Amber's two neighbours beat none.
        Assert.Equal(
            [
                (H(-3, 1), "amber-realm:0/2 cobalt-realm:0/2 jade-realm:0/0"),
                (H(-2, -1), "amber-realm:0/2 cobalt-realm:1/2"),
                (H(-3, -2), "amber-realm:0/2 cobalt-realm:0/0"),
            ],
            seen);
        Assert.Equal(["BeginFlagConflicts (-3,1,2) (-2,-1,3) (-3,-2,5)", "EndFlagConflicts", "TurnEnd 2"], game.Log);
        Assert.DoesNotContain(game.Engine.Controllers, c => c.HexState.OwnedHexes.Contains(H(-3, 1)));
        Assert.Contains(H(-2, -1), cobalt.HexState.OwnedHexes);
        Assert.Contains(H(-3, -2), amber.HexState.OwnedHexes);
        // A beaten claim is remembered as failed, but a tie is not: (-3,1) is missing from the
        // lists of all three, even from that of Jade, which had fewer neighbours than the tied
        // two.
        Assert.Equal([H(-2, -1)], amber.HexState.RecentlyFailedFlags);
        Assert.Equal([H(-3, -2)], cobalt.HexState.RecentlyFailedFlags);
        Assert.Empty(jade.HexState.RecentlyFailedFlags);
        Assert.All(game.Engine.Controllers, c => Assert.Empty(c.HexState.PlacedFlags));

        // Failed flags are kept for one turn; the next end of turn empties the lists.
        game.EndTurn();

        Assert.All(game.Engine.Controllers, c => Assert.Empty(c.HexState.RecentlyFailedFlags));
        Assert.Equal("TurnEnd 3", game.Log[^1]);
    }

    [Fact]
    public void A_single_claim_wins_whatever_its_power_but_never_a_hex_someone_owns_by_then()
    {
        var game = new ThreeRealms();
        Flag(game.Jade, (2, -2), (-6, 1));

        // A card reward hands Amber the hex while Jade's flag still stands on it.
        game.Amber.HexState.OwnedHexes.Add(H(-6, 1));

        game.EndTurn();

        Assert.Contains(H(2, -2), game.Jade.HexState.OwnedHexes);
        Assert.DoesNotContain(H(-6, 1), game.Jade.HexState.OwnedHexes);
        Assert.Contains(H(-6, 1), game.Amber.HexState.OwnedHexes);
        Assert.Equal([H(-6, 1)], game.Jade.HexState.RecentlyFailedFlags);
        // Neither hex has rival claims, so no flag conflict is announced, not even for the flag
        // that fails because the hex already has an owner.
        Assert.Equal(["TurnEnd 2"], game.Log);
    }

    /// <summary>
    /// A threat needs more power than the defence, not just as much. Two armies bring 2 against the
    /// support of 1 on (-2,0), which marks it; on (-2,1) one army's 1 meets a support of 1, and
    /// nothing is marked.
    /// </summary>
    [Fact]
    public void A_threat_marked_at_one_end_of_turn_is_fought_at_the_next()
    {
        var game = new ThreeRealms();
        var (amber, cobalt) = (game.Amber, game.Cobalt);
        game.Give(amber, (-3, 1));

        // Both armies touch (-2,0), which Cobalt's city next to it holds with 1; (-2,1) only one army touches.
        Army(amber, -3, 0);
        Army(amber, -3, 1);

        game.EndTurn();

        // The mark is kept on both sides, as Attacked with the attacker and Threatened with the
        // owner, and the hex does not change hands yet.
        Assert.Equal([H(-2, 0)], amber.UnitState.Attacked);
        Assert.Equal([H(-2, 0)], cobalt.UnitState.Threatened);
        Assert.Contains(H(-2, 0), cobalt.HexState.OwnedHexes);
        Assert.Equal(["BeginNewThreats (-2,0,2)", "EndNewThreats", "TurnEnd 2"], game.Log);
        game.Log.Clear();

        game.EndTurn();

        Assert.Equal(
            ["BeginAttackConflicts (-2,0,2)", "HexCaptured (-2,0,2) cobalt-realm>amber-realm", "EndAttackConflicts", "TurnEnd 3"],
            game.Log);
        Assert.Contains(H(-2, 0), amber.HexState.OwnedHexes);
        Assert.DoesNotContain(H(-2, 0), cobalt.HexState.OwnedHexes);
        Assert.Equal([H(-2, 0)], cobalt.HexState.RecentlyLostHexes);
        // Fighting uses up the marks on both sides, so the same attack is not fought again a turn
        // later.
        Assert.Empty(amber.UnitState.Attacked);
        Assert.Empty(cobalt.UnitState.Threatened);
    }

    [Fact]
    public void An_attack_fails_when_an_army_moved_away_in_the_turn_between()
    {
        var game = new ThreeRealms();
        var (amber, cobalt) = (game.Amber, game.Cobalt);
        game.Give(amber, (-3, 1));
        Army(amber, -3, 0);
        var second = Army(amber, -3, 1);
        game.EndTurn();
        game.Log.Clear();

        // From (-4,1) the army is two steps away from (-2,0) and no longer touches it. The
        // strength is worked out when the fight takes place, so the 2 that justified the mark
        // count for nothing now.
        Assert.True(amber.UnitSystem.MoveUnit(second, H(-4, 1), 1));
        game.EndTurn();

        // One army attacks with 1, the city's support holds with 1, and no new threat is marked.
        Assert.Equal(["BeginAttackConflicts (-2,0,2)", "EndAttackConflicts", "TurnEnd 3"], game.Log);
        Assert.Contains(H(-2, 0), cobalt.HexState.OwnedHexes);
        Assert.Empty(cobalt.HexState.RecentlyLostHexes);
        Assert.Empty(amber.UnitState.Attacked);
        Assert.Empty(cobalt.UnitState.Threatened);
    }

    [Fact]
    public void A_captured_city_loses_a_level_and_the_territory_it_cut_off_is_lost_with_its_unit()
    {
        var game = new ThreeRealms();
        var (cobalt, jade) = (game.Cobalt, game.Jade);

        // Jade's corridor from its capital to a level-3 city at (0,-2) and the pocket beyond it at (-1,-2).
        game.Give(jade, (1, -1), (1, -2), (0, -2), (-1, -2));
        var city = new City { Position = H(0, -2), Level = 3 };
        jade.CityState.Cities.Add(city);
        var stranded = Army(jade, -1, -2);

        // Two Cobalt armies of power 3 attack with 6; the city holds with its 4 and the army in the pocket.
        cobalt.UnitState.UnitPower = 2;
        Army(cobalt, 0, -1);
        Army(cobalt, -1, -1);
        MarkAttack(cobalt, jade, 0, -2);
        string? whenCaptured = null;
        // The event comes in the middle of the capture: the city has already dropped to level 2
        // and changed lists, while the hex itself still belongs to the old owner. A listener that
        // reads ownership here sees the state before the handover.
        game.Engine.HexCaptured += (from, to, hex, taken) => whenCaptured =
            $"{from.HexState.OwnedHexes.Contains(hex)} {to.HexState.OwnedHexes.Contains(hex)} {taken?.Level} {from.CityState.Cities.Contains(city)} {to.CityState.Cities.Contains(city)}";

        game.EndTurn();

        Assert.Equal("True False 2 False True", whenCaptured);
        Assert.Same(city, cobalt.CityState.Cities[1]);
        Assert.Equal((2, true), (city.Level, city.Captured));
        Assert.Single(jade.CityState.Cities);
        Assert.Contains(H(0, -2), cobalt.HexState.OwnedHexes);
        Assert.DoesNotContain(H(-1, -2), jade.HexState.OwnedHexes);
        Assert.Contains(H(1, -2), jade.HexState.OwnedHexes);
        // Just the hex taken in the fight is reported as lost; the pocket at (-1,-2), dropped
        // because no city reaches it any more, is not.
        Assert.Equal([H(0, -2)], jade.HexState.RecentlyLostHexes);
        Assert.False(jade.UnitState.Units.ContainsKey(stranded));
        // The cut-off territory is dealt with after the fights, so the stranded army is removed
        // after EndAttackConflicts. The comparison stops after four lines and leaves later events
        // open.
        Assert.Equal(
            ["BeginAttackConflicts (0,-2,2)", "HexCaptured (0,-2,2) jade-realm>cobalt-realm city 2", "EndAttackConflicts", "UnitRemoved jade-realm Army:1 (-1,-2,3)"],
            game.Log.Take(4));
    }

    /// <summary>
    /// The last name has no case of its own in the switch below but is caught by its default, so a
    /// name added here needs a case too, or it would silently test the flag.
    /// </summary>
    public static TheoryData<string> ChangesThatCut => ["city's hex taken away", "city gone", "far hex given", "far flag won"];

    [Theory]
    [MemberData(nameof(ChangesThatCut))]
    public void A_territory_known_whole_is_walked_again_after_a_change_that_can_cut_it(string change)
    {
        // Jade holds (1,-1) beside its capital and a pocket, (0,-2) and (-1,-2), that only a level-1 city at
        // (0,-2) holds. After an end of turn every territory is known whole, and a quiet turn walks none again.
        var game = new ThreeRealms();
        var jade = game.Jade;
        game.Give(jade, (1, -1), (0, -2), (-1, -2));
        var city = new City { Position = H(0, -2), Level = 1 };
        jade.CityState.Cities.Add(city);
        game.EndTurn();
        Assert.Contains(H(-1, -2), jade.HexState.OwnedHexes);
        // The counter runs on over the whole game, so the test notes its value and checks the
        // increase. Each turn adds one for every civilisation whose territory did not have to be
        // walked.
        var kept = game.Engine.KeptWholeTerritories;
        game.EndTurn();
        // The steps are 3 for a quiet turn, 3 with a city added (6), 2 when Jade's territory is
        // walked after a city went (8), and 2 again for the change under test (10).
        Assert.Equal(kept + 3, game.Engine.KeptWholeTerritories);

        // A city added reaches more, so the territory stays known whole; a city removed has it walked.
        jade.CityState.Cities.Add(new City { Position = H(1, -1), Level = 0 });
        game.EndTurn();
        Assert.Equal(kept + 6, game.Engine.KeptWholeTerritories);
        jade.CityState.Cities.RemoveAt(2);
        game.EndTurn();
        Assert.Equal(kept + 8, game.Engine.KeptWholeTerritories);

        var owners = game.Engine.GetOwnedHexes();
        // A free hex with no Jade hex on or next to it, so that it cannot be connected to the
        // territory once Jade has it.
        var far = game.Level.MapData.Map.Keys.First(h => !owners.ContainsKey(h) && jade.HexState.OwnedHexes.All(o => Hex.Distance(o, h) > 1));
        // Picking a case also carries out its change. Without its hex the city no longer holds the
        // pocket although it is still in the list, and (-1,-2) falls; with the city gone, (0,-2)
        // falls too. The flag is won and its hex cut off in the same end of turn, so the check has
        // to come after the flags.
        var cut = change switch
        {
            "city's hex taken away" => Change([H(-1, -2)], () => jade.HexState.OwnedHexes.Remove(H(0, -2))),
            "city gone" => Change([H(0, -2), H(-1, -2)], () => jade.CityState.Cities.Remove(city)),
            "far hex given" => Change([far], () => jade.HexState.OwnedHexes.Add(far)),
            _ => Change([far], () => jade.HexState.PlacedFlags.Add(far)),
        };
        game.EndTurn();

        Assert.All(cut, hex => Assert.DoesNotContain(hex, jade.HexState.OwnedHexes));
        Assert.Contains(H(1, -1), jade.HexState.OwnedHexes);
        Assert.Equal(kept + 10, game.Engine.KeptWholeTerritories);
    }

    // Makes the change and returns the hexes it cuts off.
    private static Hex[] Change(Hex[] cut, Action change)
    {
        change();
        return cut;
    }

    [Fact]
    public void Razing_the_last_city_drops_the_territory_removes_the_units_and_defeats_the_civilisation_that_turn()
    {
        // With a win rule in force the crowns tell the players apart: Cobalt has 0 before the turn
        // and null once defeated, which is not the same as having none.
        var winRules = new WinRuleConfig(3, [new WinRuleData(new SpacesOnTheMapWinRule { Thresholds = [10] }, 0)]);
        var game = new ThreeRealms(winRules);
        var (amber, cobalt) = (game.Amber, game.Cobalt);
        // A level-0 city cannot lose a level and live on: the capture takes it to -1, as the event
        // shows, and it is dropped instead of passing to Amber.
        cobalt.CityState.Cities[0].Level = 0;
        game.Give(amber, (-2, 0), (-2, 1), (-1, -1));
        Army(amber, -2, 0);
        Army(amber, -2, 1);
        Army(amber, -1, -1);
        var guard = Army(cobalt, 0, 0);
        MarkAttack(amber, cobalt, -1, 0);
        game.Clock.Advance(TimeSpan.FromMinutes(5));
        // It starts as null so that the check below also proves that the handler ran. The 2 it
        // then holds shows that the turn number is raised before TurnEnd.
        int? turnSeen = null;
        game.Engine.TurnEnd += () => turnSeen = game.Engine.Turn;
        Assert.Equal(0, cobalt.State.Crowns);

        game.EndTurn();

        // Three armies against the level-0 city's 1 and the guard's 1.
        Assert.Equal(
            [
                "BeginAttackConflicts (-1,0,1)", "HexCaptured (-1,0,1) cobalt-realm>amber-realm city -1", "EndAttackConflicts",
                "UnitRemoved cobalt-realm Army:1 (0,0,0)", "TurnEnd 2",
            ],
            game.Log);
        Assert.Empty(cobalt.CityState.Cities);
        Assert.Single(amber.CityState.Cities);
        Assert.Empty(cobalt.HexState.OwnedHexes);
        Assert.False(cobalt.UnitState.Units.ContainsKey(guard));
        Assert.Equal(ThreeRealms.Now.AddMinutes(5).ToBinary(), cobalt.State.DefeatTime);
        Assert.True(cobalt.State.Defeated);
        Assert.Null(cobalt.State.Crowns);
        Assert.Equal(1, amber.State.Crowns);
        Assert.Equal(2, turnSeen);

        // Defeated civilisations are left out from then on.
        game.Log.Clear();
        game.EndTurn();
        Assert.Equal(["TurnEnd 3"], game.Log);
        // The time of defeat is written once; a later turn leaves it as it was.
        Assert.Equal(ThreeRealms.Now.AddMinutes(5).ToBinary(), cobalt.State.DefeatTime);
    }

    [Fact]
    public void Stranded_armies_retreat_next_to_where_they_stood_or_walk_to_the_nearest_free_hex()
    {
        var game = new ThreeRealms();
        var (amber, cobalt) = (game.Amber, game.Cobalt);
        game.Give(amber, (-3, 1));
        // With a unit power of 5 each Amber army counts 6. Both touch (-2,0), but a single one
        // touches (-2,1), where its 6 must still beat the support of 1 and up to four Cobalt
        // armies of 1 each.
        amber.UnitState.UnitPower = 5;
        Army(amber, -3, 0);
        Army(amber, -3, 1);
        var first = Army(cobalt, -2, 0);
        var second = Army(cobalt, -2, 1);
        var third = Army(cobalt, -1, 1);
        var fourth = Army(cobalt, -1, 0);
        MarkAttack(amber, cobalt, -2, 0);
        MarkAttack(amber, cobalt, -2, 1);
        using var log = LogCapture.Begin();

        game.EndTurn();

        // No UnitRemoved line appears: as long as an owned hex is free, a stranded army is moved,
        // not destroyed.
        Assert.Equal(
            ["BeginAttackConflicts (-2,0,2) (-2,1,1)", "HexCaptured (-2,0,2) cobalt-realm>amber-realm", "HexCaptured (-2,1,1) cobalt-realm>amber-realm", "EndAttackConflicts", "TurnEnd 2"],
            game.Log);

        // The first finds (-1,-1) free beside it; every owned hex beside the second is taken, so it walks to
        // the first free hex it meets of the two at two steps that are equally weak and cheap.
        var units = cobalt.UnitState.Units;
        Assert.Equal([H(-1, -1), H(0, 0), H(-1, 1), H(-1, 0)], new[] { first, second, third, fourth }.Select(u => units[u]));
        Assert.Contains("Unit Army:2 is moved to (0,0,0)", log.OfLevel(LogLevel.Information).Select(e => e.Message));
    }

    [Fact]
    public void A_fleet_on_a_lost_sea_hex_beside_land_without_a_port_is_destroyed()
    {
        var game = new ThreeRealms();
        var (amber, cobalt) = (game.Amber, game.Cobalt);
        game.Give(cobalt, (-2, 2));
        game.Give(amber, (-4, 2), (-3, 2));
        var fleet = Fleet(cobalt, -2, 2);
        // Equal power does not take a hex, so Amber needs the extra point against the defending
        // fleet. Cobalt's city is two steps away from (-2,2) and gives no support there.
        amber.UnitState.UnitPower = 1;
        Fleet(amber, -3, 2);
        MarkAttack(amber, cobalt, -2, 2);

        game.EndTurn();

        Assert.Contains("UnitRemoved cobalt-realm Fleet:1 (-2,2,0)", game.Log);
        Assert.False(cobalt.UnitState.Units.ContainsKey(fleet));
        Assert.Contains(H(-2, 2), amber.HexState.OwnedHexes);
    }

    [Fact]
    public void Food_that_ends_the_income_at_exactly_0_starves_and_a_bonus_of_the_same_turn_comes_too_late()
    {
        var game = new ThreeRealms();
        var (amber, cobalt, jade) = (game.Amber, game.Cobalt, game.Jade);

        // Six grassland hexes feed 6; a level-5 city eats 6.
        foreach (var civ in new[] { cobalt, jade })
        {
            // Without this, Wealth would be turned into Food and hide the exact balance of 6 in
            // and 6 out.
            NoExchange(civ);
            civ.CityState.Cities[0].Level = 5;
        }

        cobalt.ResourcesState[Resource.Food] = 1;
        jade.ResourcesState[Resource.Food] = 0;
        jade.ResourcesState.RecurringBonuses.Add(new RecurringBonus(Resource.Food, 5, 1));

        game.EndTurn();

        // With income and upkeep cancelling out, Cobalt stays at 1 and is fed, while Jade stays at
        // 0 and starves: the limit is 0 itself, not a shortage below it. The bonus is paid
        // afterwards, so Jade ends with 5 Food but has already dropped from level 5 to 4.
        Assert.Equal(["CivStarving jade-realm", "TurnEnd 2"], game.Log);
        Assert.Equal((4, 5), (jade.CityState.Cities[0].Level, jade.ResourcesState[Resource.Food]));
        Assert.Empty(jade.ResourcesState.RecurringBonuses);
        Assert.Equal((5, 1), (cobalt.CityState.Cities[0].Level, cobalt.ResourcesState[Resource.Food]));
        Assert.Equal(1, amber.CityState.Cities[0].Level);
    }

    [Fact]
    public void Threatened_hexes_that_nobody_attacks_stay_with_their_owners()
    {
        var game = new ThreeRealms();
        // The mark is set on the owner's side alone, with no attacker to match. The conflict is
        // still announced and the mark cleared, but the hex stays and no failure is logged.
        game.Cobalt.UnitState.Threatened.Add(H(-2, 0));
        using var log = LogCapture.Begin();

        game.EndTurn();

        Assert.Equal(["BeginAttackConflicts (-2,0,2)", "EndAttackConflicts", "TurnEnd 2"], game.Log);
        Assert.Contains(H(-2, 0), game.Cobalt.HexState.OwnedHexes);
        Assert.Empty(game.Cobalt.UnitState.Threatened);
        Assert.Empty(log.Failures);
    }

    [Fact]
    public void An_attack_on_a_hex_whose_owner_left_the_game_is_logged_and_left_alone()
    {
        var game = new ThreeRealms();
        Army(game.Amber, -3, 0);
        MarkAttack(game.Amber, game.Cobalt, -2, 0);
        // The defeat takes away Cobalt's hexes but leaves Amber's mark in place, so the next end
        // of turn meets an attack on a hex without an owner.
        game.Cobalt.ForceDefeated();
        using var log = LogCapture.Begin();

        game.EndTurn();

        Assert.Equal("Hex (-2,0,2) is under attack but has no owner!", Assert.Single(log.Failures).Message);
        // Amber does not inherit the free hex even though its army stands next to it, and its mark
        // is cleared all the same.
        Assert.DoesNotContain(H(-2, 0), game.Amber.HexState.OwnedHexes);
        Assert.Empty(game.Amber.UnitState.Attacked);
    }
}
