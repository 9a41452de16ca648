/*
 * Checks how the loop's frame waits and its synchronization context resume async code: in which
 * frame, on which thread, and what follows a cancellation or a failure. Many tests go through Run,
 * which loads a scene whose FlowRunner starts the given flow in OnStart, so the flow begins in
 * frame 1, at the first step. The flow reaches its component's waits through Waits and writes to
 * lists or locals captured by the test, which steps the loop and compares them. The other tests
 * use the loop's Tasks, its Context or a CancellationSlot directly.
 */
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.Platform.Tests.Core;

public class TaskTests
{
    /// <summary>A component that runs one flow from its start callback, tied to its own lifetime.</summary>
    private sealed class FlowRunner : Component
    {
        /// <summary>
        /// Must be set before the component starts, because OnStart calls it without a null check.
        /// </summary>
        public Func<FlowRunner, CancellationToken, Task>? Flow { get; set; }

        /// <summary>
        /// Null until OnStart has run. It completes successfully even when the flow was cancelled
        /// by its owner's destruction or failed, since StartFlow deals with both.
        /// </summary>
        public Task? Running { get; private set; }

        public FrameTasksView Waits => new(Tasks);

        protected override void OnStart() => Running = StartFlow(token => Flow!(this, token));
    }

    /// <summary>Lets the flows of the tests reach the protected awaitables of their component.</summary>
    private readonly record struct FrameTasksView(FrameTasks Tasks);

    /// <summary>
    /// The build has run when Load returns, so runner is set, but the flow has not started: a test
    /// can still change the clock or its locals before the first step.
    /// </summary>
    private static (Harness Harness, FlowRunner Runner) Run(Func<FlowRunner, CancellationToken, Task> flow)
    {
        var h = new Harness();
        FlowRunner runner = null!;
        h.Load(scene => runner = scene.CreateObject("runner").AddComponent(new FlowRunner { Flow = flow }));
        return (h, runner);
    }

    [Fact]
    public void A_call_in_the_loops_context_continues_in_the_frames_and_gives_the_caller_its_own_context_back_even_when_it_throws()
    {
        var h = new Harness();
        var callers = SynchronizationContext.Current;
        var steps = new List<string>();

        // The delegate runs at once up to its first await, in frame 0. Task.Yield then posts the
        // rest to the loop's context, which runs it in frame 1.
        var flow = h.Loop.InContext(async () =>
        {
            steps.Add("started " + h.Loop.Clock.FrameCount);
            await Task.Yield();
            steps.Add("continued " + h.Loop.Clock.FrameCount);
        });
        Assert.Same(callers, SynchronizationContext.Current);
        Assert.Equal(["started 0"], steps);
        h.Step();

        Assert.Equal(["started 0", "continued 1"], steps);
        Assert.True(flow.IsCompletedSuccessfully);
        // The delegate throws before returning anything, so the exception reaches the caller
        // directly; the caller's context must be restored on this path too.
        Assert.Throws<InvalidOperationException>(() => h.Loop.InContext<int>(() => throw new InvalidOperationException("broken")));
        Assert.Same(callers, SynchronizationContext.Current);
    }

    [Fact]
    public void Next_frame_resumes_in_the_following_frames_continuation_stage_wherever_it_was_awaited()
    {
        var frames = new List<long>();
        var (h, _) = Run(async (self, token) =>
        {
            frames.Add(self.Loop.Clock.FrameCount);
            await self.Waits.Tasks.NextFrameAsync(token);
            frames.Add(self.Loop.Clock.FrameCount);
            await self.Waits.Tasks.NextFrameAsync(token);
            frames.Add(self.Loop.Clock.FrameCount);
            await self.Waits.Tasks.FramesAsync(3, token);
            frames.Add(self.Loop.Clock.FrameCount);
        });
        h.Step(8);

        // The flow starts in frame 1, two single-frame waits lead to 2 and 3, and FramesAsync(3)
        // adds three more for 6.
        Assert.Equal([1, 2, 3, 6], frames);
    }

    [Fact]
    public void Delays_count_scaled_or_unscaled_seconds_of_frame_time()
    {
        var done = new List<string>();
        var (h, _) = Run(async (self, token) =>
        {
            var scaled = Track(self.Waits.Tasks.DelayAsync(1f, token), "scaled");
            var unscaled = Track(self.Waits.Tasks.DelayUnscaledAsync(1f, token), "unscaled");
            // Both waits have already begun here, so they run side by side and the list shows
            // which finished first.
            await Task.WhenAll(scaled, unscaled);

            async Task Track(Task wait, string name)
            {
                await wait;
                done.Add($"{name} at frame {self.Loop.Clock.FrameCount}");
            }
        });
        // Set before the first step, so both delays run under the halved scale from their start.
        h.Loop.Clock.TimeScale = 0.5f;
        h.Step(10, 0.25f);

        // Started in frame 1: one real second is four frames of 0.25 s, one scaled second eight.
        Assert.Equal(["unscaled at frame 5", "scaled at frame 9"], done);
        // Zero and negative delays are complete on return and cost no frame.
        Assert.True(h.Loop.Tasks.DelayAsync(0f).IsCompletedSuccessfully);
        Assert.True(h.Loop.Tasks.DelayAsync(-1f).IsCompletedSuccessfully);
    }

    [Fact]
    public void Wait_until_completes_at_once_when_true_and_otherwise_in_the_frame_it_becomes_true()
    {
        var ready = false;
        var frames = new List<long>();
        var (h, _) = Run(async (self, token) =>
        {
            // The condition already holds, so no frame passes and the first entry is still frame
            // 1.
            await self.Waits.Tasks.WaitUntilAsync(() => true, token);
            frames.Add(self.Loop.Clock.FrameCount);
            await self.Waits.Tasks.WaitUntilAsync(() => ready, token);
            frames.Add(self.Loop.Clock.FrameCount);
            await self.Waits.Tasks.WaitWhileAsync(() => ready, token);
            frames.Add(self.Loop.Clock.FrameCount);
        });
        h.Step(3);
        ready = true;
        h.Step(2);
        ready = false;
        h.Step();

        // Frames 1 to 3 run with ready false. It is set before frame 4, which ends the second
        // wait, and cleared before frame 6, which ends the third.
        Assert.Equal([1, 4, 6], frames);
        Assert.Equal(0, h.Loop.Tasks.PendingCount);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_waiting_flow_silently()
    {
        using var capture = LogCapture.Begin();
        var steps = new List<string>();
        var (h, runner) = Run(async (self, token) =>
        {
            try
            {
                steps.Add("waiting");
                // Ten seconds would take a hundred frames of 0.1 s and only three are stepped, so
                // nothing but cancellation can end this wait.
                await self.Waits.Tasks.DelayAsync(10f, token);
                steps.Add("never");
            }
            finally
            {
                steps.Add("cleaned up");
            }
        });
        h.Step(2);
        runner.Owner.Destroy();
        h.Step();

        // Cancellation throws out of the await: the line after it is skipped, while the finally
        // block still runs.
        Assert.Equal(["waiting", "cleaned up"], steps);
        Assert.True(runner.Running!.IsCompletedSuccessfully);
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(0, h.Loop.Tasks.PendingCount);
    }

    [Fact]
    public void A_failing_flow_is_logged_with_its_owner_and_the_loop_goes_on()
    {
        using var capture = LogCapture.Begin();
        var (h, runner) = Run(async (self, token) =>
        {
            await self.Waits.Tasks.NextFrameAsync(token);
            throw new InvalidDataException("bad save");
        });
        h.Step(3);

        var failure = Assert.Single(capture.OfLevel(LogLevel.Exception));
        // The entry names the component's type and its object, followed by the exception's
        // message.
        Assert.Equal("FlowRunner on 'runner': bad save", failure.Message);
        // The failure goes to the log and not into the task, so code awaiting Running does not see
        // it.
        Assert.True(runner.Running!.IsCompletedSuccessfully);
        Assert.Equal(3, h.Loop.Clock.FrameCount);
    }

    [Fact]
    public void A_worker_pool_job_returns_its_result_to_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string Where, int Thread)>();
        var (h, _) = Run(async (self, token) =>
        {
            // The worker adds its entry before its task completes and the flow adds the second one
            // afterwards, so their order is fixed. The sum of 1 to 100 is 5050.
            var sum = await Task.Run(
                () =>
                {
                    seen.Add(("worker", Environment.CurrentManagedThreadId));
                    return Enumerable.Range(1, 100).Sum();
                },
                token);
            seen.Add(($"main {sum}", Environment.CurrentManagedThreadId));
        });
        h.StepUntil(() => seen.Count >= 2);

        Assert.Equal("worker", seen[0].Where);
        Assert.Equal(("main 5050", mainThread), seen[1]);
    }

    [Fact]
    public void A_wait_cancelled_from_another_thread_resumes_its_flow_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        using var source = new CancellationTokenSource();
        var resumedOn = 0;
        var (h, _) = Run(async (self, token) =>
        {
            // Linking the tokens lets the test cancel the wait alone, without destroying the
            // component; the flow also still ends with its owner.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, source.Token);
            try
            {
                await self.Waits.Tasks.DelayAsync(100f, linked.Token);
            }
            catch (OperationCanceledException)
            {
                resumedOn = Environment.CurrentManagedThreadId;
            }
        });
        h.Step();
        var canceller = new Thread(source.Cancel);
        canceller.Start();
        // Makes sure the cancellation has been requested before the next step, in which the flow
        // is expected to resume.
        canceller.Join();
        h.Step();

        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Fire_and_forget_failures_are_logged_and_cancellations_are_not()
    {
        var h = new Harness();
        using var capture = LogCapture.Begin();
        h.Loop.Tasks.Run(async () =>
        {
            await h.Loop.Tasks.NextFrameAsync();
            throw new InvalidOperationException("lost");
        }, "Warm-up save");
        h.Loop.Tasks.Run(async () =>
        {
            // The token is cancelled from the start, so this flow ends in a cancellation and
            // should add no log entry.
            await h.Loop.Tasks.NextFrameAsync(new CancellationToken(true));
        });
        // The task has already failed when it is forgotten; the text given here becomes the prefix
        // of its log entry.
        Task.FromException(new IOException("forgotten")).Forget("Removing the backup");
        h.Loop.Context.Post(_ => throw new FormatException("posted"), null);
        h.Step(2);

        // Sorted by text, so the check does not depend on the order in which the three failures
        // were logged.
        Assert.Equal(
            ["Removing the backup: forgotten", "Warm-up save: lost", "Work posted to the main thread failed: posted"],
            capture.OfLevel(LogLevel.Exception).Select(e => e.Message).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Frame_waits_are_made_on_the_main_thread_only()
    {
        var h = new Harness();
        Exception? error = null;
        // The braces make the lambda an Action, so only an exception thrown directly by
        // NextFrameAsync is recorded; a faulted task would go unnoticed.
        var thread = new Thread(() => error = Record.Exception(() => { _ = h.Loop.Tasks.NextFrameAsync(); }));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Send_from_a_worker_runs_on_the_main_thread_at_the_next_pump()
    {
        var h = new Harness();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = 0;
        var worker = new Thread(() => h.Loop.Context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Send blocks the worker until the main thread has run the callback, so the loop must be
        // stepped before the Join; joining first would leave both threads waiting for each other.
        h.StepUntil(() => !worker.IsAlive);

        worker.Join();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void A_new_request_in_a_slot_cancels_the_one_still_running()
    {
        using var owner = new CancellationTokenSource();
        var slot = new CancellationSlot();
        var first = slot.Next(owner.Token);
        Assert.True(slot.IsActive);
        var second = slot.Next(owner.Token);

        Assert.True(first.IsCancellationRequested);
        Assert.False(second.IsCancellationRequested);
        // The owner's cancellation reaches the token the slot handed out last.
        owner.Cancel();
        Assert.True(second.IsCancellationRequested);
        slot.Dispose();
        Assert.False(slot.IsActive);
        // The slot can be used again after Dispose, here with no owner token; Cancel then ends the
        // request by itself.
        var third = slot.Next();
        slot.Cancel();
        Assert.True(third.IsCancellationRequested);
    }

    [Fact]
    public void Completion_sources_finished_by_a_callback_resume_the_waiting_flow_in_the_same_frame()
    {
        var clicked = new TaskCompletionSource<string>();
        var results = new List<string>();
        var (h, _) = Run(async (self, token) =>
        {
            // The completion source knows nothing of the component, so this passes the owner's
            // cancellation on to it; otherwise the flow would keep waiting after its owner is
            // gone.
            using var registration = token.Register(() => clicked.TrySetCanceled(token));
            results.Add(await clicked.Task + $" in frame {self.Loop.Clock.FrameCount}");
        });
        // The first step starts the flow, so it is already waiting when the system below is added.
        h.Step();
        h.Loop.AddSystem(Frames.FrameStage.EventDispatch, clock =>
        {
            if (clock.FrameCount == 3)
            {
                clicked.TrySetResult("clicked");
            }
        });
        h.Step(3);

        // Steps run on to frame 4, but the flow resumes in frame 3, the one whose event stage set
        // the result.
        Assert.Equal(["clicked in frame 3"], results);
    }
}
