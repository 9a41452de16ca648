using System.Diagnostics;

namespace HexCrowns.Platform.Clocks;

/// <summary>The wall clock and a monotonic timer, behind one interface so tests can set the time.</summary>
public interface IClock
{
    /// <summary>The current instant in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The current local date and time (kind Local for the system clock).</summary>
    DateTime Now { get; }

    /// <summary>The time zone that <see cref="Now"/> is in.</summary>
    TimeZoneInfo TimeZone { get; }

    /// <summary>Time since the clock was made, from a monotonic source (never goes back).</summary>
    TimeSpan Elapsed { get; }
}

/// <summary>The machine's clock and time zone.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public DateTime UtcNow => DateTime.UtcNow;

    /// <inheritdoc />
    public DateTime Now => DateTime.Now;

    /// <inheritdoc />
    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;

    /// <inheritdoc />
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);
}

/// <summary>A clock that stands still until a test moves it.</summary>
/// <param name="utcNow">The starting instant (taken as UTC).</param>
/// <param name="timeZone">The zone of the local time; UTC when none is given.</param>
public sealed class ManualClock(DateTime utcNow, TimeZoneInfo? timeZone = null) : IClock
{
    private DateTime _utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    /// <inheritdoc />
    public DateTime UtcNow => _utcNow;

    /// <summary>The local time in <see cref="TimeZone"/>, of kind Unspecified unless the zone is the machine's.</summary>
    public DateTime Now
    {
        get
        {
            var local = TimeZoneInfo.ConvertTimeFromUtc(_utcNow, TimeZone);
            return ReferenceEquals(TimeZone, TimeZoneInfo.Local) ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
        }
    }

    /// <inheritdoc />
    public TimeZoneInfo TimeZone { get; } = timeZone ?? TimeZoneInfo.Utc;

    /// <inheritdoc />
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Moves the clock on (a negative span is refused: the timer never goes back).</summary>
    public void Advance(TimeSpan span)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(span, TimeSpan.Zero);
        _utcNow += span;
        Elapsed += span;
    }
}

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
