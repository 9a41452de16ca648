using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Platform.Text;

/// <summary>One glyph of a font at its base size, in pixels: the pen's advance, the picture's offset from the
/// pen (x right, y down from the line's top) and size, and the picture's place in the atlas (texture
/// coordinates).</summary>
public readonly record struct Glyph(int Codepoint, float Advance, Vector2 Offset, Vector2 Size, Rect Uv);

/// <summary>A font: glyphs rasterised at a base size into one atlas texture (letters white with coverage as
/// alpha, icons in their own colours), so text and icons tint and draw together. A font without an atlas
/// measures only (the headless host's).</summary>
public sealed class Font : IDisposable
{
    private readonly Dictionary<int, Glyph> _glyphs;
    private readonly Glyph _fallback;

    /// <summary>A font of the glyphs; <paramref name="lineHeight"/> and <paramref name="baseline"/> (from the line's
    /// top) are pixels at the base size.</summary>
    public Font(string name, float baseSize, float lineHeight, float baseline, IEnumerable<Glyph> glyphs, PixelTexture? atlas)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        Name = name;
        BaseSize = baseSize;
        LineHeight = lineHeight;
        Baseline = baseline;
        Atlas = atlas;
        _glyphs = glyphs.ToDictionary(g => g.Codepoint);
        _fallback = _glyphs.TryGetValue('?', out var question) ? question : new Glyph('?', baseSize / 2f, Vector2.Zero, Vector2.Zero, default);
    }

    /// <summary>The font's name (the file it came from, or "built-in").</summary>
    public string Name { get; }

    /// <summary>The size in pixels the glyphs were rasterised at.</summary>
    public float BaseSize { get; }

    /// <summary>The distance between lines at the base size.</summary>
    public float LineHeight { get; }

    /// <summary>The baseline's distance from the line's top at the base size.</summary>
    public float Baseline { get; }

    /// <summary>The atlas texture (null for a measuring-only font).</summary>
    public PixelTexture? Atlas { get; }

    /// <summary>The number of glyphs.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>A font that only measures: every glyph advances half an em, icons a whole em (for the headless
    /// host, whose tests need sizes but no pictures).</summary>
    public static Font CreateMeasuringOnly(float baseSize = 20f)
    {
        var glyphs = new List<Glyph>();
        for (var c = 32; c < 0x250; c++)
        {
            glyphs.Add(new Glyph(c, baseSize / 2f, new Vector2(0, baseSize * 0.2f), c == ' ' ? Vector2.Zero : new Vector2(baseSize / 2f, baseSize * 0.8f), default));
        }

        foreach (var icon in IconGlyphs.Codepoints)
        {
            glyphs.Add(new Glyph(icon, baseSize, new Vector2(0, baseSize * 0.1f), new Vector2(baseSize * 0.9f), default));
        }

        return new Font("measuring", baseSize, baseSize * 1.2f, baseSize, glyphs, null);
    }

    /// <summary>True when the font has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The glyph of a code point, or the fallback ('?') for one the font lacks.</summary>
    public Glyph GetGlyph(int codepoint) => _glyphs.TryGetValue(codepoint, out var glyph) ? glyph : _fallback;

    /// <summary>The width and height of a text at an em size, without wrapping.</summary>
    public Vector2 Measure(string text, float size) => TextLayout.Build(this, text, size, 0, TextAnchor.UpperLeft).Size;

    /// <summary>Unloads the atlas.</summary>
    public void Dispose() => Atlas?.Dispose();
}

/// <summary>One placed glyph: its rectangle in layout space (x right, y up, the box's top-left at the origin) and
/// its atlas coordinates.</summary>
public readonly record struct PlacedGlyph(Rect Rect, Rect Uv, int Codepoint);

/// <summary>A text cut into lines and placed glyph by glyph at an em size: wrapped at a width (0: only at
/// "\n"), each line aligned horizontally within the box. The box's top-left corner is the origin, y up.</summary>
public sealed class TextLayout
{
    private TextLayout(List<PlacedGlyph> glyphs, Vector2 size, int lines)
    {
        Glyphs = glyphs;
        Size = size;
        LineCount = lines;
    }

    /// <summary>The visible glyphs in order.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs { get; }

    /// <summary>The width of the widest line (the wrap width when wrapping) and the height of all lines.</summary>
    public Vector2 Size { get; }

    /// <summary>The number of lines.</summary>
    public int LineCount { get; }

    /// <summary>Lays the text out.</summary>
    public static TextLayout Build(Font font, string text, float size, float wrapWidth, TextAnchor alignment, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(font);
        text ??= string.Empty;
        var scale = size / font.BaseSize;
        var lines = new List<List<(Glyph Glyph, float X)>>();
        var widths = new List<float>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            WrapParagraph(font, paragraph, scale, wrapWidth, lines, widths);
        }

        var lineHeight = font.LineHeight * scale * lineSpacing;
        var boxWidth = wrapWidth > 0 ? wrapWidth : widths.Count == 0 ? 0 : widths.Max();
        var placed = new List<PlacedGlyph>();
        for (var l = 0; l < lines.Count; l++)
        {
            var shift = (boxWidth - widths[l]) * alignment.Horizontal();
            var top = -l * lineHeight;
            foreach (var (glyph, x) in lines[l])
            {
                if (glyph.Size.X <= 0 || glyph.Size.Y <= 0)
                {
                    continue;
                }

                var left = shift + x + (glyph.Offset.X * scale);
                var glyphTop = top - (glyph.Offset.Y * scale);
                var rect = new Rect(left, glyphTop - (glyph.Size.Y * scale), glyph.Size.X * scale, glyph.Size.Y * scale);
                placed.Add(new PlacedGlyph(rect, glyph.Uv, glyph.Codepoint));
            }
        }

        var height = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + (font.LineHeight * scale);
        return new TextLayout(placed, new Vector2(boxWidth, height), lines.Count);
    }

    /// <summary>Writes four vertices and six indices per glyph, moved by <paramref name="origin"/> and mapped by
    /// <paramref name="place"/>; returns the number of glyphs written.</summary>
    public int WriteQuads(Span<Vertex> vertices, Span<ushort> indices, Vector2 origin, Rgba color, Func<Vector2, Vector3> place)
    {
        var count = Math.Min(Glyphs.Count, Math.Min(vertices.Length / 4, Math.Min(indices.Length / 6, 16383)));
        for (var i = 0; i < count; i++)
        {
            var g = Glyphs[i];
            var r = g.Rect;
            var uv = g.Uv;
            var v = i * 4;
            vertices[v] = new Vertex(place(origin + r.Min), uv.Min, color);
            vertices[v + 1] = new Vertex(place(origin + new Vector2(r.X + r.Width, r.Y)), new Vector2(uv.X + uv.Width, uv.Y), color);
            vertices[v + 2] = new Vertex(place(origin + r.Max), uv.Max, color);
            vertices[v + 3] = new Vertex(place(origin + new Vector2(r.X, r.Y + r.Height)), new Vector2(uv.X, uv.Y + uv.Height), color);
            var k = i * 6;
            indices[k] = (ushort)v;
            indices[k + 1] = (ushort)(v + 1);
            indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v;
            indices[k + 4] = (ushort)(v + 2);
            indices[k + 5] = (ushort)(v + 3);
        }

        return count;
    }

    private static void WrapParagraph(Font font, string paragraph, float scale, float wrapWidth,
        List<List<(Glyph, float)>> lines, List<float> widths)
    {
        var line = new List<(Glyph, float)>();
        var x = 0f;
        var lastSpace = -1;
        var codepoints = new List<int>();
        for (var i = 0; i < paragraph.Length; i++)
        {
            if (char.IsHighSurrogate(paragraph[i]) && i + 1 < paragraph.Length)
            {
                codepoints.Add(char.ConvertToUtf32(paragraph[i], paragraph[i + 1]));
                i++;
            }
            else
            {
                codepoints.Add(paragraph[i]);
            }
        }

        foreach (var codepoint in codepoints)
        {
            var glyph = font.GetGlyph(codepoint);
            var advance = glyph.Advance * scale;
            if (wrapWidth > 0 && x + advance > wrapWidth && line.Count > 0 && codepoint != ' ')
            {
                // Break at the last space when there is one, else inside the word.
                List<(Glyph, float)> rest = [];
                if (lastSpace >= 0)
                {
                    rest = line.GetRange(lastSpace + 1, line.Count - lastSpace - 1);
                    line.RemoveRange(lastSpace, line.Count - lastSpace);
                }

                lines.Add(line);
                widths.Add(LineWidth(line, scale));
                line = [];
                x = 0;
                foreach (var (g, _) in rest)
                {
                    line.Add((g, x));
                    x += g.Advance * scale;
                }

                lastSpace = -1;
            }

            if (codepoint == ' ')
            {
                lastSpace = line.Count;
            }

            line.Add((glyph, x));
            x += advance;
        }

        lines.Add(line);
        widths.Add(LineWidth(line, scale));
    }

    private static float LineWidth(List<(Glyph Glyph, float X)> line, float scale)
    {
        var end = line.Count;
        while (end > 0 && line[end - 1].Glyph.Codepoint == ' ')
        {
            end--;
        }

        return end == 0 ? 0 : line[end - 1].X + (line[end - 1].Glyph.Advance * scale);
    }
}
