/*
 * Sends a sprite to the render context in one of two forms: its own mesh together with the world
 * matrix, or a textured quad whose corners are already transformed to world space.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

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
        // Geometry is already in world units around the pivot, so size and pivot are not applied
        // again.
        if (sprite.Geometry is { } geometry)
        {
            context.DrawMesh(this, geometry, world, sprite.Texture);
            return;
        }

        var size = sprite.Size;
        // Puts the pivot on the local origin: size (2, 1) with pivot (0.5, 0) gives min (-1, 0).
        var min = -sprite.Pivot * size;
        var uv = sprite.UvRect;
        // Flipping swaps texture coordinates, not corners, so the quad keeps its place and winding
        // even with an off-centre pivot.
        var (u0, u1) = FlipX ? (uv.X + uv.Width, uv.X) : (uv.X, uv.X + uv.Width);
        var (v0, v1) = FlipY ? (uv.Y + uv.Height, uv.Y) : (uv.Y, uv.Y + uv.Height);
        // Corners run counter-clockwise from the lower left; QuadIndices refers to them by
        // position, so keep this order.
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
