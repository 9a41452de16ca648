using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

/// <summary>Pixels that our code paints (icons, terrain, flags), anti-aliased by sampling each pixel 4 × 4
/// times. Coordinates are pixels from the top-left corner, y down, as in an image; shapes blend over what is
/// there. Make a texture of it with <see cref="PixelTexture.FromCanvas"/>.</summary>
public sealed class PixelCanvas
{
    private const int SAMPLES = 4;
    private readonly Rgba[] _pixels;

    /// <summary>A transparent canvas of the given size.</summary>
    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }

    /// <summary>The height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, the top row first.</summary>
    public ReadOnlySpan<Rgba> Pixels => _pixels;

    /// <summary>The pixel at x from the left and y from the top.</summary>
    public Rgba this[int x, int y]
    {
        get => _pixels[(y * Width) + x];
        set => _pixels[(y * Width) + x] = value;
    }

    /// <summary>Fills every pixel with a colour (replacing, not blending).</summary>
    public void Clear(Rgba color) => Array.Fill(_pixels, color);

    /// <summary>Paints the points for which <paramref name="inside"/> holds, within the bounding box given.</summary>
    public void Fill(Func<Vector2, bool> inside, Rgba color, Rect? bounds = null)
    {
        ArgumentNullException.ThrowIfNull(inside);
        var box = bounds ?? new Rect(0, 0, Width, Height);
        var x0 = Math.Max(0, (int)MathF.Floor(box.X));
        var y0 = Math.Max(0, (int)MathF.Floor(box.Y));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(box.X + box.Width));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(box.Y + box.Height));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < SAMPLES; sy++)
                {
                    for (var sx = 0; sx < SAMPLES; sx++)
                    {
                        var p = new Vector2(x + ((sx + 0.5f) / SAMPLES), y + ((sy + 0.5f) / SAMPLES));
                        if (inside(p))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, color.WithAlpha(color.A * hits / (SAMPLES * SAMPLES)));
                }
            }
        }
    }

    /// <summary>Paints a filled circle.</summary>
    public void FillCircle(Vector2 center, float radius, Rgba color) =>
        Fill(p => Vector2.DistanceSquared(p, center) <= radius * radius, color,
            new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2));

    /// <summary>Paints a ring between two radii.</summary>
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, Rgba color) =>
        Fill(p =>
        {
            var d = Vector2.DistanceSquared(p, center);
            return d <= outerRadius * outerRadius && d >= innerRadius * innerRadius;
        }, color, new Rect(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2));

    /// <summary>Paints an axis-aligned rectangle with rounded corners (radius 0: square corners).</summary>
    public void FillRoundedRect(Rect rect, float radius, Rgba color)
    {
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        Fill(p =>
        {
            var q = Vector2.Abs(p - rect.Center) - ((rect.Size / 2f) - new Vector2(r));
            var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
            return outside <= 0;
        }, color, rect);
    }

    /// <summary>Paints a filled polygon (even-odd rule) through the points.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba color)
    {
        if (points.Length < 3)
        {
            return;
        }

        var copy = points.ToArray();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in copy)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        Fill(p => ContainsPoint(copy, p), color, Rect.FromMinMax(min, max));
    }

    /// <summary>Paints a line of the given thickness with round ends.</summary>
    public void StrokeLine(Vector2 from, Vector2 to, float thickness, Rgba color)
    {
        var half = thickness / 2f;
        Fill(p => DistanceToSegment(p, from, to) <= half, color,
            Rect.FromMinMax(Vector2.Min(from, to) - new Vector2(half), Vector2.Max(from, to) + new Vector2(half)));
    }

    /// <summary>Paints connected lines through the points (closed: back to the first).</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Rgba color, bool closed = false)
    {
        if (points.Length < 2)
        {
            return;
        }

        var copy = points.ToArray();
        var half = thickness / 2f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in copy)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var segments = closed ? copy.Length : copy.Length - 1;
        Fill(p =>
        {
            for (var i = 0; i < segments; i++)
            {
                if (DistanceToSegment(p, copy[i], copy[(i + 1) % copy.Length]) <= half)
                {
                    return true;
                }
            }

            return false;
        }, color, Rect.FromMinMax(min - new Vector2(half), max + new Vector2(half)));
    }

    /// <summary>Blends a colour over one pixel (source over).</summary>
    public void Blend(int x, int y, Rgba color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        ref var dst = ref _pixels[(y * Width) + x];
        var a = color.A + (dst.A * (1f - color.A));
        if (a <= 0f)
        {
            dst = Rgba.Clear;
            return;
        }

        dst = new Rgba(
            ((color.R * color.A) + (dst.R * dst.A * (1f - color.A))) / a,
            ((color.G * color.A) + (dst.G * dst.A * (1f - color.A))) / a,
            ((color.B * color.A) + (dst.B * dst.A * (1f - color.A))) / a,
            a);
    }

    private static bool ContainsPoint(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
