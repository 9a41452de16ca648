/*
 * Checks how Layout turns hexes into points and points back into hexes, for both orientations. The
 * matrices of Orientation are pinned first, then the forward way on known centres, then the round
 * trip and the rounding near corners and edges. Theories name an orientation by string, which
 * OrientationNamed turns into the object. The Layouts rows are shared by the tests that must hold
 * for any size and centre.
 */
using System.Numerics;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.Tests.HexGrid;

public class LayoutTests
{
    private const float TOLERANCE = 1e-4f;

    /// <summary>
    /// Each orientation comes once plain and once with unequal axis sizes and a moved centre, so a
    /// swapped axis or a forgotten offset can't cancel out.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> Layouts => new()
    {
        { "flat", new Vector2(1f, 1f), Vector2.Zero },
        { "flat", new Vector2(0.5f, 2f), new Vector2(3f, -7f) },
        { "pointy", new Vector2(1f, 1f), Vector2.Zero },
        { "pointy", new Vector2(3f, 0.25f), new Vector2(-40f, 12.5f) },
    };

    [Fact]
    public void The_two_orientations_hold_their_matrices_and_start_angles_as_32_bit_floats()
    {
        Assert.Equal(1.7320508f, Orientation.Sqrt3);
        // These values are compared without a tolerance, in the order that Values lists them. The
        // last one is the start angle in sixths of a turn: 0.5 stands for 30 degrees.
        Assert.Equal(
            [1.7320508f, 0.8660254f, 0f, 1.5f, 0.57735026f, -0.33333334f, 0f, 0.6666667f, 0.5f],
            Values(Orientation.Pointy));
        Assert.Equal(
            [1.5f, 0f, 0.8660254f, 1.7320508f, 0.6666667f, 0f, -0.33333334f, 0.57735026f, 0f],
            Values(Orientation.Flat));
    }

    [Theory]
    [InlineData("flat")]
    [InlineData("pointy")]
    public void The_backward_matrix_undoes_the_forward_one(string name)
    {
        var o = OrientationNamed(name);
        // Matrix3x2 multiplies row vectors, so F1 and F2 change places in the constructor: x = F0
        // * q + F1 * r takes M11 and M21. For the same reason forward * backward applies the
        // forward step first.
        var forward = new Matrix3x2(o.F0, o.F2, o.F1, o.F3, 0f, 0f);
        var backward = new Matrix3x2(o.B0, o.B2, o.B1, o.B3, 0f, 0f);
        var product = forward * backward;
        Assert.Equal(1f, product.M11, TOLERANCE);
        Assert.Equal(0f, product.M12, TOLERANCE);
        Assert.Equal(0f, product.M21, TOLERANCE);
        Assert.Equal(1f, product.M22, TOLERANCE);
    }

    [Theory]
    [InlineData("flat", 1, 0, 1.5f, 0.8660254f)]
    [InlineData("flat", 0, 1, 0f, 1.7320508f)]
    [InlineData("flat", -2, 1, -3f, 0f)]
    [InlineData("pointy", 1, 0, 1.7320508f, 0f)]
    [InlineData("pointy", 0, 1, 0.8660254f, 1.5f)]
    public void Hex_centres_with_unit_size_at_the_origin(string name, int q, int r, float x, float y)
    {
        var layout = new Layout(OrientationNamed(name), Vector2.One, Vector2.Zero);
        var position = layout.GetPosition(new Hex(q, r, -q - r));
        Assert.Equal(x, position.X, TOLERANCE);
        Assert.Equal(y, position.Y, TOLERANCE);
    }

    [Fact]
    public void Size_scales_each_axis_and_the_centre_moves_every_hex()
    {
        var layout = new Layout(Orientation.Flat, new Vector2(2f, 3f), new Vector2(10f, -5f));

        Assert.Equal(new Vector2(10f, -5f), layout.GetPosition(Hex.Zero));
        // The unit centre (1.5, 0.8660254) is scaled by (2, 3) first and moved by (10, -5) after
        // that. The other order would scale the offset too.
        Assert.Equal(new Vector2(13f, -5f + (0.8660254f * 3f)), layout.GetPosition(new Hex(1, 0, -1)));
        var origin = layout.PixelToHex(new Vector2(10f, -5f));
        Assert.Equal((0f, 0f, 0f), (origin.Q, origin.R, origin.S));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_hex_goes_to_its_centre_and_back_to_itself(string name, Vector2 size, Vector2 center)
    {
        var layout = new Layout(OrientationNamed(name), size, center);
        // The disc holds 217 hexes and lies off the origin, with r reaching 13, so float error has
        // room to grow. Hence Q and R get a wider tolerance, while the rounded hex must match
        // exactly.
        foreach (var hex in HexUtils.Disc(new Hex(-3, 5, -2), 8))
        {
            var fractional = layout.PixelToHex(layout.GetPosition(hex));
            Assert.Equal(hex.Q, fractional.Q, 1e-3f);
            Assert.Equal(hex.R, fractional.R, 1e-3f);
            Assert.Equal(0f, fractional.Q + fractional.R + fractional.S, TOLERANCE);
            Assert.Equal(hex, fractional.RoundedHex);
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Points_inside_a_hex_near_its_corners_and_edges_round_to_that_hex(string name, Vector2 size, Vector2 center)
    {
        var layout = new Layout(OrientationNamed(name), size, center);
        foreach (var hex in HexUtils.Disc(Hex.Zero, 3))
        {
            var middle = layout.GetPosition(hex);
            for (var i = 0; i < Hex.DirectionCount; i++)
            {
                // GetCorner gives an offset from the middle of a hex, not a point on the map, so
                // it can be shortened and added to any middle.
                var corner = layout.GetCorner(i);
                var edgeMiddle = (corner + layout.GetCorner((i + 1) % 6)) / 2f;
                Assert.Equal(hex, layout.PixelToHex(middle + (corner * 0.95f)).RoundedHex);
                Assert.Equal(hex, layout.PixelToHex(middle + (edgeMiddle * 0.97f)).RoundedHex);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_point_just_across_an_edge_belongs_to_the_neighbour_there(string name, Vector2 size, Vector2 center)
    {
        var layout = new Layout(OrientationNamed(name), size, center);
        var hex = new Hex(2, -1, -1);
        foreach (var neighbour in hex.Adjacent())
        {
            var from = layout.GetPosition(hex);
            var to = layout.GetPosition(neighbour);
            // Halfway between two neighbouring centres lies their shared edge, so 0.53 is just
            // past it and 0.47 just before it.
            Assert.Equal(neighbour, layout.PixelToHex(Vector2.Lerp(from, to, 0.53f)).RoundedHex);
            Assert.Equal(hex, layout.PixelToHex(Vector2.Lerp(from, to, 0.47f)).RoundedHex);
        }
    }

    [Theory]
    [InlineData("flat", 0, 0f)]
    [InlineData("flat", 1, 60f)]
    [InlineData("flat", 2, 120f)]
    [InlineData("flat", 3, 180f)]
    [InlineData("flat", 4, 240f)]
    [InlineData("flat", 5, 300f)]
    [InlineData("pointy", 0, 30f)]
    [InlineData("pointy", 1, 90f)]
    [InlineData("pointy", 3, 210f)]
    [InlineData("pointy", 5, 330f)]
    public void Corners_lie_at_the_start_angle_plus_a_sixth_of_a_turn_each(string name, int index, float degrees)
    {
        var size = new Vector2(2f, 0.5f);
        // The centre (100, 100) must not appear in the result, since corners are relative. For
        // pointy corner 1 the angle is (0.5 + 1) * 60 = 90 degrees.
        var layout = new Layout(OrientationNamed(name), size, new Vector2(100f, 100f));
        var radians = degrees * MathF.PI / 180f;

        var corner = layout.GetCorner(index);

        Assert.Equal(size.X * MathF.Cos(radians), corner.X, TOLERANCE);
        Assert.Equal(size.Y * MathF.Sin(radians), corner.Y, TOLERANCE);
    }

    [Fact]
    public void Flat_corners_0_and_3_lie_on_the_x_axis_at_the_size()
    {
        var layout = new Layout(Orientation.Flat, new Vector2(1.5f, 1.5f), Vector2.Zero);
        // Corner 0 can be compared exactly because the cosine and sine of 0 are exact. Corner 3
        // needs a tolerance, as pi has no exact float value.
        Assert.Equal(new Vector2(1.5f, 0f), layout.GetCorner(0));
        Assert.Equal(-1.5f, layout.GetCorner(3).X, TOLERANCE);
        Assert.Equal(0f, layout.GetCorner(3).Y, TOLERANCE);
    }

    /// <summary>
    /// Any name other than "flat" gives the pointy orientation, so a misspelt row is not reported.
    /// </summary>
    private static Orientation OrientationNamed(string name) => name == "flat" ? Orientation.Flat : Orientation.Pointy;

    private static float[] Values(Orientation o) => [o.F0, o.F1, o.F2, o.F3, o.B0, o.B1, o.B2, o.B3, o.StartAngle];
}
