using System.Globalization;

namespace HexCrowns.Platform.Clocks;

/// <summary>Predictable GUIDs for tests: 00000000-0000-0000-0000-000000000001, then ...2, and so on.</summary>
public sealed class SequentialGuidSource : IGuidSource
{
    private long _next;

    /// <inheritdoc />
    public string NewGuidString()
    {
        var number = Interlocked.Increment(ref _next);
        return $"00000000-0000-0000-0000-{number.ToString("x12", CultureInfo.InvariantCulture)}";
    }
}
