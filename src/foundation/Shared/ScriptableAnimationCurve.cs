using HexCrowns.Platform.Animation;

namespace HexCrowns.Foundation.Shared;

/// <summary>A shared keyframed curve.</summary>
public sealed class ScriptableAnimationCurve : ScriptableValue<AnimationCurve>
{
    /// <summary>A curve asset holding the given curve.</summary>
    public ScriptableAnimationCurve(AnimationCurve curve)
        : base(curve ?? throw new ArgumentNullException(nameof(curve)))
    {
    }

    /// <summary>The value of the curve at time.</summary>
    public float Evaluate(float time) => Value.Evaluate(time);
}
