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
