using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.UI;

/// <summary>Something that tells the layout how big it wants to be: minimum, preferred and flexible sizes
/// per axis (below 0: no opinion). Among several on one object the highest priority with an opinion wins.</summary>
public interface ILayoutElement
{
    /// <summary>The smallest width.</summary>
    float MinWidth { get; }

    /// <summary>The width wanted.</summary>
    float PreferredWidth { get; }

    /// <summary>The share of extra width taken.</summary>
    float FlexibleWidth { get; }

    /// <summary>The smallest height.</summary>
    float MinHeight { get; }

    /// <summary>The height wanted.</summary>
    float PreferredHeight { get; }

    /// <summary>The share of extra height taken.</summary>
    float FlexibleHeight { get; }

    /// <summary>Higher priorities override lower ones on the same object.</summary>
    int LayoutPriority { get; }

    /// <summary>Computes the horizontal values (children are done first).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values (after every width has been set).</summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Something that sets rectangles: a layout group its children's, a fitter its own.</summary>
public interface ILayoutController
{
    /// <summary>Sets the widths and horizontal positions.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets the heights and vertical positions.</summary>
    void SetLayoutVertical();
}

/// <summary>A controller of its own object's rectangle (it runs before the object's other controllers).</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Overrides the layout values of its object, or takes it out of its parent's layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>True to leave the object out of its parent's layout group.</summary>
    public bool IgnoreLayout { get; set; }

    /// <inheritdoc />
    public float MinWidth { get; set; } = -1;

    /// <inheritdoc />
    public float PreferredWidth { get; set; } = -1;

    /// <inheritdoc />
    public float FlexibleWidth { get; set; } = -1;

    /// <inheritdoc />
    public float MinHeight { get; set; } = -1;

    /// <inheritdoc />
    public float PreferredHeight { get; set; } = -1;

    /// <inheritdoc />
    public float FlexibleHeight { get; set; } = -1;

    /// <inheritdoc />
    public int LayoutPriority { get; set; } = 1;

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical()
    {
    }
}

/// <summary>Spaces kept free inside a layout group's rectangle.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same space on every side.</summary>
    public static Padding All(float value) => new(value, value, value, value);

    /// <summary>Left plus right.</summary>
    public float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public float Vertical => Top + Bottom;
}

/// <summary>The layout values of an object, from its layout elements.</summary>
public static class LayoutUtility
{
    /// <summary>The minimum size along an axis.</summary>
    public static float GetMinSize(RectTransform rect, Axis axis) =>
        Get(rect, axis == Axis.Horizontal ? static e => e.MinWidth : static e => e.MinHeight, 0);

    /// <summary>The preferred size along an axis (never below the minimum).</summary>
    public static float GetPreferredSize(RectTransform rect, Axis axis) => MathF.Max(
        GetMinSize(rect, axis),
        Get(rect, axis == Axis.Horizontal ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    /// <summary>The flexible size along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rect, Axis axis) =>
        Get(rect, axis == Axis.Horizontal ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    private static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        var value = fallback;
        var priority = int.MinValue;
        foreach (var component in rect.Owner.Components)
        {
            if (component is not ILayoutElement element || !component.IsActiveAndEnabled)
            {
                continue;
            }

            if (component is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            var v = property(element);
            if (v < 0)
            {
                continue;
            }

            if (element.LayoutPriority > priority)
            {
                value = v;
                priority = element.LayoutPriority;
            }
            else if (element.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }

        return value;
    }
}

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

/// <summary>Lines its children up along one axis with spacing; it may size them (control) and stretch them to
/// share the free space (force expand).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>The gap between children.</summary>
    public float Spacing { get; set; }

    /// <summary>True to stretch children to share extra width.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    /// <summary>True to stretch children to share extra height.</summary>
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>True to set the children's widths from their layout values.</summary>
    public bool ChildControlWidth { get; set; } = true;

    /// <summary>True to set the children's heights from their layout values.</summary>
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>True to place the children last to first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>Computes the group's layout values along an axis.</summary>
    protected void CalcAlongAxis(Axis axis, bool isVertical)
    {
        var padding = axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        var control = axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;
        var expand = axis == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        var alongOther = isVertical ^ (axis == Axis.Vertical);
        var children = Children;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOther && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children along an axis.</summary>
    protected void SetChildrenAlongAxis(Axis axis, bool isVertical)
    {
        var size = axis == Axis.Horizontal ? RectTransform.Size.X : RectTransform.Size.Y;
        var control = axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;
        var expand = axis == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == Axis.Vertical);
        var padding = axis == Axis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        var children = Children;
        if (ReverseArrangement)
        {
            children.Reverse();
        }

        if (alongOther)
        {
            var inner = size - padding;
            foreach (var child in children)
            {
                var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var own = axis == Axis.Horizontal ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + ((required - own) * alignment));
                }
            }

            return;
        }

        var (totalMin, totalPreferred, totalFlexible) = TotalsFor(axis);
        var position = axis == Axis.Horizontal ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0)
            {
                position = GetStartOffset(axis, totalPreferred - padding);
            }
            else if (totalFlexible > 0)
            {
                flexibleMultiplier = surplus / totalFlexible;
            }
        }

        var minMaxLerp = totalMin != totalPreferred ? Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0, 1) : 0f;
        foreach (var child in children)
        {
            var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
            var childSize = min + ((preferred - min) * minMaxLerp) + (flexible * flexibleMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var own = axis == Axis.Horizontal ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, position + ((childSize - own) * alignment));
            }

            position += childSize + Spacing;
        }
    }

    private static (float Min, float Preferred, float Flexible) GetChildSizes(RectTransform child, Axis axis, bool control, bool expand)
    {
        float min, preferred, flexible;
        if (!control)
        {
            min = axis == Axis.Horizontal ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (expand)
        {
            flexible = MathF.Max(flexible, 1);
        }

        return (min, preferred, flexible);
    }
}

/// <summary>Lines its children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(Axis.Horizontal, false);

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(Axis.Vertical, false);

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(Axis.Horizontal, false);

    /// <inheritdoc />
    public override void SetLayoutVertical() => SetChildrenAlongAxis(Axis.Vertical, false);
}

/// <summary>Lines its children up top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(Axis.Horizontal, true);

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(Axis.Vertical, true);

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(Axis.Horizontal, true);

    /// <inheritdoc />
    public override void SetLayoutVertical() => SetChildrenAlongAxis(Axis.Vertical, true);
}

/// <summary>How a fitter sizes an axis.</summary>
public enum FitMode
{
    /// <summary>Leaves the size alone.</summary>
    Unconstrained,

    /// <summary>The content's minimum size.</summary>
    MinSize,

    /// <summary>The content's preferred size.</summary>
    PreferredSize,
}

/// <summary>Sizes its own rectangle to its layout values (its layout group's or label's), per axis.</summary>
public class ContentSizeFitter : Component, ILayoutSelfController
{
    /// <summary>How the width is set.</summary>
    public FitMode HorizontalFit { get; set; }

    /// <summary>How the height is set.</summary>
    public FitMode VerticalFit { get; set; }

    /// <summary>The object's rectangle.</summary>
    protected RectTransform RectTransform => Owner.Rect();

    /// <inheritdoc />
    public virtual void SetLayoutHorizontal() => Fit(Axis.Horizontal, HorizontalFit);

    /// <inheritdoc />
    public virtual void SetLayoutVertical() => Fit(Axis.Vertical, VerticalFit);

    /// <summary>The size the fit mode asks for along the axis (null: unconstrained).</summary>
    protected float? FittedSize(Axis axis, FitMode mode) => mode switch
    {
        FitMode.MinSize => LayoutUtility.GetMinSize(RectTransform, axis),
        FitMode.PreferredSize => LayoutUtility.GetPreferredSize(RectTransform, axis),
        _ => null,
    };

    private void Fit(Axis axis, FitMode mode)
    {
        if (FittedSize(axis, mode) is { } size)
        {
            RectTransform.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}

/// <summary>Runs the layout of a tree: the horizontal values bottom-up, the widths top-down, then the same
/// vertically (so wrapped texts know their width before their height is asked).</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the rectangle's subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Calculate(root.Owner, static e => e.CalculateLayoutInputHorizontal());
        Control(root.Owner, static c => c.SetLayoutHorizontal());
        Calculate(root.Owner, static e => e.CalculateLayoutInputVertical());
        Control(root.Owner, static c => c.SetLayoutVertical());
    }

    private static void Calculate(SceneObject node, Action<ILayoutElement> step)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var child in node.Children)
        {
            Calculate(child, step);
        }

        foreach (var component in node.Components)
        {
            if (component is ILayoutElement element && component.IsActiveAndEnabled)
            {
                step(element);
            }
        }
    }

    private static void Control(SceneObject node, Action<ILayoutController> step)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in node.Components)
        {
            if (component is ILayoutSelfController self && component.IsActiveAndEnabled)
            {
                step(self);
            }
        }

        foreach (var component in node.Components)
        {
            if (component is ILayoutController controller and not ILayoutSelfController && component.IsActiveAndEnabled)
            {
                step(controller);
            }
        }

        foreach (var child in node.Children)
        {
            Control(child, step);
        }
    }
}
