using HexCrowns.Platform.Graphics;

namespace HexCrowns.Foundation.Shared;

/// <summary>A shared colour asset, such as a trait's or a card's colour.</summary>
public sealed class ScriptableColor
{
    /// <summary>The colour, set by the asset's data.</summary>
    public Rgba Color;

    /// <summary>The colour, its four components unchanged.</summary>
    public static implicit operator Rgba(ScriptableColor asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return asset.Color;
    }
}
