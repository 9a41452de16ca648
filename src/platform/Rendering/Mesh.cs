using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

/// <summary>Triangles built at run time: positions, texture coordinates, colours and indices. A mesh may hold
/// any number of vertices; the backend uploads it in chunks of at most 65,535 vertices with 16-bit indices.</summary>
public sealed class Mesh : GpuResource
{
    /// <summary>The most vertices one uploaded chunk holds (16-bit indices).</summary>
    public const int MAX_CHUNK_VERTICES = 65535;

    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Rgba[] _colors = [];
    private int[] _indices = [];
    private MeshChunk[]? _chunks;

    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "") => Name = name;

    /// <summary>The number of vertices.</summary>
    public int VertexCount => _positions.Length;

    /// <summary>The vertex positions.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>The texture coordinates (one per vertex, or none).</summary>
    public ReadOnlySpan<Vector2> Uvs => _uvs;

    /// <summary>The vertex colours (one per vertex, or none: white).</summary>
    public ReadOnlySpan<Rgba> Colors => _colors;

    /// <summary>The triangle list: three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>The x-y bounds of the positions, as of the last <see cref="RecalculateBounds"/> or change.</summary>
    public Rect Bounds { get; private set; }

    /// <summary>A centred quad of the given size with texture coordinates from (0, 0) to (1, 1).</summary>
    public static Mesh CreateQuad(Vector2 size, string name = "Quad")
    {
        var half = size / 2f;
        var mesh = new Mesh(name);
        mesh.SetGeometry(
            [new(-half.X, -half.Y, 0), new(half.X, -half.Y, 0), new(half.X, half.Y, 0), new(-half.X, half.Y, 0)],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [],
            [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>One mesh holding every part moved by its matrix (indices shifted, colours and texture
    /// coordinates kept; a part without them gets white and (0, 0)).</summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Rgba>();
        var indices = new List<int>();
        var anyUv = false;
        var anyColor = false;
        var list = parts.ToList();
        foreach (var (part, _) in list)
        {
            anyUv |= part._uvs.Length > 0;
            anyColor |= part._colors.Length > 0;
        }

        foreach (var (part, transform) in list)
        {
            var offset = positions.Count;
            foreach (var p in part._positions)
            {
                positions.Add(Vector3.Transform(p, transform));
            }

            for (var i = 0; i < part.VertexCount; i++)
            {
                if (anyUv)
                {
                    uvs.Add(part._uvs.Length > 0 ? part._uvs[i] : Vector2.Zero);
                }

                if (anyColor)
                {
                    colors.Add(part._colors.Length > 0 ? part._colors[i] : Rgba.White);
                }
            }

            foreach (var index in part._indices)
            {
                indices.Add(index + offset);
            }
        }

        var mesh = new Mesh(name);
        mesh.SetGeometry([.. positions], [.. uvs], [.. colors], [.. indices]);
        return mesh;
    }

    /// <summary>Replaces the whole geometry at once. Texture coordinates and colours are either empty or one per
    /// vertex; indices come in threes and must name existing vertices.</summary>
    public void SetGeometry(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Rgba> colors,
        ReadOnlySpan<int> indices)
    {
        if (uvs.Length != 0 && uvs.Length != positions.Length)
        {
            throw new ArgumentException("Give one texture coordinate per vertex, or none", nameof(uvs));
        }

        if (colors.Length != 0 && colors.Length != positions.Length)
        {
            throw new ArgumentException("Give one colour per vertex, or none", nameof(colors));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices come in threes, one triple per triangle", nameof(indices));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException($"Index {index} names no vertex (the mesh has {positions.Length})", nameof(indices));
            }
        }

        _positions = positions.ToArray();
        _uvs = uvs.ToArray();
        _colors = colors.ToArray();
        _indices = indices.ToArray();
        Changed();
    }

    /// <summary>Replaces the colours (one per vertex, or none) keeping the rest.</summary>
    public void SetColors(ReadOnlySpan<Rgba> colors)
    {
        if (colors.Length != 0 && colors.Length != _positions.Length)
        {
            throw new ArgumentException("Give one colour per vertex, or none", nameof(colors));
        }

        _colors = colors.ToArray();
        Changed();
    }

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear() => SetGeometry([], [], [], []);

    /// <summary>Computes <see cref="Bounds"/> from the positions.</summary>
    public void RecalculateBounds()
    {
        if (_positions.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in _positions)
        {
            var xy = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, xy);
            max = Vector2.Max(max, xy);
        }

        Bounds = Rect.FromMinMax(min, max);
    }

    /// <summary>The mesh cut into pieces of at most <paramref name="maxVertices"/> vertices with 16-bit indices;
    /// triangles keep their order, and a vertex used by triangles of two pieces is copied into both.</summary>
    public IReadOnlyList<MeshChunk> GetChunks(int maxVertices = MAX_CHUNK_VERTICES)
    {
        if (maxVertices == MAX_CHUNK_VERTICES && _chunks is not null)
        {
            return _chunks;
        }

        var chunks = Split(maxVertices);
        if (maxVertices == MAX_CHUNK_VERTICES)
        {
            _chunks = chunks;
        }

        return chunks;
    }

    private MeshChunk[] Split(int maxVertices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxVertices, MAX_CHUNK_VERTICES);
        if (_positions.Length <= maxVertices)
        {
            var direct = new ushort[_indices.Length];
            for (var i = 0; i < direct.Length; i++)
            {
                direct[i] = (ushort)_indices[i];
            }

            var identity = new int[_positions.Length];
            for (var i = 0; i < identity.Length; i++)
            {
                identity[i] = i;
            }

            return [MakeChunk(identity, direct)];
        }

        var chunks = new List<MeshChunk>();
        var remap = new Dictionary<int, ushort>();
        var sources = new List<int>();
        var local = new List<ushort>();
        for (var t = 0; t < _indices.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!remap.ContainsKey(_indices[t + k]))
                {
                    fresh++;
                }
            }

            if (sources.Count + fresh > maxVertices)
            {
                chunks.Add(MakeChunk([.. sources], [.. local]));
                remap.Clear();
                sources.Clear();
                local.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var source = _indices[t + k];
                if (!remap.TryGetValue(source, out var index))
                {
                    index = (ushort)sources.Count;
                    remap[source] = index;
                    sources.Add(source);
                }

                local.Add(index);
            }
        }

        if (local.Count > 0)
        {
            chunks.Add(MakeChunk([.. sources], [.. local]));
        }

        return [.. chunks];
    }

    private MeshChunk MakeChunk(int[] sources, ushort[] indices)
    {
        var positions = new Vector3[sources.Length];
        var uvs = new Vector2[sources.Length];
        var colors = new Rgba[sources.Length];
        for (var i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            positions[i] = _positions[s];
            uvs[i] = _uvs.Length > 0 ? _uvs[s] : Vector2.Zero;
            colors[i] = _colors.Length > 0 ? _colors[s] : Rgba.White;
        }

        return new MeshChunk(positions, uvs, colors, indices);
    }

    private void Changed()
    {
        _chunks = null;
        RecalculateBounds();
        MarkChanged();
    }
}

/// <summary>One uploadable piece of a mesh: at most 65,535 vertices and 16-bit indices.</summary>
public sealed record MeshChunk(Vector3[] Positions, Vector2[] Uvs, Rgba[] Colors, ushort[] Indices);
