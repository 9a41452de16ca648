using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

/// <summary>Draws a thick line through points (a path, a border), built into a mesh of its own that is
/// rebuilt only when the points or the width change. Corners are mitred up to <see cref="MiterLimit"/>
/// times the half width; the texture's u runs along the line from 0 to 1 and v across it.</summary>
public sealed class PolylineRenderer : Renderer
{
    private readonly List<Vector3> _points = [];
    private Mesh? _mesh;
    private bool _dirty = true;
    private float _width = 0.1f;
    private bool _closed;

    /// <summary>The points, in world space when <see cref="UseWorldSpace"/>, else in the object's space.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The line's width in world units.</summary>
    public float Width
    {
        get => _width;
        set
        {
            _width = value;
            _dirty = true;
        }
    }

    /// <summary>True to close the line back to its first point.</summary>
    public bool Closed
    {
        get => _closed;
        set
        {
            _closed = value;
            _dirty = true;
        }
    }

    /// <summary>True when the points are world positions (the default), false to follow the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>How far a sharp corner may reach, in half widths, before it is cut flat.</summary>
    public float MiterLimit { get; set; } = 4f;

    /// <summary>The built mesh (null before the first draw).</summary>
    public Mesh? BuiltMesh => _mesh;

    /// <summary>Replaces the points.</summary>
    public void SetPoints(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        _points.Clear();
        _points.AddRange(points);
        _dirty = true;
    }

    /// <summary>The line's triangles for the given points (two vertices per point).</summary>
    public static Mesh Build(IReadOnlyList<Vector3> points, float width, bool loop, float miterLimit, Mesh? into = null)
    {
        var mesh = into ?? new Mesh("Polyline");
        var count = points.Count;
        if (count < 2 || !(width > 0))
        {
            mesh.Clear();
            return mesh;
        }

        var closed = loop && count > 2;
        var vertexCount = closed ? count + 1 : count;
        var positions = new Vector3[vertexCount * 2];
        var uvs = new Vector2[vertexCount * 2];
        var half = width / 2f;
        var total = 0f;
        var lengths = new float[vertexCount];
        for (var i = 1; i < vertexCount; i++)
        {
            total += Distance2D(points[(i - 1) % count], points[i % count]);
            lengths[i] = total;
        }

        for (var i = 0; i < vertexCount; i++)
        {
            var p = points[i % count];
            var normal = JoinNormal(points, i % count, closed, miterLimit, out var scale);
            var offset = new Vector3(normal * half * scale, 0);
            positions[i * 2] = p + offset;
            positions[(i * 2) + 1] = p - offset;
            var u = total > 0 ? lengths[i] / total : 0;
            uvs[i * 2] = new Vector2(u, 1);
            uvs[(i * 2) + 1] = new Vector2(u, 0);
        }

        var indices = new int[(vertexCount - 1) * 6];
        for (var i = 0; i < vertexCount - 1; i++)
        {
            var a = i * 2;
            indices[(i * 6) + 0] = a;
            indices[(i * 6) + 1] = a + 1;
            indices[(i * 6) + 2] = a + 3;
            indices[(i * 6) + 3] = a;
            indices[(i * 6) + 4] = a + 3;
            indices[(i * 6) + 5] = a + 2;
        }

        mesh.SetGeometry(positions, uvs, [], indices);
        return mesh;
    }

    /// <inheritdoc />
    protected internal override void Render(RenderContext context)
    {
        if (_dirty || _mesh is null)
        {
            _dirty = false;
            _mesh = Build(_points, _width, _closed, MiterLimit, _mesh);
        }

        context.DrawMesh(this, _mesh, UseWorldSpace ? Matrix4x4.Identity : Transform.WorldMatrix);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _mesh?.Dispose();
        _mesh = null;
    }

    private static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    private static Vector2 SegmentNormal(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        return d.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(new Vector2(-d.Y, d.X));
    }

    private static Vector2 JoinNormal(IReadOnlyList<Vector3> points, int i, bool closed, float limit, out float scale)
    {
        var count = points.Count;
        scale = 1f;
        var hasPrevious = closed || i > 0;
        var hasNext = closed || i < count - 1;
        if (!hasPrevious)
        {
            return SegmentNormal(points[0], points[1]);
        }

        if (!hasNext)
        {
            return SegmentNormal(points[count - 2], points[count - 1]);
        }

        var n0 = SegmentNormal(points[(i - 1 + count) % count], points[i]);
        var n1 = SegmentNormal(points[i], points[(i + 1) % count]);
        var sum = n0 + n1;
        if (sum.LengthSquared() < 1e-8f)
        {
            return n0;
        }

        var miter = Vector2.Normalize(sum);
        var cos = Vector2.Dot(miter, n0);
        scale = cos > 1e-4f ? MathF.Min(1f / cos, limit) : limit;
        return miter;
    }
}
