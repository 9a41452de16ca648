using System.Collections.Concurrent;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tasks;

/// <summary>The synchronisation context of the main thread: work posted to it (continuations of awaits
/// that began on the main thread, from whatever thread they complete on) runs in the frame loop's
/// continuation stage. A failing work item is logged and the rest still run.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    /// <summary>A context of the thread that makes it.</summary>
    public MainThreadContext()
    {
    }

    internal MainThreadContext(Frames.FrameLoop loop)
    {
        Loop = loop;
    }

    /// <summary>The frame loop whose main thread this is, when a loop made it.</summary>
    public Frames.FrameLoop? Loop { get; }

    /// <summary>True on the thread that made the context (the main thread).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>The number of work items waiting for the next pump.</summary>
    public int PendingCount => _queue.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs the work at once on the main thread; from another thread, posts it and waits until the
    /// main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new AggregateException(failure);
        }
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work posted before this call; work posted while it runs waits for the next pump,
    /// so a flow that keeps yielding cannot hold the frame.</summary>
    internal void Pump()
    {
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var item); count--)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                // Also where the failures of async void methods arrive.
                Log.Exception(e, "Work posted to the main thread failed");
            }
        }
    }
}
