/*
 * Checks that HexCorner and HexEdge have one identity however they are named, since a corner can
 * be named from three hexes and an edge from two. A corner is a hex plus an index from 0 to 5, and
 * its UniqueId is the sum of the hexes that meet there; an edge is a pair of corners in either
 * order. The tests compare these names by equality, hash and comparer, and check them against
 * points computed from a flat Layout. The index arithmetic relies on the fixed order of
 * Hex.Direction.
 */
using System.Numerics;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.Tests.HexGrid;

public class HexCornerTests
{
    private static readonly Layout Flat = new(Orientation.Flat, Vector2.One, Vector2.Zero);

    /// <summary>
    /// Corner 1 touches the hex itself and its neighbours in directions 1 and 0, so the id is
    /// (0,0,0) + (0,1,−1) + (1,0,−1) = (1,1,−2). The other two names add up the same three hexes in
    /// another order.
    /// </summary>
    [Fact]
    public void The_three_hexes_at_a_corner_name_it_alike()
    {
        var fromCentre = new HexCorner(Hex.Zero, 1);
        var fromRight = new HexCorner(new Hex(1, 0, -1), 3);
        var fromAbove = new HexCorner(new Hex(0, 1, -1), 5);

        Assert.Equal(new Hex(1, 1, -2), fromCentre.UniqueId);
        Assert.True(fromCentre == fromRight && fromRight.Equals(fromAbove) && fromAbove.Equals((object)fromCentre));
        Assert.Equal(fromCentre.GetHashCode(), fromRight.GetHashCode());
        Assert.Equal(fromCentre.GetHashCode(), fromAbove.GetHashCode());
        Assert.Equal(new Hex(1, 1, -2).GetHashCode(), fromCentre.GetHashCode());
        Assert.True(HexCorner.Comparer.Equals(fromCentre, fromAbove));
    }

    /// <summary>
    /// The direction before 0 wraps round to 5: (1,0,−1) + (1,−1,0) = (2,−1,−1).
    /// </summary>
    [Fact]
    public void Corner_0_pairs_direction_0_with_direction_5()
    {
        Assert.Equal(new Hex(2, -1, -1), new HexCorner(Hex.Zero, 0).UniqueId);
    }

    /// <summary>
    /// For index 1 the neighbour in direction 1 calls the corner 5, and the neighbour in direction
    /// 0 calls it 3. Adding 5 instead of subtracting 1 keeps the remainder from going negative at
    /// index 0. The points need a tolerance because each is computed from a different hex centre.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_corner_of_a_region_is_equal_from_each_sharing_hex_and_lies_at_one_point(int index)
    {
        foreach (var hex in HexUtils.Disc(new Hex(4, -6, 2), 4))
        {
            var own = new HexCorner(hex, index);
            // The neighbours in directions i and i − 1 see the same corner two and four steps further round.
            var next = new HexCorner(hex + Hex.Direction(index), (index + 4) % 6);
            var previous = new HexCorner(hex + Hex.Direction((index + 5) % 6), (index + 2) % 6);

            Assert.Equal(own, next);
            Assert.Equal(own, previous);
            Assert.Equal(own.GetHashCode(), next.GetHashCode());
            Assert.Equal(own.GetHashCode(), previous.GetHashCode());
            var at = CornerPoint(own);
            Assert.Equal(at.X, CornerPoint(next).X, 1e-4f);
            Assert.Equal(at.Y, CornerPoint(next).Y, 1e-4f);
            Assert.Equal(at.X, CornerPoint(previous).X, 1e-4f);
            Assert.Equal(at.Y, CornerPoint(previous).Y, 1e-4f);
        }
    }

    /// <summary>
    /// The sets drop repeated names, so their counts show whether shared corners and edges really
    /// compare equal. Radius 1 adds 7 × 6 = 42 corners, of which 24 are distinct, and 24 + 7 − 1 =
    /// 30 edges.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_region_has_as_many_distinct_corners_and_edges_as_its_outline_and_inner_lines(int radius)
    {
        var corners = new HashSet<HexCorner>(HexCorner.Comparer);
        var edges = new HashSet<HexEdge>(HexEdge.Comparer);
        var hexes = HexUtils.Disc(Hex.Zero, radius);
        foreach (var hex in hexes)
        {
            for (var i = 0; i < Hex.DirectionCount; i++)
            {
                corners.Add(new HexCorner(hex, i));
                edges.Add(new HexEdge(new HexCorner(hex, i), new HexCorner(hex, (i + 1) % 6)));
            }
        }

        // A hexagonal region of radius r has 6 (r + 1)² vertices, and by Euler's formula for a plane
        // graph with one outer face, edges = vertices + hexes − 1.
        var vertices = 6 * (radius + 1) * (radius + 1);
        Assert.Equal(vertices, corners.Count);
        Assert.Equal(vertices + hexes.Length - 1, edges.Count);
    }

    [Fact]
    public void The_six_corners_of_a_hex_differ_and_a_corner_is_no_hex()
    {
        var corners = Enumerable.Range(0, 6).Select(i => new HexCorner(new Hex(1, -2, 1), i)).ToList();
        Assert.Equal(6, corners.Distinct().Count());
        Assert.True(corners[0] != corners[1]);
        // A corner and its UniqueId have the same hash, so equality has to tell the types apart.
        // The cast picks the object overload.
        Assert.False(corners[0].Equals((object)corners[0].UniqueId));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void A_corner_index_outside_0_to_5_is_refused(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HexCorner(Hex.Zero, index));
    }

    /// <summary>
    /// The Q parts of the three hexes add up to 20000 + 20001 + 20001 = 60002, beyond the 16 bits
    /// of a Hex component. Equality and hashing must therefore work on the sums without building a
    /// Hex from them, as UniqueId does.
    /// </summary>
    [Fact]
    public void Corners_of_hexes_far_out_still_compare_and_hash()
    {
        var far = new Hex(20000, -20000, 0);
        var corner = new HexCorner(far, 0);
        var same = new HexCorner(far + Hex.Direction(0), 4);

        Assert.True(corner == same);
        Assert.Equal(corner.GetHashCode(), same.GetHashCode());
        Assert.Throws<ArgumentException>(() => corner.UniqueId); // the sum of three such hexes is no hex
    }

    [Fact]
    public void An_edge_equals_itself_reversed_and_named_from_the_hex_on_its_other_side()
    {
        var hex = new Hex(-1, 2, -1);
        for (var i = 0; i < Hex.DirectionCount; i++)
        {
            // The edge towards direction i joins corners i and i + 1; seen from that neighbour it faces
            // direction i + 3 and joins its corners i + 3 and i + 4.
            var edge = new HexEdge(new HexCorner(hex, i), new HexCorner(hex, (i + 1) % 6));
            var neighbour = hex + Hex.Direction(i);
            // Corner i + 4 of the neighbour is corner i here, and its i + 3 is i + 1 here, so this
            // names the ends in the same order as edge.
            var seen = new HexEdge(new HexCorner(neighbour, (i + 4) % 6), new HexCorner(neighbour, (i + 3) % 6));
            var reversed = new HexEdge(edge.B, edge.A);

            Assert.True(edge == reversed);
            Assert.Equal(edge, seen);
            Assert.Equal(edge.GetHashCode(), reversed.GetHashCode());
            Assert.Equal(edge.GetHashCode(), seen.GetHashCode());
            Assert.True(HexEdge.Comparer.Equals(seen, reversed));
        }

        var one = new HexEdge(new HexCorner(hex, 0), new HexCorner(hex, 1));
        var other = new HexEdge(new HexCorner(hex, 1), new HexCorner(hex, 2));
        // These two edges share corner 1; one common end must not be enough to make them equal.
        Assert.True(one != other);
        Assert.False(one.Equals((object)new HexCorner(hex, 0)));
    }

    [Fact]
    public void Corner_positions_add_the_layout_offset_to_the_hex_centre_in_world_axes()
    {
        var layout = new Layout(Orientation.Flat, Vector2.One, Vector2.Zero);
        Assert.Equal(new Vector3(1f, 0f, 0f), new HexCorner(Hex.Zero, 0).GetPosition(Vector3.Zero, layout));
        var second = new HexCorner(Hex.Zero, 1).GetPosition(Vector3.Zero, layout);
        Assert.Equal(0.5f, second.X, 1e-6f);
        Assert.Equal(0.8660254f, second.Y, 1e-6f);
        Assert.Equal(0f, second.Z);

        // A centre placed by a turned and moved grid: the offset keeps its world direction.
        var placement = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var hex = new Hex(1, 0, -1);
        var flat = layout.GetPosition(hex);
        var centre = Vector3.Transform(new Vector3(flat, 0f), placement);
        Assert.Equal(centre + new Vector3(1f, 0f, 0f), new HexCorner(hex, 0).GetPosition(centre, layout));
        Assert.Equal(new Vector2(1f, 0f), new HexCorner(hex, 0).GetOffset(layout));
    }

    private static Vector2 CornerPoint(HexCorner corner) => Flat.GetPosition(corner.Hex) + Flat.GetCorner(corner.Index);
}
