namespace HexCrowns.Platform.Tweens;

/// <summary>Something with an opacity (a canvas group, a sprite).</summary>
public interface IAlphaTarget
{
    /// <summary>The opacity, 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}
