/*
 * Checks how HexSystem prices and plants flags, finds the hexes around a territory and drops land
 * that is cut off from its cities. Prices come from GetFlagCost as separate lines, which the tests
 * compare one by one through Lines before adding them up with Calculate. PlaceFlag uses that price
 * when told to pay, and on success records the flag and raises FlagPlaced. Tests with a rival give
 * both civs the same TestWorld, because ownership is looked up there.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Rules;

public class HexSystemTests
{
    // A grassland disc of radius 4 with a sea hex at (4, 0).
    private static TestCiv Civ(TestWorld? world = null, string id = "test") => new(Disc(4, Grass, (4, 0, Sea)), world: world, id: id);

    /// <summary>
    /// Keeps text and value only, so that a price can be compared as plain pairs; the kinds are
    /// checked apart from them.
    /// </summary>
    private static (string? Text, float Value)[] Lines(List<IModifier> lines) => [.. lines.Select(l => (l.Text, l.Value))];

    [Fact]
    public void A_flag_price_adds_the_base_the_city_distance_and_takes_off_neighbours_and_the_coast()
    {
        var civ = Civ();
        civ.AddCity(Hex.Zero);
        civ.Own(H(2, 0), H(3, -1));

        var lines = civ.Hexes.GetFlagCost(H(3, 0));

        // Both owned hexes touch (3,0) and the sea at (4,0) is next to it, so the price is 6 + 3 -
        // 2 - 1 = 6.
        Assert.Equal(
            [(HexSystem.FLAG_COST, 6f), (HexSystem.DISTANCE_TO_CLOSEST_CITY, 3f), (HexSystem.ADJACENT_HEXES, -2f), (HexSystem.COASTAL_FLAG, -1f)],
            Lines(lines));
        Assert.Equal([PriceLineKind.FlagCost, PriceLineKind.DistanceToClosestCity, PriceLineKind.AdjacentHexes, PriceLineKind.CoastalFlag], lines.Select(l => l.Kind));
        Assert.Equal(6, lines.Calculate(0));
    }

    [Fact]
    public void The_flag_technology_and_the_trait_lines_join_the_price()
    {
        var civ = Civ();
        civ.AddCity(Hex.Zero);
        civ.TechState[new TechId(TechResource.Flag, HexType.Grassland)] = 2;
        civ.Hexes.FlagCostModifiers.Add(new HexSystem.FlagCostModifier { Text = "TRAIT", Linear = false, Value = 0.5f });

        var lines = civ.Hexes.GetFlagCost(H(0, 2));

        // The neighbour line stays in the list with the value 0, whereas the coast line is left
        // out inland. The factor comes last: (6 - 2 + 2 + 0) * 1.5 = 9.
        Assert.Equal(
            [(HexSystem.FLAG_COST, 6f), (HexSystem.FLAG_COST_REDUCTION, -2f), (HexSystem.DISTANCE_TO_CLOSEST_CITY, 2f), (HexSystem.ADJACENT_HEXES, 0f), ("TRAIT", 0.5f)],
            Lines(lines));
        Assert.Equal(
            [PriceLineKind.FlagCost, PriceLineKind.FlagCostReduction, PriceLineKind.DistanceToClosestCity, PriceLineKind.AdjacentHexes, PriceLineKind.Named],
            lines.Select(l => l.Kind));
        Assert.Equal(9, lines.Calculate(0));
    }

    [Fact]
    public void Three_owned_neighbours_make_a_flag_three_cheaper()
    {
        var lonely = Civ();
        lonely.AddCity(Hex.Zero);
        var surrounded = Civ();
        surrounded.AddCity(Hex.Zero);
        // These three hexes all touch (2,0), and the city is equally far in both civs, so the
        // neighbours alone make the difference: 8 against 5.
        surrounded.Own(H(1, 1), H(2, 1), H(3, -1));

        var target = H(2, 0);
        Assert.Equal(lonely.Hexes.GetFlagCost(target).Calculate(0) - 3, surrounded.Hexes.GetFlagCost(target).Calculate(0));
    }

    [Fact]
    public void Without_a_city_there_is_no_flag_price()
    {
        // The price includes the distance to the closest city, so a civ with no city gets an
        // exception instead of a list.
        var error = Assert.Throws<InvalidOperationException>(() => Civ().Hexes.GetFlagCost(H(1, 0)));
        Assert.Equal("No city found", error.Message);
    }

    [Fact]
    public void Planting_pays_the_price_and_announces_the_flag()
    {
        var civ = Civ();
        civ.AddMainCity(Hex.Zero);
        civ.Food = 20;
        var placed = new List<Hex>();
        civ.Hexes.FlagPlaced += placed.Add;
        // The price is read before planting, while the hex is still free. It is 6 + 2 - 1 = 7, as
        // (1,0) is the one owned neighbour.
        var price = civ.Hexes.GetFlagCost(H(2, 0)).Calculate(0);

        Assert.True(civ.Hexes.PlaceFlag(H(2, 0), pay: true));

        Assert.Equal(20 - price, civ.Food);
        Assert.Equal(price, civ.ResourcesState.TotalSpent[Resource.Food]);
        Assert.Equal([H(2, 0)], civ.HexState.PlacedFlags);
        Assert.Equal([H(2, 0)], placed);
    }

    [Fact]
    public void A_flag_costs_at_least_one_Food_and_the_exact_price_is_enough()
    {
        var civ = new TestCiv(Disc(2, Plains));
        civ.AddMainCity(Hex.Zero);
        civ.Food = 1;

        // Plains cost 1, the city is 2 away and one owned hex touches it: 1 + 2 - 1 = 2; a trait line takes 3 off.
        civ.Hexes.FlagCostModifiers.Add(new HexSystem.FlagCostModifier { Value = -3 });
        // GetFlagCost itself has no lower limit: the sum is -1 here. The minimum of 1 is applied
        // when the flag is paid for.
        Assert.True(civ.Hexes.GetFlagCost(H(2, 0)).Calculate(0) < 1);

        Assert.True(civ.Hexes.PlaceFlag(H(2, 0), pay: true));
        Assert.Equal(0, civ.Food);
        // The first flag took the last Food, so even the minimum price is now too much.
        Assert.False(civ.Hexes.PlaceFlag(H(2, -1), pay: true));
    }

    [Fact]
    public void A_free_flag_needs_no_Food_and_spends_none()
    {
        var civ = Civ();
        civ.AddMainCity(Hex.Zero);

        Assert.True(civ.Hexes.PlaceFlag(H(2, 0), pay: false));

        Assert.Equal(0, civ.Food);
        // A free flag leaves no entry at all in the spending record, not even a zero.
        Assert.Empty(civ.ResourcesState.TotalSpent);
    }

    /// <summary>
    /// The text of each row becomes the failure message. Its hex has to fit the set-up in the test
    /// below, which owns (1,0), flags (2,0) and gives the rival (-2,0).
    /// </summary>
    public static TheoryData<string, int, int> RefusedHexes => new()
    {
        { "flagged already", 2, 0 },
        { "own territory", 1, 0 },
        { "off the map", 5, 0 },
        { "owned by a rival", -2, 0 },
        { "too dear", 0, 3 },
    };

    [Theory]
    [MemberData(nameof(RefusedHexes))]
    public void A_refused_flag_changes_nothing_and_announces_nothing(string because, int q, int r)
    {
        var world = new TestWorld();
        var civ = Civ(world);
        civ.AddCity(Hex.Zero);
        civ.Own(H(1, 0), H(0, 1), H(1, -1), H(-1, 1));
        var rival = Civ(world, "rival");
        rival.Own(H(-2, 0));
        // This flag is planted before the handler is attached and before the Food is set, so
        // neither the counter nor the stock sees it.
        Assert.True(civ.Hexes.PlaceFlag(H(2, 0), pay: false));
        civ.Food = 3;
        var raised = 0;
        civ.Hexes.FlagPlaced += _ => raised++;

        // Row (0,3) costs 6 + 3 = 9 with no owned neighbour, well above the 3 Food in stock.
        Assert.False(civ.Hexes.PlaceFlag(H(q, r), pay: true), because);

        Assert.Equal(3, civ.Food);
        Assert.Equal([H(2, 0)], civ.HexState.PlacedFlags);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void The_border_lists_each_map_hex_next_to_the_territory_once()
    {
        var civ = new TestCiv(Disc(1, Grass));
        civ.Own(Hex.Zero, H(1, 0));

        var border = civ.Hexes.Adjacent();

        // Off-map neighbours of (1,0) are left out; (0,1) and (1,-1) touch both owned hexes and come once.
        Assert.Equal([H(0, 1), H(-1, 1), H(-1, 0), H(0, -1), H(1, -1)], border);
        // Given a map of owners, Adjacent also leaves out the hexes found in it, here (1,-1).
        Assert.Equal([H(0, 1), H(-1, 1), H(-1, 0), H(0, -1)], civ.Hexes.Adjacent(new Dictionary<Hex, string> { [H(1, -1)] = "rival" }));
        Assert.Equal([H(1, 0), Hex.Zero], civ.Hexes.OwnedAdjacent(H(1, -1)));
    }

    [Fact]
    public void Flag_places_skip_every_owned_hex_and_own_flags_but_not_a_rival_flag()
    {
        var world = new TestWorld();
        var civ = Civ(world);
        civ.AddMainCity(Hex.Zero);
        var rival = Civ(world, "rival");
        rival.AddMainCity(H(3, -1));
        Assert.True(civ.Hexes.PlaceFlag(H(0, 2), pay: false));
        // The rival's land is nowhere near (-2,2), yet this succeeds: PlaceFlag does not ask for a
        // bordering hex, while PlaceableFlagLocations offers only the border.
        Assert.True(rival.Hexes.PlaceFlag(H(-2, 2), pay: false));

        var places = civ.Hexes.PlaceableFlagLocations(world.OwnedHexes()).ToList();

        Assert.DoesNotContain(H(0, 2), places);
        Assert.Contains(H(-2, 2), places);
        Assert.All(places, h => Assert.False(world.TryGetOwner(h, out _)));
        // Twelve hexes surround the territory; the rival owns (2,0) and (2,-1), and the civ's own
        // flag stands on (0,2), which leaves 9.
        Assert.Equal(12 - 2 - 1, places.Count);
    }

    [Fact]
    public void Hexes_no_city_reaches_through_owned_map_hexes_are_dropped_without_a_loss_mark()
    {
        var civ = new TestCiv(Disc(3, Grass));
        civ.AddMainCity(Hex.Zero);

        // (3,0) touches the territory only through (2,0), which is not owned; (3,-3) lies on no path at all.
        civ.Own(H(3, 0), H(3, -3), H(2, -1));

        civ.Hexes.RemoveIsolatedHexes();

        // The main city's seven hexes and (2,-1), which touches them, remain of the ten owned
        // before.
        Assert.Equal(8, civ.HexState.OwnedHexes.Count);
        Assert.Contains(H(2, -1), civ.HexState.OwnedHexes);
        Assert.DoesNotContain(H(3, 0), civ.HexState.OwnedHexes);
        // Dropped hexes are not noted as recently lost, so code reading that set does not see
        // them.
        Assert.Empty(civ.HexState.RecentlyLostHexes);

        // With no city to start from, no hex can be reached and the whole territory goes.
        var cityless = new TestCiv(Disc(1, Grass)).Own(Hex.Zero, H(1, 0));
        cityless.Hexes.RemoveIsolatedHexes();
        Assert.Empty(cityless.HexState.OwnedHexes);
    }
}
