using System.Collections.Concurrent;
using System.Globalization;

namespace HexCrowns.Platform.Logging;

/// <summary>Appends entries to a log file, one timestamped line each (stack traces follow their line).</summary>
/// <remarks>The caller only formats the line and queues it: a writer thread of the sink writes the queue out
/// in order and flushes whenever it has caught up, so a computer player's hundred lines a round cost the game's
/// thread no disk writes. An error or exception line is on disk before its <see cref="Write"/> returns, so the
/// lines before a crash are kept; disposing (and the process's exit) writes out everything queued. A full
/// queue makes the writing thread wait rather than drop a line.</remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The lines that may wait for the writer before a caller waits for room.</summary>
    public const int QUEUE_CAPACITY = 4096;

    private readonly BlockingCollection<(string Text, bool Flush)> _queue = new(QUEUE_CAPACITY);
    private readonly Lock _order = new();
    private readonly object _progress = new();
    private readonly StreamWriter _writer;
    private readonly Thread _thread;
    private long _queued;
    private long _flushed;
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

        var stamp = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var text = $"{stamp} {entry}";
        var flush = entry.Level >= LogLevel.Error;
        long number;
        try
        {
            // One queue position and one number per line, so a caller knows when its own line is on disk.
            lock (_order)
            {
                _queue.Add((text, flush));
                number = ++_queued;
            }
        }
        catch (InvalidOperationException)
        {
            // Disposed meanwhile: the file is closed.
            return;
        }

        if (flush)
        {
            WaitFlushed(number);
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
            _queue.CompleteAdding();
        }

        _thread.Join();
        _writer.Dispose();
        _queue.Dispose();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void WaitFlushed(long number)
    {
        lock (_progress)
        {
            while (_flushed < number && !_stopped)
            {
                Monitor.Wait(_progress);
            }
        }
    }

    private void Drain()
    {
        long written = 0;
        try
        {
            foreach (var (text, flush) in _queue.GetConsumingEnumerable())
            {
                try
                {
                    _writer.WriteLine(text);
                    written++;
                    if (flush || _queue.Count == 0)
                    {
                        _writer.Flush();
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A full or lost disk: the line is lost, the game goes on (a failure on this thread would
                    // end the process, where a failing sink must never break logging).
                    written++;
                }

                if (flush || _queue.Count == 0)
                {
                    Publish(written, stopped: false);
                }
            }

            _writer.Flush();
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
        lock (_progress)
        {
            _flushed = flushed;
            _stopped |= stopped;
            Monitor.PulseAll(_progress);
        }
    }
}
