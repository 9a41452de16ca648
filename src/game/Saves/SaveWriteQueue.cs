using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Saves;

/// <summary>Runs the writes of the save files one after another, in the order they were asked for, on a
/// thread of their own, so the main thread only prepares what is written.</summary>
/// <remarks>
/// <para>The thread is a foreground thread that lives while there is work: a save asked for when the window
/// closes is finished before the process ends. It starts again with the next write.</para>
/// <para>Each write runs in the execution context of its caller, so the log lines it writes belong to the
/// flow that asked for it.</para>
/// </remarks>
public sealed class SaveWriteQueue
{
    private readonly Queue<(Func<bool> Work, TaskCompletionSource<bool> Done, ExecutionContext? Context)> _queue = new();
    private readonly Lock _gate = new();
    private bool _running;

    /// <summary>Whether a write is queued or running.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate)
            {
                return _running;
            }
        }
    }

    /// <summary>Queues a write; the task gives its result once it ran. A write that throws is logged and gives false.</summary>
    public Task<bool> Enqueue(Func<bool> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = false;
        lock (_gate)
        {
            _queue.Enqueue((work, done, ExecutionContext.Capture()));
            if (!_running)
            {
                _running = true;
                start = true;
            }
        }

        if (start)
        {
            new Thread(Drain) { IsBackground = false, Name = "Save writer" }.Start();
        }

        return done.Task;
    }

    /// <summary>Runs a write after every queued one, on the calling thread when nothing is queued, and
    /// waits for its result.</summary>
    public bool Run(Func<bool> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        TaskCompletionSource<bool>? queued = null;
        lock (_gate)
        {
            if (_running)
            {
                queued = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                _queue.Enqueue((work, queued, ExecutionContext.Capture()));
            }
            else
            {
                _running = true;
            }
        }

        if (queued is not null)
        {
            return queued.Task.GetAwaiter().GetResult();
        }

        try
        {
            return Invoke(work);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Waits until every write asked for so far has ended; false when the time ran out first.</summary>
    public bool WaitForIdle(TimeSpan limit) => !IsBusy || Enqueue(static () => true).Wait(limit);

    private void Release()
    {
        var start = false;
        lock (_gate)
        {
            if (_queue.Count > 0)
            {
                start = true;
            }
            else
            {
                _running = false;
            }
        }

        if (start)
        {
            new Thread(Drain) { IsBackground = false, Name = "Save writer" }.Start();
        }
    }

    private void Drain()
    {
        while (true)
        {
            (Func<bool> Work, TaskCompletionSource<bool> Done, ExecutionContext? Context) next;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out next))
                {
                    _running = false;
                    return;
                }
            }

            var result = false;
            if (next.Context is { } context)
            {
                ExecutionContext.Run(context, _ => result = Invoke(next.Work), null);
            }
            else
            {
                result = Invoke(next.Work);
            }

            next.Done.TrySetResult(result);
        }
    }

    private static bool Invoke(Func<bool> work)
    {
        try
        {
            return work();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Writing a save failed");
            return false;
        }
    }
}
