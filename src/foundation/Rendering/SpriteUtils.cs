using HexCrowns.Platform.Rendering;

namespace HexCrowns.Foundation.Rendering;

/// <summary>Sprites made from run-time meshes.</summary>
public static class SpriteUtils
{
    /// <summary>A sprite without a texture drawn as the mesh: its rectangle is (0, 0, twice the bounds'
    /// extents), its pivot the centre, one pixel per unit; the geometry is a copy of the mesh's vertices
    /// flattened to z = 0, its texture coordinates, colours and triangles.</summary>
    /// <remarks>The copy belongs to the caller (<see cref="Sprite.Geometry"/>; dispose it with the sprite).
    /// Nothing is cut to 16 bits here: a mesh above 65,535 vertices keeps every triangle and is drawn in
    /// chunks of 16-bit indices.</remarks>
    public static Sprite GetSprite(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var positions = mesh.Positions.ToArray();
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i].Z = 0f;
        }

        var flat = new Mesh(string.IsNullOrEmpty(mesh.Name) ? "Sprite geometry" : $"{mesh.Name} sprite");
        flat.SetGeometry(positions, mesh.Uvs, mesh.Colors, mesh.Indices);
        return Sprite.FromMesh(flat);
    }
}
