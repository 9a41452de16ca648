/*
 * Checks the rules for single units: what they cost to buy and to move, where they may stand, and
 * how buying and moving change the state. The tests place cities, units and discounts on a small
 * mixed map and ask civ.Units. Move costs and places come together in the navigation, which is
 * read either as a table by hex or in one walk by map number, and both readings have to agree.
 * NavigationVersions has to change whenever territory, cities or discounts do.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Logging;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Rules;

public class UnitSystemTests
{
    // Sea along q = 3, a plain river at (0,2), islands at (-2,0), forest at (0,-1).
    private static TestCiv Civ() => new(Disc(3, Grass, (3, 0, Sea), (3, -1, Sea), (0, 2, ShallowRiver), (-2, 0, LandIslands), (-1, 0, LandRiver), (0, -1, Forest)));

    public static TheoryData<string, int, int, int, int> Prices => new()
    {
        { "2 armies, 1 fleet", 2, 1, 110, 100 },
        { "nothing owned", 0, 0, 40, 60 },
        { "3 fleets", 0, 3, 70, 120 },
    };

    /// <summary>
    /// Armies start at 40 and fleets at 60. Every unit owned adds 10, and each of the same type
    /// adds a further 20 for armies or 10 for fleets. With 2 armies and 1 fleet an army costs 40 +
    /// 30 + 40 = 110 and a fleet 60 + 30 + 10 = 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(Prices))]
    public void Every_unit_owned_adds_ten_and_every_unit_of_the_type_its_step(string because, int armies, int fleets, int armyPrice, int fleetPrice)
    {
        var civ = Civ();
        for (var i = 0; i < armies; i++)
        {
            civ.AddUnit(UnitType.Army, H(0, 0));
        }

        // Units waiting unplaced count like placed ones.
        for (var i = 0; i < fleets; i++)
        {
            civ.Units.AddUnplaced(UnitType.Fleet);
        }

        Assert.True((armyPrice, fleetPrice) == (civ.Units.GetPrice(UnitType.Army), civ.Units.GetPrice(UnitType.Fleet)), because);
        // The counts can also be passed in, the type's own first and then the total, and must lead
        // to the same price as the counts taken from the state.
        Assert.Equal(armyPrice, civ.Units.GetPrice(UnitType.Army, armies, armies + fleets));
    }

    [Fact]
    public void The_trait_lines_shape_the_unit_price()
    {
        var civ = Civ();
        civ.Units.UnitPriceModifiers.Add(new UnitSystem.UnitPriceModifier { Linear = false, Value = -0.1f });

        // The fraction applies to the finished price: 40 - 4 = 36.
        Assert.Equal(36, civ.Units.GetPrice(UnitType.Army));
    }

    public static TheoryData<string, float[], int> Discounts => new()
    {
        { "no discount", [], 5 },
        { "half of 5 rounds to even", [0.5f], 2 },
        { "a whole discount", [1f], 0 },
        { "above a whole discount", [1.5f], 0 },
        { "only the first discount counts", [0.2f, 0.9f], 4 },
    };

    /// <summary>
    /// An army pays 5 to enter forest. The cost that remains is rounded, not the discount: 5 * 0.5
    /// = 2.5 gives 2. A share above 1 would make the cost negative and is held at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Discounts))]
    public void A_move_discount_takes_its_share_off_the_move_cost_and_never_below_zero(string because, float[] discounts, int expected)
    {
        var civ = Civ();
        foreach (var discount in discounts)
        {
            civ.UnitState.CostDiscounts.Add(new MoveCostDiscount(UnitType.Army, HexType.Forest, discount));
        }

        // This discount is for the other type on the same terrain, so an army's cost must stay
        // free of it, even in the row without discounts.
        civ.UnitState.CostDiscounts.Add(new MoveCostDiscount(UnitType.Fleet, HexType.Forest, 0.9f));

        Assert.True(expected == civ.Units.GetMoveCost(H(0, -1), UnitType.Army), because);
    }

    [Fact]
    public void Half_of_seven_also_rounds_to_even()
    {
        var civ = new TestCiv(Disc(1, new Model.Config.LandBasedHexConfig { HexType = HexType.Desert, ArmyMoveCost = 7, CityUpgradeCosts = [1, 1, 1, 1, 1, 1, 1, 1] }));
        civ.UnitState.CostDiscounts.Add(new MoveCostDiscount(UnitType.Army, HexType.Desert, 0.5f));

        // 3.5 goes up to 4 where 2.5 went down to 2. The two cases together tell rounding to even
        // apart from always rounding a half up or down.
        Assert.Equal(4, civ.Units.GetMoveCost(Hex.Zero, UnitType.Army));
        Assert.True(civ.Units.TryGetDiscount(UnitType.Army, HexType.Desert, out var discount));
        Assert.Equal(0.5f, discount);
        Assert.False(civ.Units.TryGetDiscount(UnitType.Fleet, HexType.Desert, out _));
    }

    [Fact]
    public void An_own_city_costs_one_to_enter_for_both_types_whatever_the_terrain()
    {
        var civ = Civ();
        civ.AddCity(H(0, -1));
        // A whole discount would make the forest free, so the cost of 1 shows that the city rule
        // comes before terrain and discounts.
        civ.UnitState.CostDiscounts.Add(new MoveCostDiscount(UnitType.Army, HexType.Forest, 1f));

        Assert.Equal(1, civ.Units.GetMoveCost(H(0, -1), UnitType.Army));
        Assert.Equal(1, civ.Units.GetMoveCost(H(0, -1), UnitType.Fleet));
        // Without a city, the fleet pays 9 for grassland. The hex gets a cost although no fleet
        // may end there.
        Assert.Equal(9, civ.Units.GetMoveCost(H(0, 1), UnitType.Fleet));
        Assert.Equal("unit", Assert.Throws<ArgumentOutOfRangeException>(() => civ.Units.GetMoveCost(H(0, 1), (UnitType)5)).ParamName);
        Assert.Throws<ArgumentException>(() => civ.Units.GetMoveCost(H(9, 0), UnitType.Army));
    }

    public static TheoryData<string, int, int, UnitType, bool> Placements => new()
    {
        { "a fleet on the sea", 3, 0, UnitType.Fleet, true },
        { "a fleet on a plain river", 0, 2, UnitType.Fleet, true },
        { "a fleet on a land river", -1, 0, UnitType.Fleet, true },
        { "a fleet on land without a city", 2, 0, UnitType.Fleet, false },
        { "a fleet in a port city", 2, -1, UnitType.Fleet, true },
        { "a fleet in a city by islands only", -2, 1, UnitType.Fleet, false },
        { "an army on grassland", 1, 1, UnitType.Army, true },
        { "an army on a land river", -1, 0, UnitType.Army, true },
        { "an army on land islands", -2, 0, UnitType.Army, true },
        { "an army on a plain river", 0, 2, UnitType.Army, false },
        { "an army on the sea", 3, 0, UnitType.Army, false },
        { "off the map", 9, 0, UnitType.Army, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Armies_stand_on_land_and_fleets_on_water_or_in_a_port(string because, int q, int r, UnitType type, bool allowed)
    {
        var civ = Civ();
        civ.AddCity(H(2, -1));
        // This city touches the islands at (-2,0) and the land river at (-1,0). A fleet may stand
        // on that river, but neither hex makes the city a port.
        civ.AddCity(H(-2, 1));

        // A hex off the map simply gives false here, whereas GetMoveCost throws for one.
        Assert.True(allowed == civ.Units.CanPlace(H(q, r), type), because);
    }

    [Fact]
    public void Only_sea_gives_a_port()
    {
        var civ = Civ();
        civ.AddCity(H(2, -1));
        civ.AddCity(H(-2, 1));

        // The hex touches the sea but holds no city, so it has access to water without being a
        // port.
        Assert.True(civ.Units.HasAccessToWater(H(2, 0)));
        Assert.True(civ.Units.IsPortCity(H(2, -1)));
        Assert.False(civ.Units.IsPortCity(H(-2, 1)));
        Assert.False(civ.Units.IsPortCity(H(2, 0)));
        Assert.Equal("unit", Assert.Throws<ArgumentOutOfRangeException>(() => civ.Units.CanPlace(H(0, 0), (UnitType)3)).ParamName);
    }

    [Fact]
    public void The_owned_hexes_are_the_ground_of_a_path_and_the_places_a_unit_may_take()
    {
        var civ = Civ();
        civ.AddMainCity(H(2, -1));

        var costs = civ.Units.GetNavigationCosts(UnitType.Fleet);

        // The table covers all owned hexes, even those the unit cannot stand on, since a path may
        // cross them. Both sides are sorted because the order of the keys is not part of the rule.
        Assert.Equal(civ.HexState.OwnedHexes.Order(HexOrder.Instance), costs.Keys.Order(HexOrder.Instance));
        Assert.Equal(1, costs[H(2, -1)]);
        Assert.Equal(1, costs[H(3, -1)]);
        Assert.Equal(9, costs[H(1, -1)]);
        // Of the seven owned hexes only the port city and the sea can hold a fleet; the grassland
        // costs 9 to cross and is no place to stop.
        Assert.Equal([H(2, -1), H(3, -1)], civ.Units.GetValidHexes(UnitType.Fleet));
    }

    [Theory]
    [InlineData(UnitType.Army)]
    [InlineData(UnitType.Fleet)]
    public void The_navigation_read_in_one_walk_is_the_table_and_the_places_by_map_number(UnitType type)
    {
        var civ = Civ();
        civ.AddMainCity(H(2, -1));
        civ.AddCity(H(-2, 1));
        civ.UnitState.CostDiscounts.Add(new MoveCostDiscount(type, HexType.Forest, 0.5f));
        var index = civ.Map.Index.Get();
        var costs = new int[index.Count];
        // No move cost is negative, so -7 marks the entries that the walk has not written.
        Array.Fill(costs, -7);
        var hexes = new List<Hex>();
        var numbers = new List<int>();

        civ.Units.ReadNavigation(type, index, costs, hexes, numbers);

        // Every owned hex at its table cost, every other number as it was; the places in territory order.
        var expected = Enumerable.Repeat(-7, index.Count).ToArray();
        foreach (var (hex, cost) in civ.Units.GetNavigationCosts(type))
        {
            Assert.True(index.TryGetNumber(hex, out var number));
            expected[number] = cost;
        }

        Assert.Equal(expected, costs);
        Assert.Equal(civ.Units.GetValidHexes(type), hexes);
        // The two lists run in step: each number belongs to the hex at the same position.
        Assert.Equal(hexes.Select(h => index.TryGetNumber(h, out var n) ? n : -1), numbers);
        // Some hex has to be unowned, or the check that other entries are left alone would prove
        // nothing.
        Assert.Contains(-7, costs);
        Assert.Throws<ArgumentOutOfRangeException>(() => civ.Units.ReadNavigation((UnitType)3, index, costs, hexes, numbers));
    }

    [Fact]
    public void The_navigation_versions_move_with_the_territory_the_cities_and_the_discounts()
    {
        var civ = Civ();
        var seen = new HashSet<(int, int, int)> { civ.Units.NavigationVersions };
        // Reading the versions must not change them, or every later difference would be
        // meaningless.
        Assert.Equal(seen.Single(), civ.Units.NavigationVersions);

        civ.AddCity(H(-2, 1));
        // Add returns false for a triple already seen, so each change has to lead to versions that
        // differ from all earlier ones, not just from the last.
        Assert.True(seen.Add(civ.Units.NavigationVersions), "a city");
        civ.Own(H(1, 1));
        Assert.True(seen.Add(civ.Units.NavigationVersions), "the territory");
        civ.UnitState.CostDiscounts.Add(new MoveCostDiscount(UnitType.Army, HexType.Forest, 0.5f));
        Assert.True(seen.Add(civ.Units.NavigationVersions), "a discount");
    }

    [Fact]
    public void A_move_pays_its_Food_moves_the_unit_and_is_announced()
    {
        var civ = Civ();
        var army = civ.AddUnit(UnitType.Army, Hex.Zero);
        civ.Food = 10;
        var moves = new List<(UnitId, Hex, int)>();
        civ.Units.UnitMoved += (system, id, target, cost) =>
        {
            Assert.Same(civ.Units, system);
            moves.Add((id, target, cost));
        };

        // The caller supplies the cost, and MoveUnit charges just that: 10 - 4 = 6. The event
        // passes on the same figure.
        Assert.True(civ.Units.MoveUnit(army, H(1, 0), 4));

        Assert.Equal(6, civ.Food);
        Assert.Equal(H(1, 0), civ.UnitState.Units[army]);
        Assert.Equal([(army, H(1, 0), 4)], moves);
    }

    [Fact]
    public void A_move_of_a_unit_the_civilisation_lacks_or_at_a_negative_cost_is_refused_and_logged()
    {
        var civ = Civ();
        var army = civ.AddUnit(UnitType.Army, Hex.Zero);
        civ.Food = 10;
        var raised = 0;
        civ.Units.UnitMoved += (_, _, _, _) => raised++;
        using var log = LogCapture.Begin();

        // Setting the position of an unknown id would quietly create a unit, so the table is
        // checked below for still holding just one.
        Assert.False(civ.Units.MoveUnit(new UnitId(7, UnitType.Fleet), H(1, 0), 2));
        // Paying -3 would raise the Food from 10 to 13, which is why a negative cost is refused
        // before anything changes.
        Assert.False(civ.Units.MoveUnit(army, H(1, 0), -3));

        Assert.Equal(2, log.Failures.Count);
        Assert.Contains("Fleet:7", log.Failures[0].Message, StringComparison.Ordinal);
        Assert.Single(civ.UnitState.Units);
        Assert.Equal(Hex.Zero, civ.UnitState.Units[army]);
        Assert.Equal(10, civ.Food);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Bought_units_wait_unplaced_and_are_numbered_in_one_sequence()
    {
        var civ = Civ();

        var first = civ.Units.AddUnplaced(UnitType.Fleet);
        var second = civ.Units.AddUnplaced(UnitType.Army);

        Assert.Equal((new UnitId(1, UnitType.Fleet), new UnitId(2, UnitType.Army)), (first, second));
        Assert.Equal([first, second], civ.UnitState.GetUnplacedUnits());
        // The units arrive although the civilisation has no Wealth, so payment is the business of
        // whoever calls AddUnplaced.
        Assert.Equal(0, civ.Wealth);
    }

    /// <summary>
    /// Sorts hexes by Q and then R, which is enough to tell them apart because the third coordinate
    /// follows from these two.
    /// </summary>
    private sealed class HexOrder : IComparer<Hex>
    {
        public static readonly HexOrder Instance = new();

        public int Compare(Hex a, Hex b) => a.Q != b.Q ? a.Q.CompareTo(b.Q) : a.R.CompareTo(b.R);
    }
}
