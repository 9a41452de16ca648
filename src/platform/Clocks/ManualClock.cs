namespace HexCrowns.Platform.Clocks;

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
