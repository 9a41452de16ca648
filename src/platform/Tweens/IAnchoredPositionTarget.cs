using System.Numerics;

namespace HexCrowns.Platform.Tweens;

/// <summary>Something with an anchored position (a UI rectangle).</summary>
public interface IAnchoredPositionTarget
{
    /// <summary>The position of the pivot relative to the anchors.</summary>
    Vector2 AnchoredPosition { get; set; }
}
