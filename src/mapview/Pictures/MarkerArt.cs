using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Pictures;

/// <summary>The marker pictures of the map, painted by code once in a run, each scene drawing them from a
/// texture of its own (so every marker of the map draws in one batch): a plate and a town per city level, a fire per level for
/// threatened cities, the hit burst, and the flag. Plates and flags are white, to be tinted in their
/// civilisation's colour.</summary>
public sealed class MarkerArt : IDisposable
{
    /// <summary>The number of city levels with a picture (0 to 7).</summary>
    public const int LEVELS = 8;

    private const int SIZE = 96;
    // Each picture sits in a cell with a margin, so filtering never pulls in a neighbour's pixels.
    private const int CELL = SIZE + 4;
    private const int COLUMNS = 8;
    private const int ROWS = 3;
    private const float PIXELS_PER_UNIT = 80f;
    private static readonly Rgba Ink = Rgba.FromBytes(52, 40, 30);
    private static readonly Rgba Stone = Rgba.FromBytes(244, 236, 218);
    // Painted once in a run and kept: every scene's atlas is a texture of these pixels, never changed.
    private static readonly Lazy<(PixelCanvas Canvas, int Plate, int[] Towns, int[] Fires, int Hit, int Flag)> Painted =
        new(PaintCanvas, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly PixelCanvas _canvas;
    private readonly PixelTexture _atlas;

    /// <summary>The pictures' texture, of the pictures painted once in the run.</summary>
    public MarkerArt()
    {
        var (canvas, plate, towns, fires, hit, flag) = Painted.Value;
        _canvas = canvas;
        _atlas = PixelTexture.FromCanvas(_canvas, "Markers");
        Plate = SpriteOf(plate);
        CitySprites = [.. towns.Select(SpriteOf)];
        FireSprites = [.. fires.Select(SpriteOf)];
        Hit = SpriteOf(hit);
        Flag = SpriteOf(flag);
    }

    /// <summary>Paints the pictures now, on any thread, if they are not painted yet: the first map view then finds them painted.</summary>
    public static void PaintAhead() => _ = Painted.Value;

    private static (PixelCanvas Canvas, int Plate, int[] Towns, int[] Fires, int Hit, int Flag) PaintCanvas()
    {
        var canvas = new PixelCanvas(CELL * COLUMNS, CELL * ROWS);
        var cells = new List<(int Cell, Action<PixelCanvas, Vector2> Paint)>();
        var cell = 0;
        var plate = cell++;
        cells.Add((plate, PaintPlate));
        var towns = new int[LEVELS];
        var fires = new int[LEVELS];
        for (var level = 0; level < LEVELS; level++)
        {
            var shown = level;
            towns[level] = cell++;
            cells.Add((towns[level], (c, o) => PaintTown(c, o, shown)));
            fires[level] = cell++;
            cells.Add((fires[level], (c, o) => PaintFire(c, o, shown)));
        }

        var hit = cell++;
        cells.Add((hit, PaintHit));
        var flag = cell++;
        cells.Add((flag, PaintFlag));
        foreach (var (index, paint) in cells)
        {
            paint(canvas, Origin(index));
        }

        return (canvas, plate, towns, fires, hit, flag);
    }

    /// <summary>The texture holding every picture.</summary>
    public Texture Atlas => _atlas;

    /// <summary>The disc under a city, tinted in its owner's colour.</summary>
    public Sprite Plate { get; }

    /// <summary>The town drawn on the plate, by level.</summary>
    public Sprite[] CitySprites { get; }

    /// <summary>The fire over a threatened city, by level.</summary>
    public Sprite[] FireSprites { get; }

    /// <summary>The burst shown when a city loses a level.</summary>
    public Sprite Hit { get; }

    /// <summary>A planted flag, white for tinting.</summary>
    public Sprite Flag { get; }

    /// <inheritdoc />
    public void Dispose() => _atlas.Dispose();

    // The top-left pixel of a cell's picture on the canvas (rows count from the top).
    private static Vector2 Origin(int cell) => new(((cell % COLUMNS) * CELL) + 2, ((cell / COLUMNS) * CELL) + 2);

    private Sprite SpriteOf(int cell)
    {
        var origin = Origin(cell);
        // Sprite rectangles count from the texture's bottom edge.
        var rect = new Rect(origin.X, _canvas.Height - origin.Y - SIZE, SIZE, SIZE);
        return new Sprite(_atlas, rect, new Vector2(0.5f), PIXELS_PER_UNIT);
    }

    private static void PaintPlate(PixelCanvas canvas, Vector2 o)
    {
        var c = o + new Vector2(SIZE / 2f);
        canvas.FillCircle(c, 40f, Ink);
        canvas.FillCircle(c, 36f, Rgba.White);
    }

    private static void PaintTown(PixelCanvas canvas, Vector2 o, int level)
    {
        // One building per level up to five, the middle one a tower from level 4 on.
        var count = Math.Clamp(level + 1, 1, 5);
        var width = 56f / count;
        for (var i = 0; i < count; i++)
        {
            var x = 20f + (i * width);
            var tall = level >= 4 && i == count / 2;
            var top = tall ? 22f : 40f - (i % 2 * 4f);
            canvas.FillRoundedRect(new Rect(o.X + x + 1, o.Y + top, width - 2, 70f - top), 1.5f, Ink);
            canvas.FillRoundedRect(new Rect(o.X + x + 3, o.Y + top + 2, width - 6, 66f - top), 1f, Stone);
            ReadOnlySpan<Vector2> roof = [o + new Vector2(x, top + 1), o + new Vector2(x + (width / 2f), top - 10f), o + new Vector2(x + width, top + 1)];
            canvas.FillPolygon(roof, Ink);
            canvas.FillRoundedRect(new Rect(o.X + x + (width / 2f) - 2f, o.Y + 58f, 4f, 10f), 1f, Ink);
        }

        if (level >= 6)
        {
            // A wall along the front of the great cities.
            canvas.FillRoundedRect(new Rect(o.X + 16, o.Y + 66, 64, 8), 2f, Ink);
        }
    }

    private static void PaintFire(PixelCanvas canvas, Vector2 o, int level)
    {
        var flames = Math.Clamp(1 + (level / 2), 1, 4);
        for (var i = 0; i < flames; i++)
        {
            var x = 30f + (i * 36f / flames);
            ReadOnlySpan<Vector2> outer = [o + new Vector2(x - 10, 60), o + new Vector2(x, 20 + (i % 2 * 8)), o + new Vector2(x + 10, 60)];
            ReadOnlySpan<Vector2> inner = [o + new Vector2(x - 5, 60), o + new Vector2(x, 36 + (i % 2 * 6)), o + new Vector2(x + 5, 60)];
            canvas.FillPolygon(outer, Rgba.FromBytes(226, 84, 30, 230));
            canvas.FillPolygon(inner, Rgba.FromBytes(252, 206, 70, 240));
        }
    }

    private static void PaintHit(PixelCanvas canvas, Vector2 o)
    {
        var c = o + new Vector2(SIZE / 2f);
        Span<Vector2> star = stackalloc Vector2[16];
        for (var i = 0; i < star.Length; i++)
        {
            var angle = i * MathF.Tau / star.Length;
            var r = i % 2 == 0 ? 44f : 20f;
            star[i] = c + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        canvas.FillPolygon(star, Rgba.FromBytes(200, 30, 24, 235));
        canvas.FillCircle(c, 14f, Rgba.FromBytes(255, 236, 180));
    }

    private static void PaintFlag(PixelCanvas canvas, Vector2 o)
    {
        canvas.StrokeLine(o + new Vector2(34, 14), o + new Vector2(34, 84), 5f, Ink);
        ReadOnlySpan<Vector2> outline = [o + new Vector2(35, 14), o + new Vector2(76, 28), o + new Vector2(35, 44)];
        ReadOnlySpan<Vector2> cloth = [o + new Vector2(37, 18), o + new Vector2(70, 28), o + new Vector2(37, 40)];
        canvas.FillPolygon(outline, Ink);
        canvas.FillPolygon(cloth, Rgba.White);
        canvas.FillCircle(o + new Vector2(34, 84), 6f, Ink);
    }
}
