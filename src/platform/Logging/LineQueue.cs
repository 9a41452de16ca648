namespace HexCrowns.Platform.Logging;

/// <summary>The lines a sink hands to its own writer thread: the caller only stamps the entry with the time and
/// queues it, and the writer writes the lines out in order.</summary>
/// <remarks>Waking a sleeping thread costs the waker a system call, over ten microseconds a line on a busy
/// machine, so ordinary lines wake nobody: the writer comes by itself every
/// <see cref="FileLogSink.WRITE_INTERVAL_MILLISECONDS"/> and writes and flushes what was queued since. A line
/// that must be out at once wakes the writer and is written before <see cref="Add"/> returns, with every line
/// before it; disposing (and the process's exit) writes out everything queued. A full queue makes the caller
/// wait rather than drop a line.</remarks>
internal sealed class LineQueue : IDisposable
{
    // The queue and the counts are read and written under _order; callers waiting for room or for their line
    // to be written wait on it. The writer sleeps on _wake between its rounds.
    private readonly object _order = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Action<LogEntry, long> _write;
    private readonly Action _flush;
    private readonly Thread _thread;
    private List<(LogEntry Entry, long UtcTicks)> _pending = [];
    private List<(LogEntry Entry, long UtcTicks)> _spare = [];
    private long _queued;
    private long _flushed;
    private bool _completed;
    private bool _stopped;
    private int _disposed;

    /// <summary>Starts the writer: it writes each line (the entry and the UTC ticks it was queued at) and
    /// flushes after every round of lines. A failure of either loses that line, never the writer.</summary>
    public LineQueue(string name, Action<LogEntry, long> write, Action flush)
    {
        _write = write;
        _flush = flush;
        _thread = new Thread(Drain) { IsBackground = true, Name = name };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Queues a line stamped now; with <paramref name="now"/>, waits until it is written.</summary>
    public void Add(in LogEntry entry, bool now)
    {
        var stamp = DateTime.UtcNow.Ticks;
        lock (_order)
        {
            while (_pending.Count >= FileLogSink.QUEUE_CAPACITY && !_completed && !_stopped)
            {
                _wake.Set();
                Monitor.Wait(_order);
            }

            if (_completed || _stopped)
            {
                // Disposed meanwhile (the target is closed), or the writer is gone.
                return;
            }

            _pending.Add((entry, stamp));

            // One number per line, so a caller knows when its own line is written.
            var number = ++_queued;
            if (!now)
            {
                return;
            }

            _wake.Set();
            while (_flushed < number && !_stopped)
            {
                Monitor.Wait(_order);
            }
        }
    }

    /// <summary>Writes out every line queued so far and stops the writer.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (_order)
        {
            _completed = true;
        }

        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void Drain()
    {
        long written = 0;
        try
        {
            var last = false;
            while (!last)
            {
                _wake.Wait(FileLogSink.WRITE_INTERVAL_MILLISECONDS);
                _wake.Reset();
                List<(LogEntry Entry, long UtcTicks)> batch;
                lock (_order)
                {
                    // The lines added before the reset are in this batch; a later one set the wake again.
                    last = _completed;
                    batch = _pending;
                    _pending = _spare;
                    _spare = batch;
                    Monitor.PulseAll(_order);
                }

                if (batch.Count == 0)
                {
                    continue;
                }

                foreach (var (entry, stamp) in batch)
                {
                    try
                    {
                        _write(entry, stamp);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // A full or lost disk: the line is lost, the game goes on (a failure on this thread would
                        // end the process, where a failing sink must never break logging).
                    }
                }

                written += batch.Count;
                batch.Clear();
                try
                {
                    _flush();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                }

                Publish(written, stopped: false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
        finally
        {
            Publish(written, stopped: true);
        }
    }

    private void Publish(long flushed, bool stopped)
    {
        lock (_order)
        {
            _flushed = flushed;
            _stopped |= stopped;
            Monitor.PulseAll(_order);
        }
    }
}
