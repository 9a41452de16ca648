using System.Numerics;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Outlines;

/// <summary>Vertices and triangles gathered for one overlay mesh, reused between rebuilds.</summary>
public sealed class MeshBuffer
{
    /// <summary>The positions.</summary>
    public List<Vector3> Positions { get; } = new(256);

    /// <summary>The texture coordinates (empty, or one per position).</summary>
    public List<Vector2> Uvs { get; } = new(256);

    /// <summary>The triangle list.</summary>
    public List<int> Indices { get; } = new(768);

    /// <summary>Empties the buffer.</summary>
    public void Clear()
    {
        Positions.Clear();
        Uvs.Clear();
        Indices.Clear();
    }

    /// <summary>A new mesh of the gathered geometry, moved by an offset.</summary>
    public Mesh ToMesh(string name, Vector3 offset = default)
    {
        var positions = new Vector3[Positions.Count];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Positions[i] + offset;
        }

        var mesh = new Mesh(name);
        mesh.SetGeometry(positions, Uvs.Count == 0 ? [] : Uvs.ToArray(), ReadOnlySpan<Rgba>.Empty, Indices.ToArray());
        return mesh;
    }
}

/// <summary>The meshes of the map overlays: the rounded fan of one lit hex and the soft border strip along one
/// boundary loop. Both move each boundary corner a little along its smoothing vector and bend the sides
/// toward it through a quarter point, the midpoint and a three-quarter point, which rounds the corners off.</summary>
public static class OverlayMeshes
{
    /// <summary>How far a corner moves along its smoothing vector, in hex radii.</summary>
    public const float SMOOTHING = 0.1f;

    /// <summary>How far the inner edge of a border strip lies from the border line.</summary>
    public const float STRIP_WIDTH = 0.3f;

    /// <summary>Appends the fan of one hex: its centre, then per corner the corner (moved along its smoothing
    /// vector when it has one) and, when the next corner lies on the boundary, three points along the side.
    /// A hex inside the group keeps its six corners (7 vertices); a lone hex has 25.</summary>
    public static void AppendHexFan(MeshBuffer buffer, in MapGeometry geometry, Hex hex, Dictionary<HexCorner, Vector3> smoothing)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(smoothing);
        var positions = buffer.Positions;
        var first = positions.Count;
        var centre = geometry.Centre(hex);
        positions.Add(centre);
        for (var i = 0; i < Hex.DirectionCount; i++)
        {
            var a = new HexCorner(hex, i);
            var b = new HexCorner(hex, (i + 1) % Hex.DirectionCount);
            var pa = a.GetPosition(centre, geometry.Layout);
            var sa = smoothing.TryGetValue(a, out var va) ? va * SMOOTHING : Vector3.Zero;
            positions.Add(pa + sa);
            if (smoothing.TryGetValue(b, out var vb))
            {
                var pb = b.GetPosition(centre, geometry.Layout);
                var sb = vb * SMOOTHING;
                var m = (pa + pb) / 2f;
                positions.Add(((pa + m) / 2f) + (0.25f * sa));
                positions.Add(m);
                positions.Add(((pb + m) / 2f) + (0.25f * sb));
            }
        }

        var n = positions.Count - first;
        var indices = buffer.Indices;
        for (var j = 0; j <= n - 3; j++)
        {
            indices.Add(first);
            indices.Add(first + j + 2);
            indices.Add(first + j + 1);
        }

        indices.Add(first);
        indices.Add(first + 1);
        indices.Add(first + n - 1);
    }

    /// <summary>Appends the border strip of one loop of N corners: 4N points on the border line (texture v = 1)
    /// and 4N on the inner edge (v = 0), joined by 8N triangles. Every corner of the loop must have a
    /// smoothing and an inner vector.</summary>
    public static void AppendBorderStrip(MeshBuffer buffer, in MapGeometry geometry, HexGroupOutline outline,
        Dictionary<HexCorner, Vector3> smoothing, Dictionary<HexCorner, Vector3> inner)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(outline);
        ArgumentNullException.ThrowIfNull(smoothing);
        ArgumentNullException.ThrowIfNull(inner);
        var n = outline.Count;
        if (n == 0)
        {
            return;
        }

        var positions = buffer.Positions;
        var uvs = buffer.Uvs;
        var first = positions.Count;
        var innerRow = new Vector3[4 * n];
        for (var k = 0; k < n; k++)
        {
            var c = outline[k];
            var c2 = outline[(k + 1) % n];
            var p = geometry.Corner(c);
            var p2 = geometry.Corner(c2);
            var s = smoothing[c] * SMOOTHING;
            var s2 = smoothing[c2] * SMOOTHING;
            var iv = inner[c] * STRIP_WIDTH;
            var iv2 = inner[c2] * STRIP_WIDTH;
            var m = (p + p2) / 2f;
            var i1 = p + new Vector3(iv.X, iv.Y, 0f);
            var i2 = p2 + new Vector3(iv2.X, iv2.Y, 0f);
            var j = (i1 + i2) / 2f;
            positions.Add(p + s);
            positions.Add(((p + m) / 2f) + (0.25f * s));
            positions.Add(m);
            positions.Add(((p2 + m) / 2f) + (0.25f * s2));
            innerRow[(4 * k) + 0] = i1 + s;
            innerRow[(4 * k) + 1] = ((i1 + j) / 2f) + (0.25f * s);
            innerRow[(4 * k) + 2] = j;
            innerRow[(4 * k) + 3] = ((i2 + j) / 2f) + (0.25f * s2);
        }

        for (var i = 0; i < 4 * n; i++)
        {
            uvs.Add(new Vector2(0.5f, 1f));
        }

        positions.AddRange(innerRow);
        for (var i = 0; i < 4 * n; i++)
        {
            uvs.Add(new Vector2(0.5f, 0f));
        }

        var indices = buffer.Indices;
        var row = 4 * n;
        for (var m = 0; m < row; m++)
        {
            var t = (m + 1) % row;
            indices.Add(first + t);
            indices.Add(first + m);
            indices.Add(first + row + m);
            indices.Add(first + row + t);
            indices.Add(first + t);
            indices.Add(first + row + m);
        }
    }
}
