using System.Numerics;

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
