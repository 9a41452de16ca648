using System.Globalization;

namespace HexCrowns.Platform.Clocks;

/// <summary>New GUID strings in their 36-character text form (hyphenated lower-case hexadecimal).</summary>
public interface IGuidSource
{
    /// <summary>A new GUID string, such as "0f8fad5b-d9cb-469f-a165-70867728950e".</summary>
    string NewGuidString();
}

/// <summary>Random GUIDs from the runtime.</summary>
public sealed class RandomGuidSource : IGuidSource
{
    /// <inheritdoc />
    public string NewGuidString() => Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
}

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
