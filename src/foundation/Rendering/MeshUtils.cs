using System.Numerics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Foundation.Rendering;

/// <summary>Simple meshes.</summary>
public static class MeshUtils
{
    /// <summary>A quad of the size centred on the origin: corners from (−w/2, −h/2) counter-clockwise,
    /// texture coordinates 0 to 1, triangles 0, 1, 2 and 0, 2, 3.</summary>
    public static Mesh CreateQuad(Vector2 size) => Mesh.CreateQuad(size);
}
