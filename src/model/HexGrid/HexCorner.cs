using System.Numerics;
using HexCrowns.Foundation;

namespace HexCrowns.Model.HexGrid;

/// <summary>A corner of the grid named from one of the three hexes that meet there: corner i of a hex is
/// the one it shares with its neighbours in directions i and i − 1. Equal from every hex that shares it.</summary>
/// <remarks>The naming follows the flat orientation, where corner i lies at 60° × i from the centre,
/// between the neighbour at 60° × i + 30° (direction i) and the one at 60° × i − 30° (direction i − 1).</remarks>
public readonly struct HexCorner : IEquatable<HexCorner>
{
    /// <summary>A corner of a hex.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not 0 to 5.</exception>
    public HexCorner(Hex hex, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Hex.DirectionCount);
        Hex = hex;
        Index = (byte)index;
    }

    /// <summary>The shared equality comparer of corners, with the equality and hash of the type.</summary>
    public static IEqualityComparer<HexCorner> Comparer { get; } = new CornerComparer();

    /// <summary>The hex the corner is named from.</summary>
    public Hex Hex { get; }

    /// <summary>The corner's index on <see cref="Hex"/>, 0 to 5.</summary>
    public byte Index { get; }

    /// <summary>The sum of the three hexes that meet at the corner, the same from each of them.</summary>
    public Hex UniqueId
    {
        get
        {
            var (q, r, s) = Sum();
            return new Hex(q, r, s);
        }
    }

    /// <inheritdoc cref="Equals(HexCorner)" />
    public static bool operator ==(HexCorner a, HexCorner b) => a.Equals(b);

    /// <summary>True unless the two name the same corner.</summary>
    public static bool operator !=(HexCorner a, HexCorner b) => !a.Equals(b);

    /// <summary>True when both name the same corner (their <see cref="UniqueId"/>s are equal).</summary>
    /// <remarks>Compared in 32-bit sums, so corners of hexes far out, whose sum would not fit a hex, still
    /// compare (and hash) without failing.</remarks>
    public bool Equals(HexCorner other) => Sum() == other.Sum();

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is HexCorner other && Equals(other);

    /// <summary>The hash of <see cref="UniqueId"/> as a hex.</summary>
    public override int GetHashCode()
    {
        var (q, r, s) = Sum();
        unchecked
        {
            return (((((17 * 31) + (short)q) * 31) + (short)r) * 31) + (short)s;
        }
    }

    /// <summary>The corner's offset from its hex's centre in a layout.</summary>
    public Vector2 GetOffset(Layout layout) => layout.GetCorner(Index);

    /// <summary>The corner's world position on a grid, from the world position of its hex's centre: the
    /// layout's corner offset is added in world axes, not turned or scaled with the grid's placement (the
    /// game's grid is never rotated or scaled).</summary>
    public Vector3 GetPosition(Vector3 hexWorldPosition, Layout layout)
    {
        var offset = layout.GetCorner(Index);
        return hexWorldPosition + new Vector3(offset.X, offset.Y, 0f);
    }

    /// <inheritdoc />
    public override string ToString() => $"{Hex}#{Index}";

    private (int Q, int R, int S) Sum()
    {
        var next = Hex.Direction(Index);
        var previous = Hex.Direction(Utils.Mod(Index - 1, Hex.DirectionCount));
        return ((3 * Hex.Q) + next.Q + previous.Q, (3 * Hex.R) + next.R + previous.R, (3 * Hex.S) + next.S + previous.S);
    }

    private sealed class CornerComparer : IEqualityComparer<HexCorner>
    {
        public bool Equals(HexCorner x, HexCorner y) => x.Equals(y);

        public int GetHashCode(HexCorner obj) => obj.GetHashCode();
    }
}
