using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

/// <summary>What a recording backend saw of one draw: its kind, the pass target (null: screen), the state, the
/// vertex count, the x-y bounds of its vertices in pass space (after the mesh's matrix), the clip, the
/// colour of its first vertex (where the UI bakes in alpha and tint), and the matrix from pass space to clip
/// space in force.</summary>
public sealed record RecordedDraw(string Kind, RenderTexture? Target, DrawState State, int VertexCount, Rect Bounds,
    Rect? Clip, Rgba FirstVertexColor = default, Matrix4x4 ViewProjection = default);

/// <summary>The headless host's backend: nothing reaches a GPU; every draw, pass, upload and unload is
/// recorded so that tests can check what would have been drawn and that every resource is let go.</summary>
public sealed class RecordingRenderBackend : RenderBackend
{
    private readonly List<RecordedDraw> _draws = [];
    private readonly List<string> _resourceEvents = [];
    private readonly Stack<RenderTexture?> _targets = new();
    private Rect? _clip;
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private int _nextHandle;

    /// <summary>The draws of the current (or last) frame, in order, including those into render textures.</summary>
    public IReadOnlyList<RecordedDraw> Draws => _draws;

    /// <summary>Every upload and unload so far, as "upload Mesh 'name'" or "unload Texture 'name'".</summary>
    public IReadOnlyList<string> ResourceEvents => _resourceEvents;

    /// <summary>The number of frames begun.</summary>
    public int Frames { get; private set; }

    /// <summary>The draws made by one component.</summary>
    public IEnumerable<RecordedDraw> DrawsOf(object source) => _draws.Where(d => ReferenceEquals(d.State.Source, source));

    /// <inheritdoc />
    protected override object Upload(GpuResource resource)
    {
        _resourceEvents.Add($"upload {resource}");
        return ++_nextHandle;
    }

    /// <inheritdoc />
    protected override void Unload(GpuResource resource, object handle) => _resourceEvents.Add($"unload {resource}");

    /// <inheritdoc />
    protected override void OnBeginFrame(Rgba background)
    {
        Frames++;
        _draws.Clear();
        _targets.Clear();
        _clip = null;
    }

    /// <inheritdoc />
    protected override void OnEndFrame()
    {
    }

    /// <inheritdoc />
    protected override void OnBeginPass(RenderPass pass, bool resume)
    {
        _viewProjection = pass.ViewProjection;
        if (!resume)
        {
            _targets.Push(pass.Target);
            if (pass.Target is not null)
            {
                GetUploaded(pass.Target);
            }

            if (pass.Clear is { } clear)
            {
                OnClear(clear);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEndPass() => _targets.TryPop(out _);

    /// <inheritdoc />
    protected override void OnSetClip(Rect? pixels) => _clip = pixels;

    /// <inheritdoc />
    protected override void OnDrawTriangles(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        Touch(state);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }

        _draws.Add(new RecordedDraw("Triangles", CurrentTarget, state, vertices.Length, Rect.FromMinMax(min, max), _clip, vertices[0].Color, _viewProjection));
    }

    /// <inheritdoc />
    protected override void OnDrawMesh(in DrawState state, Mesh mesh, Matrix4x4 model)
    {
        Touch(state);
        GetUploaded(mesh);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            var w = Vector3.Transform(p, model);
            min = Vector2.Min(min, new Vector2(w.X, w.Y));
            max = Vector2.Max(max, new Vector2(w.X, w.Y));
        }

        _draws.Add(new RecordedDraw("Mesh", CurrentTarget, state, mesh.VertexCount, Rect.FromMinMax(min, max), _clip,
            mesh.Colors.Length > 0 ? mesh.Colors[0] : Rgba.White, _viewProjection));
    }

    /// <inheritdoc />
    protected override void OnSetViewProjection(Matrix4x4 viewProjection) => _viewProjection = viewProjection;

    /// <inheritdoc />
    protected override void OnClear(Rgba color) =>
        _draws.Add(new RecordedDraw("Clear", CurrentTarget, DrawState.Plain(color), 0, default, _clip, default, _viewProjection));

    private RenderTexture? CurrentTarget => _targets.TryPeek(out var target) ? target : null;

    private void Touch(in DrawState state)
    {
        foreach (var texture in new[] { state.Texture, state.Material?.MainTexture, state.Mask.Texture, state.Material?.Uniforms.Texture, state.Properties?.Texture })
        {
            if (texture is not null)
            {
                GetUploaded(texture);
            }
        }

        if (state.Material?.Shader is { } shader)
        {
            GetUploaded(shader);
        }
    }
}
