/*
 * Resolves one layout value when an object carries several layout elements. The public getters
 * choose a width or height property by axis and hand it to Get, which scans the components by
 * priority. Values are read as stored, so a group must have run its calculate step for that axis
 * first.
 */
namespace HexCrowns.Platform.UI;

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
            // Negative means not set, as with the -1 defaults of LayoutElement, so another
            // component may decide; zero does count.
            if (v < 0)
            {
                continue;
            }

            // A LayoutElement at priority 1 with width 50 beats a group at 0 with 200; two at
            // priority 1 with 50 and 80 give 80, in either order.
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
