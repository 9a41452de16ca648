/*
 * Checks what happens to units standing on hexes that their civilisation does not own. Retreat
 * runs RetreatUnits, which writes new positions into UnitState and lists the units to be removed.
 * Units next to free owned hexes are matched to them, those whose owned neighbours are all taken
 * walk on through the territory, and those with no owned neighbour they can enter are listed. The
 * last two tests take the helpers alone: the order of candidate hexes and the matching of units to
 * them.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Logging;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Rules;

public class UnitRetreatTests
{
    // Grassland (armies pay 2) with a level-1 city at the centre owning the ring around it.
    private static TestCiv Civ(params Hex[] alsoOwned)
    {
        var civ = new TestCiv(Disc(3, Grass));
        civ.AddMainCity(Hex.Zero, level: 1);
        civ.Own(alsoOwned);
        return civ;
    }

    /// <summary>
    /// The list holds only the units to remove; positions have to be read from UnitState
    /// afterwards, because a move leaves no trace in the result.
    /// </summary>
    private static List<UnitId> Retreat(TestCiv civ)
    {
        var toRemove = new List<UnitId>();
        civ.Units.RetreatUnits(civ.Power, toRemove);
        return toRemove;
    }

    [Fact]
    public void A_unit_with_two_free_owned_neighbours_takes_the_weaker_one()
    {
        var civ = Civ(H(1, 1));
        var army = civ.AddUnit(UnitType.Army, H(2, 0));

        // (1,0) gets 1 from the city next to it, (1,1) nothing: (1,1) ranks lower and is offered first.
        Assert.Empty(Retreat(civ));

        Assert.Equal(H(1, 1), civ.UnitState.Units[army]);
    }

    [Fact]
    public void Two_units_wanting_one_hex_are_both_placed_when_one_of_them_has_another()
    {
        var civ = Civ(H(1, 1));
        var first = civ.AddUnit(UnitType.Army, H(2, 0));
        // From (1,2) only (1,1) is owned, so the first unit has to give up the weaker hex it would
        // take if it were alone and use (1,0).
        var second = civ.AddUnit(UnitType.Army, H(1, 2));

        Assert.Empty(Retreat(civ));

        Assert.Equal((H(1, 0), H(1, 1)), (civ.UnitState.Units[first], civ.UnitState.Units[second]));
    }

    [Fact]
    public void Of_three_units_sharing_one_free_hex_the_first_takes_it_and_the_others_walk()
    {
        var civ = Civ(H(1, 1));
        // The guard stands on owned ground and stays, which blocks (1,0) and leaves (1,1) as the
        // one free neighbour of all three others.
        var guard = civ.AddUnit(UnitType.Army, H(1, 0));
        var first = civ.AddUnit(UnitType.Army, H(2, 1));
        var second = civ.AddUnit(UnitType.Army, H(1, 2));
        var third = civ.AddUnit(UnitType.Army, H(2, 0));
        using var log = LogCapture.Begin();

        Assert.Empty(Retreat(civ));

        Assert.Equal(H(1, 0), civ.UnitState.Units[guard]);
        Assert.Equal(H(1, 1), civ.UnitState.Units[first]);

        // Three hexes on the only short path, through the hex the first unit took.
        Assert.Equal(H(0, 1), civ.UnitState.Units[second]);

        // (0,0) and (1,-1) both lie three hexes away; the city makes (0,0) stronger, so the weaker wins
        // although entering the city is cheaper.
        Assert.Equal(H(1, -1), civ.UnitState.Units[third]);
        // Only the walking units are logged; the first unit's step to a neighbouring hex is not.
        Assert.Equal(["Unit Army:3 is moved to (0,1,-1)", "Unit Army:4 is moved to (1,-1,0)"], log.OfLevel(LogLevel.Information).Select(e => e.Message));
    }

    [Fact]
    public void A_walking_unit_takes_the_cheapest_of_equally_short_and_equally_weak_paths()
    {
        var civ = new TestCiv(Disc(3, Grass, (2, -1, Plains)));
        civ.AddCity(Hex.Zero, level: 0);
        civ.Own([.. HexUtils.Disc(Hex.Zero, 2)]);
        // This unit fills the only owned neighbour of (3,0), which forces the other one to walk.
        civ.AddUnit(UnitType.Army, H(2, 0));
        var army = civ.AddUnit(UnitType.Army, H(3, 0));

        Assert.Empty(Retreat(civ));

        // (1,1), (1,0) and (2,-1) are all three hexes away and unsupported; the plains cost 1, not 2.
        Assert.Equal(H(2, -1), civ.UnitState.Units[army]);
    }

    [Fact]
    public void A_unit_without_an_owned_neighbour_is_listed_for_removal_even_with_room_elsewhere()
    {
        var civ = Civ();
        var army = civ.AddUnit(UnitType.Army, H(3, 0));
        using var log = LogCapture.Begin();

        // The unit is only listed and keeps its place in the table, so taking it out is left to
        // the caller. Nothing is logged, unlike for a unit that fails to find room while walking.
        Assert.Equal([army], Retreat(civ));

        Assert.Equal(H(3, 0), civ.UnitState.Units[army]);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_fleet_next_to_land_without_a_port_is_destroyed()
    {
        // The owned neighbour (1,0) is grassland, which a fleet cannot enter, and the city in the
        // centre touches no sea.
        var civ = new TestCiv(Disc(3, Grass, (2, 0, Sea)));
        civ.AddMainCity(Hex.Zero);
        var fleet = civ.AddUnit(UnitType.Fleet, H(2, 0));

        Assert.Equal([fleet], Retreat(civ));
    }

    [Fact]
    public void A_walking_unit_whose_region_has_no_free_place_is_destroyed_and_logged()
    {
        var civ = new TestCiv(Disc(3, Grass));
        civ.AddCity(Hex.Zero);
        civ.Own(H(1, 0));
        // The territory is just two hexes, and these two armies fill both. The third has an owned
        // neighbour, so it tries to walk before it is given up.
        civ.AddUnit(UnitType.Army, Hex.Zero);
        civ.AddUnit(UnitType.Army, H(1, 0));
        var army = civ.AddUnit(UnitType.Army, H(2, 0));
        using var log = LogCapture.Begin();

        Assert.Equal([army], Retreat(civ));

        Assert.Equal("Unit Army:3 is destroyed", Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void Units_at_home_and_units_waiting_unplaced_are_never_moved()
    {
        var civ = Civ();
        var home = civ.AddUnit(UnitType.Army, H(1, 0));
        var waiting = civ.Units.AddUnplaced(UnitType.Fleet);

        Assert.Empty(Retreat(civ));

        Assert.Empty(civ.Units.GetUnitsToRetreat());
        Assert.Equal((H(1, 0), UnitState.Unplaced), (civ.UnitState.Units[home], civ.UnitState.Units[waiting]));
    }

    [Fact]
    public void A_candidate_with_no_city_to_measure_from_is_an_error()
    {
        var civ = new TestCiv(Disc(3, Grass)).Own(H(1, 0));
        civ.AddUnit(UnitType.Army, H(2, 0));

        // Ranking a candidate needs its distance to the closest city, and this civilisation owns
        // land without having a city.
        Assert.Throws<InvalidOperationException>(() => Retreat(civ));
    }

    [Fact]
    public void Candidates_rank_by_defence_move_cost_city_distance_hash_and_at_last_their_coordinates()
    {
        var comparer = UnitSystem.RetreatHexInfo.Comparer;
        UnitSystem.RetreatHexInfo Info(Hex hex, int defence = 1, int cost = 2, int distance = 3) => new(hex, defence, cost, distance);

        // The defaults keep the other figures equal, so each comparison turns on one of them.
        // Stronger, cheaper and nearer hexes sort earlier, but being early does not mean being
        // chosen: the weaker hex is offered first.
        Assert.True(comparer.Compare(Info(H(1, 0), defence: 2), Info(H(0, 1))) < 0);
        Assert.True(comparer.Compare(Info(H(1, 0), cost: 3), Info(H(0, 1))) > 0);
        Assert.True(comparer.Compare(Info(H(1, 0), distance: 1), Info(H(0, 1))) < 0);
        Assert.Equal(0, comparer.Compare(Info(H(1, 0)), Info(H(1, 0))));
        Assert.True(comparer.Compare(Info(H(0, 1)), Info(H(1, 0))) < 0);

        // (0,0,0) and (1,-32,31) share the hash 506447: the coordinates still order them, both ways round.
        Assert.Equal(H(0, 0).GetHashCode(), H(1, -32).GetHashCode());
        Assert.True(comparer.Compare(Info(H(0, 0)), Info(H(1, -32))) < 0);
        Assert.True(comparer.Compare(Info(H(1, -32)), Info(H(0, 0))) > 0);
        Assert.Equal("Hex: (1,0,-1), DefendPower: 1, MoveCost: 2, DistanceToClosestCity: 3", Info(H(1, 0)).ToString());
    }

    [Fact]
    public void The_matching_follows_the_order_edges_were_added()
    {
        Assert.Empty(new Bipartite<string, int>().Match());

        var graph = new Bipartite<string, char>();
        graph.Add("A", 'x');
        graph.Add("B", 'x');
        graph.Add("B", 'y');
        // The edge is added twice and must not produce a second pair.
        graph.Add("B", 'y');

        Assert.Equal([("A", 'x'), ("B", 'y')], graph.Match());
        Assert.Equal([("A", 'x'), ("B", 'y')], graph.Match());

        // A can take x or y but B only x, so A has to move over to y for both to be matched. A
        // greedy pass would leave B without a partner.
        var augmenting = new Bipartite<string, char>();
        augmenting.Add("A", 'x');
        augmenting.Add("A", 'y');
        augmenting.Add("B", 'x');
        Assert.Equal([("B", 'x'), ("A", 'y')], augmenting.Match());
    }
}
