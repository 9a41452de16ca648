/*
 * Creates the objects the map picture is drawn with, as children and components of the map view's
 * root, and returns them in one record for the scene builder to wire further. The order follows
 * the dependencies: the masks come first because the mask system and the rich and dimming quads
 * take them, then the dimming quad, then the highlight controller that holds this quad, then the
 * end of turn dimming that holds the controller. No picture is set here; the three quads are
 * handed on to the map backdrop by the scene builder.
 */
using HexCrowns.Game;
using HexCrowns.MapView.Masks;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView;

/// <summary>The map's drawing surface: the two spotlight masks, the paper, rich and dimming pictures, and
/// the dimming's controllers.</summary>
internal sealed record MapSurface(
    MaskLayer RichMask,
    MaskLayer FadeMask,
    MaskSystem Masks,
    QuadRenderer Paper,
    QuadRenderer Rich,
    QuadRenderer Dim,
    HighlightController Highlight,
    EndOfTurnDimming Dimming);

/// <summary>Builds the map's drawing surface.</summary>
internal static class MapSurfaceBuilder
{
    /// <summary>The surface on the map view's root; dimColour, when given, is the dimming's colour.</summary>
    public static MapSurface Build(SceneObject root, HexGridComponent grid, GameController controller, TweenRunner? tweens, Rgba? dimColour)
    {
        var richMask = root.CreateChild("Rich mask").AddComponent<MaskLayer>(m => m.PixelsPerUnit = 24f);
        var fadeMask = root.CreateChild("Fade mask").AddComponent<MaskLayer>(m => m.PixelsPerUnit = 24f);
        var masks = root.AddComponent<MaskSystem>(m =>
        {
            m.HexGrid = grid;
            m.GlobalRichMask = richMask;
            m.GlobalFadeMask = fadeMask;
        });

        var paper = root.CreateChild("Paper").AddComponent<QuadRenderer>(q => q.SortingLayer = MapLayers.PAPER);
        var rich = root.CreateChild("Rich").AddComponent<QuadRenderer>(q =>
        {
            q.SortingLayer = MapLayers.RICH;
            q.Mask = richMask;
            q.MaskInteraction = MaskInteraction.VisibleInsideMask;
        });
        // Uses its mask the opposite way to the rich quad: it draws only outside the fade mask, so
        // an area in that mask is a hole in the dimming. It starts disabled, so the map is
        // undimmed until something enables the quad.
        var dim = root.CreateChild("Dimming").AddComponent<QuadRenderer>(q =>
        {
            q.SortingLayer = MapLayers.DIM;
            q.Mask = fadeMask;
            q.MaskInteraction = MaskInteraction.VisibleOutsideMask;
            q.Enabled = false;
        });
        var highlight = root.AddComponent<HighlightController>(h =>
        {
            h.Renderer = dim;
            h.Tweens = tweens;
            // Null keeps the controller's own EnabledColor.
            if (dimColour is { } colour)
            {
                h.EnabledColor = colour;
            }
        });
        var dimming = root.AddComponent<EndOfTurnDimming>(d =>
        {
            d.GameController = controller;
            d.Highlight = highlight;
        });

        // The scene builder takes this record apart by position. The two masks share a type, as do
        // the three quads, so swapping two of them would still compile.
        return new MapSurface(richMask, fadeMask, masks, paper, rich, dim, highlight, dimming);
    }
}
