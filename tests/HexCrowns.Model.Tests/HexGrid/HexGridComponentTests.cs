/*
 * Checks HexGridComponent inside a running scene: hex to world position, ray to hex, and the
 * lifetime of the mesh and sprite it hands out. Each test builds a Fixture, which loads a scene
 * with a camera and a grid on a headless host and may place the grid object first. Expected
 * positions come from flat hexes of size 1, where the centre of (q, r) lies at x = 1.5q and y =
 * √3(r + q/2), before the grid's own scale, rotation and position apply.
 */
using System.Numerics;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Model.Tests.HexGrid;

public class HexGridComponentTests
{
    private const float TOLERANCE = 1e-4f;

    /// <summary>
    /// Camera and Grid are filled by the scene callback, which LoadScene runs before the
    /// constructor returns, so tests can use both without stepping the loop. The place callback
    /// runs before the grid component is added, so the component starts on an object already in
    /// position.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(Action<SceneObject>? place = null)
        {
            Loop = new FrameLoop(Host);
            Loop.Scenes.Register("Map", scene =>
            {
                var cameraObject = scene.CreateObject("Camera");
                cameraObject.Transform.LocalPosition = new Vector3(2, -1, -10);
                Camera = cameraObject.AddComponent<Camera>(c => c.OrthographicSize = 6);
                var gridObject = scene.CreateObject("Grid");
                place?.Invoke(gridObject);
                Grid = gridObject.AddComponent<HexGridComponent>();
            });
            Loop.Scenes.LoadScene("Map");
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so Host exists when the FrameLoop
        /// is built from it.
        /// </summary>
        public HeadlessHost Host { get; } = new();

        public FrameLoop Loop { get; }

        public Camera Camera { get; private set; } = null!;

        public HexGridComponent Grid { get; private set; } = null!;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < TOLERANCE, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The moved grid adds 10 to x, and a scale of 2 turns the centre (0, 1.732) of (0,1) into (0,
    /// 3.464). Size works on a live grid: the next GetPosition already uses the new value.
    /// </summary>
    [Fact]
    public void Hex_centres_follow_the_layout_and_the_grids_placement()
    {
        var origin = new Fixture();
        Near(new Vector3(1.5f, 0.8660254f, 0), origin.Grid.GetPosition(new Hex(1, 0, -1)));

        var moved = new Fixture(o => o.Transform.LocalPosition = new Vector3(10, 0, 0));
        Near(new Vector3(11.5f, 0.8660254f, 0), moved.Grid.GetPosition(new Hex(1, 0, -1)));

        var scaled = new Fixture(o => o.Transform.LocalScale = new Vector3(2));
        Near(new Vector3(0, 3.4641016f, 0), scaled.Grid.GetPosition(new Hex(0, 1, -1)));

        origin.Grid.Size = 2;
        Near(new Vector3(3f, 1.7320508f, 0), origin.Grid.GetPosition(new Hex(1, 0, -1)));
    }

    [Fact]
    public void Positions_of_many_hexes_come_in_order_as_the_caller_steps()
    {
        var f = new Fixture();
        Hex[] hexes = [new(0, 0, 0), new(1, 0, -1), new(0, 1, -1)];
        var steps = 0;
        // The counter in the selector shows when the source is read: not at the call, but once per
        // hex while the result is walked.
        var positions = f.Grid.GetPositions(hexes.Select(h => { steps++; return h; }));
        Assert.Equal(0, steps);

        var list = positions.ToList();
        Assert.Equal(3, steps);
        for (var i = 0; i < hexes.Length; i++)
        {
            Near(f.Grid.GetPosition(hexes[i]), list[i]);
        }
    }

    [Fact]
    public void A_transform_placed_on_a_hex_takes_its_centre_and_the_grids_rotation()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var f = new Fixture(o => (o.Transform.LocalPosition, o.Transform.LocalRotation) = (new Vector3(1, 2, 0), turn));
        var marker = f.Loop.Scenes.ActiveScene!.CreateObject("City marker");
        f.Grid.PositionTransform(new Hex(2, -1, -1), marker.Transform);

        Near(f.Grid.GetPosition(new Hex(2, -1, -1)), marker.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows about 0.028 radians. Comparing components for equality would fail on
        // rounding.
        Assert.True(Quaternion.Dot(turn, marker.Transform.Rotation) > 0.9999f);
    }

    /// <summary>
    /// The last two rows lie close to a border. (0.95, 0.1) is about 0.943 from the centre of (1,0)
    /// and 0.955 from that of (0,0), so a small error in the rounding would pick the wrong hex.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(1.4f, 0.9f, 1, 0)]
    [InlineData(0.1f, 1.6f, 0, 1)]
    [InlineData(-2.9f, -1.6f, -2, 0)]
    [InlineData(0.95f, -0.2f, 1, -1)]
    [InlineData(0.95f, 0.1f, 1, 0)]
    public void A_ray_along_the_view_hits_the_grid_ten_units_ahead_at_the_nearest_hex(float x, float y, int q, int r)
    {
        var f = new Fixture();
        Assert.True(f.Grid.Raycast(new Ray(new Vector3(x, y, -10), Vector3.UnitZ), out var hit, out var distance));
        Assert.Equal(10f, distance, 4);
        Assert.Equal(new Hex(q, r, -q - r), hit.RoundedHex);

        // A second answer that does not use the ray code: the hex with the closest centre among
        // all within four steps of the origin.
        var nearest = HexUtils.Disc(Hex.Zero, 4).MinBy(h => Vector3.Distance(f.Grid.GetPosition(h), new Vector3(x, y, 0)));
        Assert.Equal(nearest, hit.RoundedHex);
    }

    /// <summary>
    /// The two kinds of miss can be told apart by distance. A plane behind the ray gives a negative
    /// distance, a parallel ray gives exactly 0, and the hit is the zero hex in both cases.
    /// </summary>
    [Fact]
    public void A_ray_away_from_the_grid_or_along_it_misses()
    {
        var f = new Fixture();
        Assert.False(f.Grid.Raycast(new Ray(new Vector3(1, 1, -10), -Vector3.UnitZ), out var behind, out var distance));
        Assert.True(distance < 0);
        Assert.Equal(Hex.Zero, behind.RoundedHex);

        Assert.False(f.Grid.Raycast(new Ray(new Vector3(1, 1, -10), Vector3.UnitX), out var along, out distance));
        Assert.Equal(0f, distance);
        Assert.Equal((0f, 0f, 0f), (along.Q, along.R, along.S));
    }

    /// <summary>
    /// Grid and camera are both off the origin and the size is not 1, so an offset or scale left
    /// out on one of the two ways would shift the hex found.
    /// </summary>
    [Fact]
    public void A_screen_point_finds_its_hex_through_the_camera_and_the_grid_both_ways()
    {
        var f = new Fixture(o => o.Transform.LocalPosition = new Vector3(-3, 1, 0));
        f.Grid.Size = 0.8f;
        foreach (var hex in HexUtils.Disc(new Hex(1, 0, -1), 3))
        {
            var screen = f.Camera.WorldToScreenPoint(f.Grid.GetPosition(hex));
            Assert.True(f.Grid.Raycast(f.Camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit, out _));
            Assert.Equal(hex, hit.RoundedHex);

            // A point a little short of a corner still belongs to the hex.
            var corner = f.Grid.GetPosition(hex) + new Vector3(f.Grid.GetLayout().GetCorner(2) * 0.9f, 0);
            var near = f.Camera.WorldToScreenPoint(corner);
            f.Grid.Raycast(f.Camera.ScreenPointToRay(new Vector2(near.X, near.Y)), out hit, out _);
            Assert.Equal(hex, hit.RoundedHex);
        }
    }

    /// <summary>
    /// A quarter turn about X takes the grid's +Z normal to −Y and lays the grid in the XZ plane.
    /// The target is then about (1.5, 0, 2.598), and the ray starts 5 above it.
    /// </summary>
    [Fact]
    public void A_turned_grid_is_hit_in_its_own_plane()
    {
        var f = new Fixture(o => o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var target = f.Grid.GetPosition(new Hex(1, 1, -2));
        var plane = f.Grid.GetPlane();
        Near(new Vector3(0, -1, 0), plane.Normal);

        Assert.True(f.Grid.Raycast(new Ray(target + new Vector3(0, 5, 0), -Vector3.UnitY), out var hit, out var distance));
        Assert.Equal(5f, distance, 4);
        Assert.Equal(new Hex(1, 1, -2), hit.RoundedHex);
    }

    /// <summary>
    /// The grid owns both objects and disposes them itself, so a caller must ask again after Size
    /// changes and must not keep the old ones.
    /// </summary>
    [Fact]
    public void The_mesh_and_the_sprite_are_shared_until_the_size_changes_or_the_grid_goes()
    {
        var f = new Fixture();
        var mesh = f.Grid.GetMesh();
        var sprite = f.Grid.GetSprite();
        Assert.Same(mesh, f.Grid.GetMesh());
        Assert.Same(sprite, f.Grid.GetSprite());
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(new Vector2(0.5f), sprite.Pivot);

        f.Grid.Size = 1.5f;
        Assert.True(mesh.IsDisposed);
        Assert.True(sprite.Geometry!.IsDisposed);
        var bigger = f.Grid.GetMesh();
        Assert.NotSame(mesh, bigger);
        Assert.Equal(1.5f, bigger.Positions[0].X, 5);

        var lastSprite = f.Grid.GetSprite();
        f.Grid.Owner.Destroy();
        // One frame runs before the checks: the grid has to release its last mesh and sprite by
        // the end of that frame, not within Destroy.
        f.Loop.Step(1f / 60f);
        Assert.True(bigger.IsDisposed);
        Assert.True(lastSprite.Geometry!.IsDisposed);
    }

    [Fact]
    public void Corner_positions_add_the_layout_offset_in_world_axes()
    {
        var f = new Fixture();
        Near(new Vector3(1, 0, 0), new HexCorner(Hex.Zero, 0).GetPosition(f.Grid));
        Near(new Vector3(0.5f, 0.8660254f, 0), new HexCorner(Hex.Zero, 1).GetPosition(f.Grid));

        var turned = new Fixture(o => o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        var centre = turned.Grid.GetPosition(new Hex(1, 0, -1));
        Near(new Vector3(-0.8660254f, 1.5f, 0), centre);
        // The centre is turned with the grid but the corner offset is not. Turning it too would
        // add (0,1,0) and give about (−0.866, 2.5, 0).
        Near(centre + new Vector3(1, 0, 0), new HexCorner(new Hex(1, 0, -1), 0).GetPosition(turned.Grid));
    }
}
