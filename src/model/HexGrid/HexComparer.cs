namespace HexCrowns.Model.HexGrid;

/// <summary>The shared equality comparer of hexes, with exactly the equality and hash of <see cref="Hex"/>.</summary>
public sealed class HexComparer : IEqualityComparer<Hex>
{
    /// <summary>The one instance every table that takes an explicit comparer uses.</summary>
    public static readonly HexComparer Instance = new();

    private HexComparer()
    {
    }

    /// <inheritdoc />
    public bool Equals(Hex x, Hex y) => x.Equals(y);

    /// <inheritdoc />
    public int GetHashCode(Hex obj) => obj.GetHashCode();
}
