/*
 * Checks SceneLoadHelper, which changes scenes behind a fading overlay, hands arguments to the new
 * scene and waits for its IDelaySceneLoad components. The Fixture registers a Menu and a Game
 * scene on a manual frame loop and starts in Menu. A test begins a load, lets Finish step frames
 * until the task completes, and then reads the Seen list, the overlay and the log. ArgsReader and
 * Delayer write to the same Seen list, so its order shows what happened first. Real time is taken
 * from the frame clock, so measured waits depend on the frames stepped.
 */
using System.Numerics;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.Scenes;

public class SceneLoadHelperTests
{
    private static readonly SceneTag Menu = new("Menu");
    private static readonly SceneTag Game = new("Game");

    /// <summary>The frame loop's real time as a clock, so measured waits follow the manual frames.</summary>
    private sealed class FrameTimeClock(FrameClock clock) : IClock
    {
        /// <summary>
        /// Time counts from a fixed date, so it moves just as far as the frame loop has been
        /// stepped and not with the machine's clock.
        /// </summary>
        public DateTime UtcNow => DateTime.UnixEpoch.AddSeconds(clock.UnscaledTime);

        public DateTime Now => UtcNow;

        public TimeZoneInfo TimeZone => TimeZoneInfo.Utc;

        public TimeSpan Elapsed => TimeSpan.FromSeconds(clock.UnscaledTime);
    }

    /// <summary>Writes what the scene's arguments look like while it is created and started.</summary>
    private sealed class ArgsReader : Component
    {
        /// <summary>
        /// Filled in by the AddComponent callback, which has to run before OnCreate, as that
        /// already reads both properties.
        /// </summary>
        public SceneLoadHelper Helper { get; set; } = null!;

        public List<string> Seen { get; set; } = null!;

        protected override void OnCreate() => Seen.Add($"create {Read()}");

        protected override void OnStart() => Seen.Add($"start {Read()}");

        /// <summary>
        /// Joins the arguments with commas, so "level 3" and 42 read as "level 3,42"; "none" means
        /// that TryGetArgs found nothing.
        /// </summary>
        private string Read() => Helper.TryGetArgs(Owner.Scene, out var args) ? string.Join(",", args!) : "none";
    }

    /// <summary>Keeps the overlay up for some seconds of game time, or fails.</summary>
    private sealed class Delayer : Component, IDelaySceneLoad
    {
        public float Seconds { get; set; }

        public bool Fails { get; set; }

        public string Label { get; set; } = "";

        public List<string> Seen { get; set; } = null!;

        /// <summary>
        /// Writes one entry before the delay and one after it, so delayers run side by side would
        /// show interleaved entries. A failing one throws after its delay and leaves no "ends"
        /// entry.
        /// </summary>
        public async Task WaitAsync()
        {
            Seen.Add($"{Label} begins");
            await Tasks.DelayAsync(Seconds);
            if (Fails)
            {
                throw new InvalidOperationException($"{Label} could not read its save");
            }

            Seen.Add($"{Label} ends");
        }
    }

    private sealed class Fixture
    {
        public Fixture(float fadeSpeed = 0.4f)
        {
            Helper = new SceneLoadHelper(Ui.Loop, Ui.Tweens, SceneLoadHelper.CreateOverlayTemplate(new Rgba(0, 0, 0)), fadeSpeed,
                new FrameTimeClock(Ui.Loop.Clock));
            Ui.Loop.Scenes.Register("Menu", scene =>
            {
                var panel = UiHarness.Panel(scene, "Menu", Vector2.Zero, new Vector2(800, 600));
                MenuButton = UiHarness.Button(panel, "Play", new Vector2(100, 100), new Vector2(200, 80));
                MenuButton.Clicked += () => Clicks++;
                scene.CreateObject("Reader").AddComponent<ArgsReader>(r => (r.Helper, r.Seen) = (Helper, Seen));
            });
            Ui.Loop.Scenes.Register("Game", scene =>
            {
                scene.CreateObject("Reader").AddComponent<ArgsReader>(r => (r.Helper, r.Seen) = (Helper, Seen));
                // Looked up when the scene is built, so a test may set BuildGame after the fixture
                // is made, as long as it does so before the load.
                BuildGame?.Invoke(scene);
            });
            Ui.Loop.Scenes.LoadScene("Menu");
            Ui.Step();
            // Drops the entries written by the Menu's own reader, so Seen starts empty for the
            // test.
            Seen.Clear();
        }

        public UiHarness Ui { get; } = new();

        public SceneLoadHelper Helper { get; }

        public List<string> Seen { get; } = [];

        public Button MenuButton { get; private set; } = null!;

        public int Clicks { get; private set; }

        public Action<Scene>? BuildGame { get; set; }

        /// <summary>
        /// Needs an overlay, which the tests have once a load through LoadSceneAsync has begun;
        /// before that there may be none to read.
        /// </summary>
        public CanvasGroup Fade => Helper.Overlay!.GetComponent<CanvasGroup>()!;

        public GraphicRaycaster Blocker => Helper.Overlay!.GetComponent<GraphicRaycaster>()!;

        public Delayer AddDelayer(SceneObject parent, string label, float seconds, bool fails = false) =>
            parent.AddComponent<Delayer>(d => (d.Label, d.Seconds, d.Fails, d.Seen) = (label, seconds, fails, Seen));

        /// <summary>Runs the load to its end; the frames it took.</summary>
        public int Finish(Task load, int limit = 200)
        {
            var frames = 0;
            // The limit turns a load that hangs into a failed assertion. A faulted task also
            // counts as completed, so callers check the log or the overlay for the outcome.
            while (!load.IsCompleted && frames < limit)
            {
                Ui.Step();
                frames++;
            }

            Assert.True(load.IsCompleted, "the load did not finish");
            return frames;
        }
    }

    [Fact]
    public void An_overlaid_load_fades_in_blocks_input_hands_over_the_arguments_and_fades_out()
    {
        var f = new Fixture();
        var load = f.Helper.LoadSceneAsync(Game, ["level 3", 42]);

        // No frame has run yet: the overlay is up and blocks input as soon as the call returns.
        Assert.True(f.Helper.IsLoading);
        Assert.Same(f.Ui.Loop.Scenes.KeptScene, f.Helper.Overlay!.Scene);
        Assert.True(f.Blocker.Enabled);
        f.Ui.Step(2);
        // Two frames of 0.1 s into a fade of 0.4 s, so the overlay is partly visible; the wide
        // range leaves room for the exact curve.
        Assert.InRange(f.Fade.Alpha, 0.1f, 0.99f);

        // The overlay catches the tap meant for the menu beneath it.
        f.Ui.Tap(UiHarness.CentreOf(f.MenuButton));
        Assert.Equal(0, f.Clicks);

        f.Finish(load);
        Assert.Equal(["create level 3,42", "start level 3,42"], f.Seen);
        // Arguments last for the creation and start of the scene and are gone once the load has
        // finished.
        Assert.False(f.Helper.TryGetArgs(f.Ui.Loop.Scenes.GetSceneByName("Game"), out _));
        Assert.Equal(0f, f.Fade.Alpha);
        Assert.False(f.Blocker.Enabled);
        Assert.False(f.Helper.IsLoading);
        // The overlaid load replaces the Menu, unlike LoadSceneSync, which adds a scene on top.
        Assert.Equal(["Game"], f.Ui.Loop.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Arguments_set_ahead_reach_an_overlaid_load_but_not_a_load_on_top()
    {
        var f = new Fixture();
        f.Helper.SetArgs(Game, ["from the carousel"]);
        f.Finish(f.Helper.LoadSceneAsync(Game));
        Assert.Equal(["create from the carousel", "start from the carousel"], f.Seen);

        f.Seen.Clear();
        f.Helper.SetArgs(Menu, ["stale"]);
        // Null arguments don't fall back to those set ahead, so the reader must see "none" and not
        // "stale".
        var onTop = f.Helper.LoadSceneSync(Menu, null);
        f.Finish(onTop);
        Assert.True(onTop.IsCompletedSuccessfully);
        Assert.Equal(["create none", "start none"], f.Seen);
        Assert.Equal(["Game", "Menu"], f.Ui.Loop.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(0f, f.Fade.Alpha);
    }

    [Fact]
    public void Cleared_arguments_and_a_scene_that_is_not_loaded_give_none()
    {
        var f = new Fixture();
        f.Helper.SetArgs(Game, ["x"]);
        f.Helper.ClearArgs(Game);
        f.Finish(f.Helper.LoadSceneAsync(Game));

        Assert.Equal(["create none", "start none"], f.Seen);
        // A null scene is a plain "no" with null arguments, not an error.
        Assert.False(f.Helper.TryGetArgs(null, out var args));
        Assert.Null(args);
    }

    [Fact]
    public void Delayers_are_awaited_one_after_the_other_before_the_overlay_fades_out()
    {
        using var log = LogCapture.Begin();
        var f = new Fixture();
        var timeline = new List<string>();
        // Three delayers of 1, 0 and 2 seconds. The one in the middle sits on an inactive child
        // and has to be found all the same.
        f.BuildGame = scene =>
        {
            var first = scene.CreateObject("Controller");
            f.AddDelayer(first, "controller", 1f);
            var hidden = first.CreateChild("Hidden");
            hidden.SetActive(false);
            f.AddDelayer(hidden, "inactive loader", 0f);
            f.AddDelayer(scene.CreateObject("Save loader"), "save loader", 2f);
        };
        var load = f.Helper.LoadSceneAsync(Game);
        var overlayUpUntil = 0.0;
        // Notes the last frame end at which the overlay was fully opaque. The using block takes
        // the system out again once the load is done.
        using (f.Ui.Loop.AddSystem(FrameStage.EndOfFrame, clock =>
               {
                   if (f.Helper.Overlay is { } o && o.GetComponent<CanvasGroup>()!.Alpha >= 1f)
                   {
                       overlayUpUntil = clock.UnscaledTime;
                   }
               }))
        {
            f.Finish(load);
        }

        Assert.Equal(
        [
            "create none", "start none", "controller begins", "controller ends", "inactive loader begins", "inactive loader ends",
            "save loader begins", "save loader ends",
        ], f.Seen);
        var waited = log.OfLevel(LogLevel.Information).Select(e => e.Message).Single(m => m.StartsWith("Waited for delayers in", StringComparison.Ordinal));
        // Cuts off the leading text and the "ms" at the end, leaving the number.
        var ms = int.Parse(waited["Waited for delayers in ".Length..^2], System.Globalization.CultureInfo.InvariantCulture);
        // One after the other the delays add up to 3 s; run together they would take about 2 s.
        // The range allows for whole frames of 0.1 s.
        Assert.InRange(ms, 2900, 3200);
        // Fade in (0.4 s), a frame for the load, 3 s of delayers: the overlay stays full until then.
        Assert.True(overlayUpUntil >= 3.4, $"the overlay left at {overlayUpUntil}");
        Assert.Empty(log.Failures);
    }

    [Fact]
    public void A_failing_delayer_is_logged_once_and_the_delayers_after_it_are_not_awaited()
    {
        using var log = LogCapture.Begin();
        var f = new Fixture();
        f.BuildGame = scene =>
        {
            f.AddDelayer(scene.CreateObject("Save loader"), "save loader", 0.3f, fails: true);
            f.AddDelayer(scene.CreateObject("Tutorial loader"), "tutorial loader", 1f);
        };
        f.Finish(f.Helper.LoadSceneAsync(Game));

        // The tutorial loader has no "begins" entry: the failure ends the waiting before it is
        // called.
        Assert.Equal(["create none", "start none", "save loader begins"], f.Seen);
        var failure = Assert.Single(log.Failures);
        Assert.Equal(LogLevel.Exception, failure.Level);
        Assert.Contains("could not read its save", failure.Message);
        // The overlay still fades out and frees the input, so a failed delayer doesn't leave the
        // screen covered.
        Assert.Equal(0f, f.Fade.Alpha);
        Assert.False(f.Blocker.Enabled);
    }

    [Fact]
    public void A_scene_without_delayers_fades_out_at_once_and_a_second_load_reuses_the_overlay()
    {
        using var log = LogCapture.Begin();
        var f = new Fixture(fadeSpeed: 0.4f);
        var frames = f.Finish(f.Helper.LoadSceneAsync(Game));
        var overlay = f.Helper.Overlay;

        // 0.4 s in, a frame for the load, 0.4 s out, at 0.1 s a frame, and a frame or two of waiting.
        Assert.InRange(frames, 9, 13);
        // With nothing to wait for, the measured time is zero or a single frame.
        Assert.Contains(log.Entries, e => e.Message is "Waited for delayers in 0ms" or "Waited for delayers in 100ms");

        f.Finish(f.Helper.LoadSceneAsync(Menu));
        Assert.Same(overlay, f.Helper.Overlay);
        // A second overlay would show up as another root object in the kept scene.
        Assert.Single(f.Ui.Loop.Scenes.KeptScene.RootObjects);
        Assert.Empty(log.Failures);
    }

    [Fact]
    public void A_load_that_fails_midway_is_logged_and_gives_the_screen_and_input_back()
    {
        using var log = LogCapture.Begin();
        var f = new Fixture();
        f.Finish(f.Helper.LoadSceneAsync(new SceneTag("Nowhere")));

        var failure = Assert.Single(log.Failures);
        Assert.Contains("Nowhere", failure.Message);
        Assert.Equal(0f, f.Fade.Alpha);
        Assert.False(f.Blocker.Enabled);
        Assert.False(f.Helper.IsLoading);
        // The old scene is still loaded after the failure, so the player has something to return
        // to.
        Assert.Equal(["Menu"], f.Ui.Loop.Scenes.LoadedScenes.Select(s => s.Name));
        // The same tap that the overlay caught during a load now reaches the button, which proves
        // that input is back.
        f.Ui.Tap(UiHarness.CentreOf(f.MenuButton));
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void A_load_on_top_of_an_unknown_scene_fails_its_operation()
    {
        var f = new Fixture();
        var load = f.Helper.LoadSceneSync(new SceneTag("Nowhere"), ["x"]);

        // Faulted without a single frame being run. The error travels in the returned task and
        // isn't thrown at the call.
        Assert.True(load.IsFaulted);
        Assert.IsType<ArgumentException>(load.Exception!.InnerException);
        // The arguments passed to the failed load must not turn up on the scene that stayed.
        Assert.False(f.Helper.TryGetArgs(f.Ui.Loop.Scenes.GetSceneByName("Menu"), out _));
    }

    [Fact]
    public void Waiting_for_the_delayers_of_a_scene_never_fails_towards_the_caller()
    {
        using var log = LogCapture.Begin();
        // A null scene provokes an error inside the wait. It is logged once, and the task still
        // completes as successful, with no frame loop running.
        var wait = SceneLoadHelper.WaitForDelayersAsync(null!);
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Single(log.Failures);
    }
}
