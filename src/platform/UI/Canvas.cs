using System.Numerics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.UI;

/// <summary>The root of a screen-space interface drawn over the world: its rectangle covers the screen
/// (divided by the scale factor), canvases draw in increasing <see cref="SortingOrder"/>, and their graphics
/// in tree order (later ones on top).</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw, and take pointers, in increasing order (higher on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Canvas pixels per screen pixel when no reference resolution is set.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>When set, the scale makes this resolution fill the screen (blending width and height by
    /// <see cref="MatchWidthOrHeight"/>, 0 width to 1 height).</summary>
    public Vector2? ReferenceResolution { get; set; }

    /// <summary>How the reference resolution follows width (0) or height (1).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The scale in force for the current screen.</summary>
    public float EffectiveScale
    {
        get
        {
            if (ReferenceResolution is not { } reference || reference.X <= 0 || reference.Y <= 0)
            {
                return ScaleFactor > 0 ? ScaleFactor : 1f;
            }

            var width = MathF.Log2(Math.Max(1, Loop.Screen.Width) / reference.X);
            var height = MathF.Log2(Math.Max(1, Loop.Screen.Height) / reference.Y);
            return MathF.Pow(2, width + ((height - width) * Math.Clamp(MatchWidthOrHeight, 0, 1)));
        }
    }

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform RectTransform => Owner.Rect();

    /// <summary>Makes a root object with a canvas, its rectangle and a raycaster.</summary>
    public static Canvas Create(Scene scene, string name, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        root.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    internal void ApplyScreen(RectTransform rect)
    {
        var scale = EffectiveScale;
        var size = new Vector2(Loop.Screen.Width, Loop.Screen.Height) / scale;
        // The fields are set directly: this runs inside the size computations themselves.
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero || rect.Pivot != Vector2.Zero || rect.SizeDelta != size)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = size;
        }

        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = new Vector3(scale, scale, 1);
        Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>Alpha, interactability and raycast blocking for an object and everything under it; groups
/// multiply down the tree (alpha) and any group that is off switches its subtree off, up to a group that
/// ignores its parents.</summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    /// <summary>The opacity multiplied into everything below.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointers pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True to ignore the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined state of the groups on an object and its parents.</summary>
    public static GroupState Resolve(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var state = GroupState.Default;
        for (var current = target; current is not null; current = current.Parent)
        {
            var stop = false;
            foreach (var group in current.GetComponents<CanvasGroup>())
            {
                if (!group.IsActiveAndEnabled)
                {
                    continue;
                }

                state = new GroupState(state.Alpha * group.Alpha, state.Interactable && group.Interactable, state.BlocksRaycasts && group.BlocksRaycasts);
                stop |= group.IgnoreParentGroups;
            }

            // Groups reach through nested canvases up to the root canvas.
            if (stop || (current.GetComponent<Canvas>() is not null && current.Parent?.GetComponent<RectTransform>() is null))
            {
                break;
            }
        }

        return state;
    }
}

/// <summary>What the canvas groups say for an object: alpha, interactable and raycast blocking.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    /// <summary>No group: opaque, interactable, blocking.</summary>
    public static GroupState Default => new(1f, true, true);
}

/// <summary>Clips the graphics of its object and its descendants (and their raycasts) to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>The canvas's raycaster: hits the graphics under a pointer that are raycast targets and whose
/// canvas groups block raycasts, inside their clips; later-drawn graphics first.</summary>
public sealed class GraphicRaycaster : LoopRaycaster
{
    /// <inheritdoc />
    public override Camera? EventCamera => null;

    /// <inheritdoc />
    public override int RenderOrderPriority => 1;

    /// <inheritdoc />
    public override int SortOrderPriority => GetComponent<Canvas>()?.SortingOrder ?? 0;

    /// <inheritdoc />
    public override bool IsRaycasting => IsActiveAndEnabled;

    /// <inheritdoc />
    public override void Raycast(PointerEventData pointer, List<RaycastHit> hits)
    {
        if (GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }

        var depth = 0;
        var found = new List<(Graphic Graphic, int Depth)>();
        CanvasWalker.Walk(canvas, (graphic, state) =>
        {
            depth++;
            if (!graphic.RaycastTarget || !state.Group.BlocksRaycasts)
            {
                return;
            }

            if (state.Clip is { } clip && !clip.Contains(pointer.Position))
            {
                return;
            }

            if (graphic.IsRaycastLocationValid(pointer.Position))
            {
                found.Add((graphic, depth));
            }
        });

        foreach (var (graphic, d) in found)
        {
            hits.Add(new RaycastHit(graphic.Owner, this, 0f, hits.Count, d, 0, canvas.SortingOrder,
                new Vector3(pointer.Position, 0), -Vector3.UnitZ, pointer.Position));
        }
    }
}

/// <summary>The inherited state at a graphic: its canvas groups and its clip (screen pixels), if any.</summary>
internal readonly record struct WalkState(GroupState Group, Rect? Clip);

/// <summary>Walks a canvas's tree in drawing order, handing each live graphic its inherited state. A nested
/// canvas is left to itself (it draws with its own sorting order) and starts from the groups and masks
/// above it.</summary>
internal static class CanvasWalker
{
    public static void Walk(Canvas canvas, Action<Graphic, WalkState> visit)
    {
        var start = new WalkState(GroupState.Default, null);
        if (canvas.Owner.Parent is { } parent && parent.GetComponent<RectTransform>() is not null)
        {
            Rect? clip = null;
            for (var above = parent; above is not null; above = above.Parent)
            {
                if (above.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && above.GetComponent<RectTransform>() is { } rect)
                {
                    clip = clip is { } inner ? inner.Intersect(rect.WorldRect) : rect.WorldRect;
                }
            }

            start = new WalkState(CanvasGroup.Resolve(parent), clip);
        }

        Visit(canvas.Owner, start, visit, canvas);
    }

    private static void Visit(SceneObject node, WalkState state, Action<Graphic, WalkState> visit, Canvas root)
    {
        if (!node.ActiveInHierarchy || (node.GetComponent<Canvas>() is { } own && !ReferenceEquals(own, root)))
        {
            return;
        }

        var group = state.Group;
        Rect? clip = state.Clip;
        foreach (var component in node.Components)
        {
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            switch (component)
            {
                case CanvasGroup g:
                    group = g.IgnoreParentGroups
                        ? new GroupState(g.Alpha, g.Interactable, g.BlocksRaycasts)
                        : new GroupState(group.Alpha * g.Alpha, group.Interactable && g.Interactable, group.BlocksRaycasts && g.BlocksRaycasts);
                    break;
                case RectMask when node.GetComponent<RectTransform>() is { } rect:
                    var area = rect.WorldRect;
                    clip = clip is { } outer ? outer.Intersect(area) : area;
                    break;
            }
        }

        var inner = new WalkState(group, clip);
        foreach (var component in node.Components)
        {
            if (component is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                visit(graphic, inner);
            }
        }

        foreach (var child in node.Children.ToArray())
        {
            Visit(child, inner, visit, root);
        }
    }
}
