/*
 * Drives four recursive passes over the active subtree, width before height. Calculate visits
 * children before their parent's components, so a group can total values its children already
 * hold. Control visits a node's components before its children, so each child is laid out within a
 * rectangle already set. Results stay in the components; nothing is kept here between calls.
 */
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.UI;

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
        // An inactive node ends the walk for its whole subtree, so components below it keep their
        // earlier values.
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

        // Self controllers get their own loop so that, whatever the component order, they run
        // before the controllers that may place children by this node's size.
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
