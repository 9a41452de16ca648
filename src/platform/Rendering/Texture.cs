using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel.</summary>
    Point,

    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear,

    /// <summary>Bilinear within and between mipmap levels (smooth when drawn much smaller).</summary>
    Trilinear,
}

/// <summary>What a texture shows outside 0..1.</summary>
public enum TextureWrap
{
    /// <summary>The edge pixels stretch out.</summary>
    Clamp,

    /// <summary>The texture repeats (scrolling patterns).</summary>
    Repeat,
}

/// <summary>A picture on the GPU: pixels computed by code (<see cref="PixelTexture"/>) or drawn into
/// (<see cref="RenderTexture"/>). Texture coordinates put (0, 0) at the lower-left corner for both kinds.</summary>
public abstract class Texture : GpuResource
{
    private TextureFilter _filter = TextureFilter.Bilinear;
    private TextureWrap _wrap = TextureWrap.Clamp;

    /// <summary>A texture of the given size in pixels (each at least 1).</summary>
    protected Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
    }

    /// <summary>The width in pixels.</summary>
    public int Width { get; }

    /// <summary>The height in pixels.</summary>
    public int Height { get; }

    /// <summary>How the texture is sampled.</summary>
    public TextureFilter Filter
    {
        get => _filter;
        set
        {
            if (_filter != value)
            {
                _filter = value;
                MarkChanged();
            }
        }
    }

    /// <summary>What the texture shows outside 0..1.</summary>
    public TextureWrap Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap != value)
            {
                _wrap = value;
                MarkChanged();
            }
        }
    }
}

/// <summary>A texture made from pixels that our own code computes (the game has no image files).</summary>
public sealed class PixelTexture : Texture
{
    private readonly Rgba[] _pixels;

    // The pixels as the GPU takes them, made ahead by PrepareUpload; dropped when taken or when the pixels change.
    private byte[]? _uploadBytes;

    /// <summary>A texture of the given pixels, the top row first, row by row (width × height of them).</summary>
    public PixelTexture(int width, int height, ReadOnlySpan<Rgba> pixels, string name = "")
        : base(width, height)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"A {width}×{height} texture needs {width * height} pixels, not {pixels.Length}", nameof(pixels));
        }

        _pixels = pixels.ToArray();
        Name = name;
    }

    /// <summary>A texture of the canvas's pixels.</summary>
    public static PixelTexture FromCanvas(PixelCanvas canvas, string name = "") =>
        new(canvas.Width, canvas.Height, canvas.Pixels, name);

    /// <summary>True to build mipmaps (with <see cref="TextureFilter.Trilinear"/>, for pictures drawn small).</summary>
    public bool Mipmaps { get; init; }

    /// <summary>The pixels, the top row first.</summary>
    public ReadOnlySpan<Rgba> Pixels => _pixels;

    /// <summary>The pixel at x from the left and y from the top.</summary>
    public Rgba GetPixel(int x, int y) => _pixels[(y * Width) + x];

    /// <summary>Replaces every pixel (the top row first); the GPU copy is updated before the next draw.</summary>
    public void SetPixels(ReadOnlySpan<Rgba> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"The texture holds {_pixels.Length} pixels, not {pixels.Length}", nameof(pixels));
        }

        pixels.CopyTo(_pixels);
        _uploadBytes = null;
        MarkChanged();
    }

    /// <summary>Turns the pixels into the bytes the GPU is given, on the calling thread: a picture painted on a
    /// worker is made ready there, and its upload on the main thread only hands the bytes over. Call it before the
    /// texture is shared with the main thread; a change of the pixels drops what it made.</summary>
    public void PrepareUpload() => _uploadBytes = ToUploadBytes();

    /// <summary>Whether the bytes for the next upload are made already.</summary>
    public bool UploadPrepared => _uploadBytes is not null;

    /// <summary>The pixels as 8-bit RGBA rows, the bottom row first (texture coordinate v = 0 is the picture's
    /// bottom edge, as in render textures): the ones made ahead, taken once, or made now.</summary>
    internal byte[] TakeUploadBytes()
    {
        var bytes = _uploadBytes ?? ToUploadBytes();
        _uploadBytes = null;
        return bytes;
    }

    private byte[] ToUploadBytes()
    {
        var width = Width;
        var height = Height;
        var bytes = new byte[width * height * 4];
        var pixels = _pixels;
        for (var y = 0; y < height; y++)
        {
            var source = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixels[source + x].ToBytes();
                var i = ((y * width) + x) * 4;
                bytes[i] = r;
                bytes[i + 1] = g;
                bytes[i + 2] = b;
                bytes[i + 3] = a;
            }
        }

        return bytes;
    }
}

/// <summary>A texture that is drawn into: by a camera every frame, or once through <see cref="Render"/>
/// whenever its content must change (a mask, a pie). The backend renders pending content just before the
/// texture is first used, so content that nobody draws costs nothing.</summary>
public sealed class RenderTexture : Texture
{
    /// <summary>A render texture of the given size in pixels.</summary>
    public RenderTexture(int width, int height, string name = "")
        : base(width, height) => Name = name;

    /// <summary>How many times pending content has been rendered into it.</summary>
    public int ContentRenders { get; internal set; }

    internal RenderCommands? PendingContent { get; set; }

    /// <summary>Replaces the texture's content by what the commands draw (rendered once, before its next use).</summary>
    public void Render(RenderCommands commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        PendingContent = commands;
    }
}
