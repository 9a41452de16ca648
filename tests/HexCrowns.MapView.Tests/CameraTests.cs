/*
 * Checks how the map camera zooms, pans, glides and stays within its bounds. The constructor
 * builds a small stage with a ZoomBehaviour on an input surface and a HexGridInput that feeds it,
 * and each test gets its own. Tests queue pointer events on the stage and then step a frame, since
 * the events take effect only when a frame runs. The camera is judged mostly by which world point
 * lies under a given screen position.
 */
using System.Numerics;
using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests;

public sealed class CameraTests : IDisposable
{
    private readonly SceneStage _stage;
    /// <summary>
    /// Set by the scene callback in the constructor, so it is ready before a test body runs.
    /// </summary>
    private ZoomBehaviour _zoom = null!;

    public CameraTests() => _stage = new SceneStage((scene, stage) =>
    {
        var root = scene.CreateObject("Map input");
        var surface = root.CreateChild("Surface");
        _zoom = surface.AddComponent<ZoomBehaviour>(z =>
        {
            z.Camera = stage.Camera;
            // The camera's bounds: x from -30 to 30 and y from -20 to 20.
            z.Rect = new Rect(-30, -20, 60, 40);
        });
        root.AddComponent<HexGridInput>(i =>
        {
            i.HexGrid = stage.Grid;
            i.Surface = surface;
            i.Events = stage.Presentation.Events;
        });
    });

    public void Dispose() => _stage.Dispose();

    private Vector3 WorldAt(Vector2 screen) => _stage.Camera.ScreenToWorldPoint(screen);

    /// <summary>
    /// One wheel notch takes 1 off the size, so 5 becomes 4; 1.2 would become 0.2 and is held at
    /// the minimum of 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 4f)]
    [InlineData(1.2f, 1f)]
    public void The_wheel_zooms_around_the_pointer_within_the_limits(float size, float expected)
    {
        _stage.Camera.OrthographicSize = size;
        var pointer = new Vector2(600, 400);
        // Taken before the scroll: zooming around the pointer means that this world point is still
        // under it afterwards.
        var under = WorldAt(pointer);

        _stage.Pointers.Scroll(pointer, new Vector2(0, 1));
        _stage.Step();

        Assert.Equal(expected, _stage.Camera.OrthographicSize, 4);
        var after = WorldAt(pointer);
        Assert.Equal(under.X, after.X, 3);
        Assert.Equal(under.Y, after.Y, 3);
    }

    [Fact]
    public void A_view_wider_than_the_bounds_is_centred_and_a_narrower_one_pushed_back_inside()
    {
        // Raises the zoom limit so that it does not cut the size of 30 set next.
        _zoom.MaxOrthoSize = 40f;
        _stage.Camera.OrthographicSize = 30f;
        _stage.Camera.Transform.Position = new Vector3(12, -9, -10);
        _stage.Step();
        // Orthographic size is half the view's height, so 30 shows 60 units against bounds 40
        // high. The camera is centred instead of clamped, and its depth of -10 is kept.
        Assert.Equal(new Vector3(0, 0, -10), _stage.Camera.Transform.Position);

        _stage.Camera.OrthographicSize = 5f;
        _stage.Camera.Transform.Position = new Vector3(100, -100, -10);
        _stage.Step();
        var view = _stage.Camera.VisibleWorldRect;
        // At size 5 the view fits. It was placed too far right and down, so its right edge ends on
        // 30 and its bottom edge on -20.
        Assert.Equal(30f, view.X + view.Width, 3);
        Assert.Equal(-20f, view.Y, 3);
    }

    [Fact]
    public void A_drag_pans_the_map_under_the_pointer_and_the_camera_glides_on_slowing_to_a_stop()
    {
        var start = new Vector2(400, 300);
        _stage.Pointers.Press(1, start);
        _stage.Step();
        // The first move passes the drag threshold: the drag starts there.
        _stage.Pointers.Move(1, start + new Vector2(-25, 0));
        _stage.Step();
        // Read after the drag has begun, since the movement spent on passing the threshold does
        // not pan the map.
        var grabbed = WorldAt(start + new Vector2(-25, 0));
        for (var i = 2; i <= 6; i++)
        {
            _stage.Pointers.Move(1, start + new Vector2(-25 * i, 0));
            _stage.Step();
        }

        // The world point grabbed stays under the pointer.
        Assert.Equal(grabbed.X, WorldAt(start + new Vector2(-150, 0)).X, 2);
        _stage.Pointers.Release(1);
        _stage.Step();
        _stage.Pointers.Remove(1);
        var released = _stage.Camera.Transform.Position.X;
        var speed = _zoom.Velocity.X;
        // Dragging left moves the camera right, so the glide's speed is positive in x.
        Assert.True(speed > 0.1f, $"no glide: {speed}");

        _stage.Step();
        Assert.True(_stage.Camera.Transform.Position.X > released);
        Assert.True(_zoom.Velocity.X < speed);
        _stage.Step(120);
        // A squared length of 0.01 is a speed of 0.1, the same figure the glide had to exceed
        // above.
        Assert.True(_zoom.Velocity.LengthSquared() <= 0.01f);
        var stopped = _stage.Camera.Transform.Position;
        _stage.Step(5);
        // Slow is not enough: over five more frames the position must not change at all.
        Assert.Equal(stopped, _stage.Camera.Transform.Position);
    }

    [Fact]
    public void Spreading_two_fingers_zooms_in_from_the_second_step_on()
    {
        _stage.Camera.OrthographicSize = 6f;
        var centre = new Vector2(400, 300);
        _stage.Pointers.Press(1, centre - new Vector2(50, 0));
        _stage.Pointers.Press(2, centre + new Vector2(50, 0));
        _stage.Step();
        // Past the drag threshold: both drags begin; the first pinch step only records the spread.
        _stage.Pointers.Move(1, centre - new Vector2(70, 0));
        _stage.Pointers.Move(2, centre + new Vector2(70, 0));
        _stage.Step();
        // The fingers are now 140 pixels apart, up from 100, yet the size is unchanged because
        // there was no earlier spread to compare with.
        Assert.Equal(6f, _stage.Camera.OrthographicSize, 3);

        // The spread grows from 140 to 220 pixels, and this time the recorded one gives a ratio to
        // zoom by.
        _stage.Pointers.Move(1, centre - new Vector2(110, 0));
        _stage.Pointers.Move(2, centre + new Vector2(110, 0));
        _stage.Step();

        Assert.True(_stage.Camera.OrthographicSize < 6f, "spreading the fingers did not zoom in");
        _stage.Pointers.Release(1);
        _stage.Pointers.Release(2);
        _stage.Step();
    }
}
