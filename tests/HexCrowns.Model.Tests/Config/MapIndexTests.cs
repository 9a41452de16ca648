/*
 * Checks the numbering that MapIndex gives the hexes of a map: numbers follow map order, and
 * neighbours are looked up by number and direction, with OFF_MAP where the map has none. The index
 * is fetched through map.Index.Get, which returns the same instance until the map changes and a
 * new one afterwards.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Config;

public class MapIndexTests
{
    [Fact]
    public void The_hexes_are_numbered_in_map_order_with_their_neighbours_by_number()
    {
        var map = Disc(1, Grass);
        var index = map.Index.Get();

        Assert.Equal(map.HexArray.Get(), Enumerable.Range(0, index.Count).Select(i => index[i]));
        Assert.True(index.TryGetNumber(Hex.Zero, out var centre));
        Assert.Equal(Hex.Zero.Adjacent(), Enumerable.Range(0, 6).Select(d => index[index.Neighbour(centre, d)]));
        Assert.True(index.TryGetNumber(H(1, 0), out var east));
        // From (1,0), directions 2, 3 and 4 lead to (0,1), the centre and (1,-1). The other three
        // leave the disc of radius 1.
        Assert.Equal(
            [null, null, H(0, 1), Hex.Zero, H(1, -1), null],
            Enumerable.Range(0, 6).Select(d => index.Neighbour(east, d) == MapIndex.OFF_MAP ? (Hex?)null : index[index.Neighbour(east, d)]));
        Assert.False(index.TryGetNumber(H(2, 0), out _));
    }

    [Fact]
    public void The_index_follows_the_map_and_a_hex_at_the_end_of_the_coordinates_has_no_neighbour_beyond_it()
    {
        var map = new MapData();
        // The next hex in direction 0 would need Q = 32,768, which a short cannot hold; it must
        // come out as off the map and not wrap round.
        var edge = new Hex(short.MaxValue, 0, -short.MaxValue);
        map[edge] = Grass;
        var first = map.Index.Get();
        Assert.Same(first, map.Index.Get());
        Assert.All(Enumerable.Range(0, 6), d => Assert.Equal(MapIndex.OFF_MAP, first.Neighbour(0, d)));

        map[new Hex(short.MaxValue - 1, 0, -short.MaxValue + 1)] = Grass;

        var second = map.Index.Get();
        Assert.NotSame(first, second);
        // Direction 3 steps Q down by one and direction 0 steps it up, so the two hexes name each
        // other.
        Assert.Equal(1, second.Neighbour(0, 3));
        Assert.Equal(0, second.Neighbour(1, 0));
    }

    [Fact]
    public void A_sparse_map_is_numbered_as_well_as_a_compact_one()
    {
        var map = Disc(1, Grass);
        map[H(200, -100)] = Grass;
        map[H(201, -100)] = Grass;
        var index = map.Index.Get();

        Assert.True(index.TryGetNumber(H(201, -100), out var far));
        // The disc takes numbers 0 to 6 and (200,-100) takes 7, so the last hex added is 8.
        Assert.Equal(8, far);
        Assert.Equal(7, index.Neighbour(far, 3));
        Assert.Equal(MapIndex.OFF_MAP, index.Neighbour(far, 0));
        // This hex lies in the empty stretch between the two groups; a failed lookup also sets the
        // number to OFF_MAP.
        Assert.False(index.TryGetNumber(H(100, -50), out var none));
        Assert.Equal(MapIndex.OFF_MAP, none);
        Assert.True(index.TryGetNumber(H(-1, 1), out var west));
        Assert.Equal(H(-1, 1), index[west]);
    }
}
