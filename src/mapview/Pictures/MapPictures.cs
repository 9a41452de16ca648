using System.Numerics;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Pictures;

/// <summary>The two pictures of a map, painted by code from its hexes: the rich one in the terrains' full
/// colours with shaded coasts, and the paper one, an old chart in faded ink on a grained sheet. Both cover
/// <see cref="Bounds"/>; the rich picture shows through owned land.</summary>
public sealed class MapPictures : IDisposable
{
    /// <summary>The colour of the paper outside the map and between the inked hexes.</summary>
    public static readonly Rgba Paper = Rgba.FromBytes(233, 222, 193);

    private static readonly Rgba Ink = Rgba.FromBytes(92, 70, 48);

    // The pale wash of blue an old chart gives its seas: sepia alone makes water look like grey stone.
    private static readonly Rgba SeaWash = new(0.52f, 0.68f, 0.8f, 1f);
    private const float SEA_WASH = 0.65f;

    private MapPictures(Rect bounds, PixelTexture rich, PixelTexture paper)
    {
        Bounds = bounds;
        Rich = rich;
        PaperPicture = paper;
    }

    /// <summary>The world rectangle both pictures cover.</summary>
    public Rect Bounds { get; }

    /// <summary>The rich picture.</summary>
    public PixelTexture Rich { get; }

    /// <summary>The paper picture.</summary>
    public PixelTexture PaperPicture { get; }

    /// <summary>The world rectangle around the map's hexes with a margin (one hex radius when empty).</summary>
    public static Rect MapBounds(MapData map, in MapGeometry geometry, float margin)
    {
        ArgumentNullException.ThrowIfNull(map);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var radius = geometry.Layout.Size.X;
        foreach (var hex in map.Map.Keys)
        {
            var c = geometry.Centre(hex);
            min = Vector2.Min(min, new Vector2(c.X - radius, c.Y - radius));
            max = Vector2.Max(max, new Vector2(c.X + radius, c.Y + radius));
        }

        if (min.X > max.X)
        {
            min = new Vector2(-radius);
            max = new Vector2(radius);
        }

        return Rect.FromMinMax(min - new Vector2(margin), max + new Vector2(margin));
    }

    /// <summary>Paints both pictures of a map at a resolution (capped so neither side passes 4096 pixels).</summary>
    public static MapPictures Paint(MapData map, in MapGeometry geometry, float pixelsPerUnit, float margin)
    {
        ArgumentNullException.ThrowIfNull(map);
        var bounds = MapBounds(map, geometry, margin);
        pixelsPerUnit = MathF.Min(pixelsPerUnit, 4096f / MathF.Max(bounds.Width, bounds.Height));
        var width = Math.Max(1, (int)MathF.Ceiling(bounds.Width * pixelsPerUnit));
        var height = Math.Max(1, (int)MathF.Ceiling(bounds.Height * pixelsPerUnit));
        var rich = new Rgba[width * height];
        var paper = new Rgba[width * height];
        var layout = geometry.Layout;
        Matrix4x4.Invert(geometry.Placement, out var toGrid);
        var radius = layout.Size.X;

        // Every pixel depends on its place alone: the rows are painted on every processor at once, the same
        // pictures as one after another. On the largest map this is most of what a loaded game waits for.
        Parallel.For(0, height, y =>
        {
            // Top row first, as the texture stores it.
            var worldY = bounds.Y + bounds.Height - ((y + 0.5f) / pixelsPerUnit);
            for (var x = 0; x < width; x++)
            {
                var worldX = bounds.X + ((x + 0.5f) / pixelsPerUnit);
                var local = Vector3.Transform(new Vector3(worldX, worldY, 0f), toGrid);
                var point = new Vector2(local.X, local.Y);
                var hex = layout.PixelToHex(point).RoundedHex;
                var grain = Grain(worldX, worldY);
                var i = (y * width) + x;
                if (!map.TryGetValue(hex, out var config))
                {
                    rich[i] = Shade(Paper, grain * 0.6f);
                    paper[i] = rich[i];
                    continue;
                }

                var centre = layout.GetPosition(hex);
                var land = config.HexType != HexType.Sea;
                var coast = float.MaxValue;
                var edge = float.MaxValue;
                for (var d = 0; d < Hex.DirectionCount; d++)
                {
                    var neighbour = hex + Hex.Direction(d);
                    var other = layout.GetPosition(neighbour);
                    // Distance from the point to the side shared with the neighbour (its perpendicular bisector).
                    var span = other - centre;
                    var distance = (Vector2.DistanceSquared(point, other) - Vector2.DistanceSquared(point, centre)) / (2f * span.Length());
                    edge = MathF.Min(edge, distance);
                    var otherLand = map.TryGetValue(neighbour, out var n) ? n.HexType != HexType.Sea : land;
                    if (otherLand != land)
                    {
                        coast = MathF.Min(coast, distance);
                    }
                }

                rich[i] = RichPixel(config, land, coast / radius, edge / radius, grain);
                paper[i] = PaperPixel(config, land, coast / radius, edge / radius, grain);
            }
        });

        var richTexture = new PixelTexture(width, height, rich, "Rich map") { Filter = TextureFilter.Bilinear };
        var paperTexture = new PixelTexture(width, height, paper, "Paper map") { Filter = TextureFilter.Bilinear };
        // The bytes the GPU takes are made here too, side by side: the main thread's upload then only hands
        // them over (on wide-world, 2 × 1.5 million pixels that took it well over 100 ms to convert).
        Parallel.Invoke(richTexture.PrepareUpload, paperTexture.PrepareUpload);
        return new MapPictures(bounds, richTexture, paperTexture);
    }

    /// <summary>The paper picture's colour of a hex type away from coasts and sides (without grain): a sepia of
    /// the terrain's colour on land, washed with blue at sea.</summary>
    public static Rgba PaperTone(HexConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var c = config.FlatColor;
        var luminance = (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
        var sepia = new Rgba(Paper.R * (0.82f + (0.18f * luminance)), Paper.G * (0.8f + (0.2f * luminance)), Paper.B * (0.76f + (0.24f * luminance)), 1f);
        return config.HexType == HexType.Sea ? Rgba.Lerp(sepia, SeaWash, SEA_WASH) : Rgba.Lerp(sepia, c, 0.12f);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Rich.Dispose();
        PaperPicture.Dispose();
    }

    private static Rgba RichPixel(HexConfig config, bool land, float coast, float edge, float grain)
    {
        var colour = Shade(config.FlatColor, grain);
        if (coast < 0.22f)
        {
            // Land takes a pale beach, the sea a lighter shallow band.
            var t = 1f - (coast / 0.22f);
            colour = land
                ? Rgba.Lerp(colour, Rgba.FromBytes(222, 206, 150), t * 0.8f)
                : Rgba.Lerp(colour, Rgba.FromBytes(120, 180, 205), t * 0.7f);
        }

        if (edge < 0.03f)
        {
            colour = Rgba.Lerp(colour, Rgba.Black, 0.12f);
        }

        return colour;
    }

    private static Rgba PaperPixel(HexConfig config, bool land, float coast, float edge, float grain)
    {
        var colour = Shade(PaperTone(config), grain * 0.7f);
        if (coast < 0.05f)
        {
            colour = Rgba.Lerp(colour, Ink, 0.75f);
        }
        else if (!land && coast < 0.3f && ((int)(coast * 40f) % 3 == 0))
        {
            // Hatching off the coast, as on an inked chart.
            colour = Rgba.Lerp(colour, Ink, 0.25f);
        }
        else if (edge < 0.02f)
        {
            colour = Rgba.Lerp(colour, Ink, 0.22f);
        }

        return colour;
    }

    private static Rgba Shade(Rgba colour, float amount) =>
        new(Math.Clamp(colour.R + amount, 0f, 1f), Math.Clamp(colour.G + amount, 0f, 1f), Math.Clamp(colour.B + amount, 0f, 1f), 1f);

    /// <summary>A fine paper grain in −0.03 … 0.03: two octaves of hashed value noise, the same on every run.</summary>
    private static float Grain(float x, float y) => (ValueNoise(x * 3f, y * 3f) * 0.02f) + (ValueNoise(x * 17f, y * 17f) * 0.01f);

    private static float ValueNoise(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        var a = Hash(ix, iy);
        var b = Hash(ix + 1, iy);
        var c = Hash(ix, iy + 1);
        var d = Hash(ix + 1, iy + 1);
        var sx = fx * fx * (3f - (2f * fx));
        var sy = fy * fy * (3f - (2f * fy));
        return float.Lerp(float.Lerp(a, b, sx), float.Lerp(c, d, sx), sy);
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return ((h & 0xFFFF) / 32767.5f) - 1f;
        }
    }
}
