/*
 * Checks how weighted, coloured sides become a pie. Most tests are pure arithmetic:
 * PieGeometry.GenerateAngles turns weights into slices that are shares of the circle, Segments
 * cuts those slices into arcs with gaps, and Trim shortens a single arc. The last test runs
 * PieGenerator on a small scene and follows the mesh from its creation, through its replacement,
 * to the destruction of its owner.
 */
using HexCrowns.MapView.Pies;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Tests.Pies;

/// <summary>The slices and segments of a segmented pie, and the mesh that shows them.</summary>
public sealed class PieGeometryTests
{
    /// <summary>
    /// Allowed error in degrees for angles, and in shares of the circle where Percent is compared
    /// directly; the mesh radii below use a tighter 0.001.
    /// </summary>
    private const float TOLERANCE = 0.01f;
    private static readonly Rgba Red = Rgba.FromBytes(200, 0, 0);
    private static readonly Rgba Blue = Rgba.FromBytes(0, 0, 200);
    private static readonly Rgba Green = Rgba.FromBytes(0, 200, 0);

    [Fact]
    public void A_slice_under_five_degrees_is_dropped_and_the_rest_fill_the_circle_in_order()
    {
        // Weight 1 of 151 is about 2.4 degrees, so it goes. The shares must then be taken again
        // from the remaining 150: 50/150 is 120 degrees, while 50/151 would give 119.2 and miss
        // the tolerance.
        var slices = PieGeometry.GenerateAngles([(1, Red), (50, Blue), (100, Green)]);

        Assert.Equal([Blue, Green], slices.Select(s => s.Color));
        Assert.Equal(120f, slices[0].Percent * 360f, TOLERANCE);
        Assert.Equal(240f, slices[1].Percent * 360f, TOLERANCE);
        Assert.Equal([50, 100], slices.Select(s => s.Weight));
    }

    [Theory]
    [InlineData(new[] { 0, 4 }, 1)]
    [InlineData(new[] { 0, 0 }, 0)]
    [InlineData(new[] { -3, 2 }, 1)]
    [InlineData(new int[0], 0)]
    public void Weights_of_zero_or_less_have_no_slice(int[] weights, int expected)
    {
        // In the row with -3 and 2, the negative weight must also stay out of the total, or the
        // one remaining slice would not come to a share of 1.
        var slices = PieGeometry.GenerateAngles([.. weights.Select(w => (w, Red))]);

        Assert.Equal(expected, slices.Count);
        // Holds for an empty list too, so the rows that expect no slices rest on the count alone.
        Assert.All(slices, s => Assert.Equal(1f, s.Percent, TOLERANCE));
    }

    [Fact]
    public void Two_equal_sides_make_two_half_rings_of_segments_each_short_by_the_gap()
    {
        // Each side has 180 degrees and weight 3, giving three segments of 60. A gap of 5 takes
        // 2.5 from each end and leaves 55: the first runs from 2.5 to 57.5, and the last, 300 to
        // 360, starts at 302.5.
        var segments = PieGeometry.Segments(PieGeometry.GenerateAngles([(3, Red), (3, Blue)]), 5f);

        Assert.Equal(6, segments.Count);
        Assert.Equal([Red, Red, Red, Blue, Blue, Blue], segments.Select(s => s.Color));
        Assert.All(segments, s => Assert.Equal(55f, s.Width, TOLERANCE));
        Assert.Equal(2.5f, segments[0].StartDegrees, TOLERANCE);
        Assert.Equal(57.5f, segments[0].EndDegrees, TOLERANCE);
        Assert.Equal(302.5f, segments[^1].StartDegrees, TOLERANCE);
    }

    [Fact]
    public void A_single_side_is_a_closed_ring_of_touching_segments()
    {
        // The zero weight makes no slice, so a single slice of weight 4 is cut into four arcs of
        // 90 degrees. The spacing of 5 is still passed in but must have no effect here.
        var segments = PieGeometry.Segments(PieGeometry.GenerateAngles([(4, Red), (0, Blue)]), 5f);

        Assert.Equal(4, segments.Count);
        for (var i = 0; i < segments.Count; i++)
        {
            Assert.Equal(i * 90f, segments[i].StartDegrees, TOLERANCE);
            Assert.Equal((i + 1) * 90f, segments[i].EndDegrees, TOLERANCE);
        }
    }

    [Fact]
    public void A_slice_whose_segments_would_be_narrower_than_the_gap_is_drawn_as_one_segment()
    {
        // 100 segments of 1.8 degrees each would all shrink to nothing behind 5-degree gaps.
        var segments = PieGeometry.Segments(PieGeometry.GenerateAngles([(100, Red), (100, Blue), (3, Green)]), 5f);

        var red = Assert.Single(segments, s => s.Color == Red);
        var blue = Assert.Single(segments, s => s.Color == Blue);
        // Weight 100 of 203 is about 177 degrees, or 172 after a 5-degree gap. The limit of 160
        // leaves room for the trimming but rules out a single 1.8-degree segment standing in for
        // the slice.
        Assert.True(red.Width > 160f, $"the red slice is {red.Width} degrees wide");
        Assert.True(blue.Width > 160f, $"the blue slice is {blue.Width} degrees wide");
        // The small slice's segments are narrower than the gap too: it shows as one.
        Assert.Single(segments, s => s.Color == Green);
        Assert.All(segments, s => Assert.True(s.Width > 0f));
    }

    [Fact]
    public void A_slice_barely_wider_than_the_gap_keeps_half_its_width()
    {
        // 1 of 60 is 6 degrees: kept above the threshold, but a 10-degree gap would eat it whole.
        var segments = PieGeometry.Segments(PieGeometry.GenerateAngles([(1, Red), (59, Blue)]), 10f);

        var red = Assert.Single(segments, s => s.Color == Red);
        Assert.Equal(3f, red.Width, TOLERANCE);
    }

    [Theory]
    [InlineData(0f, 10f, 5f, 2.5f, 7.5f)]
    [InlineData(0f, 4f, 5f, 2f, 2f)]
    [InlineData(0f, 10f, 0f, 0f, 10f)]
    public void Trimming_moves_each_end_half_the_gap_inwards_but_never_past_the_middle(float start, float end, float spacing, float expectedStart, float expectedEnd)
    {
        // With a gap of 5 the arc from 0 to 4 would cross over itself, so both ends stop at 2 and
        // its width is zero. The half width that Segments keeps for a narrow slice therefore
        // cannot come from this call with the full gap.
        var (st, en) = PieGeometry.Trim(start, end, true, spacing);

        Assert.Equal(expectedStart, st, TOLERANCE);
        Assert.Equal(expectedEnd, en, TOLERANCE);
    }

    [Fact]
    public void The_generator_shows_a_shadow_and_a_coloured_ring_and_unloads_the_mesh_it_replaces()
    {
        using var stage = new SceneStage((scene, _) =>
        {
            var pie = scene.CreateObject("Pie");
            pie.AddComponent<MeshRenderer>();
            pie.AddComponent<PieGenerator>();
        });
        var renderer = stage.Loop.Scenes.FindFirst<MeshRenderer>()!;
        var generator = stage.Loop.Scenes.FindFirst<PieGenerator>()!;

        generator.Generate([(3, Red), (3, Blue)]);
        var first = generator.Mesh!;
        // Generator and renderer hold the same mesh object, which is why replacing it has to
        // update the renderer as well as dispose the old one.
        Assert.Same(first, renderer.Mesh);
        Assert.Equal(generator.SortOrder, renderer.SortingOrder);
        Assert.Contains(Red, first.Colors.ToArray());
        // The shadow is recognised by its vertex colours: pure black with an alpha above 0 and
        // below one half.
        Assert.Contains(first.Colors.ToArray(), c => c.R == 0f && c.G == 0f && c.B == 0f && c.A > 0f && c.A < 0.5f);
        // Measured from the pie's own origin over all vertices, shadow included, so no part of the
        // mesh may reach outside the two radii.
        var outer = first.Positions.ToArray().Max(p => p.Length());
        var inner = first.Positions.ToArray().Min(p => p.Length());
        Assert.Equal(generator.MaxRadius, outer, 0.001f);
        Assert.Equal(generator.MinRadius, inner, 0.001f);

        generator.Generate([(1, Green)]);
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, renderer.Mesh);
        Assert.DoesNotContain(Red, renderer.Mesh!.Colors.ToArray());

        // Taken before the owner is destroyed, so the mesh can still be checked afterwards; the
        // loop gets one step to carry out the destruction.
        var last = generator.Mesh!;
        generator.Owner.Destroy();
        stage.Step();
        Assert.True(last.IsDisposed);
    }
}
