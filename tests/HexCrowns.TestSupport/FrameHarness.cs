using System.Diagnostics;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.TestSupport;

/// <summary>A headless frame loop stepped the way the window steps it, one fixed frame at a time: a number of
/// frames, a number of seconds, until a condition holds, or until a flow started on the main thread has ended.
/// The test projects' harnesses build their scenes on it and inherit the stepping.</summary>
public class FrameHarness
{
    /// <summary>Makes the loop over a window-less host (the default size unless one is given).</summary>
    /// <param name="host">The host; a default one when null.</param>
    /// <param name="framesPerSecond">How many frames last a second.</param>
    public FrameHarness(HeadlessHost? host = null, int framesPerSecond = 60)
    {
        Host = host ?? new HeadlessHost();
        Loop = new FrameLoop(Host);
        FramesPerSecond = framesPerSecond;
    }

    /// <summary>The window-less host.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The loop the frames are stepped on.</summary>
    public FrameLoop Loop { get; }

    /// <summary>How many frames last a second.</summary>
    public int FramesPerSecond { get; }

    /// <summary>How many frames <see cref="RunUntil"/> waits when the test names no limit.</summary>
    protected virtual int FrameLimit => 3000;

    /// <summary>How much real time <see cref="RunUntil"/> still gives, once the frames are spent, to a job on a
    /// worker thread that the condition waits for (a scene's set-up, the computer players' warm-up). Generous:
    /// on a loaded machine a worker can take far longer than the frames a test steps meanwhile.</summary>
    protected virtual TimeSpan WorkerGrace => TimeSpan.FromSeconds(60);

    /// <summary>Steps frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(1f / FramesPerSecond);
            AfterFrame();
        }
    }

    /// <summary>Steps as many frames as cover the time.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * FramesPerSecond));

    /// <summary>Steps frames until the condition holds; fails the test when it did not within the limit.</summary>
    public void RunUntil(Func<bool> condition, int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = maxFrames ?? FrameLimit;
        var clock = Stopwatch.StartNew();
        for (var frames = 0; frames < limit || clock.Elapsed < WorkerGrace; frames++)
        {
            if (condition())
            {
                return;
            }

            if (frames >= limit)
            {
                // Only waiting for a worker now: give it time instead of frames.
                Thread.Sleep(1);
            }

            Step();
        }

        Assert.Fail($"the condition did not hold within {limit} frames");
    }

    /// <summary>Steps until the condition holds, at most the given number of frames; false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, int frames = 100)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < frames && !condition(); i++)
        {
            Step();
        }

        return condition();
    }

    /// <summary>Starts a flow in the main thread's context, so its continuations run in the frames.</summary>
    public Task Begin(Func<Task> flow) => OnMainThread(flow);

    /// <summary>Starts a flow with a result in the main thread's context, so its continuations run in the frames.</summary>
    public Task<T> Begin<T>(Func<Task<T>> flow) => OnMainThread(flow);

    /// <summary>Calls something in the main thread's context, as the loop's own callbacks are called: what it
    /// starts continues in the frames.</summary>
    public T OnMainThread<T>(Func<T> call) => Loop.InContext(call);

    /// <summary>Runs a flow in the main thread's context and steps frames until it ends; its failure is rethrown.</summary>
    public void Run(Func<Task> flow)
    {
        var task = Begin(flow);
        RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Registers a scene under a name and loads it between frames, so it is built and woken before this returns.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Loop.Scenes.Register(name, build);
        return Loop.Scenes.LoadScene(name).Scene!;
    }

    /// <summary>What the harness does at the end of every frame it steps.</summary>
    protected virtual void AfterFrame()
    {
    }

    /// <summary>Shuts the loop down (its scenes are destroyed).</summary>
    public virtual void ShutDown() => Loop.Shutdown();
}
