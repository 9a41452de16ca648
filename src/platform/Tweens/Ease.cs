using HexCrowns.Platform.Animation;

namespace HexCrowns.Platform.Tweens;

/// <summary>The shapes of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InBack,
    OutBack,
    InOutBack,
}

/// <summary>How a tween maps elapsed time to progress: a named ease, a keyframed curve or a function.</summary>
public readonly struct EaseFunction
{
    /// <summary>How far the back eases pull past their ends unless told otherwise.</summary>
    public const float DEFAULT_OVERSHOOT = 1.70158f;

    private readonly AnimationCurve? _curve;
    private readonly Func<float, float>? _function;

    private EaseFunction(Ease ease, float overshoot, AnimationCurve? curve, Func<float, float>? function)
    {
        Ease = ease;
        Overshoot = overshoot;
        _curve = curve;
        _function = function;
    }

    /// <summary>The named ease (meaningless when a curve or function is set).</summary>
    public Ease Ease { get; }

    /// <summary>The overshoot of the back eases.</summary>
    public float Overshoot { get; }

    /// <summary>A named ease; the overshoot applies to the back eases only.</summary>
    public static EaseFunction Of(Ease ease, float overshoot = DEFAULT_OVERSHOOT) => new(ease, overshoot, null, null);

    /// <summary>A keyframed curve: progress 0..1 runs over the curve from its first key's time to its last's.</summary>
    public static EaseFunction Of(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return new(Ease.Linear, DEFAULT_OVERSHOOT, curve, null);
    }

    /// <summary>Any function from progress 0..1 to eased progress.</summary>
    public static EaseFunction Of(Func<float, float> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return new(Ease.Linear, DEFAULT_OVERSHOOT, null, function);
    }

    /// <summary>The eased progress at linear progress t (0 at the start, 1 at the end).</summary>
    public float Evaluate(float t)
    {
        if (_function is not null)
        {
            return _function(t);
        }

        if (_curve is not null)
        {
            var keys = _curve.Keys;
            if (keys.Count == 0)
            {
                return t;
            }

            var start = keys[0].Time;
            var span = keys[^1].Time - start;
            return _curve.Evaluate(span > 0f ? start + (t * span) : start);
        }

        return Evaluate(Ease, t, Overshoot);
    }

    /// <summary>The named ease at linear progress t.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DEFAULT_OVERSHOOT)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return In(t, 2);
            case Ease.OutQuad:
                return Out(t, 2);
            case Ease.InOutQuad:
                return InOut(t, 2);
            case Ease.InCubic:
                return In(t, 3);
            case Ease.OutCubic:
                return Out(t, 3);
            case Ease.InOutCubic:
                return InOut(t, 3);
            case Ease.InQuart:
                return In(t, 4);
            case Ease.OutQuart:
                return Out(t, 4);
            case Ease.InOutQuart:
                return InOut(t, 4);
            case Ease.InQuint:
                return In(t, 5);
            case Ease.OutQuint:
                return Out(t, 5);
            case Ease.InOutQuint:
                return InOut(t, 5);
            case Ease.InBack:
                return t * t * (((overshoot + 1f) * t) - overshoot);
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + (u * u * (((overshoot + 1f) * u) + overshoot));
            }

            case Ease.InOutBack:
            {
                var s = overshoot * 1.525f;
                if (t < 0.5f)
                {
                    var u = 2f * t;
                    return u * u * (((s + 1f) * u) - s) / 2f;
                }

                var v = (2f * t) - 2f;
                return ((v * v * (((s + 1f) * v) + s)) + 2f) / 2f;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, $"Unknown ease {ease}");
        }
    }

    private static float In(float t, int power) => MathF.Pow(t, power);

    private static float Out(float t, int power) => 1f - MathF.Pow(1f - t, power);

    private static float InOut(float t, int power) =>
        t < 0.5f ? MathF.Pow(2f, power - 1) * MathF.Pow(t, power) : 1f - (MathF.Pow((-2f * t) + 2f, power) / 2f);
}
