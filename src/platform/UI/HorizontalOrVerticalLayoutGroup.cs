/*
 * Computes and applies a row or column layout in two passes per axis. CalcAlongAxis combines the
 * children's sizes into the group's own minimum, preferred and flexible totals and stores them
 * through the base class. SetChildrenAlongAxis later reads those totals back to share out the
 * actual size, so the calculation for an axis has to come first. Both passes take child sizes from
 * GetChildSizes with the same control and expand flags, which keeps the totals consistent with the
 * slots handed out.
 */
namespace HexCrowns.Platform.UI;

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
        // True when the axis runs across the line of children: the vertical axis of a row or the
        // horizontal axis of a column. Sizes are then combined by maximum instead of by sum.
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

        // The loop adds one gap per child, but n children have n - 1 gaps. With padding 10,
        // spacing 5 and three minimums of 20, 85 becomes 80. An empty group keeps just its
        // padding.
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
            // Children builds a new list on each read, so reversing it in place leaves the scene's
            // child order alone.
            children.Reverse();
        }

        if (alongOther)
        {
            var inner = size - padding;
            foreach (var child in children)
            {
                var (min, preferred, flexible) = GetChildSizes(child, axis, control, expand);
                // A child with a flexible share fills the inner size, others stop at their
                // preferred size. With size 100, padding 20 and a child of minimum 10 and
                // preferred 50, the slot is 80 if flexible and 50 if not.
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
                // With no flexible child to absorb the surplus, the whole block moves by the
                // alignment. The padding is subtracted because GetStartOffset adds it again.
                position = GetStartOffset(axis, totalPreferred - padding);
            }
            else if (totalFlexible > 0)
            {
                // Size per flexible unit: a surplus of 60 over a total of 3 gives 20, so a child
                // with flexible 2 grows by 40.
                flexibleMultiplier = surplus / totalFlexible;
            }
        }

        // How far children grow from minimum to preferred: totals 100 and 200 in a size of 150
        // give 0.5. Equal totals would divide by zero, so they use 0. Below the total minimum the
        // clamp holds children at their minimums, and they overflow.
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
                // The child keeps its own size and is aligned within its slot: a slot of 80, an
                // own size of 50 and alignment 0.5 shift it by 15.
                SetChildAlongAxis(child, axis, position + ((childSize - own) * alignment));
            }

            position += childSize + Spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so
    /// interpolation cannot change its slot. Force expand still raises its flexible share to at
    /// least 1, which widens the slot but not the child.
    /// </summary>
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
