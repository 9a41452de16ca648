using System.Diagnostics;

namespace HexCrowns.Platform.Clocks;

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
