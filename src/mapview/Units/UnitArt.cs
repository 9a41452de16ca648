using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Units;

/// <summary>The pictures of the armies and fleets, painted by code once in a run, each scene drawing them from a
/// texture of its own: a shield
/// for an army, a ship for a fleet, the small pennant of each shown on a city, the ring marking a path's end
/// and the broken shield of a destroyed unit. The unit pictures are white where they take their owner's
/// colour.</summary>
public sealed class UnitArt : IDisposable
{
    private const int SIZE = 96;
    private const int CELL = SIZE + 4;
    private const int COLUMNS = 7;
    private const float PIXELS_PER_UNIT = 70f;
    private static readonly Rgba Ink = Rgba.FromBytes(40, 30, 22);
    // Painted once in a run and kept: every scene's atlas is a texture of these pixels, never changed.
    private static readonly Lazy<PixelCanvas> Painted = new(PaintCanvas, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly PixelCanvas _canvas = Painted.Value;
    private readonly PixelTexture _atlas;

    /// <summary>The pictures' texture, of the pictures painted once in the run.</summary>
    public UnitArt()
    {
        _atlas = PixelTexture.FromCanvas(_canvas, "Units");
        Army = SpriteOf(0);
        Fleet = SpriteOf(1);
        ArmyFlag = SpriteOf(2);
        FleetFlag = SpriteOf(3);
        Circle = SpriteOf(4);
        Destroyed = SpriteOf(5);
        Plate = SpriteOf(6);
    }

    /// <summary>An army: a shield with a sword.</summary>
    public Sprite Army { get; }

    /// <summary>A fleet: a ship under sail.</summary>
    public Sprite Fleet { get; }

    /// <summary>The pennant of an army standing on its own city.</summary>
    public Sprite ArmyFlag { get; }

    /// <summary>The pennant of a fleet lying in its own port.</summary>
    public Sprite FleetFlag { get; }

    /// <summary>The ring at a path's end and under a unit being moved.</summary>
    public Sprite Circle { get; }

    /// <summary>The broken shield rising where a unit was destroyed.</summary>
    public Sprite Destroyed { get; }

    /// <summary>A white rounded bar behind a path's price.</summary>
    public Sprite Plate { get; }

    /// <inheritdoc />
    public void Dispose() => _atlas.Dispose();

    /// <summary>Paints the pictures now, on any thread, if they are not painted yet: the first map view then finds them painted.</summary>
    public static void PaintAhead() => _ = Painted.Value;

    private static PixelCanvas PaintCanvas()
    {
        var canvas = new PixelCanvas(CELL * COLUMNS, CELL);
        PaintArmy(canvas, Origin(0));
        PaintFleet(canvas, Origin(1));
        PaintPennant(canvas, Origin(2), army: true);
        PaintPennant(canvas, Origin(3), army: false);
        PaintRing(canvas, Origin(4));
        PaintBroken(canvas, Origin(5));
        canvas.FillRoundedRect(new Rect(Origin(6).X + 2, Origin(6).Y + 30, SIZE - 4, 36), 12f, Rgba.White);
        return canvas;
    }

    private static Vector2 Origin(int cell) => new((cell * CELL) + 2, 2);

    private Sprite SpriteOf(int cell)
    {
        var origin = Origin(cell);
        var rect = new Rect(origin.X, _canvas.Height - origin.Y - SIZE, SIZE, SIZE);
        return new Sprite(_atlas, rect, new Vector2(0.5f), PIXELS_PER_UNIT);
    }

    private static void Shield(PixelCanvas canvas, Vector2 o, float inset, Rgba colour)
    {
        ReadOnlySpan<Vector2> shield =
        [
            o + new Vector2(18 + inset, 14 + inset), o + new Vector2(78 - inset, 14 + inset), o + new Vector2(78 - inset, 46),
            o + new Vector2(70 - (inset / 2), 66), o + new Vector2(48, 84 - inset), o + new Vector2(26 + (inset / 2), 66),
            o + new Vector2(18 + inset, 46),
        ];
        canvas.FillPolygon(shield, colour);
    }

    private static void PaintArmy(PixelCanvas canvas, Vector2 o)
    {
        Shield(canvas, o, 0f, Ink);
        Shield(canvas, o, 5f, Rgba.White);
        canvas.StrokeLine(o + new Vector2(48, 24), o + new Vector2(48, 66), 6f, Ink);
        canvas.StrokeLine(o + new Vector2(36, 36), o + new Vector2(60, 36), 6f, Ink);
    }

    private static void PaintFleet(PixelCanvas canvas, Vector2 o)
    {
        ReadOnlySpan<Vector2> hull = [o + new Vector2(10, 58), o + new Vector2(86, 58), o + new Vector2(72, 80), o + new Vector2(24, 80)];
        ReadOnlySpan<Vector2> hullInner = [o + new Vector2(17, 62), o + new Vector2(79, 62), o + new Vector2(69, 76), o + new Vector2(27, 76)];
        ReadOnlySpan<Vector2> sail = [o + new Vector2(50, 12), o + new Vector2(80, 52), o + new Vector2(50, 52)];
        ReadOnlySpan<Vector2> sailInner = [o + new Vector2(54, 22), o + new Vector2(73, 48), o + new Vector2(54, 48)];
        ReadOnlySpan<Vector2> jib = [o + new Vector2(46, 20), o + new Vector2(46, 52), o + new Vector2(22, 52)];
        ReadOnlySpan<Vector2> jibInner = [o + new Vector2(42, 30), o + new Vector2(42, 48), o + new Vector2(29, 48)];
        canvas.FillPolygon(hull, Ink);
        canvas.FillPolygon(hullInner, Rgba.White);
        canvas.StrokeLine(o + new Vector2(48, 8), o + new Vector2(48, 60), 4f, Ink);
        canvas.FillPolygon(sail, Ink);
        canvas.FillPolygon(sailInner, Rgba.White);
        canvas.FillPolygon(jib, Ink);
        canvas.FillPolygon(jibInner, Rgba.White);
    }

    private static void PaintPennant(PixelCanvas canvas, Vector2 o, bool army)
    {
        canvas.StrokeLine(o + new Vector2(30, 16), o + new Vector2(30, 86), 5f, Ink);
        ReadOnlySpan<Vector2> outline = [o + new Vector2(31, 16), o + new Vector2(80, 30), o + new Vector2(31, 50)];
        ReadOnlySpan<Vector2> cloth = [o + new Vector2(33, 20), o + new Vector2(73, 30), o + new Vector2(33, 46)];
        canvas.FillPolygon(outline, Ink);
        canvas.FillPolygon(cloth, Rgba.White);
        if (army)
        {
            canvas.FillCircle(o + new Vector2(44, 31), 5f, Ink);
        }
        else
        {
            canvas.StrokeLine(o + new Vector2(38, 36), o + new Vector2(54, 36), 3f, Ink);
        }
    }

    private static void PaintRing(PixelCanvas canvas, Vector2 o)
    {
        var c = o + new Vector2(SIZE / 2f);
        canvas.FillRing(c, 34f, 44f, Rgba.White);
    }

    private static void PaintBroken(PixelCanvas canvas, Vector2 o)
    {
        Shield(canvas, o, 0f, Ink);
        Shield(canvas, o, 5f, Rgba.FromBytes(190, 180, 170));
        canvas.StrokePolyline([o + new Vector2(44, 16), o + new Vector2(54, 38), o + new Vector2(40, 54), o + new Vector2(52, 82)], 5f, Ink);
        canvas.StrokeLine(o + new Vector2(24, 24), o + new Vector2(72, 72), 7f, Rgba.FromBytes(200, 30, 24));
        canvas.StrokeLine(o + new Vector2(72, 24), o + new Vector2(24, 72), 7f, Rgba.FromBytes(200, 30, 24));
    }
}
