using System.Numerics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Scales its object uniformly between its origin (the x of its local scale) and a target.</summary>
public sealed class ScaleToTarget : ToTargetBase<float>
{
    /// <inheritdoc />
    protected override float Origin => Transform.LocalScale.X;

    /// <inheritdoc />
    protected override Tween Animate()
    {
        var transform = Transform;
        return Tweens.Required(nameof(ScaleToTarget)).To(transform, () => transform.LocalScale, v => transform.LocalScale = v, new Vector3(ToTarget), Duration);
    }
}
