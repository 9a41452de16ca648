using System.Numerics;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Moves its own UI rectangle's anchored position between its origin and a target.</summary>
public sealed class MoveToTarget : ToTargetBase<Vector2>
{
    /// <inheritdoc />
    protected override Vector2 Origin => Owner.Rect().AnchoredPosition;

    /// <inheritdoc />
    protected override Tween Animate() => Tweens.Required(nameof(MoveToTarget)).AnchoredPosition(Owner.Rect(), ToTarget, Duration);
}
