using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

/// <summary>A recorded list of drawing steps for a render texture: set an orthographic view, clear, draw
/// meshes and textures. Built once when the content must change and handed to
/// <see cref="RenderTexture.Render"/>.</summary>
public sealed class RenderCommands
{
    private readonly List<RenderCommand> _commands = [];

    /// <summary>The steps in order.</summary>
    public IReadOnlyList<RenderCommand> Commands => _commands;

    /// <summary>Views the world rectangle (y up) across the whole texture.</summary>
    public RenderCommands SetView(Rect worldRect)
    {
        _commands.Add(new RenderCommand.View(worldRect));
        return this;
    }

    /// <summary>Views the world through a view matrix (world to the view's space, looking along −z) and a
    /// projection matrix (the view's space to clip space) across the whole texture; the view may be turned
    /// any way.</summary>
    public RenderCommands SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        _commands.Add(new RenderCommand.ViewProjection(view, projection));
        return this;
    }

    /// <summary>Fills the texture with a colour.</summary>
    public RenderCommands Clear(Rgba color)
    {
        _commands.Add(new RenderCommand.Clear(color));
        return this;
    }

    /// <summary>Draws a mesh moved by a matrix, with a material (null: default) and a colour.</summary>
    public RenderCommands DrawMesh(Mesh mesh, Matrix4x4 transform, Material? material = null, Rgba? color = null,
        UniformSet? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _commands.Add(new RenderCommand.DrawMesh(mesh, transform, material, color ?? Rgba.White, properties));
        return this;
    }

    /// <summary>Draws a texture over a world rectangle.</summary>
    public RenderCommands DrawTexture(Texture texture, Rect worldRect, Rgba? color = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _commands.Add(new RenderCommand.DrawTexture(texture, worldRect, color ?? Rgba.White));
        return this;
    }
}

/// <summary>One step of <see cref="RenderCommands"/>.</summary>
public abstract record RenderCommand
{
    private RenderCommand()
    {
    }

    /// <summary>Views a world rectangle across the texture.</summary>
    public sealed record View(Rect WorldRect) : RenderCommand;

    /// <summary>Views the world through a view and a projection matrix across the texture.</summary>
    public sealed record ViewProjection(Matrix4x4 ViewMatrix, Matrix4x4 ProjectionMatrix) : RenderCommand
    {
        /// <summary>The matrix from world to clip space (row vectors: the view first).</summary>
        public Matrix4x4 WorldToClip => ViewMatrix * ProjectionMatrix;
    }

    /// <summary>Fills the texture.</summary>
    public sealed record Clear(Rgba Color) : RenderCommand;

    /// <summary>Draws a mesh.</summary>
    public sealed record DrawMesh(Mesh Mesh, Matrix4x4 Transform, Material? Material, Rgba Color, UniformSet? Properties)
        : RenderCommand;

    /// <summary>Draws a texture over a rectangle.</summary>
    public sealed record DrawTexture(Texture Texture, Rect WorldRect, Rgba Color) : RenderCommand;
}
