using System.Numerics;

namespace HexCrowns.Platform.Tweens;

/// <summary>Something with a local scale (a transform).</summary>
public interface IScaleTarget
{
    /// <summary>The scale along each local axis.</summary>
    Vector3 LocalScale { get; set; }
}
