/*
 * Checks the shape drawn over one attacked hex, from the bit mask of its six sides, through the
 * runs of equal bits, to the polygon and the triangle fan built from it. PolygonOf follows the
 * order the geometry needs: outlines of the owned land, then smoothing vectors, then SetOutlines,
 * then BuildPolygon with the mask. The tested hex is at the origin of a grid at the origin, so a
 * point's length is its distance from the hex's centre. AssertStarShaped is the general check,
 * applied to all 64 masks; the other tests pin down point counts and positions for chosen masks.
 */
using System.Numerics;
using HexCrowns.MapView.Attacks;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView.Tests.Attacks;

public sealed class AttackAreaGeometryTests
{
    /// <summary>
    /// Shared by all tests here; being centred on the origin is what lets them use plain vector
    /// lengths and negated positions as directions to the centre.
    /// </summary>
    private static readonly MapGeometry Grid = MapGeometry.AtOrigin();

    /// <summary>The neighbour of the centre hex that side j of the mask faces.</summary>
    private static Hex Side(int j) => Hex.Zero + Hex.Direction(((1 - j) % 6 + 6) % 6);

    /// <summary>
    /// Mask 0b000101 selects sides 0 and 2, which Side maps to directions 1 and 5 of the centre
    /// hex.
    /// </summary>
    private static HashSet<Hex> OwnedOnSides(int mask) =>
        new(Enumerable.Range(0, 6).Where(j => ((mask >> j) & 1) != 0).Select(Side), HexComparer.Instance);

    /// <summary>The polygon of the centre hex attacked by a civilisation owning the given hexes.</summary>
    private static List<Vector3> PolygonOf(IReadOnlySet<Hex> owned, IReadOnlySet<Hex>? attacked = null)
    {
        // By default only the centre hex is attacked, so bits in the mask can come from owned
        // neighbours alone.
        attacked ??= new HashSet<Hex>([Hex.Zero], HexComparer.Instance);
        var kernel = new OutlineKernel();
        var loops = kernel.AddOutlines(owned);
        // Must follow AddOutlines, because the vectors are built from the outlines the kernel
        // holds.
        kernel.BuildSmoothingVectors(Grid);
        var geometry = new AttackAreaGeometry();
        geometry.SetOutlines(loops, Grid, kernel.SmoothingVectors);
        return [.. geometry.BuildPolygon(Hex.Zero, AttackAreaGeometry.GetMasked(Hex.Zero, owned, attacked), Grid)];
    }

    [Fact]
    public void The_mask_bits_run_clockwise_from_the_north_east_side()
    {
        var owned = new HashSet<Hex>([Hex.Zero + Hex.Direction(1)], HexComparer.Instance);
        // Direction 1 is side 0, so an owned neighbour there sets bit 0.
        Assert.Equal(0b000001, AttackAreaGeometry.GetMasked(Hex.Zero, owned, new HashSet<Hex>()));
        var attacked = new HashSet<Hex>([Hex.Zero + Hex.Direction(0), Hex.Zero + Hex.Direction(2)], HexComparer.Instance);
        // Directions 0 and 2 are sides 1 and 5. An attacked neighbour sets its bit just as an
        // owned one does.
        Assert.Equal(0b100010, AttackAreaGeometry.GetMasked(Hex.Zero, new HashSet<Hex>(), attacked));
        // Side j lies between the corners at positions j and j + 1 of this table, so side 0 joins
        // corners 2 and 1.
        Assert.Equal([2, 1, 0, 5, 4, 3], AttackAreaGeometry.NorthClockwise.ToArray());
    }

    /// <summary>
    /// Each expected array holds a run's length at the index where the run starts and 0 elsewhere,
    /// for set and clear bits alike. In 0b011001, bit 0 is a run of 1, bits 1 and 2 a run of 2,
    /// bits 3 and 4 a run of 2 and bit 5 a run of 1. A mask of equal bits has no natural start and
    /// is reported as 6 at index 0.
    /// </summary>
    [Theory]
    [InlineData(0b000000, new[] { 6, 0, 0, 0, 0, 0 })]
    [InlineData(0b111111, new[] { 6, 0, 0, 0, 0, 0 })]
    [InlineData(0b000001, new[] { 1, 5, 0, 0, 0, 0 })]
    // Bits 5 and 0 form one run across the wrap, started at 5.
    [InlineData(0b100001, new[] { 0, 4, 0, 0, 0, 2 })]
    [InlineData(0b010101, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(0b011001, new[] { 1, 2, 0, 2, 0, 1 })]
    public void Runs_are_the_maximal_circular_runs_of_equal_bits(int mask, int[] expected)
    {
        var runs = new int[6];
        AttackAreaGeometry.Runs(mask, runs);
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void A_hex_surrounded_by_the_attackers_land_is_a_full_rounded_hexagon_on_the_border()
    {
        var polygon = PolygonOf(OwnedOnSides(0b111111));

        // Seven corners, the first repeated at the end, with the border's three points on each side.
        Assert.Equal((6 * 4) + 1, polygon.Count);
        Assert.Equal(polygon[0], polygon[^1]);
        var radius = Grid.Layout.GetCorner(0).Length();
        // In a regular hexagon a side's middle is about 0.866 of the corner radius from the
        // centre, so the lower bound just admits points there.
        Assert.All(polygon, p => Assert.InRange(p.Length(), radius * 0.85f, radius * 1.05f));
    }

    [Fact]
    public void A_hex_with_no_owned_or_attacked_neighbour_gives_nothing()
    {
        // The attacker does own a hex, but one too far away to touch the centre, so the mask is 0
        // and no points are made.
        Assert.Empty(PolygonOf(new HashSet<Hex>([new Hex(5, -5, 0)], HexComparer.Instance)));
    }

    [Fact]
    public void One_owned_neighbour_gives_a_blob_inset_from_that_side_and_closed_by_an_inward_arc()
    {
        var polygon = PolygonOf(OwnedOnSides(0b000001));

        // A, the side's five border points, B, then arc points 8 down to 1.
        Assert.Equal(1 + 5 + 1 + 8, polygon.Count);
        // Corners 2 and 1 are the ends of side 0. The hex's centre is the origin, so the negated
        // midpoint points inward.
        var sideMid = (Grid.Corner(new HexCorner(Hex.Zero, 2)) + Grid.Corner(new HexCorner(Hex.Zero, 1))) / 2f;
        var inward = Vector3.Normalize(-sideMid);
        var a = polygon[0];
        var b = polygon[6];
        // A is index 0 and B index 6, with border points 1 to 5 between them; each end is set 0.4
        // inward from the border point next to it.
        Assert.Equal(0.4f, Vector3.Dot(a - polygon[1], inward), 3);
        Assert.Equal(0.4f, Vector3.Dot(b - polygon[5], inward), 3);
        // The arc reaches toward the centre but stays on the attacker's side of it.
        var deepest = polygon.Skip(7).Max(p => Vector3.Dot(p - sideMid, inward));
        // Depth is measured from the side's middle, so the centre itself lies at sideMid.Length(),
        // which is the upper limit.
        Assert.InRange(deepest, 0.6f, sideMid.Length());
    }

    /// <summary>
    /// A clear run of n sides spans n + 1 corners. Mask 0b000101 has clear runs at side 1 (one
    /// side, 2 corners, weight 0.5) and side 3 (three sides, 4 corners, weight 1).
    /// </summary>
    [Theory]
    // Two valid runs of one side each and two invalid ones: the arcs' weights follow the invalid runs' sizes.
    [InlineData(0b001001, 3, 0.3f, 3, 0.3f)]
    [InlineData(0b000101, 2, 0.5f, 4, 1f)]
    [InlineData(0b010001, 4, 1f, 2, 0.5f)]
    public void Between_runs_of_border_the_open_sides_are_bridged_by_arcs_weighted_by_their_length(int mask, int firstCorners, float firstWeight, int secondCorners, float secondWeight)
    {
        var polygon = PolygonOf(OwnedOnSides(mask));

        // Each one-side valid run gives its five border points; each invalid run 8 arc points.
        Assert.Equal(5 + 8 + 5 + 8, polygon.Count);
        var runs = new int[6];
        AttackAreaGeometry.Runs(mask, runs);
        // A clear run is a start index with a length above 0 whose bit is 0; the result is in side
        // order, as the arcs are in the polygon.
        var invalid = Enumerable.Range(0, 6).Where(s => runs[s] > 0 && ((mask >> s) & 1) == 0).ToArray();
        Assert.Equal([firstCorners, secondCorners], invalid.Select(s => runs[s] + 1));
        // Every mask here has bit 0 set, so the polygon opens with five border points and the
        // offset is 5. The arcs are then read from indices 5 to 12 and 18 to 25.
        var offset = ((mask & 1) != 0) ? 5 : 0;
        var arcStarts = new[] { 5, 18 };
        for (var k = 0; k < 2; k++)
        {
            var start = invalid[k];
            var corners = Enumerable.Range(0, runs[start] + 1)
                .Select(i => Grid.Corner(new HexCorner(Hex.Zero, AttackAreaGeometry.NorthClockwise[(start + i) % 6]))).ToList();
            // A single open side has just two corners, so the hex's centre is put between them as
            // a third point for the arc's centre to be worked out from.
            var points = corners.Count == 2 ? [corners[0], Grid.Centre(Hex.Zero), corners[1]] : corners;
            var expected = new Vector3[AttackAreaGeometry.ARC_POINTS];
            AttackAreaGeometry.CreateArc(corners[0], AttackAreaGeometry.ArcCenter(points, k == 0 ? firstWeight : secondWeight), corners[^1], expected);
            // Takes elements 1 to 8 of the arc, the eight points that each arc contributes to the
            // polygon.
            Assert.Equal(expected[1..9], polygon.Skip(arcStarts[k] - 5 + offset).Take(8), new VectorComparer());
        }
    }

    [Theory]
    [MemberData(nameof(AllMasks))]
    public void Every_polygon_is_star_shaped_around_its_centroid_so_its_fan_never_folds(int mask)
    {
        // Tries each mask twice, once with the neighbours owned and once with nothing owned and
        // the neighbours attacked, since the two take their edges from different sources.
        foreach (var polygon in new[] { PolygonOf(OwnedOnSides(mask)), PolygonOf(new HashSet<Hex>(), AttackedOnSides(mask)) })
        {
            if (polygon.Count == 0)
            {
                // Only a hex with no marked neighbour may give an empty polygon; for any other
                // mask an empty result is a failure.
                Assert.Equal(0, mask);
                continue;
            }

            AssertStarShaped(polygon, $"mask {mask}");
        }
    }

    [Fact]
    public void Two_border_corners_not_joined_by_the_border_are_joined_straight()
    {
        // Land on both sides of an attacked neighbour: the corners of the side toward that neighbour both lie
        // on the border, but the border does not run between them.
        var owned = OwnedOnSides(0b000101);
        // The attacked neighbour fills the gap between the two owned ones, so sides 0, 1 and 2 are
        // all set and form one run.
        var attacked = new HashSet<Hex>([Hex.Zero, Side(1)], HexComparer.Instance);

        var polygon = PolygonOf(owned, attacked);

        AssertStarShaped(polygon, "land on both sides of an attacked neighbour");
        var corner1 = Grid.Corner(new HexCorner(Hex.Zero, AttackAreaGeometry.NorthClockwise[1]));
        var corner2 = Grid.Corner(new HexCorner(Hex.Zero, AttackAreaGeometry.NorthClockwise[2]));
        // Border points along side 1 would include some near its middle, so none may lie within
        // 0.2 of it.
        var between = polygon.Count(p => Vector3.Distance(p, (corner1 + corner2) / 2f) < 0.2f);
        Assert.Equal(0, between);
    }

    [Fact]
    public void A_fan_adds_the_centroid_and_one_triangle_per_polygon_side()
    {
        var geometry = new AttackAreaGeometry();
        var owned = OwnedOnSides(0b111111);
        var kernel = new OutlineKernel();
        // Arguments are evaluated left to right, so AddOutlines has filled the kernel before
        // FillSmoothing builds its vectors.
        geometry.SetOutlines(kernel.AddOutlines(owned), Grid, FillSmoothing(kernel));
        var polygon = geometry.BuildPolygon(Hex.Zero, 0b111111, Grid);
        var buffer = new MeshBuffer();

        // Takes no polygon: it draws the one that the preceding BuildPolygon call left in the
        // geometry.
        geometry.AppendFan(buffer, 0.5f);

        Assert.Equal(polygon.Count + 1, buffer.Positions.Count);
        Assert.Equal(buffer.Positions.Count, buffer.Uvs.Count);
        Assert.Equal(polygon.Count * 3, buffer.Indices.Count);
        // The centroid is added after the polygon's points, so its index is polygon.Count, and
        // every triangle starts with it.
        Assert.All(Enumerable.Range(0, polygon.Count), i => Assert.Equal(polygon.Count, buffer.Indices[3 * i]));
    }

    // The fan is drawn from the centroid: it covers the polygon once only if, seen from there, the points
    // turn one way round and never back.
    private static void AssertStarShaped(List<Vector3> polygon, string label)
    {
        // A closed polygon repeats its first point at the end; dropping the repeat avoids a side
        // of zero length. The list must not be empty.
        var distinct = polygon[0] == polygon[^1] ? polygon.Take(polygon.Count - 1).ToList() : polygon;
        var centroid = polygon.Aggregate(Vector3.Zero, (a, p) => a + p) / polygon.Count;
        var total = 0f;
        for (var i = 0; i < distinct.Count; i++)
        {
            var u = distinct[i] - centroid;
            var v = distinct[(i + 1) % distinct.Count] - centroid;
            // The signed angle from u to v, from their cross and dot products: negative is
            // clockwise. The small tolerance below allows for rounding.
            var turn = MathF.Atan2((u.X * v.Y) - (u.Y * v.X), Vector3.Dot(u, v));
            // Clockwise, as every map overlay is wound.
            Assert.True(turn <= 1e-4f, $"{label}: point {i} turns back by {turn}");
            total += turn;
        }

        // One full clockwise circle. A polygon winding twice would pass the check on each turn but
        // total -4π here.
        Assert.Equal(-2f * MathF.PI, total, 3);
    }

    public static TheoryData<int> AllMasks()
    {
        var data = new TheoryData<int>();
        for (var mask = 0; mask < 64; mask++)
        {
            data.Add(mask);
        }

        return data;
    }

    private static HashSet<Hex> AttackedOnSides(int mask)
    {
        var set = OwnedOnSides(mask);
        // The centre is the hex being drawn, so it must be attacked as well as its neighbours.
        set.Add(Hex.Zero);
        return set;
    }

    private static Dictionary<HexCorner, Vector3> FillSmoothing(OutlineKernel kernel)
    {
        kernel.BuildSmoothingVectors(Grid);
        return kernel.SmoothingVectors;
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Equality within a tolerance has no finer hash that is equal for all equal pairs, so all
        /// vectors share one.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
