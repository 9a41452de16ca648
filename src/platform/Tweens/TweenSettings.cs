using HexCrowns.Platform.Animation;

namespace HexCrowns.Platform.Tweens;

/// <summary>The chainable settings of a tween: ease, delay, loops, clock and callbacks.</summary>
/// <remarks>Settings are read when the tween starts or steps, so they are meant to be made right after the
/// tween is created; callbacks may be added at any time and add to those already set.</remarks>
public static class TweenSettings
{
    /// <summary>Sets a named ease; the overshoot applies to the back eases.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot = EaseFunction.DEFAULT_OVERSHOOT)
        where T : Tween
    {
        tween.ChangeEase(EaseFunction.Of(ease, overshoot));
        return tween;
    }

    /// <summary>Eases by a keyframed curve.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve)
        where T : Tween
    {
        tween.ChangeEase(EaseFunction.Of(curve));
        return tween;
    }

    /// <summary>Eases by any function of progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease)
        where T : Tween
    {
        tween.ChangeEase(EaseFunction.Of(ease));
        return tween;
    }

    /// <summary>Waits the given seconds before starting.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.ChangeDelay(seconds);
        return tween;
    }

    /// <summary>Runs the given number of passes (-1: for ever), restarting or ping-ponging between them.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart)
        where T : Tween
    {
        tween.ChangeLoops(loops, type);
        return tween;
    }

    /// <summary>Runs on unscaled time, so it goes on while game time is slowed or stopped.</summary>
    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true)
        where T : Tween
    {
        tween.ChangeClock(unscaled);
        return tween;
    }

    /// <summary>Called once when the delay is over and the tween starts moving.</summary>
    public static T OnStart<T>(this T tween, Action callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnStart(callback);
        return tween;
    }

    /// <summary>Called after every step that moved the target.</summary>
    public static T OnUpdate<T>(this T tween, Action callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnUpdate(callback);
        return tween;
    }

    /// <summary>Called at the end of every pass, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnStepComplete(callback);
        return tween;
    }

    /// <summary>Called once when the tween completes; never for a tween killed without completing.</summary>
    public static T OnComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnComplete(callback);
        return tween;
    }

    /// <summary>Called once when the tween ends, completed or killed.</summary>
    public static T OnKill<T>(this T tween, Action callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddOnKill(callback);
        return tween;
    }
}
