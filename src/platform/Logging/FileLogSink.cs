using System.Globalization;

namespace HexCrowns.Platform.Logging;

/// <summary>Appends entries to a log file, one timestamped line each (stack traces follow their line).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly StreamWriter _writer;

    /// <summary>Opens (and truncates) the log file, creating its folder when needed.</summary>
    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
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
        lock (_gate)
        {
            _writer.WriteLine(text);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
