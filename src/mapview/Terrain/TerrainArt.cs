using System.Numerics;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Terrain;

/// <summary>The terrain icons, painted by code once into one texture: a round badge per hex type with a
/// small picture of the terrain. The badge is white, to be tinted in the terrain's flat colour; the picture
/// is dark ink, which stays dark under the tint.</summary>
public sealed class TerrainArt : IDisposable
{
    private const int SIZE = 64;
    private const int CELL = SIZE + 4;
    private const float PIXELS_PER_UNIT = 96f;
    private static readonly Rgba Ink = Rgba.FromBytes(46, 36, 28);
    // Painted once in a run and kept: every scene's atlas is a texture of these pixels, never changed.
    private static readonly Lazy<PixelCanvas> Painted = new(PaintCanvas, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly PixelCanvas _canvas;
    private readonly PixelTexture _atlas;
    private readonly Sprite[] _sprites;

    /// <summary>The icons' texture, of the icons painted once in the run.</summary>
    public TerrainArt()
    {
        var types = Enum.GetValues<HexType>();
        _canvas = Painted.Value;
        _sprites = new Sprite[types.Max(t => (int)t) + 1];
        _atlas = PixelTexture.FromCanvas(_canvas, "Terrain icons");
        foreach (var type in types)
        {
            var origin = Origin((int)type);
            var rect = new Rect(origin.X, _canvas.Height - origin.Y - SIZE, SIZE, SIZE);
            _sprites[(int)type] = new Sprite(_atlas, rect, new Vector2(0.5f), PIXELS_PER_UNIT);
        }
    }

    /// <summary>The texture holding every icon.</summary>
    public Texture Atlas => _atlas;

    /// <summary>The icon of a hex type.</summary>
    public Sprite Get(HexType type) => _sprites[Math.Clamp((int)type, 0, _sprites.Length - 1)];

    /// <inheritdoc />
    public void Dispose() => _atlas.Dispose();

    /// <summary>Paints the icons now, on any thread, if they are not painted yet: the first map view then finds them painted.</summary>
    public static void PaintAhead() => _ = Painted.Value;

    private static PixelCanvas PaintCanvas()
    {
        var types = Enum.GetValues<HexType>();
        var canvas = new PixelCanvas(CELL * (types.Max(t => (int)t) + 1), CELL);
        foreach (var type in types)
        {
            Paint(canvas, type, Origin((int)type));
        }

        return canvas;
    }

    private static Vector2 Origin(int cell) => new((cell * CELL) + 2, 2);

    private static void Paint(PixelCanvas canvas, HexType type, Vector2 o)
    {
        var c = o + new Vector2(SIZE / 2f);
        canvas.FillCircle(c, 30f, Ink);
        canvas.FillCircle(c, 27f, Rgba.White);
        switch (type)
        {
            case HexType.Sea:
                Waves(canvas, c + new Vector2(0, -6), 3);
                Waves(canvas, c + new Vector2(0, 6), 3);
                break;
            case HexType.Islands:
                Mound(canvas, c + new Vector2(-7, 2), 8f, 7f);
                Mound(canvas, c + new Vector2(8, 0), 6f, 5f);
                Waves(canvas, c + new Vector2(0, 10), 3);
                break;
            case HexType.River:
                canvas.StrokePolyline([c + new Vector2(-16, -12), c + new Vector2(-4, -4), c + new Vector2(-8, 6), c + new Vector2(4, 12), c + new Vector2(16, 8)], 5f, Ink);
                break;
            case HexType.Hills:
                Mound(canvas, c + new Vector2(-7, 8), 11f, 14f);
                Mound(canvas, c + new Vector2(9, 10), 9f, 10f);
                break;
            case HexType.Desert:
                canvas.FillCircle(c + new Vector2(8, -9), 6f, Ink);
                Mound(canvas, c + new Vector2(-5, 12), 14f, 7f);
                break;
            case HexType.Forest:
                Tree(canvas, c + new Vector2(-8, 0));
                Tree(canvas, c + new Vector2(8, 2));
                break;
            case HexType.Plains:
                for (var i = -1; i <= 1; i++)
                {
                    var x = c.X + (i * 9f);
                    canvas.StrokeLine(new Vector2(x, c.Y + 14), new Vector2(x, c.Y - 8), 2.5f, Ink);
                    canvas.FillCircle(new Vector2(x, c.Y - 10), 3.5f, Ink);
                }

                break;
            case HexType.Grassland:
            default:
                for (var i = -1; i <= 1; i++)
                {
                    var b = c + new Vector2(i * 10f, 10f);
                    canvas.StrokeLine(b, b + new Vector2(-4, -12), 2.5f, Ink);
                    canvas.StrokeLine(b, b + new Vector2(0, -15), 2.5f, Ink);
                    canvas.StrokeLine(b, b + new Vector2(4, -12), 2.5f, Ink);
                }

                break;
        }
    }

    private static void Waves(PixelCanvas canvas, Vector2 centre, int crests)
    {
        Span<Vector2> points = stackalloc Vector2[(crests * 2) + 1];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = centre + new Vector2((i - crests) * 5f, i % 2 == 0 ? 2f : -2f);
        }

        canvas.StrokePolyline(points, 2.5f, Ink);
    }

    private static void Mound(PixelCanvas canvas, Vector2 baseCentre, float halfWidth, float height)
    {
        ReadOnlySpan<Vector2> shape = [baseCentre + new Vector2(-halfWidth, 0), baseCentre + new Vector2(0, -height), baseCentre + new Vector2(halfWidth, 0)];
        canvas.FillPolygon(shape, Ink);
    }

    private static void Tree(PixelCanvas canvas, Vector2 centre)
    {
        ReadOnlySpan<Vector2> crown = [centre + new Vector2(-8, 6), centre + new Vector2(0, -14), centre + new Vector2(8, 6)];
        canvas.FillPolygon(crown, Ink);
        canvas.StrokeLine(centre + new Vector2(0, 4), centre + new Vector2(0, 13), 3f, Ink);
    }
}
