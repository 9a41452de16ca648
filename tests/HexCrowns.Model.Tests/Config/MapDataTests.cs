/*
 * Checks MapData as a store of hexes and as the source of sets derived from it. A stored list
 * enters through Hexes and OnAfterDeserialize and leaves through OnBeforeSerialize, while the
 * indexer and Remove change the map directly. Valid hexes, edges, edge neighbours and the hex
 * array are caches read through Get, which brings them up to date after a change. MarkRecursive
 * flood-fills over hexes that are both on the map and in a given set, and its visiting order is
 * part of what is tested.
 */
using HexCrowns.Platform.Localization;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.Config;

public class MapDataTests
{
    private static readonly HexConfig Sea = new() { HexType = HexType.Sea };
    private static readonly HexConfig Islands = new() { HexType = HexType.Islands };
    private static readonly LandBasedHexConfig Grassland = new() { HexType = HexType.Grassland };

    /// <summary>
    /// Builds a map the way loading does: the list is assigned first, and OnAfterDeserialize then
    /// fills the map from it. Coordinates are cast to short, so they must lie within its range.
    /// </summary>
    private static MapData MapOf(params (int Q, int R, HexConfig Config)[] entries)
    {
        var map = new MapData { Hexes = [.. entries.Select(e => new SerializedHex(e.Config, (short)e.Q, (short)e.R))] };
        map.OnAfterDeserialize();
        return map;
    }

    /// <summary>
    /// The third coordinate follows from the other two, because the three must sum to zero.
    /// </summary>
    private static Hex H(int q, int r) => new(q, r, -q - r);

    /// <summary>
    /// A lone hex has no neighbour on the map, so it is itself the edge and its six surrounding
    /// hexes are the edge neighbours.
    /// </summary>
    [Fact]
    public void A_map_of_one_hex_is_all_edge()
    {
        var map = MapOf((0, 0, Grassland));

        Assert.Equal([Hex.Zero], map.EdgeHexes.Get());
        Assert.Equal([H(0, -1), H(1, -1), H(1, 0), H(0, 1), H(-1, 1), H(-1, 0)], map.EdgeNeighbourHexes.Get());
        Assert.Equal([Hex.Zero], map.HexArray.Get());
        Assert.Equal([Hex.Zero], map.ValidHexes.Get());
    }

    [Fact]
    public void A_map_without_a_stored_list_is_empty()
    {
        // Hexes is left unset, and OnAfterDeserialize must take that as an empty map instead of
        // throwing.
        var map = new MapData();
        map.OnAfterDeserialize();

        Assert.Null(map[Hex.Zero]);
        Assert.False(map.TryGetValue(Hex.Zero, out _));
        Assert.False(map.HasKey(Hex.Zero));
        Assert.False(map.IsCoastal(Hex.Zero));
        Assert.Empty(map.ValidHexes.Get());
        Assert.Empty(map.EdgeHexes.Get());
        Assert.Empty(map.EdgeNeighbourHexes.Get());
        Assert.Empty(map.HexArray.Get());
    }

    [Fact]
    public void Entries_keep_the_order_of_the_stored_list_and_store_back_in_it()
    {
        // The entries are deliberately not sorted by coordinate, so only a map that keeps
        // insertion order passes.
        var map = MapOf((2, -1, Sea), (0, 0, Grassland), (1, 0, Islands));

        Assert.Equal([H(2, -1), Hex.Zero, H(1, 0)], map.Map.Keys);
        Assert.Same(Islands, map[H(1, 0)]);
        map.OnBeforeSerialize();
        Assert.Equal([new SerializedHex(Sea, 2, -1), new SerializedHex(Grassland, 0, 0), new SerializedHex(Islands, 1, 0)], map.Hexes!);
    }

    [Fact]
    public void A_hex_listed_twice_rejects_the_whole_map()
    {
        var map = new MapData
        {
            Hexes = [new SerializedHex(Sea, 0, 0), new SerializedHex(Grassland, 1, 0), new SerializedHex(Islands, 0, 0)],
        };

        var error = Assert.Throws<InvalidDataException>(map.OnAfterDeserialize);

        // The entry number counts from zero: the third entry repeats the first. The map ends up
        // empty, so even the entries before the duplicate are not kept.
        Assert.Equal("The hex (0,0,0) is listed twice in the map (entry 2)", error.Message);
        Assert.Empty(map.Map);
    }

    /// <summary>
    /// Land is coastal when a neighbour on the map is Sea or Islands: (0,0) touches the sea at
    /// (1,0), and (3,0) the islands at (3,1). An Islands hex is coastal even with no neighbours, as
    /// (9,0) shows. Space off the map is not water, so the isolated (5,0) is not coastal, nor is
    /// (7,0), which is not on the map.
    /// </summary>
    [Fact]
    public void Coastal_hexes_touch_water_on_the_map()
    {
        var map = MapOf((0, 0, Grassland), (1, 0, Sea), (5, 0, Grassland), (9, 0, Islands), (3, 0, Grassland), (3, 1, Islands), (0, 5, Sea));

        Assert.True(map.IsCoastal(Hex.Zero));
        Assert.False(map.IsCoastal(H(1, 0)));
        Assert.False(map.IsCoastal(H(5, 0)));
        Assert.True(map.IsCoastal(H(9, 0)));
        Assert.True(map.IsCoastal(H(3, 0)));
        Assert.False(map.IsCoastal(H(7, 0)));
        // The config passed in replaces the stored Grassland, so the same hex now counts as
        // coastal.
        Assert.True(map.IsCoastal(H(5, 0), Islands));
    }

    [Fact]
    public void Names_lose_their_line_breaks_and_descriptions_their_double_spaces()
    {
        var map = new MapData(LocalizableString.Fixed("Twin<br>Rivers"), LocalizableString.Fixed("One  two    four<br> end"));

        Assert.Equal("TwinRivers", map.NameText(KeyTextSource.Instance));
        // Pairs of spaces are replaced in one pass, so two spaces become one but four become two.
        // The line break tag vanishes and leaves the space after it.
        Assert.Equal("One two  four end", map.DescriptionText(KeyTextSource.Instance));
        Assert.Equal(string.Empty, new MapData().NameText(KeyTextSource.Instance));
    }

    [Fact]
    public void The_caches_rebuild_in_place_only_when_the_map_changes()
    {
        var map = MapOf((0, 0, Grassland), (1, 0, Grassland));
        var valid = map.ValidHexes.Get();
        var edges = map.EdgeHexes.Get();
        var array = map.HexArray.Get();
        Assert.Same(valid, map.ValidHexes.Get());
        Assert.Same(array, map.HexArray.Get());

        map[H(0, 1)] = Sea;

        // Get runs before the held references are read, so the sets have been refreshed by then.
        // The two sets are refilled in place, whereas the hex array is replaced by a new instance.
        Assert.Same(valid, map.ValidHexes.Get());
        Assert.Same(edges, map.EdgeHexes.Get());
        Assert.Contains(H(0, 1), valid);
        Assert.Contains(H(0, 1), edges);
        Assert.Equal([Hex.Zero, H(1, 0), H(0, 1)], map.HexArray.Get());
        Assert.NotSame(array, map.HexArray.Get());

        // Giving an existing hex a new config keeps its place in the order.
        map[H(0, 1)] = Grassland;
        Assert.Same(Grassland, map[H(0, 1)]);
        Assert.True(map.Remove(H(1, 0)));
        Assert.False(map.Remove(H(1, 0)));
        Assert.Equal([Hex.Zero, H(0, 1)], map.HexArray.Get());
    }

    [Fact]
    public void Only_hexes_with_a_missing_neighbour_are_edges()
    {
        var disc = HexUtils.Disc(Hex.Zero, 2);
        var map = MapOf([.. disc.Select(h => ((int)h.Q, (int)h.R, (HexConfig)Grassland))]);

        // Both sides are sorted because the ring may list its hexes in another order. The next
        // assertion leaves them unsorted and so pins that edges come in map order.
        Assert.Equal(HexUtils.Ring(Hex.Zero, 2).Order(HexOrder.Instance), map.EdgeHexes.Get().Order(HexOrder.Instance));
        Assert.Equal(disc.Where(h => Hex.Distance(Hex.Zero, h) == 2), map.EdgeHexes.Get());
        Assert.All(map.EdgeNeighbourHexes.Get(), h => Assert.NotEqual(2, Hex.Distance(Hex.Zero, h)));
    }

    [Fact]
    public void Flood_fill_starting_outside_the_valid_set_or_the_map_touches_nothing()
    {
        var map = MapOf((0, 0, Grassland), (1, 0, Grassland));
        var touched = new VersionedSet<Hex>();

        // The two calls fail one condition each: the first start is on the map but not in the
        // valid set, the second is in the valid set but not on the map.
        map.MarkRecursive(new HashSet<Hex> { H(1, 0) }, touched, Hex.Zero);
        map.MarkRecursive(new HashSet<Hex> { H(5, 5) }, touched, H(5, 5));

        Assert.Empty(touched);
    }

    [Fact]
    public void Flood_fill_visits_in_the_same_depth_first_pre_order_as_the_recursive_walk()
    {
        // A disc with a wall across part of it, and scattered hexes left out of the valid set.
        var disc = HexUtils.Disc(Hex.Zero, 6);
        // The wall is the column Q = 2 for R up to 2. Only (2,3) and (2,4) remain there, so the
        // fill must find its way through a gap.
        var map = MapOf([.. disc.Where(h => h.Q != 2 || h.R > 2).Select(h => ((int)h.Q, (int)h.R, (HexConfig)Grassland))]);
        // Hexes whose 5Q + 3R is a multiple of 7 are dropped, among them the origin, so the start
        // is taken from the candidates instead.
        var valid = new HashSet<Hex>(disc.Where(h => Utils.Mod((h.Q * 5) + (h.R * 3), 7) != 0));
        var candidates = disc.Where(h => map.HasKey(h) && valid.Contains(h)).ToList();
        foreach (var start in new[] { candidates[0], candidates[40], candidates[^1] })
        {
            var expected = new List<Hex>();
            Recursive(map, valid, expected, start);
            var touched = new VersionedSet<Hex>();

            map.MarkRecursive(valid, touched, start);

            // Guards against a start in a tiny pocket, where nearly any visiting order would
            // match.
            Assert.True(expected.Count > 5);
            Assert.Equal(expected, touched.ToList());
        }

        // The reference order: a hex is recorded before its neighbours, which are then followed in
        // direction order, each to its end. Changing the direction loop changes the expected
        // sequence.
        static void Recursive(MapData map, HashSet<Hex> valid, List<Hex> touched, Hex hex)
        {
            if (!map.HasKey(hex) || !valid.Contains(hex) || touched.Contains(hex))
            {
                return;
            }

            touched.Add(hex);
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                Recursive(map, valid, touched, hex.Neighbour(d));
            }
        }
    }

    /// <summary>
    /// A fill that called itself for each hex would nest 64,000 calls here. Starting at the western
    /// end makes the whole chain one path, and its last hex, 31,999, still fits in a short.
    /// </summary>
    [Fact]
    public void Flood_fill_along_a_very_long_chain_does_not_overflow_the_stack()
    {
        var map = new MapData();
        var valid = new VersionedSet<Hex>();
        for (var q = -32_000; q < 32_000; q++)
        {
            var hex = H(q, 0);
            map[hex] = Grassland;
            valid.Add(hex);
        }

        var touched = new VersionedSet<Hex>();
        map.MarkRecursive(valid, touched, H(-32_000, 0));

        Assert.Equal(64_000, touched.Count);
        Assert.Equal(H(31_999, 0), touched.Last());
    }

    /// <summary>
    /// Orders by Q, then R. The third coordinate follows from these, so a tie means the same hex.
    /// </summary>
    private sealed class HexOrder : IComparer<Hex>
    {
        public static readonly HexOrder Instance = new();

        public int Compare(Hex a, Hex b) => a.Q != b.Q ? a.Q.CompareTo(b.Q) : a.R.CompareTo(b.R);
    }
}
