/*
 * Drives a purchase marker with simulated pointer input and compares the events it raises with
 * what reaches the map surface behind it. The constructor builds a scene with a surface, a hex
 * grid input and a marker, then records the marker's events by name in the order they come. Press
 * plays one whole gesture through the stage's pointers and steps, and each test reads the recorded
 * names and the surface's counters afterwards.
 */
using System.Numerics;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Tests.Purchase;

/// <summary>A purchase marker tells a tap, a hold and a drag apart, and hands drags to the map surface.</summary>
public sealed class MarkerGestureTests : IDisposable
{
    private static readonly Hex MarkerHex = new(1, 0, -1);
    private readonly SceneStage _stage;
    private readonly List<string> _events = [];
    private TestMarker _marker = null!;
    private DragRecorder _surface = null!;
    /// <summary>
    /// Clicks that reached the map surface instead of the marker; stays at 0 as long as the marker
    /// takes the tap.
    /// </summary>
    private int _surfaceTaps;

    public MarkerGestureTests()
    {
        // The callback fills _surface and _marker, and has to run before this constructor returns
        // from the call, because the subscriptions below already use the marker.
        _stage = new SceneStage((scene, stage) =>
        {
            var root = scene.CreateObject("Map input");
            var surfaceObject = root.CreateChild("Surface");
            var clicks = surfaceObject.AddComponent<MapClickHandler>();
            clicks.Sub(_ => _surfaceTaps++, 0);
            _surface = surfaceObject.AddComponent<DragRecorder>();
            var input = root.AddComponent<HexGridInput>(i =>
            {
                i.HexGrid = stage.Grid;
                i.Surface = surfaceObject;
                i.Events = stage.Presentation.Events;
            });
            var markerObject = scene.CreateObject("Marker");
            markerObject.AddComponent<SpriteRenderer>(r => r.SortingLayer = PurchaseMarkerLook.SORTING_LAYER);
            _marker = markerObject.AddComponent<TestMarker>(m =>
            {
                m.Hex = MarkerHex;
                m.HexGridInput = input;
                m.DragSurface = surfaceObject;
            });
        });
        _marker.PointerDown += _ => _events.Add("down");
        _marker.PointerUp += _ => _events.Add("up");
        _marker.Clicked += m => _events.Add(ReferenceEquals(m, _marker) ? "click" : "click of another marker");
    }

    public void Dispose() => _stage.Dispose();

    private Vector2 At => _stage.Screen(MarkerHex);

    /// <summary>
    /// Plays press, optional drag, hold and release, counting 60 steps to a second. The time must
    /// cover the steps already spent: one after the press, and four more when the pointer moves.
    /// </summary>
    private void Press(float seconds, Vector2? moveTo = null)
    {
        _stage.Pointers.Press(1, At);
        _stage.Step();
        if (moveTo is { } to)
        {
            // Moved in steps, as a hand drags.
            for (var i = 1; i <= 4; i++)
            {
                _stage.Pointers.Move(1, Vector2.Lerp(At, to, i / 4f));
                _stage.Step();
            }
        }

        // Waits out the rest of the time: 0.2 seconds is 12 steps, 1 done and 11 left; a drag of
        // 0.15 seconds is 9 steps, 5 done and 4 left.
        _stage.Step((int)MathF.Round(seconds * 60f) - (moveTo is null ? 1 : 5));
        // Release and removal get a step each, so the input sees the pointer go up before it
        // disappears.
        _stage.Pointers.Release(1);
        _stage.Step();
        _stage.Pointers.Remove(1);
        _stage.Step();
    }

    [Fact]
    public void A_quick_tap_is_a_click_and_a_hold_shows_without_a_click_until_the_next_tap()
    {
        // 12 steps count as a tap and the 24 below as a hold. "down" is reported only for the
        // hold, so a tap gives "up" and "click" without it.
        Press(0.2f);
        Assert.Equal(["up", "click"], _events);

        _events.Clear();
        Press(0.4f);
        Assert.Equal(["down", "up"], _events);

        // The held mark went with the hold's own click: the next tap clicks again.
        _events.Clear();
        Press(0.1f);
        Assert.Equal(["up", "click"], _events);
        Assert.Equal(0, _surfaceTaps);
    }

    [Theory]
    [InlineData(15f, true)]
    [InlineData(16f, false)]
    [InlineData(60f, false)]
    public void A_press_that_moves_beyond_the_tap_threshold_is_a_drag_that_pans_the_map_and_buys_nothing(float moved, bool click)
    {
        // The move comes in four equal parts, 3.75 each for 15. The press is kept shorter than a
        // hold, so a missing click can only come from the distance. At 15 the marker still clicks
        // although the surface has already received a drag: the two thresholds differ.
        Press(0.15f, At + new Vector2(moved, 0f));

        Assert.Equal(click, _events.Contains("click"));
        Assert.Contains("up", _events);
        Assert.DoesNotContain("down", _events);
        // Every drag past the event system's own threshold reaches the surface, so the camera pans.
        Assert.True(_surface.Began == 1 && _surface.Ended == 1 && _surface.Dragged > 0, $"began {_surface.Began}, dragged {_surface.Dragged}, ended {_surface.Ended}");

        // The drag's mark is gone with its click: a tap now clicks.
        _events.Clear();
        Press(0.1f);
        Assert.Equal(["up", "click"], _events);
    }

    [Fact]
    public void A_marker_switched_off_while_a_hold_is_pending_never_reports_the_hold_and_takes_no_input()
    {
        _stage.Pointers.Press(1, At);
        _stage.Step();
        Assert.True(_marker.IsHoldPending);
        _marker.Owner.SetActive(false);
        // Half a second, longer than the 0.4 that counts as a hold above, so a hold that was still
        // pending would have reported by now.
        _stage.Step(30);
        _stage.Pointers.Release(1);
        _stage.Step();
        _stage.Pointers.Remove(1);
        _stage.Step();

        Assert.Empty(_events);
        // With the marker off, the same spot belongs to the surface. Its count of 1 comes from
        // this press alone; the interrupted one must not add a tap.
        Press(0.1f);
        Assert.Empty(_events);
        Assert.Equal(1, _surfaceTaps);
    }

    [Fact]
    public void Clearing_the_events_drops_every_subscriber()
    {
        _marker.ClearEvents();
        // A tap raises "up" and "click" and a hold raises "down" and "up", so both presses are
        // needed to cover the three events.
        Press(0.1f);
        Press(0.5f);
        Assert.Empty(_events);
    }

    /// <summary>
    /// Smallest concrete marker: its input hex is whatever the scene setup assigned.
    /// </summary>
    private sealed class TestMarker : ExpandIndicator<TestMarker>
    {
        public Hex Hex { get; set; }

        public override Hex InputHex => Hex;
    }

    /// <summary>
    /// Sits on the surface object and counts the drag calls the marker passes on, without moving
    /// anything.
    /// </summary>
    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Began { get; private set; }

        public int Dragged { get; private set; }

        public int Ended { get; private set; }

        public void OnBeginDrag(PointerEventData data) => Began++;

        public void OnDrag(PointerEventData data) => Dragged++;

        public void OnEndDrag(PointerEventData data) => Ended++;
    }
}
