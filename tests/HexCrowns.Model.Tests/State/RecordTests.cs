/*
 * Checks the state records on their own, without an engine or a map: each test builds a record,
 * changes it through its indexer, properties or methods and compares it with values worked out by
 * hand. Start values, log texts, tie rules and list order are pinned here, so a change to any of
 * them in the model needs a matching change in these numbers. The ranking tests go through the
 * nested Civ record, which wraps a CivState and supplies what Compare and Sort take. The reset
 * test instead draws its records from StateSamples.Filled.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Tests.State;

public class RecordTests
{
    [Fact]
    public void A_new_resource_record_is_empty_and_reads_zero()
    {
        var state = new ResourcesState();

        // The reads come before the emptiness checks on purpose: an indexer that added a zero
        // entry while reading a missing resource would fail on the next line.
        Assert.All(Enum.GetValues<Resource>(), r => Assert.Equal(0, state[r]));
        Assert.Empty(state.State);
        Assert.Empty(state.TotalSpent);
        Assert.Empty(state.RecurringBonuses);
        Assert.Empty(state.RecentDecay);
    }

    /// <summary>
    /// Both rows start from a stock of 3. Spending 5 leaves 3 - 5 = -2 and a total of 5; spending
    /// -2 leaves 3 + 2 = 5 and a total of -2. A bad amount is thus reported as an error but still
    /// booked on both sides, and a stock may fall below zero.
    /// </summary>
    [Theory]
    [InlineData(5, "Not enough resource Food to spend 5", -2, 5)]
    [InlineData(-2, "Spend amount is negative -2, it should be positive!", 5, -2)]
    public void Spend_logs_and_still_spends(int amount, string message, int stock, int spent)
    {
        var state = new ResourcesState { [Resource.Food] = 3 };
        using var log = LogCapture.Begin();

        state.Spend(Resource.Food, amount);

        var entry = Assert.Single(log.Failures);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(message, entry.Message);
        Assert.Equal(stock, state[Resource.Food]);
        Assert.Equal(spent, state.TotalSpent[Resource.Food]);
    }

    [Fact]
    public void Spend_within_the_stock_logs_nothing_and_adds_up()
    {
        var state = new ResourcesState { [Resource.Wealth] = 10 };
        using var log = LogCapture.Begin();

        state.Spend(Resource.Wealth, 4);
        // The second call takes the last 6 of 10, the edge case where emptying the stock exactly
        // must not count as a shortage.
        state.Spend(Resource.Wealth, 6);

        Assert.Empty(log.Entries);
        Assert.Equal(0, state[Resource.Wealth]);
        Assert.Equal(10, state.TotalSpent[Resource.Wealth]);
    }

    [Fact]
    public void Setting_the_stored_value_again_leaves_the_tables_untouched()
    {
        var resources = new ResourcesState { [Resource.Food] = 4 };
        var tech = new TechState { [new TechId(Resource.Food, HexType.Sea)] = 2 };
        // A redundant write would leave the contents looking the same, so the test compares
        // version counters, and it reads them after the first write so that only the second one
        // could move them.
        var resourceVersion = resources.State.Version;
        var techVersion = tech.State.Version;

        resources[Resource.Food] = 4;
        tech[new TechId(Resource.Food, HexType.Sea)] = 2;

        Assert.Equal(resourceVersion, resources.State.Version);
        Assert.Equal(techVersion, tech.State.Version);
    }

    [Fact]
    public void Recurring_bonuses_of_one_resource_add_up()
    {
        var state = new ResourcesState();
        // The two Power lines give 2 + 3 = 5 although their last arguments differ. The Food line
        // stands between them to show that the sum filters by resource; without the filter Power
        // would read 10.
        state.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 2, 1));
        state.RecurringBonuses.Add(new RecurringBonus(Resource.Food, 5, 1));
        state.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 3, 4));

        Assert.Equal(5, state.GetRecurringBonus(TechResource.Power));
        Assert.Equal(5, state.GetRecurringBonus(Resource.Food));
        Assert.Equal(0, state.GetRecurringBonus(Resource.Wealth));
    }

    [Fact]
    public void A_tech_level_of_zero_is_stored_as_no_entry()
    {
        var id = new TechId(Resource.Knowledge, TechType.City);
        // The second entry stays behind, so the single remaining entry below proves that writing 0
        // removed just the one key and did not clear the table.
        var state = new TechState { [id] = 2, [new TechId(Resource.Food, HexType.Hills)] = 1 };

        state[id] = 0;

        Assert.Equal(0, state[id]);
        Assert.False(state.State.ContainsKey(id));
        Assert.Single(state.State);
    }

    [Fact]
    public void Only_the_first_discount_and_bonus_of_a_line_count()
    {
        var id = new TechId(Resource.Food, HexType.Grassland);
        var state = new TechState();
        // This line for another tech comes first, so a lookup that ignored the id would return
        // 0.9. For the id itself the answers 0.25 and 3 rule out a sum (0.75 and 10), the largest
        // value and the last one.
        state.PriceDiscounts.Add(new TechPriceDiscount(new TechId(Resource.Wealth, HexType.Sea), 0.9f));
        state.PriceDiscounts.Add(new TechPriceDiscount(id, 0.25f));
        state.PriceDiscounts.Add(new TechPriceDiscount(id, 0.5f));
        state.YeldBonuses.Add(new YeldBonus(id, 3));
        state.YeldBonuses.Add(new YeldBonus(id, 7));

        Assert.True(state.TryGetDiscount(id, out var discount));
        Assert.Equal(0.25f, discount);
        Assert.True(state.TryGetYieldBonus(id, out var bonus));
        Assert.Equal(3, bonus);
        // The out variables still hold 0.25 and 3 from the hits above, so these checks show that a
        // miss overwrites them with 0 rather than handing back an old value.
        Assert.False(state.TryGetDiscount(new TechId(Resource.Food, HexType.Sea), out discount));
        Assert.Equal(0f, discount);
        Assert.False(state.TryGetYieldBonus(new TechId(Resource.Food, HexType.Sea), out bonus));
        Assert.Equal(0, bonus);
    }

    [Fact]
    public void City_population_and_maximum_follow_the_level()
    {
        var city = new City();
        // Population runs one ahead of the level: level 0 has 1 and level 7 has 8. Level 7 is the
        // first to report the maximum, with level 6 checked as its lower neighbour.
        Assert.Equal((0, 1, false), (city.Level, city.Population, city.MaxLevel));

        city.Level = 6;
        Assert.False(city.MaxLevel);
        city.Level = 7;
        Assert.Equal((8, true), (city.Population, city.MaxLevel));
        Assert.Equal(Hex.Zero, city.Position);
    }

    [Fact]
    public void City_lookups_take_the_first_city_of_a_hex()
    {
        var hex = new Hex(1, 1, -2);
        // Two cities share a hex but differ in level, and another city precedes them in the list,
        // so both the match by position and the choice of the earlier match can be seen.
        var first = new City { Position = hex, Level = 0 };
        var second = new City { Position = hex, Level = 3 };
        var other = new City { Position = Hex.Zero };
        var state = new CityState();
        state.Cities.Add(other);
        state.Cities.Add(first);
        state.Cities.Add(second);

        // In list order the populations are 1 for other, 1 for first and 4 for second, so cities
        // on the same hex are each counted.
        Assert.Equal(1 + 1 + 4, state.TotalCityPop());
        Assert.True(state.TryGetState(hex, out var found));
        Assert.Same(first, found);
        Assert.True(state.TryRemove(hex, out var removed));
        Assert.Same(first, removed);
        // One call removes one city. The second city on the hex survives, which is why AnyAt still
        // answers true.
        Assert.Equal([other, second], state.Cities);
        Assert.True(state.AnyAt(hex));
        // The variable holds the first city at this point, so a failed removal has to set it to
        // null.
        Assert.False(state.TryRemove(new Hex(5, 0, -5), out removed));
        Assert.Null(removed);
    }

    [Fact]
    public void The_closest_city_is_the_earliest_of_equal_distance()
    {
        var state = new CityState();
        // With no cities the outputs are Hex.Zero and int.MaxValue. Hex.Zero is also a real
        // position, so a caller must look at the returned flag before using it.
        Assert.False(state.GetClosestCity(new Hex(3, 0, -3), out var none, out var noDistance));
        Assert.Equal((Hex.Zero, int.MaxValue), (none, noDistance));

        // Measured from (3,0,-3) these cities lie 2, 3 and 3 away, so the expected answer is the
        // first one, at distance 2.
        state.Cities.Add(new City { Position = new Hex(5, 0, -5) });
        state.Cities.Add(new City { Position = new Hex(0, 0, 0) });
        state.Cities.Add(new City { Position = new Hex(6, 0, -6) });

        Assert.True(state.GetClosestCity(new Hex(3, 0, -3), out var closest, out var distance));
        Assert.Equal((new Hex(5, 0, -5), 2), (closest, distance));
    }

    [Fact]
    public void Unit_ids_count_from_one_and_wrap_at_sixteen_bits()
    {
        var state = new UnitState();

        // One counter serves both unit types, so the fleet gets 2 and not 1. Creating an id adds
        // no unit; the caller has to enter it in the table, as the empty check below shows.
        Assert.Equal(new UnitId(1, UnitType.Army), state.CreateUnitId(UnitType.Army));
        Assert.Equal(new UnitId(2, UnitType.Fleet), state.CreateUnitId(UnitType.Fleet));
        Assert.Empty(state.Units);

        // From 65534 the next id is 65535, and the one after it wraps to 0, leaving the counter at
        // 0 as well. Id 0 can therefore occur, though a new record starts with 1.
        state.IdCounter = 65534;
        Assert.Equal(65535, state.CreateUnitId(UnitType.Army).Id);
        Assert.Equal(0, state.CreateUnitId(UnitType.Army).Id);
        Assert.Equal(0, state.IdCounter);
    }

    [Fact]
    public void Unplaced_units_are_listed_in_table_order_and_by_type()
    {
        var state = new UnitState();
        var army1 = state.CreateUnitId(UnitType.Army);
        var fleet = state.CreateUnitId(UnitType.Fleet);
        // This placed army sits between unplaced units so that the filtered lists must skip it and
        // keep the order of the rest, while Count still includes it among three armies.
        var placed = state.CreateUnitId(UnitType.Army);
        var army2 = state.CreateUnitId(UnitType.Army);
        state.Units[army1] = UnitState.Unplaced;
        state.Units[fleet] = UnitState.Unplaced;
        state.Units[placed] = new Hex(1, 0, -1);
        state.Units[army2] = UnitState.Unplaced;

        Assert.Equal([army1, fleet, army2], state.GetUnplacedUnits());
        Assert.Equal([army1, army2], state.GetUnplacedUnits(UnitType.Army));
        Assert.Equal(3, state.Count(UnitType.Army));
        Assert.Equal(1, state.Count(UnitType.Fleet));
        Assert.True(state.AnyAt(new Hex(1, 0, -1)));
        Assert.False(state.AnyAt(Hex.Zero));
        // Being unplaced is stored as an ordinary hex value far from the others, not as null, so
        // code that walks unit positions has to compare with this marker.
        Assert.Equal(new Hex(32767, -32767, 0), UnitState.Unplaced);
    }

    [Fact]
    public void A_new_exchange_record_has_its_start_ratios_and_drops_tiny_share_changes()
    {
        var state = new ExchangeState();
        Assert.Equal((1, 2, 1, 1, 0), (state.FoodGive, state.FoodTake, state.KnowlegeGive, state.KnowlegeTake, state.PowerDiscount));
        Assert.Empty(state.State);

        state[Resource.Food] = 0.5f;
        // This change of 0.0005 is too small and is dropped, while the later step from 0.5 to
        // 0.502, a difference of 0.002, is stored. The limit lies somewhere between the two.
        state[Resource.Food] = 0.5005f;
        Assert.Equal(0.5f, state[Resource.Food]);
        state[Resource.Food] = 0.502f;
        Assert.Equal(0.502f, state[Resource.Food]);
        Assert.Equal(0f, state[Resource.Knowledge]);
    }

    [Fact]
    public void A_new_civ_record_is_alive_with_zero_crowns_present()
    {
        var state = new CivState();

        // Defeated follows from DefeatTime: 0 means alive, and setting 5 below turns the flag.
        // Crowns can be null but starts at 0, which matters because the ranking treats the two
        // differently.
        Assert.Equal(0, state.DefeatTime);
        Assert.False(state.Defeated);
        Assert.Equal(0, state.Crowns);
        Assert.Null(state.Progress);
        Assert.Equal(0, state.BonusCrowns);
        state.DefeatTime = 5;
        Assert.True(state.Defeated);
    }

    /// <summary>
    /// Each row lists the expected winner first. In the first six rows the winner is "b" and the
    /// loser "a", so falling through to the id would reverse the result and fail. The last two rows
    /// test the id itself: ordinal order puts "Z" (code 90) before "a" (code 97), where a
    /// comparison that ignores case would not.
    /// </summary>
    public static TheoryData<string, Civ, Civ> Rankings => new()
    {
        { "crowns before absent crowns", new("b", Crowns: 3), new("a", Crowns: null) },
        { "more crowns first", new("b", Crowns: 4), new("a", Crowns: 3) },
        { "equal crowns, more progress", new("b", Progress: 0.7f), new("a", Progress: 0.5f) },
        { "progress before none", new("b", Progress: 0f), new("a") },
        { "alive before defeated", new("b"), new("a", DefeatTime: 100) },
        { "later defeat first", new("b", DefeatTime: 200), new("a", DefeatTime: 100) },
        { "equal times by ordinal id", new("Z", DefeatTime: 100), new("a", DefeatTime: 100) },
        { "both alive by ordinal id", new("Z"), new("a") },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void The_ranking_puts_the_first_before_the_second(string because, Civ first, Civ second)
    {
        Assert.True(CivState.Compare(first.Ranking, second.Ranking) < 0, because);
        // Checking the swapped pair as well proves that the comparison is consistent in both
        // directions; Sort then gets the pair in the wrong order, so returning its input unchanged
        // would fail.
        Assert.True(CivState.Compare(second.Ranking, first.Ranking) > 0, because);
        Assert.Equal([first, second], CivState.Sort([second, first]).Select(r => r.Civ));
    }

    [Fact]
    public void Equal_crowns_and_progress_compare_equal_whatever_the_defeat_and_keep_their_order()
    {
        // Once both sides have progress and it is equal, neither defeat time nor id breaks the
        // tie, unlike the rows without progress above. Sort must then be stable, which is why both
        // input orders are expected back unchanged.
        var early = new Civ("a", Crowns: 1, Progress: 0.5f, DefeatTime: 100);
        var alive = new Civ("b", Crowns: 1, Progress: 0.5f);

        Assert.Equal(0, CivState.Compare(early.Ranking, alive.Ranking));
        Assert.Equal([early, alive], CivState.Sort([early, alive]).Select(r => r.Civ));
        Assert.Equal([alive, early], CivState.Sort([alive, early]).Select(r => r.Civ));
    }

    [Fact]
    public void Reset_restores_the_start_values_and_keeps_the_collections()
    {
        var samples = StateSamples.Filled();
        // The references are taken before the reset to tell clearing from replacing: whoever holds
        // one of these collections must see it emptied, not be left with a detached old one.
        var owned = samples.Hexes.OwnedHexes;
        var units = samples.Units.Units;

        foreach (var record in samples.All)
        {
            record.Reset();
        }

        Assert.Same(owned, samples.Hexes.OwnedHexes);
        Assert.Same(units, samples.Units.Units);
        Assert.Empty(owned);
        Assert.Empty(samples.Resources.RecentDecay);
        Assert.Empty(samples.Cities.Cities);
        Assert.Equal((0, 0), (samples.Units.UnitPower, samples.Units.IdCounter));
        Assert.Equal((1, 2, 0), (samples.Exchange.FoodGive, samples.Exchange.FoodTake, samples.Exchange.PowerDiscount));
        // The sample had set Crowns to null, so reading 0 here shows that the reset writes the
        // start value and does not merely clear the field.
        Assert.Equal((0L, 0, (float?)null, 0), (samples.Civ.DefeatTime, samples.Civ.Crowns, samples.Civ.Progress, samples.Civ.BonusCrowns));
    }

    /// <summary>
    /// The constructor values are copied into CivState once, at creation, so a copy made with a
    /// with expression would keep the CivState of its source whatever values it was given.
    /// </summary>
    public sealed record Civ(string UniqueId, int? Crowns = 0, float? Progress = null, long DefeatTime = 0) : ICivStateOwner
    {
        public CivState CivState { get; } = new() { Crowns = Crowns, Progress = Progress, DefeatTime = DefeatTime };

        public CivRanking<Civ> Ranking => new(this, CivState);

        /// <summary>
        /// The text a record generates would list its public properties, including Ranking, which
        /// is built from this same object. The plain id keeps failure messages readable.
        /// </summary>
        public override string ToString() => UniqueId;
    }
}
