using System.Globalization;

namespace HexCrowns.Platform.Logging;

/// <summary>Appends entries to a log file, one timestamped line each (stack traces follow their line).</summary>
/// <remarks>The caller only stamps the entry with the time and queues it; a writer thread of the sink formats
/// the lines and writes them out in order. Waking a sleeping thread costs the waker a system call, over ten
/// microseconds a line on a busy machine, so ordinary lines wake nobody: the writer comes by itself every
/// <see cref="WRITE_INTERVAL_MILLISECONDS"/> and writes and flushes what was queued since. A computer player's
/// hundred lines a round thus cost the game's thread neither wake-ups, nor formatting, nor disk writes. An error
/// or exception line wakes the writer and is on disk before its <see cref="Write"/> returns, so the lines before
/// a crash are kept; disposing (and the process's exit) writes out everything queued. A full queue makes the
/// writing thread wait rather than drop a line.</remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The lines that may wait for the writer before a caller waits for room.</summary>
    public const int QUEUE_CAPACITY = 4096;

    /// <summary>How often the writer writes out the ordinary lines queued meanwhile.</summary>
    public const int WRITE_INTERVAL_MILLISECONDS = 20;

    // The queue and the counts are read and written under _order; callers waiting for room or for their line on
    // disk wait on it. The writer sleeps on _wake between its rounds.
    private readonly object _order = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly StreamWriter _writer;
    private readonly Thread _thread;
    private List<(LogEntry Entry, long UtcTicks)> _pending = [];
    private List<(LogEntry Entry, long UtcTicks)> _spare = [];
    private long _queued;
    private long _flushed;
    private bool _completed;
    private bool _stopped;
    private int _disposed;

    /// <summary>Opens (and truncates) the log file, creating its folder when needed, and starts its writer.</summary>
    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(path, append: false);
        _thread = new Thread(Drain) { IsBackground = true, Name = "Log file writer" };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The lowest level written; debug entries only with the developer switch.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var stamp = DateTime.UtcNow.Ticks;
        var flush = entry.Level >= LogLevel.Error;
        lock (_order)
        {
            while (_pending.Count >= QUEUE_CAPACITY && !_completed && !_stopped)
            {
                _wake.Set();
                Monitor.Wait(_order);
            }

            if (_completed || _stopped)
            {
                // Disposed meanwhile (the file is closed), or the writer is gone.
                return;
            }

            _pending.Add((entry, stamp));

            // One number per line, so a caller knows when its own line is on disk.
            var number = ++_queued;
            if (!flush)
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

    /// <summary>Writes out every line queued so far, then closes the file.</summary>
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
        _writer.Dispose();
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
                _wake.Wait(WRITE_INTERVAL_MILLISECONDS);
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
                        var local = new DateTime(stamp, DateTimeKind.Utc).ToLocalTime();
                        _writer.Write(local.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                        _writer.Write(' ');
                        _writer.WriteLine(entry.ToString());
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
                    _writer.Flush();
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
