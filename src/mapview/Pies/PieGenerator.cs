using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Pies;

/// <summary>Shows a segmented ring: one slice per (weight, colour) pair, each cut into as many segments as its
/// weight, over a soft dark shadow ring. The ring is built once per <see cref="Generate"/> as one mesh. On an
/// object with a quad renderer the mesh is rendered once into a small texture that the quad shows, so a map full of
/// pies costs four vertices a pie in each frame; on one with a mesh renderer the mesh itself is shown. What a new
/// pie replaces (mesh, texture) is unloaded.</summary>
public sealed class PieGenerator : Component
{
    /// <summary>The colour of the shadow ring, before <see cref="SHADOW_ALPHA_MUL"/>.</summary>
    public static readonly Rgba ShadowColor = new(0f, 0f, 0f, 0.35f);

    /// <summary>The factor on the shadow's alpha.</summary>
    public const float SHADOW_ALPHA_MUL = 0.5f;

    /// <summary>How much narrower the coloured ring is than its shadow on each side.</summary>
    public const float RING_INSET = 0.018f;

    /// <summary>The shadow's gaps are this share of the coloured ring's.</summary>
    public const float SHADOW_SPACING_SHARE = 0.6f;

    // Arcs are split so no piece spans more than this many degrees, which keeps the ring round.
    private const float MAX_ARC_STEP_DEGREES = 6f;

    private Mesh? _mesh;
    private RenderTexture? _texture;
    private PieSlot? _slot;
    private MeshRenderer? _meshRenderer;
    private QuadRenderer? _quadRenderer;

    /// <summary>Degrees of gap between segments of the coloured ring.</summary>
    public float AngleSpacing { get; set; } = 5f;

    /// <summary>The inner radius of the shadow ring, in the object's units.</summary>
    public float MinRadius { get; set; } = 0.1f;

    /// <summary>The outer radius of the shadow ring, in the object's units.</summary>
    public float MaxRadius { get; set; } = 0.5f;

    /// <summary>The sorting order given to the renderer.</summary>
    public int SortOrder { get; set; } = 10;

    /// <summary>The width and height in pixels of the pie's texture.</summary>
    public int Resolution { get; set; } = 128;

    /// <summary>The shared pictures of the pies: with one, the quad shows the pie's slot there instead of a texture of
    /// the pie's own; its slots are as wide as the shadow ring.</summary>
    public PieAtlas? Atlas { get; set; }

    /// <summary>The texture the quad shows, or none (a mesh renderer, or before the first <see cref="Generate"/>).</summary>
    public RenderTexture? Texture => _slot?.Texture ?? _texture;

    /// <summary>The mesh shown, or none before the first <see cref="Generate"/>.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>The segments of the coloured ring last generated.</summary>
    public IReadOnlyList<PieSegment> Segments { get; private set; } = [];

    /// <summary>Builds and shows the pie for data, replacing the previous one.</summary>
    public void Generate(IReadOnlyList<(int Weight, Rgba Color)> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var slices = PieGeometry.GenerateAngles(data);
        var shadowSlices = slices.Select(s => s with { Color = ShadowColor.WithAlpha(ShadowColor.A * SHADOW_ALPHA_MUL) }).ToList();
        var shadow = PieGeometry.Segments(shadowSlices, AngleSpacing * SHADOW_SPACING_SHARE);
        Segments = PieGeometry.Segments(slices, AngleSpacing);

        _quadRenderer ??= GetComponent<QuadRenderer>();
        _meshRenderer ??= GetComponent<MeshRenderer>();
        // Drawn into a cleared texture, a colour's alpha is multiplied by itself: the shadow is drawn with the root
        // of its alpha there, so that it shows as it would over the map.
        var inTexture = _quadRenderer is not null;
        var builder = new RingBuilder();
        builder.Add(inTexture ? [.. shadow.Select(s => s with { Color = s.Color.WithAlpha(MathF.Sqrt(s.Color.A)) })] : shadow, MinRadius, MaxRadius);
        builder.Add(Segments, MinRadius + RING_INSET, MaxRadius - RING_INSET);
        _slot?.Dispose();
        _slot = null;
        _mesh?.Dispose();
        _mesh = builder.ToMesh("Pie");

        if (_quadRenderer is { } quad)
        {
            var view = new Rect(-MaxRadius, -MaxRadius, 2f * MaxRadius, 2f * MaxRadius);
            if (Atlas is { } atlas)
            {
                _slot = atlas.Add(_mesh);
                quad.Texture = _slot.Texture;
                quad.UvRect = _slot.UvRect;
            }
            else
            {
                _texture?.Dispose();
                _texture = new RenderTexture(Resolution, Resolution, "Pie");
                _texture.Render(new RenderCommands().SetView(view).Clear(Rgba.Clear).DrawMesh(_mesh, Matrix4x4.Identity));
                quad.Texture = _texture;
            }

            quad.Size = view.Size;
            quad.SortingOrder = SortOrder;
        }

        if (_meshRenderer is { } renderer)
        {
            renderer.Mesh = _mesh;
            renderer.SortingOrder = SortOrder;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_meshRenderer is { } renderer && ReferenceEquals(renderer.Mesh, _mesh))
        {
            renderer.Mesh = null;
        }

        if (_quadRenderer is { } quad && ReferenceEquals(quad.Texture, Texture))
        {
            quad.Texture = null;
        }

        _slot?.Dispose();
        _slot = null;

        _mesh?.Dispose();
        _mesh = null;
        _texture?.Dispose();
        _texture = null;
    }

    /// <summary>The point of a ring at an angle (degrees clockwise from the top) and radius.</summary>
    public static Vector3 PointAt(float degrees, float radius)
    {
        var radians = degrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(radians) * radius, MathF.Cos(radians) * radius, 0f);
    }

    private sealed class RingBuilder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Rgba> _colors = [];
        private readonly List<int> _indices = [];

        public void Add(IReadOnlyList<PieSegment> segments, float inner, float outer)
        {
            foreach (var segment in segments)
            {
                if (segment.Width <= 0f)
                {
                    continue;
                }

                var pieces = Math.Max(1, (int)MathF.Ceiling(segment.Width / MAX_ARC_STEP_DEGREES));
                var first = _positions.Count;
                for (var k = 0; k <= pieces; k++)
                {
                    var angle = segment.StartDegrees + (segment.Width * k / pieces);
                    _positions.Add(PointAt(angle, inner));
                    _positions.Add(PointAt(angle, outer));
                    _colors.Add(segment.Color);
                    _colors.Add(segment.Color);
                }

                for (var k = 0; k < pieces; k++)
                {
                    var a = first + (k * 2);
                    _indices.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
                }
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            var uvs = new Vector2[_positions.Count];
            mesh.SetGeometry([.. _positions], uvs, [.. _colors], [.. _indices]);
            return mesh;
        }
    }
}
