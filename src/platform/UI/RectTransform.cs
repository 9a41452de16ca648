using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.UI;

/// <summary>An axis of a rectangle.</summary>
public enum Axis
{
    /// <summary>Left to right.</summary>
    Horizontal,

    /// <summary>Bottom to top.</summary>
    Vertical,
}

/// <summary>An edge of a parent rectangle.</summary>
public enum RectEdge
{
    /// <summary>The left edge.</summary>
    Left,

    /// <summary>The right edge.</summary>
    Right,

    /// <summary>The top edge.</summary>
    Top,

    /// <summary>The bottom edge.</summary>
    Bottom,
}

/// <summary>The rectangle of a UI object within its parent's: anchors (fractions of the parent where the
/// rectangle's reference corners sit), a pivot (the fraction of the rectangle that sits at the anchored
/// position), the anchored position (pivot relative to the anchors' reference point) and the size delta
/// (size beyond the anchors' span). Canvas space is pixels from the screen's lower-left corner, y up. The
/// object's transform follows: its local position is kept on the pivot, its scale and rotation apply.</summary>
public sealed class RectTransform : Component, IPivotTarget, IAnchoredPositionTarget, IScaleTarget
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>The lower-left anchor, in fractions of the parent.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    /// <summary>The upper-right anchor, in fractions of the parent.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The fraction of the rectangle that sits at the anchored position.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchors' reference point, in parent pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The size beyond the anchors' span (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The size; setting it keeps the anchors.</summary>
    public Vector2 Size
    {
        get => ComputeSize();
        set
        {
            SetSizeWithCurrentAnchors(Axis.Horizontal, value.X);
            SetSizeWithCurrentAnchors(Axis.Vertical, value.Y);
        }
    }

    /// <summary>The transform's local scale.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The parent's rectangle, or null at the canvas.</summary>
    public RectTransform? ParentRect => Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle in its own space: the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's rectangle space.</summary>
    public Vector2 LocalPosition2D
    {
        get
        {
            if (ParentRect is not { } parent)
            {
                return new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            }

            var parentRect = parent.Rect;
            var reference = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return parentRect.Min + (reference * parentRect.Size) + _anchoredPosition;
        }
    }

    /// <summary>The matrix from this rectangle's space to canvas space (screen pixels).</summary>
    public Matrix4x4 CanvasMatrix
    {
        get
        {
            if (ParentRect is not { } parent)
            {
                if (GetComponent<Canvas>() is { } canvas)
                {
                    canvas.ApplyScreen(this);
                }

                return Transform.LocalMatrix;
            }

            Sync();
            return Transform.LocalMatrix * parent.CanvasMatrix;
        }
    }

    /// <summary>The canvas-space rectangle around the four corners.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are written", nameof(corners));
        }

        var r = Rect;
        var m = CanvasMatrix;
        corners[0] = Apply(m, r.Min);
        corners[1] = Apply(m, new Vector2(r.X, r.Y + r.Height));
        corners[2] = Apply(m, r.Max);
        corners[3] = Apply(m, new Vector2(r.X + r.Width, r.Y));
    }

    /// <summary>True when a screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => TryScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>A screen point in this rectangle's own space; false when the rectangle is degenerate.</summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(CanvasMatrix, out var inverse))
        {
            local = default;
            return false;
        }

        local = Apply(inverse, screen);
        return true;
    }

    /// <summary>Sets the size along an axis, keeping the anchors (the size delta takes the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parent = ParentSize();
        var delta = _sizeDelta;
        var span = i == 0 ? (_anchorMax.X - _anchorMin.X) * parent.X : (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        if (i == 0)
        {
            delta.X = size - span;
        }
        else
        {
            delta.Y = size - span;
        }

        SizeDelta = delta;
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> pixels in, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var vertical = edge is RectEdge.Top or RectEdge.Bottom;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        var minimum = _anchorMin;
        var maximum = _anchorMax;
        var delta = _sizeDelta;
        var position = _anchoredPosition;
        if (vertical)
        {
            minimum.Y = maximum.Y = anchor;
            delta.Y = size;
            position.Y = end ? -inset - (size * (1 - _pivot.Y)) : inset + (size * _pivot.Y);
        }
        else
        {
            minimum.X = maximum.X = anchor;
            delta.X = size;
            position.X = end ? -inset - (size * (1 - _pivot.X)) : inset + (size * _pivot.X);
        }

        _anchorMin = minimum;
        _anchorMax = maximum;
        _sizeDelta = delta;
        _anchoredPosition = position;
        Sync();
    }

    /// <summary>Stretches the rectangle over its whole parent (anchors 0 and 1, no offsets).</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Sync();
    }

    /// <inheritdoc />
    protected override void OnEnable() => Sync();

    private Vector2 ParentSize() => ParentRect?.ComputeSize() ?? Vector2.Zero;

    private Vector2 ComputeSize()
    {
        if (ParentRect is null && GetComponent<Canvas>() is { } canvas)
        {
            canvas.ApplyScreen(this);
        }

        return ((_anchorMax - _anchorMin) * ParentSize()) + _sizeDelta;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        field = value;
        Sync();
    }

    private void Sync()
    {
        if (ParentRect is not null)
        {
            var p = LocalPosition2D;
            Transform.LocalPosition = new Vector3(p, Transform.LocalPosition.Z);
        }
    }

    private static Vector2 Apply(Matrix4x4 m, Vector2 p)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>Helpers that make UI objects.</summary>
public static class UiObjects
{
    /// <summary>Makes a child object with a rectangle.</summary>
    public static RectTransform CreateUiChild(this SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.CreateChild(name).AddComponent<RectTransform>();
    }

    /// <summary>Makes a child object with a rectangle set by anchors, pivot, position and size.</summary>
    public static RectTransform CreateUiChild(this SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var rect = parent.CreateUiChild(name);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new Vector2(0.5f);
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>The rectangle of a UI object.</summary>
    public static RectTransform Rect(this SceneObject owner) =>
        owner.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{owner.Name}' has no RectTransform");
}
