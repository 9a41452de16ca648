using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.UI;

/// <summary>The base of layout groups: padding and the alignment of the children's block.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private Vector2 _min;
    private Vector2 _preferred;
    private Vector2 _flexible;

    /// <summary>The free space inside the rectangle.</summary>
    public Padding Padding { get; set; }

    /// <summary>Where the children's block sits when it is smaller than the rectangle.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <inheritdoc />
    public float MinWidth => _min.X;

    /// <inheritdoc />
    public float PreferredWidth => _preferred.X;

    /// <inheritdoc />
    public float FlexibleWidth => _flexible.X;

    /// <inheritdoc />
    public float MinHeight => _min.Y;

    /// <inheritdoc />
    public float PreferredHeight => _preferred.Y;

    /// <inheritdoc />
    public float FlexibleHeight => _flexible.Y;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <summary>The object's rectangle.</summary>
    protected RectTransform RectTransform => Owner.Rect();

    /// <summary>The children that take part: active, with a rectangle, not ignoring the layout.</summary>
    protected List<RectTransform> Children
    {
        get
        {
            var list = new List<RectTransform>();
            foreach (var child in Owner.Children)
            {
                if (!child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } rect)
                {
                    continue;
                }

                if (child.GetComponents<LayoutElement>().Any(e => e.IsActiveAndEnabled && e.IgnoreLayout))
                {
                    continue;
                }

                list.Add(rect);
            }

            return list;
        }
    }

    /// <inheritdoc />
    public abstract void CalculateLayoutInputHorizontal();

    /// <inheritdoc />
    public abstract void CalculateLayoutInputVertical();

    /// <inheritdoc />
    public abstract void SetLayoutHorizontal();

    /// <inheritdoc />
    public abstract void SetLayoutVertical();

    /// <summary>Stores the group's own layout values along an axis.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, Axis axis)
    {
        if (axis == Axis.Horizontal)
        {
            _min.X = min;
            _preferred.X = preferred;
            _flexible.X = flexible;
        }
        else
        {
            _min.Y = min;
            _preferred.Y = preferred;
            _flexible.Y = flexible;
        }

    }

    /// <summary>The stored values along an axis.</summary>
    protected (float Min, float Preferred, float Flexible) TotalsFor(Axis axis) =>
        axis == Axis.Horizontal ? (_min.X, _preferred.X, _flexible.X) : (_min.Y, _preferred.Y, _flexible.Y);

    /// <summary>The offset from the start edge at which a block of the given size begins, by the alignment.</summary>
    protected float GetStartOffset(Axis axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + (axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical);
        var available = axis == Axis.Horizontal ? RectTransform.Size.X : RectTransform.Size.Y;
        var surplus = available - required;
        return (axis == Axis.Horizontal ? Padding.Left : Padding.Top) + (surplus * AlignmentOnAxis(axis));
    }

    /// <summary>0, 0.5 or 1: the alignment along an axis (the vertical counts from the top).</summary>
    protected float AlignmentOnAxis(Axis axis) => axis == Axis.Horizontal ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Places a child along an axis from the parent's left or top edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, Axis axis, float position, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == Axis.Horizontal ? RectEdge.Left : RectEdge.Top, position, size);

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, Axis axis, float position)
    {
        var size = axis == Axis.Horizontal ? child.SizeDelta.X : child.SizeDelta.Y;
        child.SetInsetAndSizeFromParentEdge(axis == Axis.Horizontal ? RectEdge.Left : RectEdge.Top, position, size);
    }
}
