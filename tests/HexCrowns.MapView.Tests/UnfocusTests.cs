/*
 * Checks the handles that pull the camera out to a wide view and hand it back to the player. Each
 * test sets a starting size, takes one or two handles and steps frames, with 60 steps being enough
 * for a whole move. While a handle is held the zoom control is disabled, and it is enabled again
 * once the camera has returned.
 */
using System.Numerics;
using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests;

public sealed class UnfocusTests : IDisposable
{
    private readonly SceneStage _stage;
    private ZoomBehaviour _zoom = null!;
    private UnfocusSystem _unfocus = null!;

    /// <summary>
    /// The callback runs inside the SceneStage constructor, before _stage is assigned, so it has to
    /// use the stage parameter.
    /// </summary>
    public UnfocusTests() => _stage = new SceneStage((scene, stage) =>
    {
        var root = scene.CreateObject("Camera controls");
        _zoom = root.AddComponent<ZoomBehaviour>(z =>
        {
            z.Camera = stage.Camera;
            z.MaxOrthoSize = 12f;
            z.Rect = new Rect(-40, -40, 80, 80);
        });
        _unfocus = root.AddComponent<UnfocusSystem>(u =>
        {
            u.ZoomBehaviour = _zoom;
            u.ZoomPosition = new Vector2(5, 5);
            u.Tweens = stage.Tweens;
            u.Events = stage.Presentation.Events;
        });
    });

    public void Dispose() => _stage.Dispose();

    private Camera Camera => _stage.Camera;

    [Fact]
    public void A_handle_zooms_out_to_the_wide_view_and_its_release_brings_the_player_view_back()
    {
        Camera.Transform.Position = new Vector3(-3, 2, -10);
        Camera.OrthographicSize = 4f;
        var handle = _unfocus.GetUnfocusHandle();
        _stage.Step(60);
        Assert.Equal(12f, Camera.OrthographicSize, 3);
        Assert.Equal(new Vector3(5, 5, -10), Camera.Transform.Position);
        Assert.False(_zoom.Enabled);

        handle.Dispose();
        _stage.Step(60);
        Assert.Equal(4f, Camera.OrthographicSize, 3);
        Assert.Equal(-3f, Camera.Transform.Position.X, 3);
        Assert.Equal(2f, Camera.Transform.Position.Y, 3);
        Assert.True(_zoom.Enabled);
    }

    [Fact]
    public void A_release_during_the_zoom_out_zooms_back_from_where_the_camera_got_to()
    {
        Camera.OrthographicSize = 4f;
        var handle = _unfocus.GetUnfocusHandle();
        // Twenty steps stop between the sizes 4 and 12, and the range check proves that the
        // release comes in mid-move.
        _stage.Step(20);
        var partway = Camera.OrthographicSize;
        Assert.InRange(partway, 4.01f, 11.9f);

        handle.Dispose();
        _stage.Step(2);
        // A jump to the full wide view before zooming back would exceed the partway size; 0.01
        // allows for rounding.
        Assert.True(Camera.OrthographicSize <= partway + 0.01f);
        _stage.Step(60);
        Assert.Equal(4f, Camera.OrthographicSize, 3);
        Assert.True(_zoom.Enabled);
    }

    [Fact]
    public void A_second_holder_keeps_the_wide_view_after_the_first_lets_go()
    {
        Camera.OrthographicSize = 4f;
        var first = _unfocus.GetUnfocusHandle();
        var second = _unfocus.GetUnfocusHandle();
        _stage.Step(60);

        first.Dispose();
        _stage.Step(60);

        Assert.Equal(12f, Camera.OrthographicSize, 3);
        Assert.False(_zoom.Enabled);
        second.Dispose();
    }
}
