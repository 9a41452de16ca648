using HexCrowns.Platform.Graphics;
using System.Numerics;

namespace HexCrowns.Platform.Tweens;

/// <summary>Ready-made tweens: generic ones over a getter and a setter, and thin ones over the target
/// interfaces. Each is added to the runner and starts in its next update.</summary>
/// <remarks>The target object given (or the target interface itself) is what <see cref="TweenRunner.Kill"/>
/// matches, so kill-by-target finds every tween made here for that object.</remarks>
public static class TweenRunnerExtensions
{
    /// <summary>Tweens a float from its current value to end.</summary>
    public static ValueTween<float> To(this TweenRunner runner, object? target, Func<float> getter, Action<float> setter,
        float end, float duration) =>
        runner.Add(new ValueTween<float>(target, getter, setter, end, duration, LerpFloat));

    /// <summary>Tweens a 2D vector from its current value to end.</summary>
    public static ValueTween<Vector2> To(this TweenRunner runner, object? target, Func<Vector2> getter,
        Action<Vector2> setter, Vector2 end, float duration) =>
        runner.Add(new ValueTween<Vector2>(target, getter, setter, end, duration, Vector2.Lerp));

    /// <summary>Tweens a 3D vector from its current value to end.</summary>
    public static ValueTween<Vector3> To(this TweenRunner runner, object? target, Func<Vector3> getter,
        Action<Vector3> setter, Vector3 end, float duration) =>
        runner.Add(new ValueTween<Vector3>(target, getter, setter, end, duration, Vector3.Lerp));

    /// <summary>Tweens a colour from its current value to end.</summary>
    public static ValueTween<Rgba> To(this TweenRunner runner, object? target, Func<Rgba> getter, Action<Rgba> setter,
        Rgba end, float duration) =>
        runner.Add(new ValueTween<Rgba>(target, getter, setter, end, duration, Rgba.Lerp));

    /// <summary>Runs a float from start to end and hands every value to onValue (a progress counter); the first
    /// value arrives at the first step after the delay.</summary>
    public static ValueTween<float> Value(this TweenRunner runner, float start, float end, float duration,
        Action<float> onValue, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return runner.Add(new ValueTween<float>(target, () => start, onValue, end, duration, LerpFloat));
    }

    /// <summary>Calls callback after the given seconds, unless killed first.</summary>
    public static ValueTween<float> DelayedCall(this TweenRunner runner, float seconds, Action callback,
        object? target = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return runner.Value(0f, 1f, seconds, static _ => { }, target).SetEase(Ease.Linear).OnComplete(callback);
    }

    /// <summary>Fades an opacity to alpha.</summary>
    public static ValueTween<float> Alpha(this TweenRunner runner, IAlphaTarget target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.Alpha, v => target.Alpha = v, alpha, duration);
    }

    /// <summary>Tweens a colour to color.</summary>
    public static ValueTween<Rgba> Color(this TweenRunner runner, IColorTarget target, Rgba color, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.Color, v => target.Color = v, color, duration);
    }

    /// <summary>Fades only the alpha of a colour, leaving red, green and blue as they are at each step.</summary>
    public static ValueTween<float> Fade(this TweenRunner runner, IColorTarget target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.Color.A, v => target.Color = target.Color.WithAlpha(v), alpha, duration);
    }

    /// <summary>Tweens a local scale to scale.</summary>
    public static ValueTween<Vector3> Scale(this TweenRunner runner, IScaleTarget target, Vector3 scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.LocalScale, v => target.LocalScale = v, scale, duration);
    }

    /// <summary>Tweens a local scale to the same value on every axis.</summary>
    public static ValueTween<Vector3> Scale(this TweenRunner runner, IScaleTarget target, float scale, float duration) =>
        runner.Scale(target, new Vector3(scale), duration);

    /// <summary>Tweens a pivot to pivot.</summary>
    public static ValueTween<Vector2> Pivot(this TweenRunner runner, IPivotTarget target, Vector2 pivot, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.Pivot, v => target.Pivot = v, pivot, duration);
    }

    /// <summary>Tweens the horizontal part of a pivot, leaving the vertical part as it is at each step.</summary>
    public static ValueTween<float> PivotX(this TweenRunner runner, IPivotTarget target, float x, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.Pivot.X, v => target.Pivot = target.Pivot with { X = v }, x, duration);
    }

    /// <summary>Tweens an anchored position to position.</summary>
    public static ValueTween<Vector2> AnchoredPosition(this TweenRunner runner, IAnchoredPositionTarget target,
        Vector2 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.AnchoredPosition, v => target.AnchoredPosition = v, position, duration);
    }

    /// <summary>Tweens the horizontal part of an anchored position.</summary>
    public static ValueTween<float> AnchoredPositionX(this TweenRunner runner, IAnchoredPositionTarget target, float x,
        float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.AnchoredPosition.X,
            v => target.AnchoredPosition = target.AnchoredPosition with { X = v }, x, duration);
    }

    /// <summary>Tweens a float shader uniform.</summary>
    public static ValueTween<float> Uniform(this TweenRunner runner, IUniformTarget target, string name, float value,
        float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(name);
        return runner.To(target, () => target.GetUniform(name), v => target.SetUniform(name, v), value, duration);
    }

    /// <summary>Fades a playback volume.</summary>
    public static ValueTween<float> Volume(this TweenRunner runner, IVolumeTarget target, float volume, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return runner.To(target, () => target.Volume, v => target.Volume = v, volume, duration);
    }

    /// <summary>Moves a position along a Catmull-Rom curve through waypoints at speed units per second.</summary>
    public static PathTween PathBySpeed(this TweenRunner runner, object? target, Func<Vector3> getter,
        Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float speed, int resolution = 10) =>
        runner.Add(new PathTween(target, getter, setter, waypoints, speed, speedBased: true, resolution));

    /// <summary>Moves a position along a Catmull-Rom curve through waypoints in duration seconds.</summary>
    public static PathTween Path(this TweenRunner runner, object? target, Func<Vector3> getter, Action<Vector3> setter,
        IReadOnlyList<Vector3> waypoints, float duration, int resolution = 10) =>
        runner.Add(new PathTween(target, getter, setter, waypoints, duration, speedBased: false, resolution));

    private static float LerpFloat(float a, float b, float t) => a + ((b - a) * t);
}
