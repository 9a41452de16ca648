namespace HexCrowns.Platform.Logging;

/// <summary>Writes debug and information entries to standard output and everything worse to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The one console sink.</summary>
    public static readonly ConsoleLogSink Instance = new();

    private static readonly Lock Gate = new();

    private ConsoleLogSink()
    {
    }

    /// <summary>The lowest level written: debug entries only with the developer switch; tests raise it to keep
    /// their output quiet.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        var text = entry.ToString();
        lock (Gate)
        {
            if (entry.Level <= LogLevel.Information)
            {
                Console.Out.WriteLine(text);
            }
            else
            {
                Console.Error.WriteLine(text);
            }
        }
    }
}
