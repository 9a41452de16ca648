using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Tweens;

/// <summary>Something with a colour (an image, a sprite, a label).</summary>
public interface IColorTarget
{
    /// <summary>The colour.</summary>
    Rgba Color { get; set; }
}
