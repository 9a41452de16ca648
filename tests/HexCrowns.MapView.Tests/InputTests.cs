/*
 * Taps a staged map and checks who gets the tap. Pending WaitClickAsync calls come before the
 * markers on the hex, the topmost active marker comes before the click handler's subscribers, and
 * among those only the one with the highest priority is called. The constructor builds the input,
 * the click handler and two markers anew for each test; a test registers a marker with AddListener
 * to let it take part.
 */
using System.Numerics;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Tests;

public sealed class InputTests : IDisposable
{
    private readonly SceneStage _stage;
    private HexGridInput _input = null!;
    private MapClickHandler _clicks = null!;
    private Marker _low = null!;
    private Marker _high = null!;

    public InputTests() => _stage = new SceneStage((scene, stage) =>
    {
        var root = scene.CreateObject("Map input");
        var surface = root.CreateChild("Surface");
        _clicks = surface.AddComponent<MapClickHandler>();
        _input = root.AddComponent<HexGridInput>(i =>
        {
            i.HexGrid = stage.Grid;
            i.Surface = surface;
            i.Events = stage.Presentation.Events;
        });
        // Same hex, so only the sorting order, 0 against 5, tells the two apart.
        _low = Marker.Create(scene, "Low", new Hex(1, 0, -1), order: 0);
        _high = Marker.Create(scene, "High", new Hex(1, 0, -1), order: 5);
    });

    public void Dispose() => _stage.Dispose();

    private sealed class Marker : Component, IHexInputListener, IPointerClickHandler
    {
        public Hex InputHex { get; set; }

        public int Clicks { get; private set; }

        public static Marker Create(Scene scene, string name, Hex hex, int order)
        {
            var o = scene.CreateObject(name);
            o.AddComponent<SpriteRenderer>(r => r.SortingOrder = order);
            return o.AddComponent<Marker>(m => m.InputHex = hex);
        }

        public void OnPointerClick(PointerEventData data) => Clicks++;
    }

    [Fact]
    public void Of_two_markers_on_a_hex_the_one_drawn_on_top_takes_the_tap_and_an_inactive_one_never()
    {
        // Low is added first, so being added first isn't what wins the tap.
        _input.AddListener(_low);
        _input.AddListener(_high);
        var taps = 0;
        // Counts only taps that no marker took, hence 0 until both markers are out of play.
        _clicks.Sub(_ => taps++, 0);

        _stage.Tap(_stage.Screen(new Hex(1, 0, -1)));
        Assert.Equal((0, 1, 0), (_low.Clicks, _high.Clicks, taps));

        _high.Owner.SetActive(false);
        _stage.Tap(_stage.Screen(new Hex(1, 0, -1)));
        Assert.Equal((1, 1, 0), (_low.Clicks, _high.Clicks, taps));

        // Disabling the component alone is enough; its object stays active.
        _low.Enabled = false;
        _stage.Tap(_stage.Screen(new Hex(1, 0, -1)));
        Assert.Equal((1, 1, 1), (_low.Clicks, _high.Clicks, taps));
    }

    [Fact]
    public async Task Pending_waits_all_get_the_tapped_hex_and_the_marker_there_gets_nothing()
    {
        _input.AddListener(_high);
        var first = _input.WaitClickAsync(CancellationToken.None);
        var second = _input.WaitClickAsync(CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        var cancelled = _input.WaitClickAsync(cancel.Token);
        cancel.Cancel();
        // The timeouts here and below turn a wait that never ends into a failure instead of a
        // hang.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(TimeSpan.FromSeconds(5)));
        // The cancelled wait is no longer counted, so only the other two are still pending.
        Assert.Equal(2, _input.PendingWaits);

        _stage.Tap(_stage.Screen(new Hex(1, 0, -1)));

        Assert.Equal(new Hex(1, 0, -1), await first.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(new Hex(1, 0, -1), await second.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, _input.PendingWaits);
        Assert.Equal(0, _high.Clicks);
    }

    [Theory]
    [InlineData(15f, true)]
    [InlineData(15.5f, false)]
    public void A_press_that_moves_past_the_threshold_is_no_tap(float moved, bool tapped)
    {
        // Dragging needs more than the event system's threshold; the tap's own threshold decides.
        var taps = 0;
        _clicks.Sub(_ => taps++, 0);
        var at = _stage.Screen(new Hex(-2, 1, 1));

        // Presses at one point and releases further right: 15 is still a tap and 15.5 isn't, so
        // the limit itself counts as a tap.
        _stage.Tap(at, at + new Vector2(moved, 0));

        Assert.Equal(tapped ? 1 : 0, taps);
    }

    [Fact]
    public void Only_the_top_subscriber_gets_a_tap_and_the_next_one_after_it_leaves()
    {
        var calls = new List<string>();
        Action<PointerEventData> mode = _ => calls.Add("mode");
        _clicks.Sub(_ => calls.Add("icons"), 0);
        _clicks.Sub(mode, 10);
        // Subscribed twice on purpose: a single Unsub must clear it, or the second tap would reach
        // mode again instead of icons.
        _clicks.Sub(mode, 10);
        var at = _stage.Screen(Hex.Zero);

        _stage.Tap(at);
        _clicks.Unsub(mode);
        _stage.Tap(at);

        Assert.Equal(["mode", "icons"], calls);
    }
}
