using HexCrowns.Platform.Graphics;

namespace HexCrowns.Screens.Hud;

/// <summary>The colours of the HUD's code-drawn parts.</summary>
internal static class HudColours
{
    // Solid: neither the hexes nor the markers under a panel show through it.
    public static readonly Rgba Panel = new(0.16f, 0.13f, 0.1f, 1f);
    public static readonly Rgba PanelEdge = new(0.85f, 0.72f, 0.45f, 1f);
    public static readonly Rgba Text = new(0.97f, 0.94f, 0.86f, 1f);
    public static readonly Rgba Muted = new(0.78f, 0.72f, 0.6f, 1f);
    public static readonly Rgba Gold = new(0.98f, 0.8f, 0.25f, 1f);
}
