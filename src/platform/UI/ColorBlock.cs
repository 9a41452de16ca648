using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.UI;

/// <summary>The tints of the four states, a multiplier and the fade time between them.</summary>
public readonly record struct ColorBlock(Rgba Normal, Rgba Highlighted, Rgba Pressed, Rgba Disabled, float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    /// <summary>White, near white, light grey, faded grey.</summary>
    public static ColorBlock Default => new(Rgba.White, new Rgba(0.96f, 0.96f, 0.96f), new Rgba(0.78f, 0.78f, 0.78f),
        new Rgba(0.78f, 0.78f, 0.78f, 0.5f));
}
