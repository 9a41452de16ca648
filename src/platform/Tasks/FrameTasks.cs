using HexCrowns.Platform.Frames;

namespace HexCrowns.Platform.Tasks;

/// <summary>Awaitables measured in frames and frame time, resolved in the frame loop's continuation stage,
/// and the starting of main-thread flows. They are made on the main thread; their continuations run there.
/// A cancelled wait ends as cancelled (its awaiting flow throws <see cref="OperationCanceledException"/>).</summary>
/// <remarks>Work for the worker pool is <see cref="Task.Run(Func{Task})"/>: awaited from a main-thread flow,
/// its continuation comes back to the main thread through <see cref="MainThreadContext"/>.</remarks>
public sealed class FrameTasks
{
    // Frame times are sums of floats: a wait that is due within this margin counts as due.
    private const double TIME_EPSILON = 1e-6;

    private readonly FrameClock _clock;
    private readonly MainThreadContext _context;
    private List<Waiter> _waiters = [];

    internal FrameTasks(FrameClock clock, MainThreadContext context)
    {
        _clock = clock;
        _context = context;
    }

    /// <summary>The main thread's synchronisation context.</summary>
    public MainThreadContext Context => _context;

    /// <summary>The number of waits not yet resolved.</summary>
    public int PendingCount => _waiters.Count(w => !w.Task.IsCompleted);

    /// <summary>Completes in the continuation stage of the next frame, wherever in this frame it was awaited.</summary>
    public Task NextFrameAsync(CancellationToken token = default) => Add(new Waiter(WaitKind.Frame, _clock.FrameCount + 1, null), token);

    /// <summary>Completes once <paramref name="frames"/> frames have begun after this one (0: at once).</summary>
    public Task FramesAsync(int frames, CancellationToken token = default) =>
        frames <= 0 ? Immediate(token) : Add(new Waiter(WaitKind.Frame, _clock.FrameCount + frames, null), token);

    /// <summary>Completes when <paramref name="seconds"/> of scaled time have passed (0 or less: at once).</summary>
    public Task DelayAsync(float seconds, CancellationToken token = default) =>
        seconds <= 0f || float.IsNaN(seconds) ? Immediate(token) : Add(new Waiter(WaitKind.Scaled, _clock.Time + seconds, null), token);

    /// <summary>Completes when <paramref name="seconds"/> of real (unscaled) time have passed (0 or less: at once).</summary>
    public Task DelayUnscaledAsync(float seconds, CancellationToken token = default) =>
        seconds <= 0f || float.IsNaN(seconds)
            ? Immediate(token)
            : Add(new Waiter(WaitKind.Unscaled, _clock.UnscaledTime + seconds, null), token);

    /// <summary>Completes when the condition holds: at once when it holds now, otherwise in the first
    /// continuation stage in which it does. A condition that throws fails the wait.</summary>
    public Task WaitUntilAsync(Func<bool> condition, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        try
        {
            if (condition())
            {
                return Task.CompletedTask;
            }
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }

        return Add(new Waiter(WaitKind.Condition, 0, condition), token);
    }

    /// <summary>Completes when the condition stops holding.</summary>
    public Task WaitWhileAsync(Func<bool> condition, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitUntilAsync(() => !condition(), token);
    }

    /// <summary>Starts a flow on the main thread with the main thread's context, so that its awaits come
    /// back there. A cancellation ends it silently and a failure is logged (with <paramref name="context"/>);
    /// the returned task never fails.</summary>
    public Task Run(Func<Task> flow, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(flow);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        Task task;
        try
        {
            task = flow();
        }
        catch (Exception e)
        {
            task = Task.FromException(e);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        return task.Observe(context);
    }

    /// <summary>Resolves the waits that are due; called once per frame in the continuation stage.</summary>
    internal void Pump()
    {
        if (_waiters.Count == 0)
        {
            return;
        }

        var waiting = _waiters;
        _waiters = [];
        var due = new List<Waiter>();
        foreach (var waiter in waiting)
        {
            if (waiter.Task.IsCompleted)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = IsDue(waiter);
            }
            catch (Exception e)
            {
                waiter.Fail(e);
                continue;
            }

            (ready ? due : _waiters).Add(waiter);
        }

        // Completing runs the awaiting flows inline; waits they make now join the new list.
        foreach (var waiter in due)
        {
            waiter.Complete();
        }
    }

    private static Task Immediate(CancellationToken token) => token.IsCancellationRequested ? Task.FromCanceled(token) : Task.CompletedTask;

    private bool IsDue(Waiter waiter) => waiter.Kind switch
    {
        WaitKind.Frame => _clock.FrameCount >= (long)waiter.Target,
        WaitKind.Scaled => _clock.Time + TIME_EPSILON >= waiter.Target,
        WaitKind.Unscaled => _clock.UnscaledTime + TIME_EPSILON >= waiter.Target,
        _ => waiter.Condition!(),
    };

    private Task Add(Waiter waiter, CancellationToken token)
    {
        if (!_context.IsMainThread)
        {
            throw new InvalidOperationException("Frame waits are made on the main thread");
        }

        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        waiter.Watch(token);
        _waiters.Add(waiter);
        return waiter.Task;
    }

    private enum WaitKind
    {
        Frame,
        Scaled,
        Unscaled,
        Condition,
    }

    private sealed class Waiter(WaitKind kind, double target, Func<bool>? condition)
    {
        // Continuations run inline when the wait completes in the pump, so a flow goes on in the same stage.
        private readonly TaskCompletionSource _completion = new();
        private CancellationTokenRegistration _registration;

        public WaitKind Kind { get; } = kind;

        public double Target { get; } = target;

        public Func<bool>? Condition { get; } = condition;

        public Task Task => _completion.Task;

        public void Watch(CancellationToken token)
        {
            if (token.CanBeCanceled)
            {
                _registration = token.Register(static state =>
                {
                    var (waiter, cancelled) = ((Waiter, CancellationToken))state!;
                    waiter._completion.TrySetCanceled(cancelled);
                }, (this, token));
            }
        }

        public void Complete()
        {
            _registration.Dispose();
            _completion.TrySetResult();
        }

        public void Fail(Exception error)
        {
            // The failure reaches the awaiting flow, which logs it where it is observed.
            _registration.Dispose();
            _completion.TrySetException(error);
        }
    }
}
