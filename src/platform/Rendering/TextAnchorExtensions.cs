namespace HexCrowns.Platform.Rendering;

/// <summary>Fractions of an anchor: x 0 (left) to 1 (right), y 0 (bottom) to 1 (top).</summary>
public static class TextAnchorExtensions
{
    /// <summary>The horizontal fraction: 0, 0.5 or 1.</summary>
    public static float Horizontal(this TextAnchor anchor) => (int)anchor % 3 * 0.5f;

    /// <summary>The vertical fraction, from the bottom: 1 (upper), 0.5 or 0 (lower).</summary>
    public static float Vertical(this TextAnchor anchor) => 1f - ((int)anchor / 3 * 0.5f);
}
