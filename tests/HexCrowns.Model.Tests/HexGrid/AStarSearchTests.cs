/*
 * Runs AStarSearch over small hand-built cost maps and pins the routes, costs and tie-breaks it
 * must give. Costs and DiscCosts build a dictionary from each hex that may be entered to the price
 * of entering it; a hex without an entry blocks the way. Search gives a route and its cost, while
 * BuildSearchDictionary works out costs from one start, which TryGetCost then reads. Those costs
 * live in the search object, so the tests that read them keep one instance across calls.
 */
using HexCrowns.Model.HexGrid;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.HexGrid;

public class AStarSearchTests
{
    /// <summary>
    /// ToDictionary throws if the same coordinates are given twice. With no entries the map is
    /// empty and no hex can be entered.
    /// </summary>
    private static Dictionary<Hex, int> Costs(params (int Q, int R, int Cost)[] entries) =>
        entries.ToDictionary(e => H(e.Q, e.R), e => e.Cost);

    private static Dictionary<Hex, int> DiscCosts(int radius, int cost, params (int Q, int R, int Cost)[] overrides)
    {
        var costs = HexUtils.Disc(Hex.Zero, radius).ToDictionary(h => h, _ => cost);
        foreach (var (q, r, c) in overrides)
        {
            // The indexer replaces the cost of a hex inside the disc, and would add a hex that
            // lies outside it.
            costs[H(q, r)] = c;
        }

        return costs;
    }

    /// <summary>
    /// The cost map is empty, so the start needs no entry of its own, even when it is also the
    /// goal.
    /// </summary>
    [Fact]
    public void Start_equal_to_goal_costs_nothing_and_lists_the_start_twice()
    {
        var path = new List<Hex>();

        Assert.True(new AStarSearch().Search(Hex.Zero, Hex.Zero, Costs(), path, out var cost));

        Assert.Equal(0, cost);
        Assert.Equal([Hex.Zero, Hex.Zero], path);
    }

    [Fact]
    public void A_goal_outside_the_costs_or_walled_off_is_not_reached_and_the_path_is_left_alone()
    {
        var search = new AStarSearch();
        var path = new List<Hex> { H(5, 5) };

        Assert.False(search.Search(Hex.Zero, H(2, 0), Costs((1, 0, 1)), path, out var cost));
        Assert.Equal(0, cost);
        Assert.Equal([H(5, 5)], path);

        // (3, 0) exists but the ring around the start is missing.
        var walled = DiscCosts(4, 1);
        foreach (var hex in HexUtils.Ring(Hex.Zero, 1))
        {
            walled.Remove(hex);
        }

        // The path still holds H(5, 5) from above, but here the cost table is what counts: a
        // failed search must leave no cost for the goal.
        Assert.False(search.Search(Hex.Zero, H(3, 0), walled, path, out _));
        Assert.False(search.TryGetCost(H(3, 0), out _));
    }

    [Fact]
    public void Of_two_equally_cheap_routes_the_one_through_the_earlier_direction_wins()
    {
        // (1,0) lies in direction 0 of the start, (1,-1) in direction 5; both lead to (2,-1) for 2.
        var costs = Costs((1, 0, 1), (1, -1, 1), (2, -1, 1));
        var path = new List<Hex>();

        Assert.True(new AStarSearch().Search(Hex.Zero, H(2, -1), costs, path, out var cost));

        Assert.Equal(2, cost);
        Assert.Equal([Hex.Zero, H(1, 0), H(2, -1)], path);

        // Walking back, (1,0) lies in direction 2 and (1,-1) in direction 3: (1,0) is still first.
        var back = new List<Hex>();
        Assert.True(new AStarSearch().Search(H(2, -1), Hex.Zero, Costs((1, 0, 1), (1, -1, 1), (0, 0, 1)), back, out _));
        Assert.Equal([H(2, -1), H(1, 0), Hex.Zero], back);
    }

    /// <summary>
    /// Straight on costs 50 + 50 + 1 = 101. A detour such as (0,1), (1,1), (2,1), (3,0) takes one
    /// step more but costs 4. A mirrored detour on the other side is just as cheap, so the test
    /// checks the length and the avoided hexes, not the exact route.
    /// </summary>
    [Fact]
    public void A_route_that_starts_worse_but_ends_cheaper_is_found()
    {
        // The straight line along direction 0 crosses a mountain of 50; the detour costs 1 per hex.
        var costs = DiscCosts(3, 1, (1, 0, 50), (2, 0, 50));
        var path = new List<Hex>();

        Assert.True(new AStarSearch().Search(Hex.Zero, H(3, 0), costs, path, out var cost));

        Assert.Equal(4, cost);
        Assert.DoesNotContain(H(1, 0), path);
        Assert.DoesNotContain(H(2, 0), path);
        Assert.Equal(5, path.Count);
    }

    [Fact]
    public void Without_a_path_list_only_the_cost_is_given()
    {
        // Two hexes are entered at 3 each, which gives 6; charging for the start as well would
        // give 9.
        Assert.True(new AStarSearch().Search(Hex.Zero, H(2, 0), DiscCosts(2, 3), null, out var cost));
        Assert.Equal(6, cost);
    }

    [Fact]
    public void A_path_appended_to_a_list_keeps_what_the_list_held()
    {
        var path = new List<Hex> { H(9, 0), H(8, 0) };

        Assert.True(new AStarSearch().Search(Hex.Zero, H(2, 0), DiscCosts(2, 1), path, out _));

        Assert.Equal([H(9, 0), H(8, 0), Hex.Zero, H(1, 0), H(2, 0)], path);
    }

    /// <summary>
    /// Entering (1,0) counts as 0 and the goal as 4. Adding −3 as it stands would give 1, and
    /// walking in circles would make a route cheaper without end.
    /// </summary>
    [Fact]
    public void Negative_entry_costs_count_as_zero_and_the_search_ends()
    {
        var costs = DiscCosts(2, -3, (2, 0, 4));
        var path = new List<Hex>();

        Assert.True(new AStarSearch().Search(Hex.Zero, H(2, 0), costs, path, out var cost));
        Assert.Equal(4, cost);

        var search = new AStarSearch();
        search.BuildSearchDictionary(Hex.Zero, costs);
        Assert.True(search.TryGetCost(H(-2, 0), out var free));
        Assert.Equal(0, free);
    }

    /// <summary>
    /// On the row of five hexes below, the goal is two steps from either end, so both ends cost 2 +
    /// 2 = 4 and the order of the starts decides. (9,9) and (−9,9) have no neighbour in the map and
    /// reach nothing.
    /// </summary>
    public static TheoryData<string, (int Q, int R)[], float, (int Q, int R)[]?> Starts => new()
    {
        { "equally cheap: the first start wins", [(0, 0), (4, 0)], 4f, [(0, 0), (1, 0), (2, 0)] },
        { "the first start walled off: the second", [(9, 9), (4, 0)], 4f, [(4, 0), (3, 0), (2, 0)] },
        { "no start reaches the goal", [(9, 9), (-9, 9)], AStarSearch.NO_PATH_COST, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_cheapest_of_several_starts_is_returned(string because, (int Q, int R)[] starts, float expectedCost, (int Q, int R)[]? expected)
    {
        var costs = Costs((0, 0, 2), (1, 0, 2), (2, 0, 2), (3, 0, 2), (4, 0, 2));

        var path = new AStarSearch().Search(starts.Select(s => H(s.Q, s.R)), H(2, 0), costs, out var cost);

        Assert.True(expectedCost == cost, because);
        // When no start reaches the goal, expected is null and the returned path must be null too,
        // not an empty sequence.
        Assert.Equal(expected?.Select(e => H(e.Q, e.R)), path);
    }

    [Fact]
    public void The_cost_table_of_one_start_holds_the_cheaper_of_two_routes()
    {
        var search = new AStarSearch();
        var costs = DiscCosts(2, 1, (1, 0, 10));

        search.BuildSearchDictionary(Hex.Zero, costs);

        Assert.True(search.TryGetCost(Hex.Zero, out var own));
        Assert.Equal(0, own);
        Assert.True(search.TryGetCost(H(1, 0), out var mountain));
        Assert.Equal(10, mountain);

        // First reached across the mountain for 11, then for 3 around it.
        Assert.True(search.TryGetCost(H(2, 0), out var beyond));
        Assert.Equal(3, beyond);
        Assert.False(search.TryGetCost(H(3, 0), out var outside));
        Assert.Equal(0, outside);
    }

    [Fact]
    public void A_search_object_reused_forgets_the_last_search()
    {
        var search = new AStarSearch();
        Assert.True(search.Search(Hex.Zero, H(2, 0), DiscCosts(2, 1), null, out _));

        // This search fails at once on an empty map, yet it must still clear the cost of (2,0)
        // left by the search before.
        Assert.False(search.Search(H(5, 0), H(6, 0), Costs(), null, out _));

        Assert.False(search.TryGetCost(H(2, 0), out _));
    }
}
