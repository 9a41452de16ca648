using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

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
