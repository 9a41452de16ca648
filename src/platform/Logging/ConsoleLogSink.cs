namespace HexCrowns.Platform.Logging;

/// <summary>Writes debug and information entries to standard output and everything worse to standard error.</summary>
/// <remarks>As the log file, through a writer thread of its own (<see cref="LineQueue"/>): a line written to the
/// console straight from the caller is a system call, some ten microseconds, and a computer player writes a
/// hundred lines a round. An error or exception line is out, with every line before it, when its
/// <see cref="Write"/> returns; the process's exit writes out everything queued.</remarks>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The one console sink.</summary>
    public static readonly ConsoleLogSink Instance = new();

    private readonly Lazy<LineQueue> _lines = new(() => new LineQueue("Log console writer", WriteLine, Flush));

    private ConsoleLogSink()
    {
    }

    /// <summary>The lowest level written: debug entries only with the developer switch; tests raise it to keep
    /// their output quiet.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <inheritdoc />
    public bool Takes(LogLevel level) => level >= MinimumLevel;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= MinimumLevel)
        {
            _lines.Value.Add(entry, now: entry.Level >= LogLevel.Error);
        }
    }

    private static void WriteLine(LogEntry entry, long stamp)
    {
        var text = entry.ToString();
        if (entry.Level <= LogLevel.Information)
        {
            Console.Out.WriteLine(text);
        }
        else
        {
            Console.Error.WriteLine(text);
        }
    }

    private static void Flush()
    {
        Console.Out.Flush();
        Console.Error.Flush();
    }
}
