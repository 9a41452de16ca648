/*
 * Checks the engine's state between ends of turn on a game of three realms with seven hexes each:
 * its start, the crowns, two owner tables, the world version and the cost of polling. Tests change
 * the civilisations' records directly and then ask the engine or call Tick, which is when it takes
 * the change in. The two owner tables settle a hex owned twice in opposite ways: by number the
 * latest slot wins, by hex the first.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Logging;
using static HexCrowns.Model.Tests.Support.ThreeRealms;

namespace HexCrowns.Model.Tests.Simulation;

public class SimulationEngineTests
{
    // Every civilisation starts with 7 of the 14 hexes this rule asks for.
    private static readonly WinRuleConfig HalfwayToACrown =
        new(1, [new WinRuleData(new SpacesOnTheMapWinRule { Thresholds = [14] }, 0)]);

    [Fact]
    public void A_new_game_has_one_controller_per_slot_in_slot_order_and_no_turn_until_it_starts()
    {
        // This game supplies the level, clock and delay; the engine under test is a second one,
        // not yet initialised, so its turn reads 0.
        var game = new ThreeRealms();
        var engine = new SimulationEngine(game.Level, game.Clock, game.Delay);

        Assert.Equal(["amber-realm", "cobalt-realm", "jade-realm"], engine.Controllers.Select(c => c.UniqueId));
        Assert.Equal([H(-4, 0), H(-1, 0), H(2, 0)], engine.Controllers.Select(c => c.CityState.Cities.Single().Position));
        Assert.All(engine.Controllers, c => Assert.Same(engine, c.SimulationEngine));
        Assert.Equal(0, engine.Turn);
        Assert.Null(engine.WinConfig);

        engine.Initialize(HalfwayToACrown, 4);

        Assert.Equal(4, engine.Turn);
        // Seven hexes of the 14 asked for give a progress of 7 / 14 = 0.5 and no crown.
        Assert.All(engine.Controllers, c => Assert.Equal((0, 0.5f), (c.State.Crowns, c.State.Progress)));
    }

    [Fact]
    public void The_owners_by_number_follow_each_changed_territory_and_a_hex_owned_twice_reads_as_its_latest_slot()
    {
        // Each ask is compared with a table filled afresh; the expected owners name the rule itself.
        var game = new ThreeRealms();
        var engine = game.Engine;
        var check = new RuleCheck();
        engine.Check = check;
        var index = engine.GameConfig.MapData.Index.Get();
        Assert.True(index.TryGetNumber(H(0, 0), out var shared));
        Assert.True(index.TryGetNumber(H(-3, 0), out var amberHex));
        Assert.Same(game.Cobalt, engine.GetOwnersByNumber()[shared]);

        // One territory changed at a time: walked alone.
        var steps = new (CivController Civ, bool Add, CivController? Owner)[]
        {
            (game.Jade, true, game.Jade),
            (game.Amber, true, game.Jade),
            (game.Jade, false, game.Cobalt),
            (game.Cobalt, false, game.Amber),
            (game.Amber, false, null),
            (game.Cobalt, true, game.Cobalt),
        };
        // Slots run Amber, Cobalt, Jade. Amber's claim changes nothing while Jade holds the hex;
        // when Jade leaves, Cobalt outranks Amber, and Amber shows once it is alone.
        foreach (var (civ, add, owner) in steps)
        {
            _ = add ? civ.HexState.OwnedHexes.Add(H(0, 0)) : civ.HexState.OwnedHexes.Remove(H(0, 0));
            Assert.Same(owner, engine.GetOwnersByNumber()[shared]);
        }

        // Most territories changed at once (as after an end of turn): filled again.
        game.Cobalt.HexState.OwnedHexes.Add(H(-3, 0));
        // Cobalt and Jade now both share Amber's hex, so taking Jade away must show Cobalt, the
        // later of the two left.
        game.Jade.HexState.OwnedHexes.Add(H(-3, 0));
        Assert.Same(game.Jade, engine.GetOwnersByNumber()[amberHex]);
        game.Jade.HexState.OwnedHexes.Remove(H(-3, 0));
        Assert.Same(game.Cobalt, engine.GetOwnersByNumber()[amberHex]);
        // One ask before the loop, six in it and two after make 9, each comparing the whole index.
        Assert.Equal(9 * index.Count, check.Compared);
    }

    [Fact]
    public void Without_win_rules_and_for_the_defeated_the_crowns_are_none_and_the_progress_stays()
    {
        var game = new ThreeRealms(HalfwayToACrown);
        game.Jade.ForceDefeated();

        game.Engine.UpdateCrowns();

        // Null stands for no crown count at all, unlike the 0 of a civilisation still in play that
        // has earned none.
        Assert.Equal([0, 0, null], game.Engine.Controllers.Select(c => c.State.Crowns));
        Assert.Equal(0.5f, game.Jade.State.Progress);

        // Clearing the rules resets the crowns by itself; no UpdateCrowns call is needed.
        game.Engine.ClearWinConfig();

        Assert.Null(game.Engine.WinConfig);
        Assert.All(game.Engine.Controllers, c => Assert.Equal((null, 0.5f), (c.State.Crowns, c.State.Progress)));
    }

    [Fact]
    public void The_owned_hex_table_is_one_object_refilled_when_a_territory_changes()
    {
        var game = new ThreeRealms();
        var table = game.Engine.GetOwnedHexes();

        Assert.Equal(21, table.Count);
        // Comparing sequences also fixes the order: by slot, then in each territory's own order.
        Assert.Equal(game.Engine.Controllers.SelectMany(c => c.HexState.OwnedHexes.Select(h => (h, c))), table.Select(p => (p.Key, p.Value)));

        game.Give(game.Amber, (-2, 0));

        // Whoever holds the table sees its content change beneath them, so copy whatever must
        // outlast a change of territory.
        Assert.Same(table, game.Engine.GetOwnedHexes());
        Assert.Same(game.Amber, table[H(-2, 0)]);
        Assert.True(game.Engine.TryGetOwner(H(-2, 0), out var owner));
        Assert.Same(game.Amber, owner);
        Assert.False(game.Engine.TryGetOwner(H(-2, -1), out _));
        Assert.False(game.Cobalt.HexSystem.PlaceFlag(H(-3, 0), pay: false));
    }

    [Fact]
    public void A_hex_owned_twice_is_logged_and_keeps_its_first_owner_in_the_table_but_fails_the_threat_marking()
    {
        var game = new ThreeRealms();
        game.Jade.HexState.OwnedHexes.Add(H(-3, 0));
        // Capture starts after the second owner was added and still sees the message, so the clash
        // is found when the table is filled.
        using var log = LogCapture.Begin();

        Assert.Same(game.Amber, game.Engine.GetOwnedHexes()[H(-3, 0)]);
        Assert.Equal("Hex (-3,0,3) is owned by both amber-realm and jade-realm", Assert.Single(log.Failures).Message);

        Assert.Throws<InvalidOperationException>(() => game.Engine.MarkAllThreats(game.Engine.Controllers));
    }

    [Fact]
    public void The_world_version_moves_on_a_tick_only_when_some_territory_city_or_unit_changed()
    {
        var game = new ThreeRealms();
        var engine = game.Engine;
        // The first tick takes in the new game's state and gives a baseline to count from.
        engine.Tick();
        var version = engine.WorldVersion;

        engine.Tick();
        // Stocks and exchange settings lie outside the version, so a reader relying on it alone
        // will not notice them change.
        game.Jade.ResourcesState[Resource.Food] = 99;
        game.Jade.ExchangeState[Resource.Knowledge] = 0.3f;
        engine.Tick();
        Assert.Equal(version, engine.WorldVersion);

        // A rival's city grows: no collection of its records moved, but its digest did.
        game.Jade.CityState.Cities[0].Level = 2;
        engine.Tick();
        Assert.Equal(version + 1, engine.WorldVersion);

        // Two civilisations change before one tick, which moves the version once; the tick after
        // finds nothing new. With the city's step that makes 2.
        Flag(game.Cobalt, (-2, -1));
        Army(game.Amber, -3, 0);
        engine.Tick();
        engine.Tick();
        Assert.Equal(version + 2, engine.WorldVersion);
    }

    [Theory]
    [InlineData("level")]
    [InlineData("upgraded")]
    [InlineData("captured")]
    public void A_city_changed_in_place_moves_the_world_version_each_time(string member)
    {
        var game = new ThreeRealms();
        var engine = game.Engine;
        engine.Tick();
        var version = engine.WorldVersion;
        var city = game.Jade.CityState.Cities[0];
        // The second round flips a boolean back to its starting value, so each tick must compare
        // with the tick before, not with the first state.
        for (var change = 1; change <= 2; change++)
        {
            switch (member)
            {
                case "level":
                    city.Level++;
                    break;
                case "upgraded":
                    city.JustUpgraded = !city.JustUpgraded;
                    break;
                default:
                    city.Captured = !city.Captured;
                    break;
            }

            engine.Tick();
            Assert.Equal(version + change, engine.WorldVersion);
        }
    }

    [Fact]
    public void The_per_frame_poll_allocates_nothing()
    {
        var game = new ThreeRealms(HalfwayToACrown);
        game.Amber.CityState.Cities.Add(new City { Position = H(-3, 0), Captured = true });
        // Two polls with a change between them pay for first calls and growing buffers before the
        // measurement starts.
        Poll();
        game.Give(game.Cobalt, (-2, -1));
        Poll();

        game.Give(game.Cobalt, (-3, -2));
        game.Jade.ResourcesState[Resource.Wealth] = 3;
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var changed = Poll();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The two changes are Cobalt's territory and Jade's resources.
        Assert.Equal((2, 0L), (changed, allocated));

        int Poll()
        {
            game.Engine.Tick();
            var count = 0;
            foreach (var civ in game.Engine.Controllers)
            {
                foreach (var _ in civ.CheckDirtyStates())
                {
                    count++;
                }
            }

            // Asking for the table brings its refill into the measurement; an empty table would
            // add 1 and break the expected count.
            return count + (game.Engine.GetOwnedHexes().Count > 0 ? 0 : 1);
        }
    }
}
