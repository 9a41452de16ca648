using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Platform.UI;

/// <summary>Triangles a graphic builds in its own rectangle space, with shapes (quads, rounded rectangles with
/// a soft one-pixel edge, rings) and clipping by half-planes (fills).</summary>
public sealed class UiGeometry
{
    private const float FEATHER = 0.75f;
    private readonly List<Vertex> _vertices = [];
    private readonly List<ushort> _indices = [];

    /// <summary>The vertices.</summary>
    public List<Vertex> Vertices => _vertices;

    /// <summary>The indices, three per triangle.</summary>
    public List<ushort> Indices => _indices;

    /// <summary>Removes everything.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector2 position, Vector2 uv, Rgba color)
    {
        _vertices.Add(new Vertex(new Vector3(position, 0), uv, color));
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle of three vertex indices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Adds a rectangle with texture coordinates from <paramref name="uv"/>.</summary>
    public void AddQuad(Rect rect, Rect uv, Rgba color)
    {
        var a = AddVertex(rect.Min, uv.Min, color);
        var b = AddVertex(new Vector2(rect.X + rect.Width, rect.Y), new Vector2(uv.X + uv.Width, uv.Y), color);
        var c = AddVertex(rect.Max, uv.Max, color);
        var d = AddVertex(new Vector2(rect.X, rect.Y + rect.Height), new Vector2(uv.X, uv.Y + uv.Height), color);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds a rounded rectangle (a ring of <paramref name="border"/> pixels when above 0) with soft edges;
    /// texture coordinates follow the position within <paramref name="rect"/>.</summary>
    public void AddRoundedRect(Rect rect, float radius, float border, Rect uv, Rgba color)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var r = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2f);
        var outer = Outline(rect, r, -FEATHER / 2f);
        var outerSoft = Outline(rect, r, FEATHER / 2f);
        var clear = color.WithAlpha(0);
        if (border > 0 && border < MathF.Min(rect.Width, rect.Height) / 2f)
        {
            var inner = Outline(rect, r, -border + (FEATHER / 2f));
            var innerSoft = Outline(rect, r, -border - (FEATHER / 2f));
            Strip(rect, uv, outerSoft, clear, outer, color);
            Strip(rect, uv, outer, color, inner, color);
            Strip(rect, uv, inner, color, innerSoft, clear);
            return;
        }

        Strip(rect, uv, outerSoft, clear, outer, color);
        var center = AddVertex(rect.Center, UvAt(rect, uv, rect.Center), color);
        var first = _vertices.Count;
        foreach (var p in outer)
        {
            AddVertex(p, UvAt(rect, uv, p), color);
        }

        for (var i = 0; i < outer.Count; i++)
        {
            AddTriangle(center, first + i, first + ((i + 1) % outer.Count));
        }
    }

    /// <summary>Keeps only the parts on the side of the line through <paramref name="point"/> that
    /// <paramref name="normal"/> points to, interpolating texture coordinates and colours.</summary>
    public void ClipHalfPlane(Vector2 point, Vector2 normal)
    {
        var vertices = _vertices.ToArray();
        var indices = _indices.ToArray();
        Clear();
        Span<Vertex> input = stackalloc Vertex[3];
        var output = new List<Vertex>(6);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            input[0] = vertices[indices[t]];
            input[1] = vertices[indices[t + 1]];
            input[2] = vertices[indices[t + 2]];
            output.Clear();
            for (var i = 0; i < 3; i++)
            {
                var a = input[i];
                var b = input[(i + 1) % 3];
                var da = Side(a, point, normal);
                var db = Side(b, point, normal);
                if (da >= 0)
                {
                    output.Add(a);
                }

                if ((da >= 0) != (db >= 0))
                {
                    var s = da / (da - db);
                    output.Add(Lerp(a, b, s));
                }
            }

            if (output.Count < 3)
            {
                continue;
            }

            var first = _vertices.Count;
            _vertices.AddRange(output);
            for (var i = 1; i + 1 < output.Count; i++)
            {
                AddTriangle(first, first + i, first + i + 1);
            }
        }
    }

    /// <summary>Appends another geometry's triangles.</summary>
    public void Append(UiGeometry other)
    {
        var offset = _vertices.Count;
        _vertices.AddRange(other._vertices);
        foreach (var index in other._indices)
        {
            _indices.Add((ushort)(index + offset));
        }
    }

    /// <summary>A copy.</summary>
    public UiGeometry Copy()
    {
        var copy = new UiGeometry();
        copy.Append(this);
        return copy;
    }

    /// <summary>The texture coordinate of a point of the rectangle.</summary>
    public static Vector2 UvAt(Rect rect, Rect uv, Vector2 p) =>
        new(uv.X + ((p.X - rect.X) / rect.Width * uv.Width), uv.Y + ((p.Y - rect.Y) / rect.Height * uv.Height));

    private static float Side(Vertex v, Vector2 point, Vector2 normal) => Vector2.Dot(new Vector2(v.Position.X, v.Position.Y) - point, normal);

    private static Vertex Lerp(Vertex a, Vertex b, float s) =>
        new(Vector3.Lerp(a.Position, b.Position, s), Vector2.Lerp(a.Uv, b.Uv, s), Rgba.Lerp(a.Color, b.Color, s));

    private void Strip(Rect rect, Rect uv, List<Vector2> a, Rgba colorA, List<Vector2> b, Rgba colorB)
    {
        var first = _vertices.Count;
        for (var i = 0; i < a.Count; i++)
        {
            AddVertex(a[i], UvAt(rect, uv, a[i]), colorA);
            AddVertex(b[i], UvAt(rect, uv, b[i]), colorB);
        }

        for (var i = 0; i < a.Count; i++)
        {
            var j = (i + 1) % a.Count;
            AddTriangle(first + (i * 2), first + (j * 2), first + (j * 2) + 1);
            AddTriangle(first + (i * 2), first + (j * 2) + 1, first + (i * 2) + 1);
        }
    }

    /// <summary>The rounded rectangle's outline moved outward by <paramref name="grow"/> pixels (inward when
    /// negative), counter-clockwise, with the same number of points at any growth.</summary>
    private static List<Vector2> Outline(Rect rect, float radius, float grow)
    {
        var segments = Math.Clamp((int)MathF.Ceiling(radius / 2f), 1, 12);
        var points = new List<Vector2>((segments + 1) * 4);
        var centers = new[]
        {
            new Vector2(rect.X + rect.Width - radius, rect.Y + radius),
            new Vector2(rect.X + rect.Width - radius, rect.Y + rect.Height - radius),
            new Vector2(rect.X + radius, rect.Y + rect.Height - radius),
            new Vector2(rect.X + radius, rect.Y + radius),
        };
        var r = MathF.Max(0, radius + grow);
        for (var corner = 0; corner < 4; corner++)
        {
            var start = (-MathF.PI / 2f) + (corner * MathF.PI / 2f);
            for (var s = 0; s <= segments; s++)
            {
                var angle = start + (s * MathF.PI / 2f / segments);
                var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                // Square corners grow along the diagonal so the edges stay straight.
                var p = radius > 0 ? centers[corner] + (d * r) : centers[corner] + (new Vector2(MathF.Sign(MathF.Round(d.X, 5)), MathF.Sign(MathF.Round(d.Y, 5))) * grow);
                points.Add(p);
            }
        }

        return points;
    }
}
