/*
 * Tests a civilisation's controller in a one-slot game, mostly on a grassland disc small enough to
 * work out the expected numbers by hand. Game builds the level, a hand-driven clock and the
 * engine, and returns the engine's first controller. A test then writes straight into the
 * controller's state records, makes one call such as AdvanceRound, ApplyRecurringBonusses or
 * ForceDefeated, and compares the records with exact values. Those values rest on the shared
 * starting stocks of Trait and the percentages of DecayTechs, so changing either helper shifts the
 * results of several tests.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Simulation;

public class CivControllerTests
{
    /// <summary>
    /// The UTC kind matters: the defeat test expects the binary form of this time, in which the
    /// kind is stored above the ticks.
    /// </summary>
    private static readonly DateTime Start = new(2026, 5, 4, 8, 30, 0, DateTimeKind.Utc);

    private static readonly TechId FoodDecay = new(Resource.Food, TechType.Decay);

    // Food and Wealth lose 10 % a turn, unit power 25 %; Knowledge has no decay line.
    private static TechConfig DecayTechs() => new(
    [
        new DecayTechItem { TechId = FoodDecay, Entries = [new() { Price = 5, Decay = 10 }, new() { Price = 0, Decay = 0 }] },
        new DecayTechItem { TechId = new(Resource.Wealth, TechType.Decay), Entries = [new() { Decay = 10 }] },
        new DecayTechItem { TechId = new(TechResource.Power, TechType.Decay), Entries = [new() { Decay = 25 }] },
        new LevelBasedTechItem { TechId = new(Resource.Knowledge, HexType.Grassland), Prices = [0, 0, 7] },
    ]);

    /// <summary>
    /// The stocks 20, 100 and 10 are the base of the sums below. For example, a Food share of 0.5
    /// spends 50 of the 100 Wealth.
    /// </summary>
    private static TraitConfig Trait(params IModifier[] lines) =>
        new() { StartingFood = 20, StartingWealth = 100, StartingKnowledge = 10, Modifiers = lines };

    /// <summary>One slot on a grassland disc of radius 2, its city at (0,0) unless said otherwise.</summary>
    private static (SimulationEngine Engine, CivController Civ, ManualClock Clock) Game(
        TechConfig? techs = null, TraitConfig? trait = null, GameConfig? level = null, int q = 0, int r = 0)
    {
        // A level passed in keeps its type and flags, but its map, technologies and civilisations
        // are overwritten here, so a test that needs its own technologies or trait must use the
        // other parameters.
        level ??= new GameConfig("disc");
        level.MapData = Disc(2, Grass);
        level.TechConfig = techs ?? new TechConfig();
        level.Civilisations = [new GameConfig.CivilisationConfig(new CivilisationInfo("solo", trait ?? Trait()), (short)q, (short)r)];
        var clock = new ManualClock(Start);
        var engine = new SimulationEngine(level, clock, NoDelay.Instance);
        return (engine, engine.Controllers[0], clock);
    }

    [Fact]
    public void A_new_civilisation_starts_with_its_trait_stocks_starting_levels_and_exchange_shares()
    {
        var (_, civ, _) = Game(DecayTechs());

        Assert.Equal((20, 100, 10), (civ.ResourcesState[Resource.Food], civ.ResourcesState[Resource.Wealth], civ.ResourcesState[Resource.Knowledge]));
        // Of the four lines in DecayTechs, the one priced 0, 0, 7 is the one expected to start
        // with a recorded level, 2; the decay lines leave no entry.
        Assert.Equal([new(new TechId(Resource.Knowledge, HexType.Grassland), 2)], civ.TechState.State);
        Assert.Equal([new(Resource.Food, 1f), new(Resource.Knowledge, 0f), new(Resource.Wealth, 0f)], civ.ExchangeState.State);
        // The order counts as well as the content, because the change report is later compared
        // with this same list.
        Assert.Equal(
            [civ.ResourcesState, civ.TechState, civ.CityState, civ.HexState, civ.UnitState, civ.ExchangeState, (IState)civ.State],
            civ.States);
        Assert.Equal(("solo", 20), (civ.UniqueId, civ.Trait.StartingFood));

        // With Wealth switched off, the Food share starts at 0 instead of 1.
        var (_, tutorialCiv, _) = Game(level: new TutorialGameConfig("tutorial") { Flags = ConfigFlags.DisableWealth });
        Assert.True(tutorialCiv.DisableWealth);
        Assert.Equal(0f, tutorialCiv.ExchangeState[Resource.Food]);
    }

    [Fact]
    public void The_first_city_owns_its_hex_and_only_the_neighbours_on_the_map()
    {
        var (_, civ, _) = Game(q: 2, r: 0);

        // The city stands on the rim of the disc. Of its six neighbours, (3,0), (3,-1) and (2,1)
        // lie three steps from the centre and so off the map, which leaves three plus the city's
        // own hex.
        Assert.Equal([H(2, 0), H(1, 1), H(1, 0), H(2, -1)], civ.HexState.OwnedHexes);
        var city = Assert.Single(civ.CityState.Cities);
        Assert.Equal((H(2, 0), 1, false, false), (city.Position, city.Level, city.JustUpgraded, city.Captured));

        var failure = Assert.Throws<ArgumentException>(() => Game(q: 3, r: 0));
        Assert.StartsWith("The start hex (3,0,-3) of solo is not on the map", failure.Message);
    }

    [Fact]
    public void Lines_go_to_the_list_of_their_kind_the_given_ones_before_the_trait_ones()
    {
        var flag = new HexSystem.FlagCostModifier { Value = 1 };
        var yield = new YieldSystem.TotalYieldModifier { Value = 2 };
        var unit = new UnitSystem.UnitPriceModifier { Value = 3 };
        var traitFlag = new HexSystem.FlagCostModifier { Value = 4 };
        var growth = new CitySystem.UpgradeCostModifier { Value = 5 };
        var techType = new UpgradeSystem.TechTypeModifier { Value = 6 };
        // Building the game does not yet put the trait's lines into the lists; otherwise traitFlag
        // would already stand before flag after the call below. The line of an unknown kind must
        // be passed over without an exception.
        var (_, civ, _) = Game(trait: Trait(traitFlag, growth, techType, new ModifierBase("<NO_KIND>", true, 9)));

        civ.InitializeModifiers([flag, new ModifierBase("<NO_KIND>", true, 8), yield, unit]);

        Assert.Equal([flag, traitFlag], civ.HexSystem.FlagCostModifiers);
        Assert.Equal([yield], civ.YieldSystem.TotalYieldModifiers);
        Assert.Equal([unit], civ.UnitSystem.UnitPriceModifiers);
        Assert.Equal([growth], civ.CitySystem.UpgradeCostModifiers);
        Assert.Equal([techType], civ.UpgradeSystem.TechTypeModifiers);
        Assert.Empty(civ.CitySystem.IncrementalCostModifiers);

        // The lists are appended to, not rebuilt: a second call with no lines of its own still
        // adds the trait's lines again, so traitFlag appears twice.
        civ.InitializeModifiers([]);
        Assert.Equal([flag, traitFlag, traitFlag], civ.HexSystem.FlagCostModifiers);
    }

    [Fact]
    public void Wealth_is_exchanged_before_the_stocks_decay_and_the_goods_bought_arrive_after()
    {
        var (_, civ, _) = Game(DecayTechs());
        civ.ExchangeState[Resource.Food] = 0.5f;
        civ.UnitState.UnitPower = 8;

        civ.AdvanceRound(out var starving);

        // 50 Wealth buys 25 Food; the other 50 Wealth lose 5 and the 20 Food 2 before the 25 arrive;
        // the city then eats 2 and the six grassland hexes yield 2 Knowledge each.
        Assert.False(starving);
        // Food goes 20 - 2 + 25 - 2 = 41. Had the bought Food decayed too, fewer would be left.
        // Wealth alone can't prove the order, since decay first would also end at 45 (100 - 10 =
        // 90, half of it spent); the 5 in RecentDecay rules that out, as it would then be 10.
        Assert.Equal((41, 45, 22), (civ.ResourcesState[Resource.Food], civ.ResourcesState[Resource.Wealth], civ.ResourcesState[Resource.Knowledge]));
        Assert.Equal(6, civ.UnitState.UnitPower);
        // Knowledge is listed with 0 although it has no decay line, and the 2 lost by unit power
        // are 25 % of 8.
        Assert.Equal(
            [new(Resource.Food, 2), new(Resource.Wealth, 5), new(Resource.Knowledge, 0), new(TechResource.Power, 2)],
            civ.ResourcesState.RecentDecay);
    }

    [Fact]
    public void Without_wealth_nothing_is_exchanged_and_nothing_decays()
    {
        var (_, civ, _) = Game(DecayTechs(), level: new TutorialGameConfig("tutorial") { Flags = ConfigFlags.DisableWealth });
        // A full Food share is set to show that it is ignored: Food drops from 20 to 18 by the
        // city's meal of 2 alone. Decay would have taken 2 more.
        civ.ExchangeState[Resource.Food] = 1f;
        civ.UnitState.UnitPower = 8;

        civ.AdvanceRound(out _);

        Assert.Equal((18, 100), (civ.ResourcesState[Resource.Food], civ.ResourcesState[Resource.Wealth]));
        Assert.Equal(8, civ.UnitState.UnitPower);
        Assert.Empty(civ.ResourcesState.RecentDecay);
    }

    [Fact]
    public void Starving_cities_above_level_0_lose_a_level_the_stock_is_emptied_and_every_city_may_grow_again()
    {
        var (_, civ, _) = Game();
        // The default share puts all Wealth into Food, and the 100 in stock would buy enough to
        // prevent the famine.
        ThreeRealms.NoExchange(civ);
        var capital = civ.CityState.Cities[0];
        capital.Level = 2;
        capital.JustUpgraded = true;
        // A city already at level 0 marks the lower bound: it eats 1, but must neither drop to -1
        // nor vanish from the list.
        civ.CityState.Cities.Add(new City { Position = H(2, 0), Level = 0 });
        civ.HexState.OwnedHexes.Add(H(2, 0));
        civ.ResourcesState[Resource.Food] = 1;

        civ.AdvanceRound(out var starving);

        // The cities eat 3 + 1 of the 1 in stock.
        Assert.True(starving);
        Assert.Equal([1, 0], civ.CityState.Cities.Select(c => c.Level));
        Assert.Equal(0, civ.ResourcesState[Resource.Food]);
        Assert.False(capital.JustUpgraded);
    }

    [Fact]
    public void Recurring_bonuses_pay_every_turn_they_have_left_and_one_of_no_resource_is_logged_and_counted_down()
    {
        var (_, civ, _) = Game();
        var bonuses = civ.ResourcesState.RecurringBonuses;
        // The last argument is the number of turns left. Food and Flag are on their last turn,
        // while Knowledge starts at 0, steps past it to -1 and goes on paying without an end.
        bonuses.AddRange(
        [
            new RecurringBonus(Resource.Food, 3, 1), new RecurringBonus(Resource.Wealth, 2, 3), new RecurringBonus(TechResource.Power, 4, 2),
            new RecurringBonus(Resource.Knowledge, 1, 0), new RecurringBonus(TechResource.Flag, 9, 1),
        ]);
        using var log = LogCapture.Begin();

        civ.ApplyRecurringBonusses();

        // Both bonuses on their last turn are gone, each replaced by the entry that was last.
        Assert.Equal([new(Resource.Knowledge, 1, -1), new(Resource.Wealth, 2, 2), new(TechResource.Power, 4, 1)], bonuses);
        // Knowledge is moved within the list during this call and must still be paid exactly once:
        // 10 + 1 = 11.
        Assert.Equal((23, 102, 11, 4), Stocks());
        Assert.Equal("Unknown resource Flag", Assert.Single(log.Failures).Message);

        civ.ApplyRecurringBonusses();
        civ.ApplyRecurringBonusses();

        Assert.Equal([new RecurringBonus(Resource.Knowledge, 1, -3)], bonuses);
        // Wealth paid 2 on three turns (100 to 106) and power 4 on two (0 to 8) before their
        // entries went; Knowledge paid 1 on all three calls.
        Assert.Equal((23, 106, 13, 8), Stocks());

        (int, int, int, int) Stocks() => (civ.ResourcesState[Resource.Food], civ.ResourcesState[Resource.Wealth], civ.ResourcesState[Resource.Knowledge], civ.UnitState.UnitPower);
    }

    [Fact]
    public void Each_walk_of_the_change_report_yields_the_records_changed_since_the_last_walk()
    {
        var (_, civ, _) = Game();

        // The first walk reports every record in the order of States, and walking marks them as
        // reported, so a second walk right after it is empty.
        Assert.Equal(civ.States, civ.CheckDirtyStates());
        Assert.Empty(civ.CheckDirtyStates());

        civ.ResourcesState[Resource.Food] = 5;
        Assert.Equal([civ.ResourcesState], civ.CheckDirtyStates());

        // A city's level is no change of the city list itself, but the digest sees it.
        civ.CityState.Cities[0].Level = 3;
        civ.ExchangeState[Resource.Knowledge] = 0.5f;
        // This walk is broken off after its first record. A record counts as reported when the
        // walk reaches it, not when the walk begins, so the changed exchange shares are still due
        // in the next one.
        using (var walk = civ.CheckDirtyStates().GetEnumerator())
        {
            Assert.True(walk.MoveNext());
            Assert.Same(civ.CityState, walk.Current);
        }

        Assert.Equal([civ.ExchangeState], civ.CheckDirtyStates());
        Assert.Empty(civ.CheckDirtyStates());
    }

    [Fact]
    public void Walking_the_change_report_allocates_nothing()
    {
        var (_, civ, _) = Game();
        // These two walks, one with every record and one with a single change, come before the
        // measurement so that one-time work of a first run is not counted.
        Walk();
        civ.ResourcesState[Resource.Food] = 7;
        Walk();

        civ.ResourcesState[Resource.Food] = 8;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var reported = Walk();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The count is checked along with the bytes, because a walk that reported nothing could
        // pass as free of allocations.
        Assert.Equal((1, 0L), (reported, allocated));

        int Walk()
        {
            var count = 0;
            foreach (var _ in civ.CheckDirtyStates())
            {
                count++;
            }

            return count;
        }
    }

    [Fact]
    public void A_forced_defeat_clears_the_map_presence_keeps_the_stocks_and_technologies_and_takes_the_time_now()
    {
        var (_, civ, clock) = Game(DecayTechs());
        civ.UnitState.Units[civ.UnitState.CreateUnitId(UnitType.Army)] = H(1, 0);
        civ.HexSystem.PlaceFlag(H(2, 0), pay: false);
        civ.UnitState.Attacked.Add(H(2, -1));
        civ.UnitState.Threatened.Add(H(1, 0));
        // Moving the clock away from Start tells the time of the defeat apart from the time the
        // game was built.
        clock.Advance(TimeSpan.FromHours(2));

        civ.ForceDefeated();

        Assert.Empty(civ.CityState.Cities);
        Assert.Empty(civ.HexState.OwnedHexes);
        Assert.Empty(civ.HexState.PlacedFlags);
        Assert.Empty(civ.UnitState.Units);
        Assert.Empty(civ.UnitState.Attacked);
        Assert.Empty(civ.UnitState.Threatened);
        Assert.Equal((20, 1), (civ.ResourcesState[Resource.Food], civ.TechState.State.Count));
        // This is the layout of DateTime.ToBinary for a UTC time: the ticks with bit 62 set. A
        // local or unspecified time would give another number.
        Assert.Equal(Start.AddHours(2).Ticks | (1L << 62), civ.State.DefeatTime);
        Assert.True(civ.State.Defeated);
    }
}
