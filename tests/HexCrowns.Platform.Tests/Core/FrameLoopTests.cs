/*
 * Pins down how the frame loop orders its stages, survives failing systems, keeps time, shuts down
 * and exposes screen and services. Apart from the version and registry tests, each test makes its
 * own Harness, puts systems, rebuilds or probe components on its loop, and advances it by Step or
 * Run. Order is checked by letting stages and callbacks add their names to a shared list and
 * comparing that with a literal one.
 */
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tests.Core;

public class FrameLoopTests
{
    [Fact]
    public void One_step_runs_the_stages_in_their_fixed_order()
    {
        var h = new Harness();
        var order = h.Calls;
        h.Load(scene => scene.CreateObject("component").AddComponent(new Probe
        {
            Calls = order,
            Label = "component",
            OnUpdated = p => p.Loop.Tasks.Run(async () =>
            {
                // The yield posts the rest of the lambda instead of running it inline, so the
                // entry shows when the loop drains posted work: after the updates, before Tweens.
                await Task.Yield();
                order.Add("continuation");
            }),
        }));
        // Loading has already recorded the probe's create and enable calls.
        order.Clear();
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            h.Loop.AddSystem(stage, _ => order.Add(stage.ToString()));
        }

        // The lower-case entry comes from the queue and the capitalised one from the system of the
        // Rebuild stage, so the list shows that queued rebuilds run before that stage's systems.
        h.Loop.Rebuilds.Request(new RecordingRebuild(order));
        h.Step();

        Assert.Equal(
            ["Input", "EventDispatch", "component:Start", "component:Update", "continuation", "Tweens", "component:LateUpdate", "rebuild", "Rebuild", "Draw", "EndOfFrame"],
            order);
        order.Clear();
        h.Step();

        // Work posted by the updates runs after them, in the same frame; the rebuild was asked for once.
        Assert.Equal(["Input", "EventDispatch", "component:Update", "continuation", "Tweens", "component:LateUpdate", "Rebuild", "Draw", "EndOfFrame"], order);
        Assert.Equal(2, h.Host.FramesDrawn);
    }

    [Fact]
    public void Systems_of_a_stage_run_by_order_then_by_registration_and_can_be_removed()
    {
        var h = new Harness();
        var calls = new List<string>();
        h.Loop.AddSystem(FrameStage.Draw, _ => calls.Add("world"));
        using var ui = h.Loop.AddSystem(FrameStage.Draw, _ => calls.Add("ui"), order: 10);
        // Lower orders run first, whatever the registration order: -10 gives clear, the default
        // gives world and world 2 as they were added, and 10 gives ui.
        var early = h.Loop.AddSystem(FrameStage.Draw, _ => calls.Add("clear"), order: -10);
        h.Loop.AddSystem(FrameStage.Draw, _ => calls.Add("world 2"));
        h.Step();
        early.Dispose();
        // A second Dispose must do nothing: only clear is missing from the next frame.
        early.Dispose();
        h.Step();

        Assert.Equal(["clear", "world", "world 2", "ui", "world", "world 2", "ui"], calls);
    }

    [Fact]
    public void A_failing_system_is_logged_and_the_rest_of_the_frame_still_runs()
    {
        var h = new Harness();
        using var capture = LogCapture.Begin();
        var drawn = 0;
        h.Loop.AddSystem(FrameStage.Tweens, _ => throw new InvalidOperationException("bad tween"));
        h.Loop.AddSystem(FrameStage.Draw, _ => drawn++);
        h.Loop.Rebuilds.Request(new Failing());
        h.Step(2);

        Assert.Equal(2, drawn);
        // The tween system throws in both frames and the rebuild in the first alone, 2 + 1 = 3: a
        // failing system stays registered, while a failed rebuild leaves the queue and is not
        // retried.
        Assert.Equal(3, capture.OfLevel(LogLevel.Exception).Count);
    }

    [Fact]
    public void Rebuilds_asked_for_many_times_in_a_frame_run_once()
    {
        var h = new Harness();
        var calls = new List<string>();
        var rebuild = new RecordingRebuild(calls);
        h.Loop.Rebuilds.Request(rebuild);
        // The second request for the same instance is absorbed, and the run takes it off the
        // queue, so two frames give one entry.
        h.Loop.Rebuilds.Request(rebuild);
        Assert.True(h.Loop.Rebuilds.IsRequested(rebuild));
        h.Step(2);
        Assert.Equal(["rebuild"], calls);
        Assert.False(h.Loop.Rebuilds.IsRequested(rebuild));
    }

    [Fact]
    public void The_clock_keeps_scaled_and_unscaled_time_and_counts_frames()
    {
        var h = new Harness();
        h.Step(2, 0.5f);
        // A new scale affects later frames only. Scaled time is 2 * 0.5 + 0.5 * 0.5 + 0 = 1.25,
        // while unscaled time is 4 * 0.5 = 2.0.
        h.Loop.Clock.TimeScale = 0.5f;
        h.Step(1, 0.5f);
        h.Loop.Clock.TimeScale = 0f;
        h.Step(1, 0.5f);

        var clock = h.Loop.Clock;
        Assert.Equal(4, clock.FrameCount);
        Assert.Equal(2.0, clock.UnscaledTime, 6);
        Assert.Equal(1.25, clock.Time, 6);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0.5f, clock.UnscaledDeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1f);
        // NaN needs its own case because a plain test for less than zero is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = float.NaN);
    }

    [Fact]
    public void The_close_request_pauses_the_application_then_the_loop_shuts_down_every_scene()
    {
        var h = new Harness();
        h.Load(scene => scene.CreateObject("saver").AddComponent(new Probe { Calls = h.Calls, Label = "saver" }));
        var stopped = 0;
        h.Loop.Stopped += () => stopped++;
        h.Host.CloseAfterFrames = 3;
        h.Loop.Run();

        Assert.Equal(3, h.Loop.Clock.FrameCount);
        Assert.Equal(1.0 / 60 * 3, h.Loop.Clock.UnscaledTime, 6);
        Assert.Equal(["saver:Pause", "saver:Disable", "saver:Destroy"], h.Calls.TakeLast(3));
        Assert.Equal(1, stopped);
        Assert.True(h.Loop.ShutdownToken.IsCancellationRequested);
        Assert.Empty(h.Loop.Scenes.LoadedScenes);
        Assert.Throws<InvalidOperationException>(() => h.Loop.Step(0.1f));
        // Run has already shut the loop down, so this repeat must not raise Stopped again.
        h.Loop.Shutdown();
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_quit_asked_for_by_code_stops_the_loop_without_pausing_the_application()
    {
        var h = new Harness();
        h.Load(scene => scene.CreateObject("quitter").AddComponent(new Probe
        {
            Calls = h.Calls,
            Label = "q",
            OnUpdated = p => p.Loop.RequestQuit(),
        }));
        h.Loop.Run();

        // The request made in the first update ends the run after that frame, and the scene is
        // still torn down, so Destroy is the last call.
        Assert.Equal(1, h.Loop.Clock.FrameCount);
        Assert.DoesNotContain("q:Pause", h.Calls);
        Assert.Equal("q:Destroy", h.Calls[^1]);
    }

    [Fact]
    public void The_loop_steps_only_on_its_own_thread_and_never_inside_a_step()
    {
        var h = new Harness();
        Exception? other = null;
        // The exception is caught inside the thread, since an unhandled one would end the process;
        // Join then makes the result visible to the assertion.
        var thread = new Thread(() => other = Record.Exception(() => h.Loop.Step(0.1f)));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(other);

        Exception? nested = null;
        // Recorded inside the system, because the loop logs what a system throws and the test
        // would not see it.
        h.Loop.AddSystem(FrameStage.Input, _ => nested = Record.Exception(() => h.Loop.Step(0.1f)));
        h.Step();
        Assert.IsType<InvalidOperationException>(nested);
    }

    [Fact]
    public void The_screen_reports_the_hosts_size_and_frame_rate()
    {
        var h = new Harness();
        h.Host.ScreenWidth = 1024;
        h.Host.ScreenHeight = 768;
        h.Loop.Screen.TargetFrameRate = 30;

        Assert.Equal(1024f / 768f, h.Loop.Screen.AspectRatio);
        Assert.Equal(30, h.Host.TargetFrameRate);
        Assert.Equal((System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1024, 768)), h.Loop.Screen.SafeArea);
        // Zero height must give a ratio of 0, not the infinity a float division would yield.
        h.Host.ScreenHeight = 0;
        Assert.Equal(0f, h.Loop.Screen.AspectRatio);
        Assert.Throws<ArgumentOutOfRangeException>(() => h.Loop.Screen.TargetFrameRate = 0);
    }

    [Fact]
    public void The_application_version_drops_build_metadata()
    {
        var version = ApplicationInfo.VersionOf(typeof(FrameLoop).Assembly);
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.False(string.IsNullOrEmpty(ApplicationInfo.Version));
    }

    [Fact]
    public void Services_are_found_by_type_and_registered_once()
    {
        var services = new ServiceRegistry();
        var clock = new FrameClock();
        services.Add(clock);

        Assert.Same(clock, services.Get<FrameClock>());
        Assert.False(services.TryGet<RebuildQueue>(out _));
        // A type holds one instance: a second clock is refused even though it is another object.
        // For a missing type, Get throws where TryGet returns false.
        Assert.Throws<InvalidOperationException>(() => services.Add(new FrameClock()));
        Assert.Throws<InvalidOperationException>(() => services.Get<RebuildQueue>());
    }

    private sealed class RecordingRebuild(List<string> calls) : IRebuildable
    {
        public void Rebuild() => calls.Add("rebuild");
    }

    private sealed class Failing : IRebuildable
    {
        public void Rebuild() => throw new InvalidOperationException("bad rebuild");
    }
}
