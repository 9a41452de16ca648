using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.Rendering;

/// <summary>A picture cut from a texture: a rectangle of its pixels (from the lower-left corner), a pivot
/// (fractions of the rectangle) and a scale in pixels per world unit; or geometry of its own (a mesh drawn
/// with no texture, such as a mask's shape).</summary>
public sealed class Sprite
{
    /// <summary>A sprite of a texture's pixels.</summary>
    public Sprite(Texture? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be above 0");
        }

        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The texture, or null for a plain or geometry sprite.</summary>
    public Texture? Texture { get; }

    /// <summary>The pixel rectangle within the texture, from its lower-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The point that sits on the object's position, in fractions of the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Geometry drawn in place of the rectangle (in world units around the pivot), or null.</summary>
    public Mesh? Geometry { get; private init; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>The rectangle in texture coordinates.</summary>
    public Rect UvRect => Texture is { } t
        ? new Rect(Rect.X / t.Width, Rect.Y / t.Height, Rect.Width / t.Width, Rect.Height / t.Height)
        : new Rect(0, 0, 1, 1);

    /// <summary>A sprite of a whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f), pixelsPerUnit);
    }

    /// <summary>A sprite without a texture whose geometry is the mesh (its rectangle from the mesh's bounds,
    /// centred pivot, one pixel per unit).</summary>
    public static Sprite FromMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var bounds = mesh.Bounds;
        return new Sprite(null, new Rect(0, 0, bounds.Width, bounds.Height), new Vector2(0.5f), 1f) { Geometry = mesh };
    }
}

/// <summary>Draws a sprite tinted by the renderer's colour at its object's place.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite, or null (nothing drawn).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <inheritdoc />
    protected internal override void Render(RenderContext context)
    {
        if (Sprite is not { } sprite)
        {
            return;
        }

        var world = Transform.WorldMatrix;
        if (sprite.Geometry is { } geometry)
        {
            context.DrawMesh(this, geometry, world, sprite.Texture);
            return;
        }

        var size = sprite.Size;
        var min = -sprite.Pivot * size;
        var uv = sprite.UvRect;
        var (u0, u1) = FlipX ? (uv.X + uv.Width, uv.X) : (uv.X, uv.X + uv.Width);
        var (v0, v1) = FlipY ? (uv.Y + uv.Height, uv.Y) : (uv.Y, uv.Y + uv.Height);
        Span<Vertex> quad =
        [
            new(Vector3.Transform(new Vector3(min.X, min.Y, 0), world), new Vector2(u0, v0), Rgba.White),
            new(Vector3.Transform(new Vector3(min.X + size.X, min.Y, 0), world), new Vector2(u1, v0), Rgba.White),
            new(Vector3.Transform(new Vector3(min.X + size.X, min.Y + size.Y, 0), world), new Vector2(u1, v1), Rgba.White),
            new(Vector3.Transform(new Vector3(min.X, min.Y + size.Y, 0), world), new Vector2(u0, v1), Rgba.White),
        ];
        context.DrawTriangles(this, sprite.Texture, quad, RenderBackend.QuadIndices);
    }
}

/// <summary>Draws a mesh (shared, not owned) with the renderer's material, colour and properties.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh, or null.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The main texture over the material's, or null.</summary>
    public Texture? Texture { get; set; }

    /// <inheritdoc />
    protected internal override void Render(RenderContext context)
    {
        if (Mesh is { } mesh)
        {
            context.DrawMesh(this, mesh, Transform.WorldMatrix, Texture);
        }
    }
}

/// <summary>Draws a textured quad of a world size around its object (a pie picture, a render texture).</summary>
public sealed class QuadRenderer : Renderer
{
    /// <summary>The size in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The point on the object's position, in fractions of the quad.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f);

    /// <summary>The texture (null: the material's, else plain).</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc />
    protected internal override void Render(RenderContext context)
    {
        var world = Transform.WorldMatrix;
        var min = -Pivot * Size;
        var uv = UvRect;
        Span<Vertex> quad =
        [
            new(Vector3.Transform(new Vector3(min.X, min.Y, 0), world), uv.Min, Rgba.White),
            new(Vector3.Transform(new Vector3(min.X + Size.X, min.Y, 0), world), new Vector2(uv.X + uv.Width, uv.Y), Rgba.White),
            new(Vector3.Transform(new Vector3(min.X + Size.X, min.Y + Size.Y, 0), world), uv.Max, Rgba.White),
            new(Vector3.Transform(new Vector3(min.X, min.Y + Size.Y, 0), world), new Vector2(uv.X, uv.Y + uv.Height), Rgba.White),
        ];
        context.DrawTriangles(this, Texture, quad, RenderBackend.QuadIndices);
    }
}

/// <summary>Draws text in the world: its em height is <see cref="Size"/> world units, placed around its object
/// by <see cref="Alignment"/> (middle centre: the text's middle sits on the object). Icon glyphs
/// (U+E000 to U+E028) are drawn inline.</summary>
public sealed class TextRenderer : Renderer
{
    private TextLayout? _layout;
    private (string Text, Font Font, float Size, float Width, TextAnchor Alignment) _laidOut;

    /// <summary>The text; "\n" starts a new line.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The font (null: the default one).</summary>
    public Font? Font { get; set; }

    /// <summary>The em height in world units.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Where the text sits relative to its object.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>The width at which lines wrap (0: no wrapping).</summary>
    public float WrapWidth { get; set; }

    /// <summary>The layout of the current text (made when first needed after a change).</summary>
    public TextLayout GetLayout(Font font)
    {
        var key = (Text, font, Size, WrapWidth, Alignment);
        if (_layout is null || _laidOut != key)
        {
            _layout = TextLayout.Build(font, Text, Size, WrapWidth, Alignment);
            _laidOut = key;
        }

        return _layout;
    }

    /// <inheritdoc />
    protected internal override void Render(RenderContext context)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return;
        }

        var font = Font ?? context.Fonts.Default;
        var layout = GetLayout(font);
        var box = layout.Size;
        var origin = new Vector2(-box.X * Alignment.Horizontal(), box.Y * (1f - Alignment.Vertical()));
        var world = Transform.WorldMatrix;
        var vertices = new Vertex[layout.Glyphs.Count * 4];
        var indices = new ushort[layout.Glyphs.Count * 6];
        var count = layout.WriteQuads(vertices, indices, origin, Rgba.White, p => Vector3.Transform(new Vector3(p, 0), world));
        context.DrawTriangles(this, font.Atlas, vertices.AsSpan(0, count * 4), indices.AsSpan(0, count * 6));
    }
}
