using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Layout values interpolated by the screen's aspect ratio, computed once when the component
/// starts: t is 0 for square and portrait screens and 1 at and beyond <see cref="MinRatio"/>.</summary>
/// <remarks>While the window is 0 pixels high (minimised) the work waits until it has a height again.</remarks>
public abstract class DynamicUILayout : Component
{
    private bool _pending;

    /// <summary>The aspect ratio from which t is 1.</summary>
    public float MinRatio { get; set; } = 1.7f;

    /// <summary>True to multiply the values by <see cref="Curve"/> at t.</summary>
    public bool ControlCurve { get; set; }

    /// <summary>The multiplier's curve.</summary>
    public ScriptableAnimationCurve? Curve { get; set; }

    /// <summary>The screen's width divided by its height.</summary>
    protected float Ratio => Loop.Screen.AspectRatio;

    /// <summary>The interpolation value for a screen aspect ratio and a minimum ratio.</summary>
    public static float Interpolation(float ratio, float minRatio)
    {
        if (minRatio == 1f)
        {
            return 0f;
        }

        var x = (ratio - 1f) / (minRatio - 1f);
        return x < 0f || float.IsNaN(x) ? 0f : MathF.Min(x, 1f);
    }

    /// <summary>Computes t and the multiplier and applies them (skipped while the window has no height).</summary>
    public void Refresh()
    {
        if (Loop.Screen.Height <= 0)
        {
            _pending = true;
            return;
        }

        _pending = false;
        var t = Interpolation(Ratio, MinRatio);
        var m = ControlCurve && Curve is not null ? Curve.Evaluate(t) : 1f;
        OnRefresh(t, m);
    }

    /// <summary>Applies v = (min + t × (max − min)) × m with the kind's own minimum and maximum.</summary>
    protected abstract void OnRefresh(float lerp, float multiplier);

    /// <summary>The value of a kind at t times m.</summary>
    protected static float Value(float min, float max, float lerp, float multiplier) =>
        (min + (Math.Clamp(lerp, 0f, 1f) * (max - min))) * multiplier;

    /// <inheritdoc />
    protected override void OnStart() => Refresh();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_pending)
        {
            Refresh();
        }
    }
}
