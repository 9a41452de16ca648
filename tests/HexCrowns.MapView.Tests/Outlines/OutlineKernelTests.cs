/*
 * Checks the boundary loops, corner neighbours, side counts and smoothing vectors that an
 * OutlineKernel derives from sets of hexes. The expected sides come from a plain walk over the six
 * neighbours of each hex, so the loops are measured against a separate calculation. A kernel
 * accumulates: AddOutlines is called once per territory, and BuildSmoothingVectors follows the
 * last of them, because the vectors depend on which sides two territories share.
 */
using System.Numerics;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView.Tests.Outlines;

public sealed class OutlineKernelTests
{
    private static readonly MapGeometry Grid = MapGeometry.AtOrigin();

    private static HashSet<Hex> Set(params Hex[] hexes) => new(hexes);

    /// <summary>Every side between a hex of the set and a hex outside it.</summary>
    private static List<HexEdge> BoundarySides(IReadOnlySet<Hex> set)
    {
        var sides = new List<HexEdge>();
        foreach (var hex in set)
        {
            for (var i = 0; i < 6; i++)
            {
                if (!set.Contains(hex + Hex.Direction(i)))
                {
                    // Side i faces the neighbour in direction i and runs from corner i to the next
                    // one; the modulo joins side 5 to corners 5 and 0.
                    sides.Add(new HexEdge(new HexCorner(hex, i), new HexCorner(hex, (i + 1) % 6)));
                }
            }
        }

        return sides;
    }

    /// <summary>
    /// Equal counts, no repeats and membership together mean that the walked sides are exactly the
    /// boundary sides, with none missing or added.
    /// </summary>
    private static void AssertEverySideOnceAndLoopsClosed(IReadOnlySet<Hex> set, List<HexGroupOutline> outlines)
    {
        var expected = BoundarySides(set);
        var walked = outlines.SelectMany(o => o.Edges()).ToList();
        Assert.Equal(expected.Count, walked.Count);
        Assert.Equal(walked.Count, walked.Distinct().Count());
        // The closing side of each loop is among the boundary sides too, so every loop is closed.
        Assert.All(walked, edge => Assert.Contains(edge, expected));
        // Three hexes meet at a corner. If one or two of them are in the set, two boundary sides
        // meet there, otherwise none, so a corner can lie on one loop only and be passed once.
        var corners = outlines.SelectMany(o => Enumerable.Range(0, o.Count).Select(i => o[i])).ToList();
        Assert.Equal(corners.Count, corners.Distinct().Count());
    }

    [Fact]
    public void An_empty_set_has_no_loops_and_leaves_the_maps_empty()
    {
        var kernel = new OutlineKernel();

        var outlines = kernel.AddOutlines(Set());
        kernel.BuildSmoothingVectors(Grid);

        Assert.Empty(outlines);
        Assert.Empty(kernel.CornerNeighbours);
        Assert.Empty(kernel.EdgeCount);
        Assert.Empty(kernel.SmoothingVectors);
    }

    [Fact]
    public void A_single_hex_is_one_loop_of_six_corners_smoothed_toward_its_centre()
    {
        var hex = new Hex(2, -1, -1);
        var kernel = new OutlineKernel();

        var outlines = kernel.AddOutlines(Set(hex));
        kernel.BuildSmoothingVectors(Grid);

        var loop = Assert.Single(outlines);
        Assert.Equal(6, loop.Count);
        AssertEverySideOnceAndLoopsClosed(Set(hex), outlines);
        // On a closed loop a corner has two neighbours, the one before it and the one after it.
        Assert.All(kernel.CornerNeighbours.Values, n => Assert.Equal(2, n.Count));
        Assert.All(kernel.EdgeCount.Values, c => Assert.Equal(1, c));
        Assert.Equal(6, kernel.SmoothingVectors.Count);
        foreach (var (corner, vector) in kernel.SmoothingVectors)
        {
            // For two unit vectors a dot product of 1 means the same direction, which is why the
            // length is checked as well.
            var toCentre = Vector3.Normalize(Grid.Centre(hex) - Grid.Corner(corner));
            Assert.Equal(1f, vector.Length(), 4);
            Assert.Equal(1f, Vector3.Dot(vector, toCentre), 4);
        }
    }

    [Fact]
    public void A_ring_gives_an_outer_loop_and_a_loop_around_its_hole()
    {
        var ring = Set(HexUtils.Ring(Hex.Zero, 1).ToArray());

        var outlines = HexGroupOutline.BuildOutlines(ring);

        Assert.Equal(2, outlines.Count);
        // Six hexes have 36 sides. The six touching pairs in the ring hide two each, leaving 24: 6
        // around the hole and 18 outside.
        Assert.Equal([6, 18], outlines.Select(o => o.Count).Order());
        AssertEverySideOnceAndLoopsClosed(ring, outlines);
    }

    [Fact]
    public void The_loops_of_an_irregular_blob_with_holes_cover_every_boundary_side_once()
    {
        // The arithmetic gives an uneven but repeatable shape. Hex (0, 0) yields 0 and is dropped,
        // which leaves a hole, while Q = 1, R = 0 yields 7, remainder 2, and stays.
        var blob = Set(HexUtils.Disc(Hex.Zero, 4).Where(h => ((h.Q * 7) + (h.R * 13) + (h.Q * h.R)) % 5 != 0).ToArray());

        var outlines = HexGroupOutline.BuildOutlines(blob);

        AssertEverySideOnceAndLoopsClosed(blob, outlines);
    }

    [Fact]
    public void Two_territories_count_their_common_sides_twice_and_round_the_corner_on_unowned_land()
    {
        var west = Set(new Hex(0, 0, 0));
        var east = Set(new Hex(1, 0, -1));
        var kernel = new OutlineKernel();

        // Added in two calls on purpose: in a single set the side between the hexes would be an
        // inner one and would not be counted.
        kernel.AddOutlines(west);
        kernel.AddOutlines(east);
        kernel.BuildSmoothingVectors(Grid);

        // The two hexes name this side by different corners and in opposite directions, so the
        // intersection finds it only if equality of corners and sides looks past both.
        var common = BoundarySides(west).Intersect(BoundarySides(east)).Single();
        Assert.Equal(2, kernel.EdgeCount[common]);
        // Six sides each, with the common one stored once: 6 + 6 - 1 = 11.
        Assert.Equal(11, kernel.EdgeCount.Count);
        foreach (var end in new[] { common.A, common.B })
        {
            var neighbours = kernel.CornerNeighbours[end];
            // The far end of the common side, plus the next corner along each of the two hexes.
            Assert.Equal(3, neighbours.Count);
            var outside = neighbours.Where(n => kernel.EdgeCount[new HexEdge(end, n)] == 1).ToArray();
            Assert.Equal(2, outside.Length);
            // The common side is left out: the corner moves toward the point halfway between its
            // two neighbours on the unowned side.
            var expected = Vector3.Normalize(((Grid.Corner(outside[0]) + Grid.Corner(outside[1])) / 2f) - Grid.Corner(end));
            Assert.Equal(1f, Vector3.Dot(kernel.SmoothingVectors[end], expected), 4);
        }
    }

    [Fact]
    public void A_corner_where_three_territories_meet_stays_put()
    {
        // Hexes 0, its neighbours in directions 0 and 1 share corner (0, 1).
        var a = new Hex(0, 0, 0);
        var kernel = new OutlineKernel();
        // Three separate territories, so each side at the shared corner is counted by two of them.
        kernel.AddOutlines(Set(a));
        kernel.AddOutlines(Set(a + Hex.Direction(0)));
        kernel.AddOutlines(Set(a + Hex.Direction(1)));
        kernel.BuildSmoothingVectors(Grid);

        var meeting = new HexCorner(a, 1);
        Assert.Equal(3, kernel.CornerNeighbours[meeting].Count);
        Assert.All(kernel.CornerNeighbours[meeting], n => Assert.Equal(2, kernel.EdgeCount[new HexEdge(meeting, n)]));
        // No side at this corner borders unowned land, so there is no direction to move in. The
        // corner must still have an entry, as the indexer throws on a missing key.
        Assert.Equal(Vector3.Zero, kernel.SmoothingVectors[meeting]);
    }

    [Fact]
    public void Inner_vectors_point_from_each_boundary_corner_into_the_territory()
    {
        var pair = Set(new Hex(0, 0, 0), new Hex(1, 0, -1));
        var kernel = new OutlineKernel();
        kernel.AddOutlines(pair);
        var inner = new Dictionary<HexCorner, Vector3>(HexCorner.Comparer);

        // Fills the caller's dictionary from the corners that AddOutlines has collected, so it has
        // to come after that call.
        OutlineKernel.BuildInnerVectors(pair, kernel.CornerNeighbours, Grid.Layout, inner);

        Assert.Equal(kernel.CornerNeighbours.Count, inner.Count);
        var middle = (Grid.Centre(new Hex(0, 0, 0)) + Grid.Centre(new Hex(1, 0, -1))) / 2f;
        foreach (var (corner, vector) in inner)
        {
            Assert.Equal(1f, vector.Length(), 4);
            // A positive dot product only asks for less than 90 degrees between the vector and the
            // direction to the middle of the pair, enough to tell inward from outward.
            Assert.True(Vector3.Dot(vector, middle - Grid.Corner(corner)) > 0, $"{corner} points out");
        }
    }
}
