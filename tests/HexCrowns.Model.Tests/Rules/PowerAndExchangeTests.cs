/*
 * Checks the strength a civilisation brings to a hex and the terms on which it trades Wealth for
 * other goods. The power tests build a small civilisation, change its units, cities, technologies
 * or threatened hexes, and ask its Power again, because kept answers have to follow changes made
 * directly to the shared state. With a RuleCheck attached, answers are also compared with fresh
 * sums. The exchange tests set ratios, discounts and shares in ExchangeState and read back both
 * what a stock buys and how much of it is used.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Logging;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Rules;

public class PowerAndExchangeTests
{
    private static readonly Hex Hill = H(1, 0);

    /// <summary>
    /// Every call builds a new map and civilisation, so no test sees another's changes: 37 hexes of
    /// grassland, one of them turned into hills.
    /// </summary>
    private static TestCiv Civ() => new(Disc(3, Grass, (1, 0, Hills)));

    [Fact]
    public void Units_around_a_hex_and_the_terrain_technology_make_the_attack_and_the_owner_adds_cities_and_terrain()
    {
        var attacker = Civ();
        attacker.UnitState.UnitPower = 3;
        attacker.AddUnit(UnitType.Army, H(2, 0));
        attacker.AddUnit(UnitType.Army, H(1, 1));

        // Each unit counts 1 + UnitPower = 4, and both stand next to the hill, which gives 2 * 4 =
        // 8.
        Assert.Equal(8, attacker.Power.CumulativeUnitPower(Hill, out var units));
        Assert.Equal(2, units);
        attacker.TechState[new TechId(TechResource.Power, HexType.Hills)] = 2;
        Assert.Equal(10, attacker.Power.CalculateAttackPower(Hill));

        // The same civilisation holding the hill with a level-2 city one hex away.
        attacker.Own(Hill);
        attacker.AddCity(H(0, 0), level: 2);
        // The parts are 8 from the units, 2 from the hills technology, 2 from the city and 2 for
        // owning the hills.
        Assert.Equal(8 + 2 + 2 + 2, attacker.Power.CalculateDefendPower(Hill));
    }

    [Fact]
    public void Only_units_on_the_hex_or_next_to_it_count_and_unplaced_units_never()
    {
        var civ = Civ();
        civ.AddUnit(UnitType.Army, Hex.Zero);
        civ.AddUnit(UnitType.Fleet, H(1, 0));
        civ.AddUnit(UnitType.Army, H(2, 0));
        civ.AddUnit(UnitType.Army, UnitState.Unplaced);

        // The army on the hex and the fleet beside it count 1 each; the army at (2,0) is two steps
        // away and adds nothing.
        Assert.Equal(2, civ.Power.CumulativeUnitPower(Hex.Zero, out var units));
        Assert.Equal(2, units);

        // Far from the unplaced hex in every coordinate: a 16-bit difference would wrap to "near".
        Assert.Equal(0, civ.Power.CumulativeUnitPower(H(-3, 3), out _));
        Assert.Equal(1, civ.Power.TotalUnitPower);
    }

    [Fact]
    public void A_threatened_city_supports_only_its_own_hex()
    {
        var civ = Civ();
        civ.AddCity(Hex.Zero, level: 3);
        // Support is level + 1 - distance and stops at zero: 3 + 1 - 1 = 3 here, and 3 + 1 - 4 = 0
        // at (3,1).
        Assert.Equal(3, civ.Power.CumulativeCityPower(H(1, 0)));
        Assert.Equal(0, civ.Power.CumulativeCityPower(H(3, 1)));

        civ.UnitState.Threatened.Add(Hex.Zero);

        // On its own hex the distance is 0, so the level-3 city still gives 3 + 1 = 4 while its
        // neighbours lose their 3.
        Assert.Equal(4, civ.Power.CumulativeCityPower(Hex.Zero));
        Assert.Equal(0, civ.Power.CumulativeCityPower(H(1, 0)));
    }

    [Fact]
    public void The_kept_support_follows_levels_changed_in_place_and_a_captured_city_to_its_new_owner()
    {
        var owner = Civ();
        var conqueror = Civ();
        var city = owner.AddCity(Hex.Zero, level: 2);
        // These first questions matter: they give Power something to keep, so that an answer not
        // renewed after the level change would show.
        Assert.Equal(2, owner.Power.CumulativeCityPower(H(1, 0)));
        Assert.Equal(2, owner.Power.CalculateDefendPower(H(1, 0)));

        // The level changes in place: no list changes, and the answers asked before must not be kept.
        city.Level = 4;
        Assert.Equal(4, owner.Power.CumulativeCityPower(H(1, 0)));
        Assert.Equal(4, owner.Power.CalculateDefendPower(H(1, 0)));

        // Taken: it leaves one list and joins the other, then shrinks there before the new owner asks again.
        Assert.Equal(0, conqueror.Power.CumulativeCityPower(H(1, 0)));
        owner.CityState.TryRemove(Hex.Zero, out _);
        // The same city object changes lists, so the level set below has to be noticed by the new
        // owner, although neither list changes at that moment.
        conqueror.CityState.Cities.Add(city);
        Assert.Equal(4, conqueror.Power.CumulativeCityPower(H(1, 0)));
        city.Level = 1;
        Assert.Equal(1, conqueror.Power.CumulativeCityPower(H(1, 0)));
        Assert.Equal(1, conqueror.Power.CalculateDefendPower(H(1, 0)));
        Assert.Equal(0, owner.Power.CumulativeCityPower(H(1, 0)));
    }

    [Fact]
    public void The_kept_support_follows_cities_added_taken_out_of_the_middle_grown_threatened_and_replaced()
    {
        // Each kept support takes out and puts back only the changed cities' parts; with the checking mode on,
        // every hex asked after each change is also summed afresh over the city list.
        var civ = Civ();
        var check = new RuleCheck();
        civ.Power.Check = check;
        var first = civ.AddCity(Hex.Zero, level: 2);
        civ.AddCity(H(2, 0), level: 1);
        civ.AddCity(H(-2, 1), level: 3);
        AskEveryHex(civ);
        // The level-2 and level-1 cities are one step away and give 2 and 1; the level-3 city is
        // three steps away and gives 3 + 1 - 3 = 1.
        Assert.Equal(2 + 1 + 1, civ.Power.CumulativeCityPower(H(1, 0)));

        civ.AddCity(H(0, 2), level: 1);
        AskEveryHex(civ);
        civ.CityState.TryRemove(H(2, 0), out _);
        AskEveryHex(civ);
        // The new level-1 city at (0,2) is two steps away and gives 1 + 1 - 2 = 0, so only the
        // first and the level-3 city remain in the sum.
        Assert.Equal(2 + 1, civ.Power.CumulativeCityPower(H(1, 0)));

        // Grown and threatened between two asks, then a mark on a hex without a city.
        first.Level = 4;
        civ.UnitState.Threatened.Add(H(-2, 1));
        AskEveryHex(civ);
        // The first city gives its new level 4 and the one at (0,2) gives 1. The threatened city
        // would have added 2 here, and a total of 7 would mean that the mark was missed.
        Assert.Equal(4 + 1, civ.Power.CumulativeCityPower(H(0, 1)));
        civ.UnitState.Threatened.Add(H(1, 1));
        AskEveryHex(civ);

        // The first city replaced by another on the same hex, the threat lifted: a new list in another order.
        civ.UnitState.Threatened.Remove(H(-2, 1));
        civ.CityState.TryRemove(Hex.Zero, out _);
        civ.AddCity(Hex.Zero, level: 0);
        AskEveryHex(civ);
        // A level-0 city still gives 1 on its own hex, and with the threat lifted the level-3 city
        // two steps away gives 3 + 1 - 2 = 2 again.
        Assert.Equal(1 + 2, civ.Power.CumulativeCityPower(Hex.Zero));
        // Six sweeps over 37 hexes with two questions each make 444. The count has to pass that,
        // so the test cannot succeed with the checking mode idle.
        Assert.True(check.Compared > 6 * 37 * 2, $"{check.Compared} answers compared");
    }

    [Fact]
    public void The_hexes_of_the_units_and_the_cities_by_number_follow_the_tables()
    {
        var civ = Civ();
        var check = new RuleCheck();
        civ.Power.Check = check;
        var index = civ.Map.Index.Get();
        var army = civ.AddUnit(UnitType.Army, H(1, 0));
        civ.AddUnit(UnitType.Army, UnitState.Unplaced);
        civ.AddUnit(UnitType.Fleet, H(2, 0));
        // The unplaced army has no hex on the map and is left out; the numbers follow the order of
        // the unit table.
        Assert.Equal([H(1, 0), H(2, 0)], civ.Power.PlacedUnitNumbers(index).ToArray().Select(n => index[n]));

        // Moving a unit overwrites its entry, so the number of units stays the same and only the
        // stored hex shows that the kept numbers are out of date.
        civ.UnitState.Units[army] = H(0, 1);
        Assert.Equal([H(0, 1), H(2, 0)], civ.Power.PlacedUnitNumbers(index).ToArray().Select(n => index[n]));

        civ.AddCity(Hex.Zero, level: 1);
        civ.AddCity(H(1, 1), level: 2);
        Assert.True(civ.Power.TryGetCityCounts(index, out var counts));
        Assert.Equal(2, counts.ToArray().Sum());
        Assert.Equal((1, 1, 0), (counts[NumberOf(index, Hex.Zero)], counts[NumberOf(index, H(1, 1))], counts[NumberOf(index, H(1, 0))]));

        // The closeness within two steps: 3 on a city's hex, 2 one step away, 1 two steps away, summed
        // (the two cities stand two steps apart).
        Assert.True(civ.Power.TryGetCityCloseness(index, 2, out var closeness));
        Assert.Equal((3 + 1, 1 + 3, 2 + 2), (closeness[NumberOf(index, Hex.Zero)], closeness[NumberOf(index, H(1, 1))], closeness[NumberOf(index, H(1, 0))]));

        civ.CityState.TryRemove(Hex.Zero, out _);
        Assert.True(civ.Power.TryGetCityCounts(index, out counts));
        Assert.Equal((0, 1), (counts[NumberOf(index, Hex.Zero)], counts[NumberOf(index, H(1, 1))]));
        Assert.True(civ.Power.TryGetCityCloseness(index, 2, out closeness));
        // Only the city at (1,1) is left: 3 on its hex, 1 at the centre two steps away, and 0 at
        // (-2,0), which is out of reach.
        Assert.Equal((1, 3, 0), (closeness[NumberOf(index, Hex.Zero)], closeness[NumberOf(index, H(1, 1))], closeness[NumberOf(index, H(-2, 0))]));
        civ.AddCity(H(-1, 0), level: 1);
        Assert.True(civ.Power.TryGetCityCloseness(index, 2, out closeness));
        Assert.Equal((1 + 2, 2), (closeness[NumberOf(index, Hex.Zero)], closeness[NumberOf(index, H(-2, 0))]));
        Assert.Throws<ArgumentOutOfRangeException>(() => civ.Power.TryGetCityCloseness(index, -1, out _));

        // The defences of several hexes together, as one by one; too little room for the answers is an error.
        int[] asked = [NumberOf(index, Hex.Zero), NumberOf(index, H(1, 1)), NumberOf(index, H(3, 0))];
        var powers = new int[3];
        var units = new int[3];
        civ.Power.CalculateDefendPowers(index, asked, powers, units);
        Assert.Equal(asked.Select(n => civ.Power.CalculateDefendPower(index[n])), powers);
        Assert.Equal(asked.Select(n => { civ.Power.CumulativeUnitPower(index[n], out var near); return near; }), units);
        Assert.Throws<ArgumentException>(() => civ.Power.CalculateDefendPowers(index, asked, new int[2], units));
        Assert.True(check.Compared > 0);
    }

    /// <summary>
    /// A hex off the map stops the test here, before a meaningless number can be used to read some
    /// other hex's entry.
    /// </summary>
    private static int NumberOf(HexCrowns.Model.Config.MapIndex index, Hex hex) => index.TryGetNumber(hex, out var number) ? number : throw new ArgumentException($"{hex} is off the map");

    /// <summary>
    /// The answers are dropped on purpose: asking is what brings the kept support up to date and,
    /// with a RuleCheck set, has it compared with a fresh sum.
    /// </summary>
    private static void AskEveryHex(TestCiv civ)
    {
        var index = civ.Map.Index.Get();
        for (var number = 0; number < index.Count; number++)
        {
            civ.Power.CumulativeCityPower(index[number]);
            civ.Power.CalculateDefendPower(index, number);
        }
    }

    [Fact]
    public void Units_of_each_type_are_counted_again_after_every_change_of_the_table()
    {
        var civ = Civ();
        var army = civ.AddUnit(UnitType.Army, Hex.Zero);
        civ.AddUnit(UnitType.Fleet, H(1, 0));
        civ.AddUnit(UnitType.Army, UnitState.Unplaced);
        Assert.Equal((2, 1), (civ.UnitState.Count(UnitType.Army), civ.UnitState.Count(UnitType.Fleet)));

        // One unit leaves and one joins, so the table holds three units before and after; a count
        // renewed only when the size changes would stay at (2, 1).
        civ.UnitState.Units.Remove(army);
        civ.AddUnit(UnitType.Fleet, H(2, 0));
        Assert.Equal((1, 2), (civ.UnitState.Count(UnitType.Army), civ.UnitState.Count(UnitType.Fleet)));
        Assert.Equal((1, 2), (civ.UnitState.CountFresh(UnitType.Army), civ.UnitState.CountFresh(UnitType.Fleet)));
    }

    /// <summary>
    /// Attack needs units before technology counts, while defence takes the 3 from technology
    /// alone. Owning the hill adds its terrain bonus of 2, which makes 5.
    /// </summary>
    [Fact]
    public void Technology_without_units_attacks_with_nothing_but_defends()
    {
        var civ = Civ();
        civ.TechState[new TechId(TechResource.Power, HexType.Hills)] = 3;

        Assert.Equal(0, civ.Power.CalculateAttackPower(Hill));
        Assert.Equal(3, civ.Power.CalculateDefendPower(Hill));
        civ.Own(Hill);
        Assert.Equal(5, civ.Power.CalculateDefendPower(Hill));
    }

    [Fact]
    public void Attacking_an_own_hex_or_weighing_a_hex_off_the_map_is_an_error()
    {
        var civ = Civ().Own(Hill);

        Assert.Equal("Cannot attack from owned hex", Assert.Throws<InvalidOperationException>(() => civ.Power.CalculateAttackPower(Hill)).Message);
        Assert.Throws<ArgumentException>(() => civ.Power.CalculateDefendPower(H(9, 0)));
    }

    public static TheoryData<int, int, int, int, int> Ratios => new()
    {
        { 1, 2, 7, 3, 6 },
        { 1, 1, 7, 7, 7 },
        { 1, 2, 1, 0, 0 },
        { 2, 3, 10, 6, 9 },
        { 0, 2, 10, 0, 0 },
        { 1, 0, 10, 0, 0 },
        { -1, 2, 10, 0, 0 },
    };

    /// <summary>
    /// The allowance is cut into whole lots of "take", each yielding "give": at 2 for 3, an
    /// allowance of 10 holds three lots, so 6 are gained and 9 used. A ratio with a zero or
    /// negative side gives (0, 0), which also covers the division by zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ratios))]
    public void A_ratio_buys_whole_amounts_and_uses_what_they_cost_and_a_broken_ratio_buys_nothing(int give, int take, int allowance, int gained, int consumed)
    {
        var civ = Civ();
        civ.ExchangeState.FoodGive = give;
        civ.ExchangeState.FoodTake = take;

        Assert.Equal((gained, consumed), civ.Exchange.GetCalculator(Resource.Food).Calculate(allowance));
    }

    public static TheoryData<int, int, int, int, int> PowerPrices => new()
    {
        { 2, 0, 20, 2, 18 },
        { 2, 0, 100, 5, 90 },
        { 2, 0, 5, 0, 0 },
        { 5, 3, 50, 3, 45 },
        { 1, 5, 1, 1, 0 },
        { 1, 6, 100, 0, 0 },
    };

    /// <summary>
    /// With n units, point k costs (n + 4) * k - discount. For 5 units and a discount of 3 the
    /// prices are 6, 15 and 24, so 50 buys three points for 45. A first price of exactly 0 still
    /// sells a point, but one below 0, as with 1 unit and a discount of 6, sells none.
    /// </summary>
    [Theory]
    [MemberData(nameof(PowerPrices))]
    public void Power_points_grow_dearer_with_each_point_and_a_discount_never_pays_for_buying(int units, int discount, int allowance, int points, int cost)
    {
        var civ = Civ();
        for (var i = 0; i < units; i++)
        {
            civ.AddUnit(UnitType.Army, UnitState.Unplaced);
        }

        civ.ExchangeState.PowerDiscount = discount;

        Assert.Equal((points, cost), civ.Exchange.GetCalculator(TechResource.Power).Calculate(allowance));
    }

    [Fact]
    public void The_closed_form_buys_exactly_the_most_points_whose_prices_fit()
    {
        var unitState = new UnitState();
        var discount = 0;
        // One calculator serves the whole test: it reads the discount through the lambda and the
        // units from the live state, so both loops change its prices without building it again.
        var calculator = new PowerCalculator(() => discount, unitState);
        for (var n = 1; n <= 12; n++)
        {
            unitState.Units[new UnitId((ushort)n, UnitType.Army)] = UnitState.Unplaced;
            // The range runs from a surcharge of 3 to a discount of n + 4, where the first point
            // is free. Beyond that the first price would be negative, and the plain loop below
            // would no longer describe the rule.
            for (discount = -3; discount <= n + 4; discount++)
            {
                for (var allowance = 1; allowance <= 400; allowance++)
                {
                    var expected = 0;
                    var total = 0;
                    // Buys one point at a time while the next price still fits, which gives the
                    // reference for both the points and their total cost.
                    while (total + (((n + 4) * (expected + 1)) - discount) <= allowance)
                    {
                        expected++;
                        total += ((n + 4) * expected) - discount;
                    }

                    var (points, cost) = calculator.Calculate(allowance);
                    Assert.True(expected == points, $"{n} units, discount {discount}, {allowance} Wealth: {points} points, brute force {expected}");
                    Assert.Equal(total, cost);
                }
            }
        }
    }

    [Fact]
    public void Buying_power_without_units_logs_an_error_and_buys_nothing()
    {
        var civ = Civ();
        // The whole stock is offered to Power, so the missing units are the reason that nothing is
        // bought.
        civ.ExchangeState[TechResource.Power] = 1f;
        using var log = LogCapture.Begin();

        Assert.Equal(0, civ.Exchange.Exchange(TechResource.Power, 100, out var consumed));

        Assert.Equal(0, consumed);
        Assert.Equal("No units", Assert.Single(log.Failures).Message);
    }

    [Fact]
    public void Each_target_takes_its_share_of_the_whole_stock()
    {
        var civ = Civ();
        civ.AddUnit(UnitType.Army, Hex.Zero);
        civ.AddUnit(UnitType.Fleet, UnitState.Unplaced);
        civ.ExchangeState[Resource.Food] = 0.5f;
        civ.ExchangeState[Resource.Knowledge] = 0.5f;

        // Half of 41 is 20.5, cut to 20 for each target. Knowledge trades one for one and Food one
        // for two, hence 20 and 10, and one Wealth stays unused. If the second target took half of
        // what the first left over, it would get only 10.
        var bought = civ.Exchange.CalculateExchange(41, out var consumed);

        Assert.Equal([new(TechResource.Power, 0), new(Resource.Knowledge, 20), new(Resource.Food, 10)], bought);
        Assert.Equal(40, consumed);
        Assert.Equal(40, civ.Exchange.GetTotalConsumed(41));
        Assert.Equal(0, civ.Exchange.Exchange(TechResource.Power, 41, out var none));
        Assert.Equal(0, none);
    }

    [Fact]
    public void A_stock_in_debt_or_a_negative_share_buys_and_uses_nothing()
    {
        var civ = Civ();
        civ.AddUnit(UnitType.Army, Hex.Zero);
        civ.ExchangeState[Resource.Food] = 1f;
        civ.ExchangeState[TechResource.Power] = -0.5f;

        // A negative share or stock must give zero for both figures; a negative amount used would
        // hand Wealth back to the civilisation.
        Assert.Equal(0, civ.Exchange.Exchange(Resource.Food, -30, out var debt));
        Assert.Equal(0, debt);
        Assert.Equal(0, civ.Exchange.Exchange(TechResource.Power, 30, out var negative));
        Assert.Equal(0, negative);
        Assert.Equal(0, civ.Exchange.GetTotalConsumed(-30));
    }

    [Fact]
    public void The_exchange_serves_three_targets_and_needs_both_records()
    {
        var civ = Civ();

        Assert.Equal("No calculator for Wealth", Assert.Throws<InvalidOperationException>(() => civ.Exchange.GetCalculator(Resource.Wealth)).Message);
        // The system works on the record it was given, so shares and ratios set there later take
        // effect without rebuilding it.
        Assert.Same(civ.ExchangeState, civ.Exchange.ExchangeState);
        Assert.Equal("exchangeState", Assert.Throws<ArgumentNullException>(() => new WealthExchangeSystem(null!, new UnitState())).ParamName);
        Assert.Equal("unitState", Assert.Throws<ArgumentNullException>(() => new WealthExchangeSystem(new ExchangeState(), null!)).ParamName);
    }
}
