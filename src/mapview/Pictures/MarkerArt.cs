using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Pictures;

/// <summary>The marker pictures of the map, painted by code once per scene: a plate and a town per city
/// level, a fire per level for threatened cities, the hit burst, and the flag. Plates and flags are white,
/// to be tinted in their civilisation's colour.</summary>
public sealed class MarkerArt : IDisposable
{
    /// <summary>The number of city levels with a picture (0 to 7).</summary>
    public const int LEVELS = 8;

    private const int SIZE = 96;
    private const float PIXELS_PER_UNIT = 80f;
    private static readonly Rgba Ink = Rgba.FromBytes(52, 40, 30);
    private static readonly Rgba Stone = Rgba.FromBytes(244, 236, 218);
    private readonly List<Texture> _textures = [];

    /// <summary>Paints every picture.</summary>
    public MarkerArt()
    {
        Plate = Add(PaintPlate(), "City plate");
        CitySprites = new Sprite[LEVELS];
        FireSprites = new Sprite[LEVELS];
        for (var level = 0; level < LEVELS; level++)
        {
            CitySprites[level] = Add(PaintTown(level), $"City {level}");
            FireSprites[level] = Add(PaintFire(level), $"Fire {level}");
        }

        Hit = Add(PaintHit(), "Hit");
        Flag = Add(PaintFlag(), "Flag");
    }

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
    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            texture.Dispose();
        }

        _textures.Clear();
    }

    private Sprite Add(PixelCanvas canvas, string name)
    {
        var texture = PixelTexture.FromCanvas(canvas, name);
        _textures.Add(texture);
        return Sprite.Create(texture, PIXELS_PER_UNIT);
    }

    private static PixelCanvas PaintPlate()
    {
        var canvas = new PixelCanvas(SIZE, SIZE);
        var c = new Vector2(SIZE / 2f);
        canvas.FillCircle(c, 40f, Ink);
        canvas.FillCircle(c, 36f, Rgba.White);
        return canvas;
    }

    private static PixelCanvas PaintTown(int level)
    {
        var canvas = new PixelCanvas(SIZE, SIZE);
        // One building per level up to five, the middle one a tower from level 4 on.
        var count = Math.Clamp(level + 1, 1, 5);
        var width = 56f / count;
        for (var i = 0; i < count; i++)
        {
            var x = 20f + (i * width);
            var tall = level >= 4 && i == count / 2;
            var top = tall ? 22f : 40f - (i % 2 * 4f);
            canvas.FillRoundedRect(new Rect(x + 1, top, width - 2, 70f - top), 1.5f, Ink);
            canvas.FillRoundedRect(new Rect(x + 3, top + 2, width - 6, 66f - top), 1f, Stone);
            ReadOnlySpan<Vector2> roof = [new(x, top + 1), new(x + (width / 2f), top - 10f), new(x + width, top + 1)];
            canvas.FillPolygon(roof, Ink);
            canvas.FillRoundedRect(new Rect(x + (width / 2f) - 2f, 58f, 4f, 10f), 1f, Ink);
        }

        if (level >= 6)
        {
            // A wall along the front of the great cities.
            canvas.FillRoundedRect(new Rect(16, 66, 64, 8), 2f, Ink);
        }

        return canvas;
    }

    private static PixelCanvas PaintFire(int level)
    {
        var canvas = new PixelCanvas(SIZE, SIZE);
        var flames = Math.Clamp(1 + (level / 2), 1, 4);
        for (var i = 0; i < flames; i++)
        {
            var x = 30f + (i * 36f / flames);
            ReadOnlySpan<Vector2> outer = [new(x - 10, 60), new(x, 20 + (i % 2 * 8)), new(x + 10, 60)];
            ReadOnlySpan<Vector2> inner = [new(x - 5, 60), new(x, 36 + (i % 2 * 6)), new(x + 5, 60)];
            canvas.FillPolygon(outer, Rgba.FromBytes(226, 84, 30, 230));
            canvas.FillPolygon(inner, Rgba.FromBytes(252, 206, 70, 240));
        }

        return canvas;
    }

    private static PixelCanvas PaintHit()
    {
        var canvas = new PixelCanvas(SIZE, SIZE);
        var c = new Vector2(SIZE / 2f);
        Span<Vector2> star = stackalloc Vector2[16];
        for (var i = 0; i < star.Length; i++)
        {
            var angle = i * MathF.Tau / star.Length;
            var r = i % 2 == 0 ? 44f : 20f;
            star[i] = c + new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }

        canvas.FillPolygon(star, Rgba.FromBytes(200, 30, 24, 235));
        canvas.FillCircle(c, 14f, Rgba.FromBytes(255, 236, 180));
        return canvas;
    }

    private static PixelCanvas PaintFlag()
    {
        var canvas = new PixelCanvas(SIZE, SIZE);
        canvas.StrokeLine(new Vector2(34, 14), new Vector2(34, 84), 5f, Ink);
        ReadOnlySpan<Vector2> outline = [new(35, 14), new(76, 28), new(35, 44)];
        ReadOnlySpan<Vector2> cloth = [new(37, 18), new(70, 28), new(37, 40)];
        canvas.FillPolygon(outline, Ink);
        canvas.FillPolygon(cloth, Rgba.White);
        canvas.FillCircle(new Vector2(34, 84), 6f, Ink);
        return canvas;
    }
}
