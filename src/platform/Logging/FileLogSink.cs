using System.Globalization;

namespace HexCrowns.Platform.Logging;

/// <summary>Appends entries to a log file, one timestamped line each (stack traces follow their line).</summary>
/// <remarks>The caller only stamps the entry with the time and queues it; a writer thread of the sink formats
/// the lines and writes them out in order (<see cref="LineQueue"/>). Ordinary lines wake nobody: the writer
/// comes by itself every <see cref="WRITE_INTERVAL_MILLISECONDS"/> and writes and flushes what was queued
/// since. A computer player's hundred lines a round thus cost the game's thread neither wake-ups, nor
/// formatting, nor disk writes. An error or exception line wakes the writer and is on disk before its
/// <see cref="Write"/> returns, so the lines before a crash are kept; disposing (and the process's exit) writes
/// out everything queued. A full queue makes the writing thread wait rather than drop a line.</remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The lines that may wait for the writer before a caller waits for room.</summary>
    public const int QUEUE_CAPACITY = 4096;

    /// <summary>How often the writer writes out the ordinary lines queued meanwhile.</summary>
    public const int WRITE_INTERVAL_MILLISECONDS = 20;

    private const string TIME_FORMAT = "HH:mm:ss.fff";

    private readonly StreamWriter _writer;
    private readonly LineQueue _lines;
    private readonly char[] _time = new char[TIME_FORMAT.Length];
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
        _lines = new LineQueue("Log file writer", WriteLine, _writer.Flush);
    }

    /// <summary>The lowest level written; debug entries only with the developer switch.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;

    /// <inheritdoc />
    public bool Takes(LogLevel level) => level >= MinimumLevel;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= MinimumLevel)
        {
            _lines.Add(entry, now: entry.Level >= LogLevel.Error);
        }
    }

    /// <summary>Writes out every line queued so far, then closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _lines.Dispose();
        _writer.Dispose();
    }

    // On the writer: "HH:mm:ss.fff [Level] message", the exception's text on the lines after it, written piece
    // by piece so the writer makes no string of its own for a line.
    private void WriteLine(LogEntry entry, long stamp)
    {
        var local = new DateTime(stamp, DateTimeKind.Utc).ToLocalTime();
        if (local.TryFormat(_time, out var length, TIME_FORMAT, CultureInfo.InvariantCulture))
        {
            _writer.Write(_time, 0, length);
        }
        else
        {
            _writer.Write(local.ToString(TIME_FORMAT, CultureInfo.InvariantCulture));
        }

        _writer.Write(' ');
        _writer.Write(entry.Prefix);
        _writer.Write(entry.Message);
        if (entry.Exception is { } exception)
        {
            _writer.Write(Environment.NewLine);
            _writer.Write(exception.ToString());
        }

        _writer.WriteLine();
    }
}
