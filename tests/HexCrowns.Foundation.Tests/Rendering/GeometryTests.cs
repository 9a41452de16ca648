/*
 * Checks the helpers that shape lines, meshes, sprites and camera matrices, mostly against small
 * cases worked out by hand. Line tests build points with Line, let LineUtils2D change the list in
 * place and compare the text from Show. Mesh tests read back positions, texture coordinates and
 * indices. Matrix tests transform known points, and the last one compares RenderingUtils with a
 * real Camera in a loaded scene, point by point.
 */
using System.Numerics;
using HexCrowns.Foundation.Rendering;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Foundation.Tests.Rendering;

public class GeometryTests
{
    /// <summary>
    /// Takes x and y in turn and sets z to 0. The number of values must be even, or the last read
    /// runs past the array.
    /// </summary>
    private static List<Vector3> Line(params float[] xy)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < xy.Length; i += 2)
        {
            points.Add(new Vector3(xy[i], xy[i + 1], 0));
        }

        return points;
    }

    /// <summary>
    /// Rounds to three decimals in the invariant culture, so expected strings depend neither on
    /// float noise nor on the machine's decimal separator.
    /// </summary>
    private static string Show(IEnumerable<Vector3> points) =>
        string.Join(" ", points.Select(p => FormattableString.Invariant($"({p.X:0.###},{p.Y:0.###},{p.Z:0.###})")));

    /// <summary>
    /// A pass replaces each segment by its points at one and three quarters, and the old ends come
    /// back once, after the last pass. From 0 to 4 the first pass gives 1 and 3, the second 1.5 and
    /// 2.5. With no passes the ends are still added, which doubles them.
    /// </summary>
    [Theory]
    [InlineData(1, "(0,0,0) (1,0,0) (3,0,0) (4,0,0)")]
    [InlineData(2, "(0,0,0) (1.5,0,0) (2.5,0,0) (4,0,0)")]
    [InlineData(0, "(0,0,0) (0,0,0) (4,0,0) (4,0,0)")]
    public void Smoothing_cuts_corners_and_puts_the_ends_back_after_the_last_pass(int iterations, string expected)
    {
        var points = Line(0, 0, 4, 0);
        LineUtils2D.Smooth(points, iterations);
        Assert.Equal(expected, Show(points));
    }

    [Fact]
    public void Smoothing_interpolates_all_three_coordinates_and_leaves_an_empty_line_alone()
    {
        List<Vector3> bent = [new(0, 0, 0), new(4, 4, 8), new(8, 0, 0)];
        LineUtils2D.Smooth(bent, 1);
        // The first segment gives (1,1,2) and (3,3,6), the second (5,3,6) and (7,1,2), so z is
        // blended like x and y.
        Assert.Equal("(0,0,0) (1,1,2) (3,3,6) (5,3,6) (7,1,2) (8,0,0)", Show(bent));

        var empty = new List<Vector3>();
        LineUtils2D.Smooth(empty, 3);
        Assert.Empty(empty);
    }

    [Fact]
    public void The_length_ignores_height()
    {
        // A 3-4-5 triangle: the z difference of 7 would show in the result if it counted.
        Assert.Equal(5f, LineUtils2D.Total2DLength([Vector3.Zero, new Vector3(3, 4, 7)]));
        Assert.Equal(0f, LineUtils2D.Total2DLength([Vector3.One]));
    }

    /// <summary>
    /// For 1.5 the points at 0 and 1 go, and the segment from 1 to 2 is cut halfway. A distance
    /// equal to the whole length, 3, or beyond it empties the list.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "(1.5,0,0) (2,0,0) (3,0,0)")]
    [InlineData(3f, "")]
    [InlineData(4f, "")]
    [InlineData(0.25f, "(0.25,0,0) (1,0,0) (2,0,0) (3,0,0)")]
    public void Trimming_from_the_start_drops_the_points_within_the_distance_and_cuts_the_segment_where_it_runs_out(float distance, string expected)
    {
        var points = Line(0, 0, 1, 0, 2, 0, 3, 0);
        LineUtils2D.Remove2DDistanceFromStart(points, distance);
        Assert.Equal(expected, Show(points));
    }

    [Fact]
    public void Trimming_nothing_keeps_every_point_and_flattens_the_first()
    {
        List<Vector3> points = [new(0, 0, 5), new(3, 4, 5)];
        LineUtils2D.Remove2DDistanceFromStart(points, 0);
        // Even at distance 0 the first point is replaced by a computed cut point, whose z is 0.
        // The points after the cut keep their height.
        Assert.Equal("(0,0,0) (3,4,5)", Show(points));

        List<Vector3> single = [Vector3.One];
        LineUtils2D.Remove2DDistanceFromStart(single, 0);
        // A single point has no segment to cut, so nothing is left even at distance 0.
        Assert.Empty(single);
    }

    [Fact]
    public void Trimming_from_the_end_mirrors_the_start()
    {
        var points = Line(0, 0, 4, 0);
        LineUtils2D.Remove2DDistanceFromEnd(points, 1);
        Assert.Equal("(0,0,0) (3,0,0)", Show(points));
    }

    [Fact]
    public void A_segment_of_no_length_at_the_cut_gives_a_point_not_a_nan()
    {
        List<Vector3> points = [new(2, 1, 5), new(2, 1, 5), new(4, 1, 0)];
        LineUtils2D.Remove2DDistanceFromStart(points, 0);
        // Dividing 0 by the length 0 would give NaN. The cut point lands on the first point with z
        // 0, and the second keeps its z of 5.
        Assert.Equal("(2,1,0) (2,1,5) (4,1,0)", Show(points));

        // A cut exactly on a point leaves that point twice: a segment of no length, trimmed again safely.
        var line = Line(0, 0, 1, 0, 2, 0, 3, 0);
        LineUtils2D.Remove2DDistanceFromStart(line, 2);
        Assert.Equal("(2,0,0) (2,0,0) (3,0,0)", Show(line));
        LineUtils2D.Remove2DDistanceFromStart(line, 0.5f);
        // The doubled point adds no length, so the 0.5 is taken from the segment between 2 and 3.
        Assert.Equal("(2.5,0,0) (3,0,0)", Show(line));
    }

    [Fact]
    public void A_quad_is_centred_with_texture_coordinates_from_0_to_1()
    {
        using var quad = MeshUtils.CreateQuad(new Vector2(2, 1));
        // A size of 2 by 1 reaches from -1 to 1 and from -0.5 to 0.5; Rect takes the lower corner
        // and then the size.
        Assert.Equal(new Rect(-1, -0.5f, 2, 1), quad.Bounds);
        Assert.Equal([new(-1, -0.5f, 0), new(1, -0.5f, 0), new(1, 0.5f, 0), new(-1, 0.5f, 0)], quad.Positions.ToArray());
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], quad.Uvs.ToArray());
        // Two triangles share the diagonal from corner 0 to corner 2, with the corners running
        // counterclockwise from the lower left.
        Assert.Equal([0, 1, 2, 0, 2, 3], quad.Indices.ToArray());
    }

    [Fact]
    public void A_sprite_from_a_mesh_is_flat_centred_at_one_pixel_per_unit_and_keeps_its_texture_coordinates()
    {
        using var mesh = new Mesh("Spotlight");
        // Uneven z values, 3 and -4, make the flattening visible. In the plane the points span 4
        // by 2, the size expected of the sprite's Rect.
        mesh.SetGeometry([new(-2, -1, 3), new(2, -1, 3), new(0, 1, -4)], [new(0, 0), new(1, 0), new(0.5f, 1)], [], [0, 1, 2]);

        var sprite = SpriteUtils.GetSprite(mesh);
        using var geometry = sprite.Geometry!;

        Assert.Null(sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f), sprite.Pivot);
        Assert.Equal(1f, sprite.PixelsPerUnit);
        Assert.All(geometry.Positions.ToArray(), p => Assert.Equal(0f, p.Z));
        Assert.Equal(mesh.Uvs.ToArray(), geometry.Uvs.ToArray());
        Assert.Equal(mesh.Indices.ToArray(), geometry.Indices.ToArray());
        // The source mesh keeps its height, so the sprite's geometry has to be a flattened copy
        // and not the same positions.
        Assert.Equal(3f, mesh.Positions[0].Z);
    }

    [Fact]
    public void A_sprite_of_more_vertices_than_16_bits_can_name_keeps_every_triangle_in_chunks()
    {
        // 30,000 triangles with three vertices of their own make 90,000, above the 65,536 that a
        // 16-bit index can name.
        const int TRIANGLES = 30_000;
        var positions = new Vector3[TRIANGLES * 3];
        var indices = new int[TRIANGLES * 3];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = new Vector3(i % 300, i / 300, 0);
            indices[i] = i;
        }

        using var mesh = new Mesh("Territory");
        mesh.SetGeometry(positions, [], [], indices);
        using var geometry = SpriteUtils.GetSprite(mesh).Geometry!;

        var chunks = geometry.GetChunks();
        Assert.True(chunks.Count > 1);
        // All 90,000 indices must turn up again across the chunks; a triangle lost at a chunk
        // border would lower the sum.
        Assert.Equal(TRIANGLES * 3, chunks.Sum(c => c.Indices.Length));
        Assert.All(chunks, c => Assert.True(c.Positions.Length <= Mesh.MAX_CHUNK_VERTICES));
    }

    [Fact]
    public void The_orthographic_view_looks_along_minus_z_from_the_pose()
    {
        var position = new Vector3(10, 20, -5);
        var straight = RenderingUtils.ViewMatrix(position, Quaternion.Identity);
        // The pose's position becomes the origin, and z changes sign: a point 3 ahead along +z
        // ends up at -3.
        Assert.Equal(new Vector3(1, 2, -3), Vector3.Transform(position + new Vector3(1, 2, 3), straight));

        // After a quarter turn the pose's right-hand axis points along world +y, so a point one
        // unit up is seen one unit to the right.
        var turned = RenderingUtils.ViewMatrix(position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        var seen = Vector3.Transform(position + new Vector3(0, 1, 0), turned);
        Assert.Equal(1f, seen.X, 5);
        Assert.Equal(0f, seen.Y, 5);
    }

    [Fact]
    public void The_orthographic_projection_maps_the_view_box_onto_clip_space()
    {
        var projection = RenderingUtils.OrthographicProjection(8, 4);
        // Half of 8 by 4 is (4,2), which lands on the corner (1,1). Depth runs from 0 at z -0.01
        // to 1 at z -1000.
        Assert.Equal(new Vector3(1, 1, 0), Vector3.Transform(new Vector3(4, 2, -0.01f), projection));
        var far = Vector3.Transform(new Vector3(-4, -2, -1000), projection);
        Assert.Equal(-1f, far.X, 5);
        Assert.Equal(-1f, far.Y, 5);
        Assert.Equal(1f, far.Z, 5);
    }

    [Fact]
    public void Setting_up_a_view_records_its_view_and_projection_matrices_and_refuses_an_empty_box()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var commands = RenderingUtils.SetupOrthographic(new RenderCommands(), new Vector3(3, 4, -10), rotation, 8, 6);

        var view = Assert.IsType<RenderCommand.ViewProjection>(Assert.Single(commands.Commands));
        Assert.Equal(RenderingUtils.ViewMatrix(new Vector3(3, 4, -10), rotation), view.ViewMatrix);
        Assert.Equal(RenderingUtils.OrthographicProjection(8, 6), view.ProjectionMatrix);
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderingUtils.SetupOrthographic(new RenderCommands(), Vector3.Zero, Quaternion.Identity, 0, 6));
        // NaN needs its own case because a test such as "height <= 0" is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderingUtils.SetupOrthographic(new RenderCommands(), Vector3.Zero, Quaternion.Identity, 8, float.NaN));
    }

    /// <summary>
    /// The points compared lie on the plane z 0. Four poses stand at negative z and look along +z;
    /// the last stands at z 20 and is turned half around y, so the plane is still ahead of it.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3> Poses => new()
    {
        { "straight", Quaternion.Identity, new Vector3(3, 4, -10) },
        { "turned 30 degrees", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6), new Vector3(100, 0, -10) },
        { "turned a quarter back", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), new Vector3(-7, 2, -3) },
        { "turned 135 degrees", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3 * MathF.PI / 4), new Vector3(0, 0, -50) },
        { "looking back from behind the plane", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f), new Vector3(1, 1, 20) },
    };

    // A camera of half-height h on the 1280 x 720 screen sees a box 2h x 16/9 wide: the view set up with
    // that box and the camera's pose must put every point where the camera does.
    [Theory]
    [MemberData(nameof(Poses))]
    public void A_view_shows_each_point_where_a_camera_of_the_same_pose_and_size_does(string pose, Quaternion rotation, Vector3 position)
    {
        var harness = new SceneHarness();
        Camera camera = null!;
        harness.Load(scene =>
        {
            var item = scene.CreateObject("Camera");
            item.Transform.LocalPosition = position;
            item.Transform.LocalRotation = rotation;
            camera = item.AddComponent<Camera>(c => c.OrthographicSize = 2.5f);
        });
        // OrthographicSize is half the height, so 2.5 gives a box 5 high and 5 * 16 / 9, about
        // 8.89, wide.
        var view = (RenderCommand.ViewProjection)RenderingUtils
            .SetupOrthographic(new RenderCommands(), position, rotation, 2 * 2.5f * 16f / 9f, 2 * 2.5f).Commands[0];

        foreach (var offset in new[] { Vector2.Zero, new Vector2(1.2f, 0), new Vector2(0.3f, -2), new Vector2(-4, 1.5f) })
        {
            var point = new Vector3(position.X + offset.X, position.Y + offset.Y, 0);
            var byView = Vector4.Transform(new Vector4(point, 1), view.WorldToClip);
            var byCamera = Vector4.Transform(new Vector4(point, 1), camera.ViewProjection);
            // Just x and y are compared between the two; depth is checked on the view alone.
            Assert.True(Math.Abs(byView.X - byCamera.X) < 1e-4 && Math.Abs(byView.Y - byCamera.Y) < 1e-4,
                $"{pose}: {point} is at ({byView.X}, {byView.Y}) in the view and ({byCamera.X}, {byCamera.Y}) in the camera");

            // In front of the camera, within the near and far planes: drawn, not clipped away.
            Assert.InRange(byView.Z / byView.W, 0f, 1f);
        }
    }
}
