using System.Numerics;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Screens.Menus;

/// <summary>A small picture of a level's map drawn by code: every hex in its terrain's flat colour on map
/// paper, and a dot of each civilisation's colour on its starting hex.</summary>
public static class MapPicture
{
    /// <summary>The paper behind the map.</summary>
    public static readonly Rgba Paper = Rgba.FromBytes(232, 220, 190);

    /// <summary>The picture's pixels, the top row first.</summary>
    public static PixelCanvas Draw(GameConfig level, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(level);
        var canvas = new PixelCanvas(width, height);
        canvas.Clear(Paper);
        var hexes = level.MapData.Map;
        if (hexes.Count == 0)
        {
            return canvas;
        }

        // Fit the map's bounds (in units of a hex of size 1) into the picture with a small margin.
        var unit = new Layout(Orientation.Flat, Vector2.One, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var hex in hexes.Keys)
        {
            var p = unit.GetPosition(hex);
            min = Vector2.Min(min, p - Vector2.One);
            max = Vector2.Max(max, p + Vector2.One);
        }

        var span = max - min;
        var size = MathF.Min((width - 8) / span.X, (height - 8) / span.Y);
        var offset = new Vector2(width, height) / 2f - ((min + max) / 2f * size);
        var layout = new Layout(Orientation.Flat, new Vector2(size), offset);
        var corners = Enumerable.Range(0, 6).Select(layout.GetCorner).ToArray();
        foreach (var (hex, config) in hexes)
        {
            var centre = layout.GetPosition(hex);
            var bounds = new Rect(centre.X - size, centre.Y - size, size * 2f, size * 2f);
            canvas.Fill(point => InsideHex(point - centre, corners, 0.92f), config.FlatColor, bounds);
        }

        foreach (var slot in level.Civilisations)
        {
            var centre = layout.GetPosition(slot.StartHex);
            canvas.FillCircle(centre, MathF.Max(2f, size * 0.8f), slot.Info.Trait.Color);
        }

        return canvas;
    }

    /// <summary>The picture as a texture.</summary>
    public static PixelTexture DrawTexture(GameConfig level, int width, int height) =>
        PixelTexture.FromCanvas(Draw(level, width, height), "Map " + level.UniqueId);

    private static bool InsideHex(Vector2 offset, Vector2[] corners, float scale)
    {
        // Inside a convex polygon: on the same side of every edge.
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i] * scale;
            var b = corners[(i + 1) % corners.Length] * scale;
            var cross = ((b.X - a.X) * (offset.Y - a.Y)) - ((b.Y - a.Y) * (offset.X - a.X));
            if (cross < 0f)
            {
                return false;
            }
        }

        return true;
    }
}
