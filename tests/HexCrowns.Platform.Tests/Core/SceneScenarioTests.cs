/*
 * Runs several flows side by side in one scene and checks the order of what they log. Controller
 * and Loader meet through Controller.Prepared: the controller sets it at the end of its flow, and
 * the loader's flow waits for it. The components append to one list owned by the test, so a single
 * sequence shows how starts, worker results, delays and destruction interleave. The test first
 * steps until the loader has logged, then clears the list and checks Pulse and Popup against the
 * clock.
 */
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Tests.Core;

/// <summary>A small gameplay-like scene stepped frame by frame: a controller that prepares on the worker
/// pool, loaders that run after it, a marker that pulses on a delay and a popup whose flow ends when it is
/// destroyed.</summary>
public class SceneScenarioTests
{
    [ExecutionOrder(ExecutionOrders.GAME_CONTROLLER)]
    private sealed class Controller : Component
    {
        public List<string> Log { get; init; } = [];

        /// <summary>
        /// Turns true only after the worker result and one more frame, so a loader starting in the
        /// controller's first frame still reads false.
        /// </summary>
        public bool Prepared { get; private set; }

        public int MainThread { get; init; }

        protected override void OnStart()
        {
            Log.Add("controller start");
            StartFlow(async token =>
            {
                // The pool builds "0,1,2"; the code after the await should be back on the loop's
                // thread, which the next entry reports.
                var map = await Task.Run(() => string.Join(',', Enumerable.Range(0, 3)), token);
                Log.Add($"map {map} on main thread: {Environment.CurrentManagedThreadId == MainThread}");
                await Tasks.NextFrameAsync(token);
                Prepared = true;
            });
        }
    }

    [ExecutionOrder(ExecutionOrders.SAVED_GAME_LOADER)]
    private sealed class Loader : Component
    {
        /// <summary>
        /// Assigned by the test during the build, because the loader is created before its
        /// controller; it must be set before OnStart reads it.
        /// </summary>
        public Controller Controller { get; set; } = null!;

        public List<string> Log { get; init; } = [];

        protected override void OnStart()
        {
            Log.Add($"loader start, controller prepared: {Controller.Prepared}");
            StartFlow(async token =>
            {
                await Tasks.WaitUntilAsync(() => Controller.Prepared, token);
                Log.Add($"loader sees the prepared controller in frame {Clock.FrameCount}");
            });
        }
    }

    private sealed class Pulse : Component
    {
        public List<string> Log { get; init; } = [];

        protected override void OnEnable() => StartFlow(async token =>
        {
            while (true)
            {
                // The endless loop is left only through the exception this wait throws when the
                // token is cancelled.
                await Tasks.DelayAsync(0.5f, token);
                Log.Add($"pulse at {Clock.Time:0.0}");
            }
        });
    }

    private sealed class Popup : Component
    {
        public List<string> Log { get; init; } = [];

        protected override void OnStart() => StartFlow(async token =>
        {
            try
            {
                // Far longer than the time the test steps, so the flow leaves through the finally
                // block on cancellation.
                await Tasks.DelayUnscaledAsync(100_000f, token);
                Log.Add("popup timed out");
            }
            finally
            {
                Log.Add("popup flow ended");
            }
        });

        protected override void OnDestroy() => Log.Add("popup destroyed");
    }

    [Fact]
    public void A_scene_of_components_runs_its_flows_in_order_and_ends_them_with_their_owners()
    {
        using var capture = LogCapture.Begin();
        var h = new Harness();
        var log = new List<string>();
        SceneObject marker = null!, popup = null!;
        h.Load(scene =>
        {
            var game = scene.CreateObject("Game");

            // Added before the controller, it still starts after it: the order is by kind, not by addition.
            var loader = game.CreateChild("Loader").AddComponent(new Loader { Log = log });
            var controller = game.AddComponent(new Controller { Log = log, MainThread = Environment.CurrentManagedThreadId });
            loader.Controller = controller;
            marker = game.CreateChild("Marker");
            marker.AddComponent(new Pulse { Log = log });
            marker.SetActive(false);
            popup = scene.CreateObject("Popup");
            popup.AddComponent(new Popup { Log = log });
        });

        // How many frames the pool work takes is not fixed, so the wait is for the log entry, and
        // the frame number in it is left unchecked.
        h.StepUntil(() => log.Any(l => l.StartsWith("loader sees", StringComparison.Ordinal)), 0.25f);

        Assert.Equal("controller start", log[0]);
        Assert.Equal("loader start, controller prepared: False", log[1]);
        Assert.Equal("map 0,1,2 on main thread: True", log[2]);
        Assert.StartsWith("loader sees the prepared controller in frame ", log[3], StringComparison.Ordinal);

        // The marker wakes mid-game; its pulse runs on scaled time until the marker is switched off again.
        log.Clear();
        var start = h.Loop.Clock.Time;
        marker.SetActive(true);
        // Four frames of 0.25 s make one second, enough for pulses at 0.5 and 1.0 s after the
        // start.
        h.Step(4, 0.25f);
        Assert.Equal([$"pulse at {start + 0.5:0.0}", $"pulse at {start + 1.0:0.0}"], log);
        marker.Destroy();
        popup.Destroy();
        // Another second passes; a pulse still alive would add two more entries.
        h.Step(4, 0.25f);

        Assert.Equal([$"pulse at {start + 0.5:0.0}", $"pulse at {start + 1.0:0.0}", "popup destroyed", "popup flow ended"], log);
        Assert.Equal(0, h.Loop.Tasks.PendingCount);
        Assert.Empty(capture.Failures);
    }
}
