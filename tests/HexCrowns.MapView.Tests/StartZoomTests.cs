/*
 * Plays the zoom that opens a new game, once undisturbed and once cut short by a scroll. Both
 * tests wait for the started game and its backdrop pictures, then advance time and read the
 * camera. xUnit builds the class anew for each test, so the runs share no scene.
 */
using HexCrowns.MapView.Tests.Support;

namespace HexCrowns.MapView.Tests;

public sealed class StartZoomTests : IDisposable
{
    private readonly MapHarness _map = new();

    public void Dispose() => _map.Dispose();

    [Fact]
    public void A_new_game_zooms_out_to_the_whole_map_after_its_delay()
    {
        _map.WaitForStart();
        var zoom = _map.Map.Zoom;
        var bounds = _map.Map.Backdrop.Bounds!.Value;
        Assert.True(_map.Map.Camera.OrthographicSize < zoom.MaxOrthoSize);

        _map.Seconds(4.5f);

        Assert.False(_map.Map.ZoomOnStart.IsZooming);
        Assert.InRange(_map.Map.Camera.OrthographicSize, zoom.MaxOrthoSize - 0.01f, zoom.MaxOrthoSize);
        Assert.Equal(bounds.Center.X, _map.Map.Camera.Transform.Position.X, 2);
        Assert.Equal(bounds.Center.Y, _map.Map.Camera.Transform.Position.Y, 2);
        Assert.True(zoom.Enabled);
    }

    [Fact]
    public void The_start_zoom_gives_up_when_the_player_takes_the_camera()
    {
        _map.WaitForStart();
        _map.Seconds(2.5f);
        Assert.True(_map.Map.ZoomOnStart.IsZooming);

        _map.Pointers.Scroll(new System.Numerics.Vector2(400, 300), new System.Numerics.Vector2(0, 1));
        _map.Step(2);
        var chosen = _map.Map.Camera.OrthographicSize;
        // 2.5 and 3 seconds make 5.5, past the 4.5 at which the undisturbed zoom has ended, so a
        // surviving zoom would have changed the size.
        _map.Seconds(3f);

        Assert.False(_map.Map.ZoomOnStart.IsZooming);
        Assert.Equal(chosen, _map.Map.Camera.OrthographicSize, 3);
        Assert.True(_map.Map.Zoom.Enabled);
    }
}
