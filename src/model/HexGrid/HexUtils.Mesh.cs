using System.Numerics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Model.HexGrid;

public static partial class HexUtils
{
    /// <summary>The mesh of one hexagon of the layout around the origin: its six corners times
    /// <paramref name="scale"/> (no centre vertex), four triangles fanned from corner 0, and texture
    /// coordinates that map −scale … scale onto 0 … 1 on both axes.</summary>
    public static Mesh CreateMesh(Layout layout, float scale)
    {
        var positions = new Vector3[Hex.DirectionCount];
        var uvs = new Vector2[Hex.DirectionCount];
        for (var i = 0; i < positions.Length; i++)
        {
            var corner = layout.GetCorner(i) * scale;
            positions[i] = new Vector3(corner, 0f);
            uvs[i] = scale == 0f
                ? Vector2.Zero
                : new Vector2(Math.Clamp((corner.X + scale) / (2f * scale), 0f, 1f), Math.Clamp((corner.Y + scale) / (2f * scale), 0f, 1f));
        }

        var mesh = new Mesh("Hexagon");
        mesh.SetGeometry(positions, uvs, [], [0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 5, 4]);
        return mesh;
    }
}
