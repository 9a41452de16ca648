using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>The two pieces every part of the HUD is built of: a framed panel and a label.</summary>
internal static class HudWidgets
{
    /// <summary>A framed panel, marked as a HUD part.</summary>
    public static RectTransform Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rect = parent.CreateUiChild(name, anchor, anchor, position, size, pivot);
        HudPart.Mark(rect.Owner);
        Frame(rect);
        return rect;
    }

    /// <summary>Gives a HUD part the panels' look: the rounded fill and, over it, the thin edge.</summary>
    public static void Frame(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel;
            i.CornerRadius = 12;
        });
        var edge = rect.Owner.CreateUiChild("Edge");
        edge.StretchToParent();
        edge.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.PanelEdge.WithAlpha(0.5f);
            i.CornerRadius = 12;
            i.BorderWidth = 2;
            i.RaycastTarget = false;
        });
    }
}
