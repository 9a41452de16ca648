/*
 * Builds a small scene with a click handler, a mode machine with two child modes and a dimming
 * highlight, then drives it by direct calls and taps. The panel mode shares its click handler with
 * a plain tap counter, which shows whether a tap was taken or passed on. Exits, entries and
 * machine changes are written to one log, so their order can be compared. Asynchronous waits are
 * begun through the stage and move on as it is stepped.
 */
using HexCrowns.Foundation.StateMachines;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView.Tests.Modes;

/// <summary>The machine of view modes without a game: panel modes and map taps, re-entry, the dimming while a
/// mode is current, and waiting for a mode to close.</summary>
public sealed class ViewModeMachineTests : IDisposable
{
    private readonly SceneStage _stage;
    /// <summary>
    /// Set, like the four fields below, inside the callback given to SceneStage, which has to run
    /// before the last lines of the constructor use them.
    /// </summary>
    private ViewModeStateMachine _machine = null!;
    private TestPanelMode _panel = null!;
    private TestMode _other = null!;
    private StateHighlight _highlight = null!;
    private HighlightController _dimming = null!;
    private readonly List<string> _log = [];
    private int _terrainIconTaps;

    public ViewModeMachineTests()
    {
        _stage = new SceneStage((scene, stage) =>
        {
            var input = scene.CreateObject("Map input");
            var surface = input.CreateChild("Surface");
            var clicks = surface.AddComponent<MapClickHandler>();
            // Counts the taps that get through to an ordinary subscriber; a tap taken by the open
            // panel mode does not arrive here.
            clicks.Sub(_ => _terrainIconTaps++, 0);
            input.AddComponent<HexGridInput>(i =>
            {
                i.HexGrid = stage.Grid;
                i.Surface = surface;
                i.Events = stage.Presentation.Events;
            });
            var machine = scene.CreateObject("View modes");
            _machine = machine.AddComponent<ViewModeStateMachine>();
            _panel = machine.CreateChild("Panel").AddComponent<TestPanelMode>(p => p.MapClickHandler = clicks);
            _other = machine.CreateChild("Other").AddComponent<TestMode>();
            var dim = scene.CreateObject("Dimming");
            _dimming = dim.AddComponent<HighlightController>(h => h.Tweens = stage.Tweens);
            // Bound to the panel mode alone, so switching to the other mode must end the dimming.
            _highlight = dim.AddComponent<StateHighlight>(h => h.State = _panel);
        });
        // Attached once the scene is built; until then the panel's Log is null and its entries are
        // skipped.
        _panel.Log = _log;
        _machine.StateChanged += _ => _log.Add("machine");
    }

    public void Dispose() => _stage.Dispose();

    private void TapBareMap() => _stage.Tap(_stage.Screen(new Hex(0, 0, 0)));

    [Fact]
    public void A_tap_on_the_bare_map_closes_a_panel_mode_before_the_terrain_icons_see_it_unless_it_may_not_exit()
    {
        _machine.GoToState(_panel);
        TapBareMap();
        Assert.Null(_machine.GameState);
        Assert.Equal(0, _terrainIconTaps);

        // Closed, the mode no longer takes taps: the icons get the next one.
        TapBareMap();
        Assert.Equal(1, _terrainIconTaps);

        _machine.GoToState(_panel);
        // A mode that may not exit still takes the tap: it stays current, and the icon count
        // remains at 1.
        _panel.CanExit = false;
        TapBareMap();
        Assert.Same(_panel, _machine.GameState);
        Assert.Equal(1, _terrainIconTaps);
    }

    [Fact]
    public void Entering_the_current_mode_again_does_nothing_and_switching_exits_before_it_enters()
    {
        _machine.GoToState(_panel);
        // Drops the lines of the first entry, so an empty log afterwards proves that neither
        // OnEnter nor StateChanged ran again.
        _log.Clear();
        _machine.GoToState(_panel);
        _panel.GoToThisState();
        Assert.Empty(_log);

        _machine.GoToState(_other);
        // The other mode writes nothing, so these two lines are the panel's exit followed by the
        // machine's announcement.
        Assert.Equal(["exit", "machine"], _log);
        Assert.False(_panel.InState);
        Assert.True(_other.InState);
    }

    [Fact]
    public void The_map_stays_dimmed_by_one_handle_while_the_mode_is_current_however_often_it_announces_itself()
    {
        Assert.False(_highlight.IsDimming);
        _machine.GoToState(_panel);
        // Repeats the entry announcement without going through the machine. With the real entry
        // that makes three, yet the count must stay at 1, or a single exit would leave the map
        // dimmed.
        _panel.AnnounceAgain();
        _panel.AnnounceAgain();
        Assert.Equal(1u, _dimming.Count);

        _machine.GoToState(_other);
        Assert.Equal(0u, _dimming.Count);
        Assert.False(_highlight.IsDimming);
    }

    [Fact]
    public async Task Waiting_for_a_mode_to_close_ends_at_once_when_it_is_not_open_when_it_closes_or_when_cancelled()
    {
        // Nothing steps the stage here, so the wait must end by itself; the five-second limit
        // turns a hang into a failure.
        await _panel.WaitStateExitAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));

        _machine.GoToState(_panel);
        var wait = _stage.Begin(() => _panel.WaitStateExitAsync(CancellationToken.None));
        _stage.Step(3);
        Assert.False(wait.IsCompleted);
        _machine.LeaveState();
        _stage.Step(2);
        Assert.True(wait.IsCompletedSuccessfully);

        _machine.GoToState(_panel);
        using var cancel = new CancellationTokenSource();
        var cancelled = _stage.Begin(() => _panel.WaitStateExitAsync(cancel.Token));
        _stage.Step();
        // Cancelling ends the wait only and leaves the mode open, as the last assertion checks.
        cancel.Cancel();
        _stage.Step(2);
        Assert.True(cancelled.IsCanceled);
        Assert.True(_panel.InState);
    }

    private sealed class TestPanelMode : PanelViewMode
    {
        public List<string>? Log { get; set; }

        /// <summary>
        /// Calls the base method and not the override below, so the announcement is repeated
        /// without an "enter" line in the log.
        /// </summary>
        public void AnnounceAgain() => base.OnEnter();

        protected override void OnEnter()
        {
            base.OnEnter();
            Log?.Add("enter");
        }

        protected override void OnExit()
        {
            base.OnExit();
            Log?.Add("exit");
        }
    }

    /// <summary>
    /// Has no log of its own, which keeps the expected log of a switch down to the panel and the
    /// machine.
    /// </summary>
    private sealed class TestMode : GameViewMode
    {
    }
}
