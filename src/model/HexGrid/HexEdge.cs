namespace HexCrowns.Model.HexGrid;

/// <summary>An edge of the grid: an unordered pair of corners, equal whichever order and whichever
/// sharing hex its corners are named from.</summary>
public readonly struct HexEdge : IEquatable<HexEdge>
{
    /// <summary>The edge between two corners.</summary>
    public HexEdge(HexCorner a, HexCorner b)
    {
        A = a;
        B = b;
    }

    /// <summary>The shared equality comparer of edges, with the equality and hash of the type.</summary>
    public static IEqualityComparer<HexEdge> Comparer { get; } = new EdgeComparer();

    /// <summary>One end.</summary>
    public HexCorner A { get; }

    /// <summary>The other end.</summary>
    public HexCorner B { get; }

    /// <inheritdoc cref="Equals(HexEdge)" />
    public static bool operator ==(HexEdge a, HexEdge b) => a.Equals(b);

    /// <summary>True unless the two join the same corners.</summary>
    public static bool operator !=(HexEdge a, HexEdge b) => !a.Equals(b);

    /// <summary>True when both join the same two corners, in either order.</summary>
    public bool Equals(HexEdge other) =>
        (A.Equals(other.A) && B.Equals(other.B)) || (A.Equals(other.B) && B.Equals(other.A));

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is HexEdge other && Equals(other);

    /// <summary>The hashes of the two corners combined by exclusive or, so both orders hash alike.</summary>
    public override int GetHashCode() => A.GetHashCode() ^ B.GetHashCode();

    /// <inheritdoc />
    public override string ToString() => $"{A}-{B}";

    private sealed class EdgeComparer : IEqualityComparer<HexEdge>
    {
        public bool Equals(HexEdge x, HexEdge y) => x.Equals(y);

        public int GetHashCode(HexEdge obj) => obj.GetHashCode();
    }
}
