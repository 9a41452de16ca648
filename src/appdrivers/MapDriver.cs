using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.UI;

namespace HexCrowns.App.Drivers;

/// <summary>A scripted flow on the map of a gameplay scene that taps with a synthetic pointer of its own id:
/// the game and map it drives, the pointer, the wait for the start zoom and the one-frame tap.</summary>
internal abstract class MapDriver : ScriptedDriver
{
    /// <summary>Seconds left for the view to settle after the start zoom, before the first tap.</summary>
    protected const float SETTLE_SECONDS = 0.3f;

    /// <summary>The longest the start zoom is waited out.</summary>
    protected const float LONGEST_START_ZOOM = 15f;

    public GameplaySceneObjects? Game { get; set; }

    public MapViewObjects? Map { get; set; }

    public SyntheticInput? Pointer { get; set; }

    /// <summary>The id of this driver's synthetic pointer, apart from the other drivers' so their taps never mix.</summary>
    protected abstract int PointerId { get; }

    /// <summary>Until the game has started and the start zoom is over (or has run its longest), and a moment after.</summary>
    protected async Task WaitForStartAsync(GameController controller, MapViewObjects map, CancellationToken token)
    {
        await Tasks.WaitUntilAsync(() => controller.Started, token);
        await WaitForStartZoomAsync(map, token);
    }

    /// <summary>Until the start zoom is over (or has run its longest), and a moment after.</summary>
    protected async Task WaitForStartZoomAsync(MapViewObjects map, CancellationToken token)
    {
        var waited = 0f;
        while (map.ZoomOnStart.IsZooming && waited < LONGEST_START_ZOOM)
        {
            await Tasks.NextFrameAsync(token);
            waited += Clock.UnscaledDeltaTime;
        }

        await Tasks.DelayUnscaledAsync(SETTLE_SECONDS, token);
    }

    /// <summary>Taps the centre of a UI rectangle.</summary>
    protected Task TapAsync(RectTransform target, CancellationToken token) => TapAsync(target.WorldRect.Center, token);

    /// <summary>Taps the screen point a hex's centre shows at.</summary>
    protected Task TapAsync(MapViewObjects map, Hex hex, CancellationToken token) => TapAsync(ScreenPoint(map, map.Input.HexGrid!.GetPosition(hex)), token);

    /// <summary>Taps a screen point: pressed for one frame only, since slow frames must not make the tap a hold,
    /// then released and the pointer taken away, a couple of frames apart so the UI sees each step.</summary>
    protected async Task TapAsync(Vector2 at, CancellationToken token)
    {
        var pointer = Pointer ?? throw new InvalidOperationException($"{GetType().Name} has no pointer to tap with");
        pointer.Press(PointerId, at);
        await Tasks.NextFrameAsync(token);
        pointer.Release(PointerId);
        await Tasks.FramesAsync(2, token);
        pointer.Remove(PointerId);
        await Tasks.FramesAsync(2, token);
    }

    /// <summary>Where a world point shows on the screen, in the pointer's coordinates.</summary>
    protected static Vector2 ScreenPoint(MapViewObjects map, Vector3 world)
    {
        var screen = map.Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }
}
