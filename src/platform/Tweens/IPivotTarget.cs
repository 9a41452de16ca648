using System.Numerics;

namespace HexCrowns.Platform.Tweens;

/// <summary>Something with a pivot (a UI rectangle).</summary>
public interface IPivotTarget
{
    /// <summary>The pivot as fractions of the rectangle's width and height.</summary>
    Vector2 Pivot { get; set; }
}
