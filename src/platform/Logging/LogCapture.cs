namespace HexCrowns.Platform.Logging;

/// <summary>Collects the entries logged in the current flow of execution (and the tasks it starts),
/// so a test can assert on them while other tests log in parallel.</summary>
/// <remarks>Captures nest: an entry reaches every capture open in its flow.</remarks>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> Current = new();

    private readonly Lock _gate = new();
    private readonly List<LogEntry> _entries = [];
    private readonly LogCapture? _outer;
    private bool _closed;

    private LogCapture(LogCapture? outer) => _outer = outer;

    // The captures open anywhere: while none is, a line is offered to nobody without reading the flow's
    // capture (an async-local read on every line of a game that nobody captures).
    private static int _open;

    /// <summary>True while a capture is open in any flow.</summary>
    internal static bool AnyOpen => Volatile.Read(ref _open) > 0;

    /// <summary>Opens a capture for the current flow; dispose it to stop capturing.</summary>
    public static LogCapture Begin()
    {
        var capture = new LogCapture(Current.Value);
        Interlocked.Increment(ref _open);
        Current.Value = capture;
        return capture;
    }

    /// <summary>A copy of the entries captured so far, in the order they were written.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The captured entries of one level.</summary>
    public IReadOnlyList<LogEntry> OfLevel(LogLevel level) => Entries.Where(e => e.Level == level).ToList();

    /// <summary>The captured error and exception entries.</summary>
    public IReadOnlyList<LogEntry> Failures => Entries.Where(e => e.Level >= LogLevel.Error).ToList();

    internal static void Offer(in LogEntry entry)
    {
        if (!AnyOpen)
        {
            return;
        }

        for (var capture = Current.Value; capture is not null; capture = capture._outer)
        {
            capture.Add(entry);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
        }

        Interlocked.Decrement(ref _open);

        if (ReferenceEquals(Current.Value, this))
        {
            Current.Value = _outer;
        }
    }

    private void Add(in LogEntry entry)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _entries.Add(entry);
            }
        }
    }
}
