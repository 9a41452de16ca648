using System.Numerics;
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

/// <summary>Polylines measured in x and y: smoothing by corner cutting, length, and trimming from either end.</summary>
public static class LineUtils2D
{
    /// <summary>Cuts the corners <paramref name="iterations"/> times: each pass replaces every segment by its
    /// points at 1/4 and 3/4; the first and last points are put back at the ends after the last pass. An
    /// empty list stays empty.</summary>
    public static void Smooth(List<Vector3> points, int iterations)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            return;
        }

        var first = points[0];
        var last = points[^1];
        var scratch = new List<Vector3>(points.Count * 2);
        for (var pass = 0; pass < iterations; pass++)
        {
            scratch.Clear();
            for (var i = 0; i + 1 < points.Count; i++)
            {
                scratch.Add(Vector3.Lerp(points[i], points[i + 1], 0.25f));
                scratch.Add(Vector3.Lerp(points[i], points[i + 1], 0.75f));
            }

            points.Clear();
            points.AddRange(scratch);
        }

        points.Insert(0, first);
        points.Add(last);
    }

    /// <summary>The sum of the x-y lengths of the segments.</summary>
    public static float Total2DLength(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var total = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            total += Distance2D(points[i - 1], points[i]);
        }

        return total;
    }

    /// <summary>Removes <paramref name="distanceToRemove"/> of x-y length from the start: the points within
    /// it go and the new first point lies on the segment where the length runs out (its z 0). The list is
    /// emptied when it is not longer than the distance or has fewer than 2 points.</summary>
    public static void Remove2DDistanceFromStart(List<Vector3> points, float distanceToRemove)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2 || Total2DLength(points) - distanceToRemove <= 0f)
        {
            points.Clear();
            return;
        }

        var passed = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            var length = Distance2D(points[i - 1], points[i]);
            if (passed + length >= distanceToRemove)
            {
                // A segment of no length would divide 0 by 0: its two ends are one point anyway.
                var t = length > 0f ? Math.Clamp((passed + length - distanceToRemove) / length, 0f, 1f) : 0f;
                var from = points[i];
                var towards = points[i - 1];
                var cut = new Vector3(from.X + ((towards.X - from.X) * t), from.Y + ((towards.Y - from.Y) * t), 0f);
                points.RemoveRange(0, i - 1);
                points[0] = cut;
                return;
            }

            passed += length;
        }

        points.Clear();
    }

    /// <summary>Removes <paramref name="distanceToRemove"/> of x-y length from the end, the mirror of
    /// <see cref="Remove2DDistanceFromStart"/>.</summary>
    public static void Remove2DDistanceFromEnd(List<Vector3> points, float distanceToRemove)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.Reverse();
        Remove2DDistanceFromStart(points, distanceToRemove);
        points.Reverse();
    }

    private static float Distance2D(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }
}

/// <summary>Simple meshes.</summary>
public static class MeshUtils
{
    /// <summary>A quad of the size centred on the origin: corners from (−w/2, −h/2) counter-clockwise,
    /// texture coordinates 0 to 1, triangles 0, 1, 2 and 0, 2, 3.</summary>
    public static Mesh CreateQuad(Vector2 size) => Mesh.CreateQuad(size);
}

/// <summary>Orthographic views for rendering into textures.</summary>
public static class RenderingUtils
{
    /// <summary>The near plane of the orthographic projection.</summary>
    public const float NEAR_PLANE = 0.01f;

    /// <summary>The far plane of the orthographic projection.</summary>
    public const float FAR_PLANE = 1000f;

    /// <summary>The view matrix of a camera at a pose: the inverse of its placement (unit scale) with z
    /// negated, so the view looks along −z.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        if (!Matrix4x4.Invert(pose, out var inverse))
        {
            throw new ArgumentException("The rotation cannot be inverted", nameof(rotation));
        }

        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>The orthographic projection of a view <paramref name="width"/> by <paramref name="height"/>
    /// centred on the view axis, near 0.01 and far 1000.</summary>
    public static Matrix4x4 OrthographicProjection(float width, float height) =>
        Matrix4x4.CreateOrthographicOffCenter(-width / 2f, width / 2f, -height / 2f, height / 2f, NEAR_PLANE, FAR_PLANE);

    /// <summary>Records into <paramref name="commands"/> the view of a camera at <paramref name="position"/>
    /// turned by <paramref name="rotation"/> (<see cref="ViewMatrix"/>) and the orthographic projection of a
    /// <paramref name="width"/> by <paramref name="height"/> box around its axis
    /// (<see cref="OrthographicProjection"/>): the texture then shows what a camera so placed and turned would.</summary>
    public static RenderCommands SetupOrthographic(RenderCommands commands, Vector3 position, Quaternion rotation, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(commands);
        if (!(width > 0f) || !(height > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"The view needs a size above 0, not {width} × {height}");
        }

        return commands.SetViewProjection(ViewMatrix(position, rotation), OrthographicProjection(width, height));
    }
}
