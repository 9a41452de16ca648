using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.Platform.Frames;

/// <summary>The game's frame loop over a host: it owns the frame clock, the scenes and their components,
/// the main thread's context and awaitables, the per-frame systems and the services.</summary>
/// <remarks>One <see cref="Step"/> runs, in order: the pause check; <see cref="FrameStage.Input"/> and
/// <see cref="FrameStage.EventDispatch"/> systems; the components' start and update callbacks; the
/// main-thread continuations; <see cref="FrameStage.Tweens"/> systems; the late updates; the destruction of
/// what was destroyed; the lazy rebuilds and <see cref="FrameStage.Rebuild"/> systems;
/// <see cref="FrameStage.Draw"/> systems between the host's begin and end of drawing; the scene loads; and
/// <see cref="FrameStage.EndOfFrame"/> systems. Nothing in a step throws: every callback is guarded.</remarks>
public sealed class FrameLoop
{
    /// <summary>The longest frame the real-time loop reports; longer stalls (a dragged window) are cut.</summary>
    public const float MAXIMUM_DELTA_TIME = 1f / 3f;

    private readonly Dictionary<FrameStage, List<SystemEntry>> _systems = [];
    private readonly CancellationTokenSource _shutdown = new();
    private long _nextSystem;
    private bool _quitRequested;
    private bool _shutDown;

    /// <summary>A loop over the given host; the thread that makes it is the main thread.</summary>
    public FrameLoop(IFrameHost host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Context = new MainThreadContext(this);
        Tasks = new FrameTasks(Clock, Context);
        Lifecycle = new ComponentLifecycle();
        Scenes = new SceneManager(this);
        Screen = new ScreenInfo(host);
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            _systems[stage] = [];
        }
    }

    /// <summary>Raised with true when the application is paused (minimised, out of focus or asked to close)
    /// and with false when it resumes; components get the pause callback first.</summary>
    public event Action<bool>? ApplicationPauseChanged;

    /// <summary>Raised once at shut-down, after every scene has been unloaded (flush what must persist).</summary>
    public event Action? Stopped;

    /// <summary>The host the loop runs on.</summary>
    public IFrameHost Host { get; }

    /// <summary>The frame clock.</summary>
    public FrameClock Clock { get; } = new();

    /// <summary>The scenes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The main-thread awaitables and flow starter.</summary>
    public FrameTasks Tasks { get; }

    /// <summary>The main thread's synchronisation context.</summary>
    public MainThreadContext Context { get; }

    /// <summary>Services by type, set up by the app.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The lazy rebuilds of this frame.</summary>
    public RebuildQueue Rebuilds { get; } = new();

    /// <summary>The screen: size, safe area and frame rate.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>True while a step runs.</summary>
    public bool IsStepping { get; private set; }

    /// <summary>True while the application is paused.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>True once <see cref="RequestQuit"/> was called or the host asked to close.</summary>
    public bool IsQuitting => _quitRequested;

    /// <summary>Cancelled at shut-down.</summary>
    public CancellationToken ShutdownToken => _shutdown.Token;

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>Adds a per-frame system at a stage; systems of one stage run by <paramref name="order"/>, then
    /// in the order they were added. Dispose the result to remove it.</summary>
    public IDisposable AddSystem(FrameStage stage, IFrameSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = _systems[stage];
        var entry = new SystemEntry(system, order, _nextSystem++);
        var index = list.FindIndex(e => e.Order > order);
        list.Insert(index < 0 ? list.Count : index, entry);
        return new Registration(() => list.Remove(entry));
    }

    /// <summary>Adds a per-frame action at a stage (see <see cref="AddSystem(FrameStage, IFrameSystem, int)"/>).</summary>
    public IDisposable AddSystem(FrameStage stage, Action<FrameClock> run, int order = 0) =>
        AddSystem(stage, new ActionSystem(run ?? throw new ArgumentNullException(nameof(run))), order);

    /// <summary>Asks the real-time loop to stop after the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> unscaled seconds.</summary>
    public void Step(float deltaTime)
    {
        if (!Context.IsMainThread)
        {
            throw new InvalidOperationException("The frame loop steps on the thread that made it");
        }

        if (IsStepping)
        {
            throw new InvalidOperationException("A frame is already running");
        }

        if (_shutDown)
        {
            throw new InvalidOperationException("The frame loop has shut down");
        }

        WithContext(() =>
        {
            IsStepping = true;
            try
            {
                Clock.Advance(deltaTime);
                CheckPause();
                RunStage(FrameStage.Input);
                RunStage(FrameStage.EventDispatch);
                Lifecycle.RunStarts();
                Lifecycle.RunUpdates();
                Context.Pump();
                Tasks.Pump();
                RunStage(FrameStage.Tweens);
                Lifecycle.RunLateUpdates();
                Lifecycle.ProcessDestroys();
                Rebuilds.Run();
                RunStage(FrameStage.Rebuild);
                Guarded.Run(Host.BeginDraw, "Beginning the frame's drawing failed");
                RunStage(FrameStage.Draw);
                Guarded.Run(Host.EndDraw, "Ending the frame's drawing failed");
                Lifecycle.ProcessDestroys();
                Scenes.ProcessPending();
                RunStage(FrameStage.EndOfFrame);
            }
            finally
            {
                IsStepping = false;
            }
        });
    }

    /// <summary>Runs frames on the host's real clock until <see cref="RequestQuit"/> or the host's close
    /// request (which first pauses the application), then shuts down.</summary>
    public void Run()
    {
        try
        {
            var last = Host.RealTime;
            var first = true;
            while (!_quitRequested)
            {
                if (Host.CloseRequested)
                {
                    _quitRequested = true;
                    WithContext(() => SetPaused(true));
                    break;
                }

                var now = Host.RealTime;
                var delta = first ? 1f / Math.Max(1, Host.TargetFrameRate) : (float)Math.Clamp(now - last, 0, MAXIMUM_DELTA_TIME);
                first = false;
                last = now;
                Step(delta);
            }
        }
        finally
        {
            Shutdown();
        }
    }

    /// <summary>Unloads every scene (the kept objects too), cancels <see cref="ShutdownToken"/> and raises
    /// <see cref="Stopped"/>. Later calls do nothing.</summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        WithContext(() =>
        {
            Scenes.UnloadAll();
            Guarded.Run(_shutdown.Cancel, "A shut-down callback failed");
            Context.Pump();
            Guarded.Raise(Stopped, "A shut-down subscriber failed");
        });
    }

    private void CheckPause()
    {
        bool background;
        try
        {
            background = Host.IsInBackground;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Reading the window's state failed");
            return;
        }

        if (background != IsApplicationPaused)
        {
            SetPaused(background);
        }
    }

    private void SetPaused(bool paused)
    {
        if (paused == IsApplicationPaused)
        {
            return;
        }

        IsApplicationPaused = paused;
        Log.Info(paused ? "Application paused" : "Application resumed");
        Lifecycle.Pause(paused);
        Guarded.Raise(ApplicationPauseChanged, paused, "A subscriber of the application pause failed");
    }

    private void RunStage(FrameStage stage)
    {
        var list = _systems[stage];
        if (list.Count == 0)
        {
            return;
        }

        foreach (var entry in list.ToArray())
        {
            try
            {
                entry.System.Run(Clock);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"The {stage} system {entry.System.GetType().Name} failed");
            }
        }
    }

    /// <summary>Calls something under the loop's main-thread context, so that what it starts continues in the
    /// frames whoever called it (a test, a callback outside the loop's step).</summary>
    public T InContext<T>(Func<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            return call();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void WithContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private sealed record SystemEntry(IFrameSystem System, int Order, long Sequence);

    private sealed class ActionSystem(Action<FrameClock> run) : IFrameSystem
    {
        public void Run(FrameClock clock) => run(clock);
    }
}
