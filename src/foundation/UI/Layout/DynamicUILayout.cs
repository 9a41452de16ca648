using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Zooms the camera on its object so that a content rectangle covers the whole screen: a screen
/// wider than the content shows its full width and crops top and bottom, a narrower one its full height.</summary>
public sealed class ContentRect : Component
{
    /// <summary>The content's width and height in world units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The orthographic half-height that covers a screen of the given aspect ratio; null when the
    /// screen or the content has no size.</summary>
    public static float? HalfHeightFor(Vector2 size, float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect) || !(size.X > 0f) || !(size.Y > 0f))
        {
            return null;
        }

        var content = size.X / size.Y;
        return content < aspect ? size.X * 0.5f / aspect : size.Y * 0.5f;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // A minimised window has no aspect ratio: the camera keeps its zoom until it comes back.
        if (GetComponent<Camera>() is { } camera && HalfHeightFor(Size, Loop.Screen.AspectRatio) is { } half)
        {
            camera.OrthographicSize = half;
        }
    }
}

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

/// <summary>Sets one layout dimension of layout elements by the screen's aspect ratio.</summary>
public sealed class DynamicUILayoutElementSize : DynamicUILayout
{
    /// <summary>The layout element's property that is set.</summary>
    public enum Dimension
    {
        /// <summary>The minimum width.</summary>
        MinWidth = 0,

        /// <summary>The minimum height.</summary>
        MinHeight = 1,

        /// <summary>The preferred width.</summary>
        PreferredWidth = 2,

        /// <summary>The preferred height.</summary>
        PreferredHeight = 3,

        /// <summary>The flexible width.</summary>
        FlexibleWidth = 4,

        /// <summary>The flexible height.</summary>
        FlexibleHeight = 5,
    }

    /// <summary>The value at t = 1.</summary>
    public float MaxSize { get; set; }

    /// <summary>The value at t = 0.</summary>
    public float MinSize { get; set; }

    /// <summary>Which property is set.</summary>
    public Dimension LayoutDimension { get; set; }

    /// <summary>The elements set, in order.</summary>
    public LayoutElement?[] Layouts { get; set; } = [];

    /// <inheritdoc />
    protected override void OnRefresh(float lerp, float multiplier)
    {
        var v = Value(MinSize, MaxSize, lerp, multiplier);
        foreach (var element in Layouts)
        {
            if (element is null)
            {
                continue;
            }

            switch (LayoutDimension)
            {
                case Dimension.MinWidth:
                    element.MinWidth = v;
                    break;
                case Dimension.MinHeight:
                    element.MinHeight = v;
                    break;
                case Dimension.PreferredWidth:
                    element.PreferredWidth = v;
                    break;
                case Dimension.PreferredHeight:
                    element.PreferredHeight = v;
                    break;
                case Dimension.FlexibleWidth:
                    element.FlexibleWidth = v;
                    break;
                case Dimension.FlexibleHeight:
                    element.FlexibleHeight = v;
                    break;
            }
        }
    }
}

/// <summary>Sets the x or the y of rectangles' anchored positions by the screen's aspect ratio.</summary>
public sealed class DynamicUILayoutRTPosition : DynamicUILayout
{
    /// <summary>The value at t = 1.</summary>
    public float MaxPosition { get; set; }

    /// <summary>The value at t = 0.</summary>
    public float MinPosition { get; set; }

    /// <summary>Which coordinate is set.</summary>
    public Axis Axis { get; set; }

    /// <summary>The rectangles moved, in order.</summary>
    public RectTransform?[] Rts { get; set; } = [];

    /// <inheritdoc />
    protected override void OnRefresh(float lerp, float multiplier)
    {
        var v = Value(MinPosition, MaxPosition, lerp, multiplier);
        foreach (var rect in Rts)
        {
            if (rect is not null)
            {
                var p = rect.AnchoredPosition;
                rect.AnchoredPosition = Axis == Axis.Horizontal ? p with { X = v } : p with { Y = v };
            }
        }
    }
}

/// <summary>Sets rectangles' sizes along one axis, keeping their anchors, by the screen's aspect ratio.</summary>
public sealed class DynamicUILayoutRTSize : DynamicUILayout
{
    /// <summary>The value at t = 1.</summary>
    public float MaxScale { get; set; }

    /// <summary>The value at t = 0.</summary>
    public float MinScale { get; set; }

    /// <summary>Which size is set.</summary>
    public Axis Axis { get; set; }

    /// <summary>The rectangles sized, in order.</summary>
    public RectTransform?[] Rts { get; set; } = [];

    /// <inheritdoc />
    protected override void OnRefresh(float lerp, float multiplier)
    {
        var v = Value(MinScale, MaxScale, lerp, multiplier);
        foreach (var rect in Rts)
        {
            rect?.SetSizeWithCurrentAnchors(Axis, v);
        }
    }
}

/// <summary>Scales transforms uniformly by the screen's aspect ratio.</summary>
public sealed class DynamicUILayoutScale : DynamicUILayout
{
    /// <summary>The scale at t = 0.</summary>
    public float MinScale { get; set; }

    /// <summary>The scale at t = 1.</summary>
    public float MaxScale { get; set; } = 1f;

    /// <summary>The transforms scaled, in order.</summary>
    public Transform?[] Transforms { get; set; } = [];

    /// <inheritdoc />
    protected override void OnRefresh(float lerp, float multiplier)
    {
        var v = Value(MinScale, MaxScale, lerp, multiplier);
        foreach (var transform in Transforms)
        {
            if (transform is not null)
            {
                transform.LocalScale = new Vector3(v);
            }
        }
    }
}

/// <summary>Keeps its UI rectangle inside the device's safe area, side by side as its flags say.</summary>
/// <remarks>It reads the safe area when it starts and then every half second, and touches the anchors only
/// when the area changed; nothing is done while the window is 0 pixels high.</remarks>
public sealed class SafeArea : Component
{
    /// <summary>The seconds between two reads of the safe area.</summary>
    public const float CHECK_INTERVAL = 0.5f;

    private RectTransform? _panel;
    private Rect _lastSafeArea;
    private float _timer;

    /// <summary>True to keep the top inside the safe area.</summary>
    public bool UseTop { get; set; } = true;

    /// <summary>True to keep the bottom inside the safe area.</summary>
    public bool UseBottom { get; set; } = true;

    /// <summary>True to keep the left side inside the safe area.</summary>
    public bool UseLeft { get; set; } = true;

    /// <summary>True to keep the right side inside the safe area.</summary>
    public bool UseRight { get; set; } = true;

    /// <summary>The device's safe area in screen pixels from the lower-left corner.</summary>
    public Rect GetSafeArea()
    {
        var (position, size) = Loop.Screen.SafeArea;
        return new Rect(position.X, position.Y, size.X, size.Y);
    }

    /// <summary>Reads the safe area and applies it when it differs from the one applied last.</summary>
    public void Refresh()
    {
        if (Loop.Screen.Height <= 0 || Loop.Screen.Width <= 0)
        {
            return;
        }

        var area = GetSafeArea();
        if (area != _lastSafeArea)
        {
            ApplySafeArea(area);
        }
    }

    /// <summary>Anchors the rectangle to the safe area (a side whose flag is off keeps the screen edge).</summary>
    public void ApplySafeArea(Rect area)
    {
        var width = (float)Loop.Screen.Width;
        var height = (float)Loop.Screen.Height;
        if (width <= 0f || height <= 0f)
        {
            return;
        }

        _lastSafeArea = area;
        var panel = _panel ??= Owner.Rect();
        panel.AnchorMin = new Vector2(UseLeft ? area.X / width : 0f, UseBottom ? area.Y / height : 0f);
        panel.AnchorMax = new Vector2(UseRight ? (area.X + area.Width) / width : 1f, UseTop ? (area.Y + area.Height) / height : 1f);
    }

    /// <inheritdoc />
    protected override void OnCreate() => _panel = Owner.Rect();

    /// <inheritdoc />
    protected override void OnStart() => Refresh();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _timer += Clock.UnscaledDeltaTime;
        if (_timer > CHECK_INTERVAL)
        {
            _timer = 0f;
            Refresh();
        }
    }
}

/// <summary>A content size fitter whose width and height stop at a maximum (0 or less: no cap).</summary>
public sealed class ContentFitterWithMax : ContentSizeFitter
{
    /// <summary>The widest the rectangle gets; 0 or less for no cap.</summary>
    public float MaxWidth { get; set; } = -1f;

    /// <summary>The highest the rectangle gets; 0 or less for no cap.</summary>
    public float MaxHeight { get; set; } = -1f;

    /// <inheritdoc />
    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        Cap(Axis.Horizontal, HorizontalFit, MaxWidth);
    }

    /// <inheritdoc />
    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        Cap(Axis.Vertical, VerticalFit, MaxHeight);
    }

    private void Cap(Axis axis, FitMode mode, float maximum)
    {
        if (maximum > 0f && FittedSize(axis, mode) is { } size)
        {
            RectTransform.SetSizeWithCurrentAnchors(axis, MathF.Min(size, maximum));
        }
    }
}
