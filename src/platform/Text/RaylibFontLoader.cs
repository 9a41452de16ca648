using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;
using RL = Raylib_cs;

namespace HexCrowns.Platform.Text;

/// <summary>Makes the game's font from a TTF file (rasterised on the CPU by raylib) or, without one, from
/// raylib's built-in font, and adds the icon glyphs to its atlas. The built-in font needs an open window.</summary>
public static unsafe class RaylibFontLoader
{
    /// <summary>The size in pixels the TTF glyphs are rasterised at.</summary>
    public const int BASE_SIZE = 48;

    /// <summary>The font of the file, or the built-in one when the file is null or cannot be read (logged).</summary>
    public static Font Load(string? ttfPath)
    {
        if (ttfPath is not null)
        {
            if (FontLibrary.TryReadFontFile(ttfPath) is { } data && TryLoadTtf(ttfPath, data) is { } font)
            {
                Log.Info($"Font {ttfPath} loaded with {font.GlyphCount} glyphs");
                return font;
            }

            Log.Warning($"The font {ttfPath} could not be loaded; using raylib's built-in font");
        }

        return LoadBuiltIn();
    }

    private static Font? TryLoadTtf(string path, byte[] data)
    {
        var codepoints = FontLibrary.Codepoints.ToArray();
        RL.GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = RL.Raylib.LoadFontData(bytes, data.Length, BASE_SIZE, points, codepoints.Length, RL.FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        try
        {
            var builder = new FontAtlasBuilder();
            float baseline = BASE_SIZE * 0.8f;
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                if (glyph.Value == 'H' && glyph.Image.Height > 0)
                {
                    baseline = glyph.OffsetY + glyph.Image.Height;
                }
            }

            for (var i = 0; i < codepoints.Length; i++)
            {
                AddGlyph(builder, glyphs[i]);
            }

            builder.AddIcons((int)(BASE_SIZE * 0.8f), baseline);
            return builder.Build(Path.GetFileName(path), BASE_SIZE, BASE_SIZE * 1.2f, baseline);
        }
        finally
        {
            RL.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private static Font LoadBuiltIn()
    {
        var font = RL.Raylib.GetFontDefault();
        var builder = new FontAtlasBuilder();
        var baseline = font.BaseSize * 0.8f;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            AddGlyph(builder, font.Glyphs[i]);
        }

        builder.AddIcons(font.BaseSize, baseline);
        Log.Info("Using raylib's built-in font");
        return builder.Build("built-in", font.BaseSize, font.BaseSize * 1.25f, baseline);
    }

    private static void AddGlyph(FontAtlasBuilder builder, RL.GlyphInfo glyph)
    {
        var image = glyph.Image;
        var width = Math.Max(0, image.Width);
        var height = Math.Max(0, image.Height);
        var pixels = new Rgba[width * height];
        if (image.Data is not null)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var color = RL.Raylib.GetImageColor(image, x, y);
                    // Rasterised glyphs are grey levels; the built-in font's pictures carry an alpha channel.
                    var coverage = image.Format == RL.PixelFormat.UncompressedGrayscale ? color.R : color.A;
                    pixels[(y * width) + x] = new Rgba(1, 1, 1, coverage / 255f);
                }
            }
        }

        var advance = glyph.AdvanceX > 0 ? glyph.AdvanceX : width;
        builder.Add(glyph.Value, advance, new Vector2(glyph.OffsetX, glyph.OffsetY), width, height, pixels);
    }
}
