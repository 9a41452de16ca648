namespace HexCrowns.Platform.Clocks;

/// <summary>Measures milliseconds on a clock's monotonic timer ("Waited for delayers in {0}ms").</summary>
public sealed class MillisecondStopwatch
{
    private readonly IClock _clock;
    private TimeSpan _startedAt;
    private TimeSpan _elapsed;
    private bool _running;

    private MillisecondStopwatch(IClock clock) => _clock = clock;

    /// <summary>The whole milliseconds measured so far.</summary>
    public long ElapsedMilliseconds => (long)Elapsed.TotalMilliseconds;

    /// <summary>The time measured so far.</summary>
    public TimeSpan Elapsed => _running ? _elapsed + (_clock.Elapsed - _startedAt) : _elapsed;

    /// <summary>A running stopwatch on the clock.</summary>
    public static MillisecondStopwatch StartNew(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var stopwatch = new MillisecondStopwatch(clock);
        stopwatch.Start();
        return stopwatch;
    }

    /// <summary>Starts or continues measuring.</summary>
    public void Start()
    {
        if (!_running)
        {
            _startedAt = _clock.Elapsed;
            _running = true;
        }
    }

    /// <summary>Stops measuring; the measured time stays.</summary>
    public void Stop()
    {
        if (_running)
        {
            _elapsed += _clock.Elapsed - _startedAt;
            _running = false;
        }
    }
}
