namespace HexCrowns.Foundation.Shared;

/// <summary>A colour as four floats, red, green, blue and alpha, each 0 to 1.</summary>
public record struct RgbaColor(float R, float G, float B, float A)
{
    /// <summary>Opaque white (1, 1, 1, 1).</summary>
    public static RgbaColor White => new(1f, 1f, 1f, 1f);

    /// <summary>True when all four components lie in 0 to 1 (not a number fails).</summary>
    public readonly bool IsInUnitRange => InUnit(R) && InUnit(G) && InUnit(B) && InUnit(A);

    private static bool InUnit(float value) => value is >= 0f and <= 1f;
}

/// <summary>A shared colour asset, such as a trait's or a card's colour.</summary>
public sealed class ScriptableColor
{
    /// <summary>The colour, set by the asset's data.</summary>
    public RgbaColor Color;

    /// <summary>The colour, its four components unchanged.</summary>
    public static implicit operator RgbaColor(ScriptableColor asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return asset.Color;
    }
}
