namespace HexCrowns.Platform.Rendering;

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
