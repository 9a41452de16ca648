using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Text;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.Rendering;

/// <summary>A component drawn in the world by every camera whose culling mask has its render layer, in order
/// of (<see cref="SortingLayer"/>, <see cref="SortingOrder"/>), then in scene order. Its colour multiplies the
/// material's; its <see cref="Properties"/> override the material's uniforms for this renderer only.</summary>
public abstract class Renderer : Component, IColorTarget
{
    private UniformSet? _properties;

    /// <summary>The sorting layer: higher layers draw later (on top).</summary>
    public int SortingLayer { get; set; }

    /// <summary>The order within the layer: higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The render layer (0 to 31) that cameras pick by their culling mask.</summary>
    public int RenderLayer { get; set; }

    /// <summary>The material (shared; null: the default one).</summary>
    public Material? Material { get; set; }

    /// <summary>The colour multiplied in (a sprite's tint, a strip's "_Color").</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The mask layer this renderer is cut by, with <see cref="MaskInteraction"/>.</summary>
    public MaskLayer? Mask { get; set; }

    /// <summary>How the mask cuts this renderer.</summary>
    public MaskInteraction MaskInteraction { get; set; }

    /// <summary>This renderer's own uniform values over the material's (made on first use).</summary>
    public UniformSet Properties => _properties ??= new UniformSet();

    internal UniformSet? PropertiesIfAny => _properties;

    /// <summary>Draws the renderer for the current camera.</summary>
    protected internal abstract void Render(RenderContext context);
}

/// <summary>What a renderer draws through: the backend with its state filled from the renderer (material,
/// colour, properties, mask) and the fonts.</summary>
public sealed class RenderContext
{
    internal RenderContext(RenderBackend backend, FontLibrary fonts)
    {
        Backend = backend;
        Fonts = fonts;
    }

    /// <summary>The backend.</summary>
    public RenderBackend Backend { get; }

    /// <summary>The fonts (the default one for texts without their own).</summary>
    public FontLibrary Fonts { get; }

    /// <summary>Draws triangles in world space for a renderer, with a main texture (null: the material's).</summary>
    public void DrawTriangles(Renderer renderer, Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (TryState(renderer, texture, out var state))
        {
            Backend.DrawTriangles(state, vertices, indices);
        }
    }

    /// <summary>Draws a mesh moved by a matrix for a renderer.</summary>
    public void DrawMesh(Renderer renderer, Mesh mesh, Matrix4x4 model, Texture? texture = null)
    {
        if (TryState(renderer, texture, out var state))
        {
            Backend.DrawMesh(state, mesh, model);
        }
    }

    private static bool TryState(Renderer renderer, Texture? texture, out DrawState state)
    {
        var mask = MaskBinding.None;
        if (renderer.MaskInteraction != MaskInteraction.None && !MaskLayer.TryBind(renderer.Mask, renderer.MaskInteraction, out mask))
        {
            state = default;
            return false;
        }

        state = new DrawState(texture, renderer.Material, renderer.Color, renderer.PropertiesIfAny, mask, renderer);
        return true;
    }
}
