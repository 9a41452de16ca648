using System.Globalization;

namespace HexCrowns.Model.State;

/// <summary>One army or fleet of a civilisation: its number within the civilisation and its type.</summary>
public readonly struct UnitId : IEquatable<UnitId>, ISpanFormattable
{
    /// <summary>The unit's number, handed out from 1 upward.</summary>
    public readonly ushort Id;

    /// <summary>Army or fleet.</summary>
    public readonly UnitType Type;

    /// <summary>The unit of that number and type.</summary>
    public UnitId(ushort id, UnitType type)
    {
        Id = id;
        Type = type;
    }

    /// <summary>Both fields equal.</summary>
    public static bool operator ==(UnitId a, UnitId b) => a.Equals(b);

    /// <summary>Either field differs.</summary>
    public static bool operator !=(UnitId a, UnitId b) => !a.Equals(b);

    /// <inheritdoc />
    public bool Equals(UnitId other) => Id == other.Id && Type == other.Type;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is UnitId other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => (Id << 8) | (byte)Type;

    /// <summary>"Type:Id", such as Army:3, for log lines.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Type}:{Id}");

    /// <summary>The same text as <see cref="ToString()"/>, whatever the format and culture.</summary>
    string IFormattable.ToString(string? format, IFormatProvider? formatProvider) => ToString();

    /// <summary>Writes "Type:id" in invariant digits, so a log line's interpolation needs no string of
    /// its own; false when the span is too short.</summary>
    bool ISpanFormattable.TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        charsWritten = 0;
        if (!Enum.TryFormat(Type, destination, out var type) || type >= destination.Length)
        {
            return false;
        }

        destination[type] = ':';
        if (!Id.TryFormat(destination[(type + 1)..], out var id, default, CultureInfo.InvariantCulture))
        {
            return false;
        }

        charsWritten = type + 1 + id;
        return true;
    }
}
