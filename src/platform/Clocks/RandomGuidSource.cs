using System.Globalization;

namespace HexCrowns.Platform.Clocks;

/// <summary>Random GUIDs from the runtime.</summary>
public sealed class RandomGuidSource : IGuidSource
{
    /// <inheritdoc />
    public string NewGuidString() => Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
}
