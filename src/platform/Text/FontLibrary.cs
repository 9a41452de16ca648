using System.Diagnostics;
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Platform.Text;

/// <summary>The fonts of the running game: the default one that texts without a font of their own use.</summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>The settings key that may hold a TTF file to use instead of the system font.</summary>
    public const string FONT_FILE_SETTING = "FONT_FILE";

    /// <summary>The family asked of fontconfig.</summary>
    public const string SYSTEM_FAMILY = "DejaVu Sans";

    /// <summary>A library whose default font is the given one (owned: disposed with the library).</summary>
    public FontLibrary(Font defaultFont) => Default = defaultFont ?? throw new ArgumentNullException(nameof(defaultFont));

    /// <summary>The font of texts that name none.</summary>
    public Font Default { get; }

    /// <summary>The code points every font loads: Basic Latin, Latin-1, Latin Extended-A, the common punctuation
    /// and signs, and the icon glyphs.</summary>
    public static IReadOnlyList<int> Codepoints { get; } =
    [
        .. Enumerable.Range(0x20, 0x7F - 0x20),
        .. Enumerable.Range(0xA0, 0x180 - 0xA0),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
        0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2713, 0x2715,
    ];

    /// <summary>The largest font file read; real fonts, even those of whole scripts, are far smaller.</summary>
    public const long MAX_FONT_BYTES = 64L << 20;

    /// <summary>The TTF to load: the settings' file when it is a regular file of a font's size, else
    /// fontconfig's match for <see cref="SYSTEM_FAMILY"/>, else null (raylib's built-in font is used).</summary>
    public static string? FindFontFile(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var kind = RegularFile.Inspect(configured, out var length);
            if (RegularFile.Refusal(kind, length, MAX_FONT_BYTES) is not { } problem)
            {
                return configured;
            }

            Log.Warning($"The font file {configured} from the settings is not used: {problem}; looking for {SYSTEM_FAMILY}");
        }

        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(SYSTEM_FAMILY);
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            return output.Length > 0 && RegularFile.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"fontconfig could not be asked for a font: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of a font file, read only when it is a regular file of at most
    /// <see cref="MAX_FONT_BYTES"/>; none (logged) otherwise.</summary>
    public static byte[]? TryReadFontFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (RegularFile.TryReadAllBytes(path, MAX_FONT_BYTES, out var bytes, out var problem))
        {
            return bytes;
        }

        Log.Warning($"The font {path} is not read: {problem}");
        return null;
    }

    /// <summary>Unloads every font's atlas.</summary>
    public void Dispose() => Default.Dispose();
}

/// <summary>Packs glyph pictures into one atlas texture and makes the font of them.</summary>
public sealed class FontAtlasBuilder
{
    private const int PADDING = 2;
    private readonly List<(int Codepoint, float Advance, Vector2 Offset, int Width, int Height, Rgba[] Pixels)> _glyphs = [];

    /// <summary>Adds a glyph: its picture (top row first; letters are white with coverage as alpha), the pen's
    /// advance and the picture's offset from the pen (y down from the line's top), in pixels.</summary>
    public void Add(int codepoint, float advance, Vector2 offset, int width, int height, Rgba[] pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("A glyph needs width × height pixels", nameof(pixels));
        }

        _glyphs.Add((codepoint, advance, offset, width, height, pixels));
    }

    /// <summary>Adds every icon glyph painted at <paramref name="size"/> pixels, sitting on the baseline.</summary>
    public void AddIcons(int size, float baseline)
    {
        foreach (var codepoint in IconGlyphs.Codepoints)
        {
            var canvas = IconGlyphs.Paint(codepoint, size);
            var top = baseline - (size * 0.88f);
            Add(codepoint, size * 1.08f, new Vector2(size * 0.04f, top), size, size, canvas.Pixels.ToArray());
        }
    }

    /// <summary>The font of the glyphs added, with its atlas (mipmapped, for text drawn smaller than its base).</summary>
    public Font Build(string name, float baseSize, float lineHeight, float baseline)
    {
        var order = _glyphs.Select((g, i) => (g, i)).OrderByDescending(x => x.g.Height).ThenBy(x => x.i).Select(x => x.g).ToList();
        var width = 1024;
        var placements = new (int X, int Y)[order.Count];
        int x = PADDING, y = PADDING, rowHeight = 0;
        for (var i = 0; i < order.Count; i++)
        {
            var g = order[i];
            if (x + g.Width + PADDING > width)
            {
                x = PADDING;
                y += rowHeight + PADDING;
                rowHeight = 0;
            }

            placements[i] = (x, y);
            x += g.Width + PADDING;
            rowHeight = Math.Max(rowHeight, g.Height);
        }

        var height = 1;
        while (height < y + rowHeight + PADDING)
        {
            height *= 2;
        }

        var pixels = new Rgba[width * height];
        Array.Fill(pixels, new Rgba(1, 1, 1, 0));
        var glyphs = new List<Glyph>();
        for (var i = 0; i < order.Count; i++)
        {
            var g = order[i];
            var (px, py) = placements[i];
            for (var row = 0; row < g.Height; row++)
            {
                Array.Copy(g.Pixels, row * g.Width, pixels, ((py + row) * width) + px, g.Width);
            }

            // Texture coordinates count from the atlas's bottom edge.
            var uv = new Rect((float)px / width, (float)(height - py - g.Height) / height, (float)g.Width / width, (float)g.Height / height);
            glyphs.Add(new Glyph(g.Codepoint, g.Advance, g.Offset, new Vector2(g.Width, g.Height), uv));
        }

        var atlas = new PixelTexture(width, height, pixels, $"{name} atlas") { Mipmaps = true };
        atlas.Filter = TextureFilter.Trilinear;
        return new Font(name, baseSize, lineHeight, baseline, glyphs, atlas);
    }
}
