using System.Runtime.CompilerServices;

namespace HexCrowns.Platform.Logging;

/// <summary>The kinds of log entry, from the least to the most serious.</summary>
public enum LogLevel
{
    /// <summary>Detail meant for development; the sinks leave it out unless the developer switch is on.</summary>
    Debug,
    Information,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of the diagnostic log.</summary>
/// <param name="Level">How serious the entry is.</param>
/// <param name="Message">The text of the entry.</param>
/// <param name="Exception">The failure behind an exception entry, otherwise null.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception = null)
{
    private static readonly string[] Prefixes = [.. Enum.GetValues<LogLevel>().Select(level => $"[{level}] ")];

    /// <summary>"[Level] " as the line starts, made once per level.</summary>
    public string Prefix => (uint)Level < (uint)Prefixes.Length ? Prefixes[(int)Level] : $"[{Level}] ";

    /// <inheritdoc />
    public override string ToString() =>
        Exception is null ? Prefix + Message : $"{Prefix}{Message}{Environment.NewLine}{Exception}";
}

/// <summary>A destination for log entries (the console, a file, a test's capture).</summary>
public interface ILogSink
{
    /// <summary>Writes one entry; must not throw.</summary>
    void Write(in LogEntry entry);

    /// <summary>False when the sink leaves out every entry of the level, so a line nobody else takes need not
    /// be written out at all; a sink that filters nothing keeps this answer.</summary>
    bool Takes(LogLevel level) => true;
}

/// <summary>The game's diagnostic log: entries go to every registered sink and to any capture open in
/// the current flow of execution. These lines are never shown to the player.</summary>
/// <remarks>Sinks are swapped as a whole array so that logging from a worker thread needs no lock.</remarks>
public static class Log
{
    private static ILogSink[] _sinks = [ConsoleLogSink.Instance];

    /// <summary>Registers a sink; entries written afterwards reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ILogSink[] current, next;
        do
        {
            current = Volatile.Read(ref _sinks);
            next = [.. current, sink];
        }
        while (Interlocked.CompareExchange(ref _sinks, next, current) != current);
    }

    /// <summary>Removes a sink registered earlier; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        ILogSink[] current, next;
        do
        {
            current = Volatile.Read(ref _sinks);
            next = Array.FindAll(current, s => !ReferenceEquals(s, sink));
        }
        while (Interlocked.CompareExchange(ref _sinks, next, current) != current);
    }

    /// <summary>True when a capture is open or some sink takes entries of the level: a line of it is read.</summary>
    public static bool Takes(LogLevel level)
    {
        if (LogCapture.AnyOpen)
        {
            return true;
        }

        foreach (var sink in Volatile.Read(ref _sinks))
        {
            if (sink.Takes(level))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Logs a detail meant for development (left out of the player's log).</summary>
    public static void Debug(string message) => Write(new LogEntry(LogLevel.Debug, message));

    /// <summary>Logs a detail meant for development; the line is written out only when something takes
    /// debug entries.</summary>
    public static void Debug(ref DebugLine message)
    {
        if (message.Taken)
        {
            Write(new LogEntry(LogLevel.Debug, message.ToStringAndClear()));
        }
    }

    /// <summary>Logs a progress sentence.</summary>
    public static void Info(string message) => Write(new LogEntry(LogLevel.Information, message));

    /// <summary>Logs a progress sentence written out in a buffer kept for the logging thread.</summary>
    public static void Info(ref LogLine message) => Write(new LogEntry(LogLevel.Information, message.ToStringAndClear()));

    /// <summary>Logs something unexpected that the game can live with.</summary>
    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    /// <summary>Logs a request that was refused or a step that failed.</summary>
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    /// <summary>Logs a caught failure with its stack.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = context is null ? exception.Message : $"{context}: {exception.Message}";
        Write(new LogEntry(LogLevel.Exception, message, exception));
    }

    /// <summary>Writes a ready-made entry.</summary>
    public static void Write(in LogEntry entry)
    {
        LogCapture.Offer(entry);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception e)
            {
                // A broken sink must not take the game down with it.
                System.Diagnostics.Debug.WriteLine($"Log sink {sink.GetType().Name} failed: {e.Message}");
            }
        }
    }
}
