/*
 * Draws the icons as flat shapes and hands each out as a square pixel canvas. The table of code
 * points and painters drives it all: the list of code points is derived from it, and Paint looks
 * up a row and runs its painter on a fresh canvas. FontAtlasBuilder.AddIcons walks that list and
 * copies each canvas into the atlas. Painters place shapes by fractions of the side s, with y
 * growing downwards, so an icon scales to any size. Shapes painted later cover earlier ones, so
 * the order of calls within a painter matters.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Platform.Text;

/// <summary>The game's icon glyphs, private-use code points U+E000 to U+E028 that texts embed ("\uE000 12" is
/// the food icon, then 12). Our own code paints each into a square canvas, which goes into the font atlas
/// beside the letters.</summary>
public static class IconGlyphs
{
    private static readonly Rgba Gold = new(0.98f, 0.78f, 0.18f);
    private static readonly Rgba DarkGold = new(0.72f, 0.5f, 0.08f);
    private static readonly Rgba Green = new(0.3f, 0.72f, 0.28f);
    private static readonly Rgba DarkGreen = new(0.12f, 0.45f, 0.18f);
    private static readonly Rgba Blue = new(0.25f, 0.55f, 0.92f);
    private static readonly Rgba DeepBlue = new(0.12f, 0.32f, 0.7f);
    private static readonly Rgba Red = new(0.88f, 0.22f, 0.18f);
    private static readonly Rgba Stone = new(0.62f, 0.62f, 0.66f);
    private static readonly Rgba DarkStone = new(0.38f, 0.38f, 0.42f);
    private static readonly Rgba Sand = new(0.93f, 0.8f, 0.5f);
    private static readonly Rgba Brown = new(0.5f, 0.32f, 0.16f);
    private static readonly Rgba White = Rgba.White;

    /// <summary>
    /// This table must stay above Codepoints: static initialisers run in textual order, and that
    /// property reads the table. A new row is enough for IsIcon, Paint and the atlas to know an
    /// icon. The lambdas fit the three-argument Cut to the two-argument delegate.
    /// </summary>
    private static readonly (int Codepoint, Action<PixelCanvas, float> Paint)[] Painters =
    [
        (0xE000, Food), (0xE001, Wealth), (0xE002, Knowledge), (0xE003, Power),
        (0xE004, (c, s) => Cut(c, s, Wealth)), (0xE005, (c, s) => Cut(c, s, Power)),
        (0xE006, (c, s) => Cut(c, s, Food)), (0xE007, (c, s) => Cut(c, s, Knowledge)),
        (0xE010, Island), (0xE011, River), (0xE012, Grassland), (0xE013, Plains), (0xE014, Mountain),
        (0xE015, Forest), (0xE016, Desert), (0xE017, Sea), (0xE018, Tower),
        (0xE020, Flag), (0xE021, TowerUpgrade), (0xE022, TowerPlus), (0xE023, ArrowUp), (0xE024, Star),
        (0xE025, CrownFilled), (0xE026, Hexagon), (0xE027, Sun), (0xE028, CrownOutline),
    ];

    /// <summary>Every icon code point, in order.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = [.. Painters.Select(p => p.Codepoint)];

    /// <summary>True for a code point of the icon range that has a picture.</summary>
    public static bool IsIcon(int codepoint) => Codepoints.Contains(codepoint);

    /// <summary>Paints the icon of a code point into a square canvas of the given side.</summary>
    public static PixelCanvas Paint(int codepoint, int size)
    {
        var canvas = new PixelCanvas(size, size);
        foreach (var (code, paint) in Painters)
        {
            // The first matching row wins, so code points must be unique in the table.
            if (code == codepoint)
            {
                paint(canvas, size);
                return canvas;
            }
        }

        // Reached for gaps in the range too: 0xE008 lies between two groups of rows and has no
        // painter.
        throw new ArgumentOutOfRangeException(nameof(codepoint), codepoint, "No icon has this code point");
    }

    /// <summary>
    /// Turns fractions of the side into pixels: with s = 38, (0.5, 0.95) becomes (19, 36.1).
    /// </summary>
    private static Vector2 P(float s, float x, float y) => new(x * s, y * s);

    private static void Food(PixelCanvas c, float s)
    {
        c.StrokeLine(P(s, 0.5f, 0.95f), P(s, 0.5f, 0.3f), s * 0.07f, DarkGold);
        for (var i = 0; i < 3; i++)
        {
            // Gives 0.3, 0.49 and 0.68. The step of 0.19 is less than a grain's diameter of 0.22,
            // so the grains of a column overlap.
            var y = 0.3f + (i * 0.19f);
            c.FillCircle(P(s, 0.36f, y + 0.05f), s * 0.11f, Gold);
            c.FillCircle(P(s, 0.64f, y + 0.05f), s * 0.11f, Gold);
        }

        c.FillCircle(P(s, 0.5f, 0.17f), s * 0.12f, Gold);
    }

    private static void Wealth(PixelCanvas c, float s)
    {
        // The larger disc goes first; the smaller one over it leaves a dark rim 0.08 wide.
        c.FillCircle(P(s, 0.5f, 0.5f), s * 0.44f, DarkGold);
        c.FillCircle(P(s, 0.5f, 0.5f), s * 0.36f, Gold);
        c.FillRoundedRect(new Rect(s * 0.44f, s * 0.28f, s * 0.12f, s * 0.44f), s * 0.04f, DarkGold);
    }

    private static void Knowledge(PixelCanvas c, float s)
    {
        c.FillRoundedRect(new Rect(s * 0.08f, s * 0.2f, s * 0.42f, s * 0.64f), s * 0.05f, Blue);
        c.FillRoundedRect(new Rect(s * 0.5f, s * 0.2f, s * 0.42f, s * 0.64f), s * 0.05f, DeepBlue);
        for (var i = 0; i < 3; i++)
        {
            // Lines fall at 0.36, 0.5 and 0.64, within the pages' 0.2 to 0.84. The right page's
            // lines are the left's moved by one page width, 0.42.
            var y = s * (0.36f + (i * 0.14f));
            c.StrokeLine(new Vector2(s * 0.16f, y), new Vector2(s * 0.42f, y), s * 0.04f, White);
            c.StrokeLine(new Vector2(s * 0.58f, y), new Vector2(s * 0.84f, y), s * 0.04f, White);
        }
    }

    private static void Power(PixelCanvas c, float s)
    {
        c.FillPolygon([P(s, 0.14f, 0.1f), P(s, 0.86f, 0.1f), P(s, 0.86f, 0.5f), P(s, 0.5f, 0.94f), P(s, 0.14f, 0.5f)], Red);
        // Repaints the right half of the shield in a darker red. It repeats the corners of the
        // full outline, so a change of shape must be made in both polygons.
        c.FillPolygon([P(s, 0.5f, 0.1f), P(s, 0.86f, 0.1f), P(s, 0.86f, 0.5f), P(s, 0.5f, 0.94f)], new Rgba(0.7f, 0.12f, 0.1f));
        c.StrokeLine(P(s, 0.5f, 0.22f), P(s, 0.5f, 0.72f), s * 0.08f, White);
    }

    private static void Cut(PixelCanvas c, float s, Action<PixelCanvas, float> icon)
    {
        // The icon comes first so that the bar crosses it; the wider white stroke then shows as a
        // border on both sides of the red one.
        icon(c, s);
        c.StrokeLine(P(s, 0.12f, 0.12f), P(s, 0.88f, 0.88f), s * 0.16f, White);
        c.StrokeLine(P(s, 0.12f, 0.12f), P(s, 0.88f, 0.88f), s * 0.09f, Red);
    }

    private static void Island(PixelCanvas c, float s)
    {
        c.FillCircle(P(s, 0.5f, 0.5f), s * 0.46f, Blue);
        c.FillCircle(P(s, 0.5f, 0.55f), s * 0.28f, Sand);
        c.FillCircle(P(s, 0.5f, 0.48f), s * 0.14f, Green);
    }

    private static void Waves(PixelCanvas c, float s, float y, Rgba color)
    {
        var points = new Vector2[9];
        for (var i = 0; i < points.Length; i++)
        {
            // Nine points in steps of 0.1 run from 0.1 to 0.9. The sine takes the values 0, 1, 0,
            // -1 in turn, so for y = 0.5 the heights go 0.5, 0.56, 0.5, 0.44, making two full
            // waves.
            var x = 0.1f + (i * 0.1f);
            points[i] = P(s, x, y + (0.06f * MathF.Sin(i * MathF.PI / 2f)));
        }

        c.StrokePolyline(points, s * 0.09f, color);
    }

    private static void River(PixelCanvas c, float s)
    {
        c.FillRoundedRect(new Rect(0, s * 0.1f, s, s * 0.8f), s * 0.15f, Green);
        Waves(c, s, 0.5f, Blue);
    }

    private static void Grassland(PixelCanvas c, float s)
    {
        c.FillRoundedRect(new Rect(0, s * 0.62f, s, s * 0.3f), s * 0.1f, DarkGreen);
        foreach (var x in new[] { 0.2f, 0.5f, 0.8f })
        {
            // The blades' feet at 0.7 lie below the ground's top edge at 0.62, so no gap opens
            // between them.
            c.FillPolygon([P(s, x - 0.12f, 0.7f), P(s, x - 0.06f, 0.22f), P(s, x, 0.7f)], Green);
            c.FillPolygon([P(s, x - 0.02f, 0.7f), P(s, x + 0.1f, 0.3f), P(s, x + 0.12f, 0.7f)], Green);
        }
    }

    private static void Plains(PixelCanvas c, float s)
    {
        c.FillRoundedRect(new Rect(0, s * 0.18f, s, s * 0.22f), s * 0.08f, new Rgba(0.78f, 0.82f, 0.32f));
        c.FillRoundedRect(new Rect(0, s * 0.42f, s, s * 0.2f), s * 0.08f, Gold);
        c.FillRoundedRect(new Rect(0, s * 0.64f, s, s * 0.2f), s * 0.08f, Green);
    }

    private static void Mountain(PixelCanvas c, float s)
    {
        c.FillPolygon([P(s, 0.02f, 0.9f), P(s, 0.38f, 0.3f), P(s, 0.7f, 0.9f)], DarkStone);
        c.FillPolygon([P(s, 0.3f, 0.9f), P(s, 0.64f, 0.12f), P(s, 0.98f, 0.9f)], Stone);
        // The cap shares the front peak's tip, and its feet lie on the slopes: 0.2 below the tip
        // the mountain is about 0.087 wide to each side, the cap 0.09.
        c.FillPolygon([P(s, 0.55f, 0.32f), P(s, 0.64f, 0.12f), P(s, 0.73f, 0.32f)], White);
    }

    private static void Forest(PixelCanvas c, float s)
    {
        foreach (var (x, h) in new[] { (0.3f, 0.0f), (0.68f, 0.08f) })
        {
            c.FillRoundedRect(new Rect(s * (x - 0.05f), s * 0.7f, s * 0.1f, s * 0.22f), 0, Brown);
            // A larger h lowers the tip and raises the foot alike: 0 spans 0.08 to 0.74, 0.08
            // spans 0.16 to 0.66.
            c.FillPolygon([P(s, x - 0.24f, 0.74f - h), P(s, x, 0.08f + h), P(s, x + 0.24f, 0.74f - h)], DarkGreen);
        }
    }

    private static void Desert(PixelCanvas c, float s)
    {
        // Both dunes are centred below the canvas, so just their tops show, from 0.55 and 0.65
        // down. This relies on the canvas accepting shapes that cross its edge.
        c.FillCircle(P(s, 0.3f, 1.05f), s * 0.5f, Sand);
        c.FillCircle(P(s, 0.78f, 1.1f), s * 0.45f, new Rgba(0.85f, 0.68f, 0.36f));
        c.FillCircle(P(s, 0.75f, 0.25f), s * 0.14f, Gold);
    }

    private static void Sea(PixelCanvas c, float s)
    {
        c.FillRoundedRect(new Rect(0, s * 0.1f, s, s * 0.8f), s * 0.15f, DeepBlue);
        Waves(c, s, 0.35f, Blue);
        Waves(c, s, 0.62f, Blue);
    }

    private static void Tower(PixelCanvas c, float s)
    {
        c.FillRoundedRect(new Rect(s * 0.28f, s * 0.3f, s * 0.44f, s * 0.64f), 0, Stone);
        for (var i = 0; i < 3; i++)
        {
            // Battlements start at 0.24, 0.44 and 0.64. They reach down to 0.34, past the body's
            // top at 0.3, so they join it, and the outer two overhang it by 0.04.
            c.FillRoundedRect(new Rect(s * (0.24f + (i * 0.2f)), s * 0.1f, s * 0.12f, s * 0.24f), 0, Stone);
        }

        c.FillRoundedRect(new Rect(s * 0.42f, s * 0.62f, s * 0.16f, s * 0.32f), s * 0.08f, DarkStone);
    }

    private static void Flag(PixelCanvas c, float s)
    {
        c.StrokeLine(P(s, 0.25f, 0.08f), P(s, 0.25f, 0.95f), s * 0.08f, Brown);
        c.FillPolygon([P(s, 0.29f, 0.1f), P(s, 0.9f, 0.26f), P(s, 0.29f, 0.52f)], Red);
    }

    /// <summary>
    /// Unlike the fractions used elsewhere, tip and size are already in pixels. The shaft starts at
    /// 0.4 of the size, inside the head that ends at 0.5, so the two join.
    /// </summary>
    private static void Arrow(PixelCanvas c, float s, Vector2 tip, float size, Rgba color)
    {
        c.FillPolygon([tip, tip + new Vector2(size * 0.5f, size * 0.5f), tip + new Vector2(-size * 0.5f, size * 0.5f)], color);
        c.StrokeLine(tip + new Vector2(0, size * 0.4f), tip + new Vector2(0, size), size * 0.28f, color);
    }

    private static void TowerUpgrade(PixelCanvas c, float s)
    {
        Tower(c, s);
        // Painted after the tower to lie over it; the head spans 0.6 to 1.0, just reaching the
        // right edge.
        Arrow(c, s, P(s, 0.8f, 0.04f), s * 0.4f, Green);
    }

    private static void TowerPlus(PixelCanvas c, float s)
    {
        Tower(c, s);
        c.StrokeLine(P(s, 0.8f, 0.06f), P(s, 0.8f, 0.42f), s * 0.12f, Green);
        c.StrokeLine(P(s, 0.62f, 0.24f), P(s, 0.98f, 0.24f), s * 0.12f, Green);
    }

    private static void ArrowUp(PixelCanvas c, float s) => Arrow(c, s, P(s, 0.5f, 0.06f), s * 0.86f, Green);

    private static Vector2[] StarPoints(float s, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step, even points on the outer radius and
            // odd ones on the inner. With outer = 0.48 the star spans about 0.05 to 0.92 in
            // height, which the centre at 0.53 keeps near the middle.
            var angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(s * 0.5f, s * 0.53f) + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r * s);
        }

        return points;
    }

    private static void Star(PixelCanvas c, float s) => c.FillPolygon(StarPoints(s, 0.48f, 0.2f), Gold);

    /// <summary>
    /// The corners follow the outline in order, three tips with two valleys and then the base from
    /// right to left, because one caller fills them and the other strokes them.
    /// </summary>
    private static Vector2[] CrownPoints(float s) =>
    [
        P(s, 0.08f, 0.3f), P(s, 0.3f, 0.55f), P(s, 0.5f, 0.18f), P(s, 0.7f, 0.55f), P(s, 0.92f, 0.3f),
        P(s, 0.84f, 0.82f), P(s, 0.16f, 0.82f),
    ];

    private static void CrownFilled(PixelCanvas c, float s)
    {
        c.FillPolygon(CrownPoints(s), Gold);
        c.FillRoundedRect(new Rect(s * 0.16f, s * 0.74f, s * 0.68f, s * 0.1f), 0, DarkGold);
    }

    /// <summary>
    /// Closing the line draws the left side, from the last base corner back to the first tip.
    /// </summary>
    private static void CrownOutline(PixelCanvas c, float s) => c.StrokePolyline(CrownPoints(s), s * 0.08f, Gold, closed: true);

    private static void Hexagon(PixelCanvas c, float s)
    {
        var points = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            // Starting at angle 0 puts corners at the far right and left (0.96 and 0.04) and makes
            // the top and bottom edges flat.
            var angle = i * MathF.PI / 3f;
            points[i] = P(s, 0.5f, 0.5f) + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * s * 0.46f);
        }

        c.FillPolygon(points, White);
    }

    private static void Sun(PixelCanvas c, float s)
    {
        for (var i = 0; i < 8; i++)
        {
            var d = new Vector2(MathF.Cos(i * MathF.PI / 4f), MathF.Sin(i * MathF.PI / 4f));
            // Rays run from 0.3 to 0.46 of the side, every 45 degrees; the disc's radius of 0.24
            // leaves a gap before them.
            c.StrokeLine(P(s, 0.5f, 0.5f) + (d * s * 0.3f), P(s, 0.5f, 0.5f) + (d * s * 0.46f), s * 0.08f, Gold);
        }

        c.FillCircle(P(s, 0.5f, 0.5f), s * 0.24f, Gold);
    }
}
