using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Rendering;

/// <summary>Where a pass draws: a render texture or the screen (null), a viewport in the target's pixels from
/// its lower-left corner (null: all of it), the matrix from world (or canvas) space to clip space, and an
/// optional clear colour.</summary>
public readonly record struct RenderPass(RenderTexture? Target, Rect? Viewport, Matrix4x4 ViewProjection, Rgba? Clear);

/// <summary>A renderer's mask: the mask layer's texture, the world rectangle it covers, and what is drawn.</summary>
public readonly record struct MaskBinding(RenderTexture? Texture, Rect WorldRect, MaskInteraction Mode)
{
    /// <summary>No mask.</summary>
    public static MaskBinding None => default;
}

/// <summary>Everything a draw needs beside its geometry: the main texture (null: white), the material (null:
/// default), the colour multiplied in, the renderer's uniform overrides, the mask and the drawing component
/// (kept in recordings).</summary>
public readonly record struct DrawState(Texture? Texture, Material? Material, Rgba Color, UniformSet? Properties,
    MaskBinding Mask, object? Source)
{
    /// <summary>Untextured default drawing in a colour.</summary>
    public static DrawState Plain(Rgba color, object? source = null) => new(null, null, color, null, MaskBinding.None, source);
}

/// <summary>The matrices of orthographic views.</summary>
public static class Projection
{
    /// <summary>World to clip space for a view of the rectangle (y up); z is flattened, as 2D drawing is ordered
    /// by sorting, not by depth.</summary>
    public static Matrix4x4 Orthographic(Rect view)
    {
        var half = view.Size / 2f;
        var center = view.Center;
        return Matrix4x4.CreateTranslation(-center.X, -center.Y, 0) * Matrix4x4.CreateScale(1f / half.X, 1f / half.Y, 0f);
    }
}

/// <summary>The drawing side of the platform: passes into the screen or render textures, triangles given per
/// draw, uploaded meshes, and the GPU copies of every <see cref="GpuResource"/> drawn. Subclasses talk to the
/// GPU (raylib) or only record (the headless host). This base uploads lazily, re-uploads changed resources
/// (unloading the old copy), unloads disposed ones, and renders a render texture's pending content just
/// before the texture is used.</summary>
public abstract class RenderBackend : IGpuResourceCache, IDisposable
{
    private readonly Dictionary<GpuResource, Uploaded> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<PassState> _passes = new();
    private readonly HashSet<RenderTexture> _rendering = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    /// <summary>The screen's width in pixels for this frame.</summary>
    public int ScreenWidth { get; private set; }

    /// <summary>The screen's height in pixels for this frame.</summary>
    public int ScreenHeight { get; private set; }

    /// <summary>The number of resources with a GPU copy now.</summary>
    public int LiveResourceCount => _uploaded.Count;

    /// <summary>The resources with a GPU copy now.</summary>
    public IEnumerable<GpuResource> LiveResources => _uploaded.Keys;

    /// <summary>Starts a frame on a screen of the given size, cleared to the background.</summary>
    public void BeginFrame(int width, int height, Rgba background)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _passes.Clear();
        OnBeginFrame(background);
    }

    /// <summary>Ends the frame's drawing.</summary>
    public void EndFrame()
    {
        while (_passes.Count > 0)
        {
            EndPass();
        }

        OnEndFrame();
    }

    /// <summary>Starts a pass; passes nest (a render texture's content is drawn inside the pass that uses it).</summary>
    public void BeginPass(RenderPass pass)
    {
        _passes.Push(new PassState(pass));
        OnBeginPass(pass, resume: false);
    }

    /// <summary>Ends the current pass and returns to the one around it.</summary>
    public void EndPass()
    {
        if (_passes.Count == 0)
        {
            return;
        }

        _passes.Pop();
        OnEndPass();
        if (_passes.TryPeek(out var outer))
        {
            OnBeginPass(outer.Pass, resume: true);
            OnSetClip(outer.Clip);
        }
    }

    /// <summary>Limits the current pass's drawing to a rectangle of target pixels (null: no limit).</summary>
    public void SetClip(Rect? pixels)
    {
        if (_passes.TryPeek(out var pass))
        {
            pass.Clip = pixels;
        }

        OnSetClip(pixels);
    }

    /// <summary>Draws triangles whose vertices are in the pass's space.</summary>
    public void DrawTriangles(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (vertices.Length == 0 || indices.Length < 3 || !Usable(state))
        {
            return;
        }

        Resolve(state);
        OnDrawTriangles(state, vertices, indices);
    }

    /// <summary>Draws an uploaded mesh moved by a matrix.</summary>
    public void DrawMesh(in DrawState state, Mesh mesh, Matrix4x4 model)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.IsDisposed || mesh.VertexCount == 0 || mesh.Indices.Length < 3 || !Usable(state))
        {
            return;
        }

        Resolve(state);
        OnDrawMesh(state, mesh, model);
    }

    /// <summary>Unloads every GPU copy still held.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_uploaded.Count > 0)
        {
            Log.Info($"Unloading {_uploaded.Count} GPU resources still held at shut-down");
        }

        foreach (var (resource, uploaded) in _uploaded.ToArray())
        {
            Guarded.Run(() => Unload(resource, uploaded.Handle), $"Unloading {resource} failed");
        }

        _uploaded.Clear();
        OnDispose();
        GC.SuppressFinalize(this);
    }

    void IGpuResourceCache.Release(GpuResource resource)
    {
        if (_uploaded.Remove(resource, out var uploaded))
        {
            Guarded.Run(() => Unload(resource, uploaded.Handle), $"Unloading {resource} failed");
        }
    }

    /// <summary>Uploads a resource now, ahead of its first draw: for one that the first frame would otherwise wait on.</summary>
    public void Prepare(GpuResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        _ = GetUploaded(resource);
    }

    /// <summary>The GPU copy of a resource, uploaded now when missing or out of date (the old one unloaded).</summary>
    protected object GetUploaded(GpuResource resource)
    {
        if (_uploaded.TryGetValue(resource, out var uploaded))
        {
            if (uploaded.Version == resource.Version)
            {
                return uploaded.Handle;
            }

            _uploaded.Remove(resource);
            Guarded.Run(() => Unload(resource, uploaded.Handle), $"Unloading {resource} failed");
        }

        var handle = Upload(resource);
        _uploaded[resource] = new Uploaded(handle, resource.Version);
        resource.Attach(this);
        return handle;
    }

    /// <summary>Makes the GPU copy of a resource.</summary>
    protected abstract object Upload(GpuResource resource);

    /// <summary>Frees a GPU copy made by <see cref="Upload"/>.</summary>
    protected abstract void Unload(GpuResource resource, object handle);

    /// <summary>Starts the frame.</summary>
    protected abstract void OnBeginFrame(Rgba background);

    /// <summary>Ends the frame.</summary>
    protected abstract void OnEndFrame();

    /// <summary>Switches to a pass's target, viewport and matrix (and clears it when starting, not resuming).</summary>
    protected abstract void OnBeginPass(RenderPass pass, bool resume);

    /// <summary>Leaves the current pass's target.</summary>
    protected abstract void OnEndPass();

    /// <summary>Applies a clip rectangle (null: none).</summary>
    protected abstract void OnSetClip(Rect? pixels);

    /// <summary>Draws triangles.</summary>
    protected abstract void OnDrawTriangles(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices);

    /// <summary>Draws a mesh.</summary>
    protected abstract void OnDrawMesh(in DrawState state, Mesh mesh, Matrix4x4 model);

    /// <summary>Replaces the current pass's matrix (a render command's view).</summary>
    protected abstract void OnSetViewProjection(Matrix4x4 viewProjection);

    /// <summary>Fills the current target.</summary>
    protected abstract void OnClear(Rgba color);

    /// <summary>Frees what the backend itself holds.</summary>
    protected virtual void OnDispose()
    {
    }

    private static bool Usable(in DrawState state) =>
        state.Texture is not { IsDisposed: true } && state.Material?.MainTexture is not { IsDisposed: true }
        && state.Mask.Texture is not { IsDisposed: true };

    private void Resolve(in DrawState state)
    {
        ResolveContent(state.Texture);
        ResolveContent(state.Mask.Texture);
        ResolveContent(state.Material?.MainTexture);
        ResolveContent(state.Material?.Uniforms.Texture);
        ResolveContent(state.Properties?.Texture);
    }

    private void ResolveContent(Texture? texture)
    {
        if (texture is not RenderTexture { PendingContent: { } commands } target || !_rendering.Add(target))
        {
            return;
        }

        target.PendingContent = null;
        try
        {
            var view = new Rect(0, 0, target.Width, target.Height);
            BeginPass(new RenderPass(target, null, Projection.Orthographic(view), null));
            foreach (var command in commands.Commands)
            {
                Execute(command);
            }

            EndPass();
            target.ContentRenders++;
        }
        finally
        {
            _rendering.Remove(target);
        }
    }

    private void Execute(RenderCommand command)
    {
        switch (command)
        {
            case RenderCommand.View view:
                OnSetViewProjection(Projection.Orthographic(view.WorldRect));
                break;
            case RenderCommand.ViewProjection view:
                OnSetViewProjection(view.WorldToClip);
                break;
            case RenderCommand.Clear clear:
                OnClear(clear.Color);
                break;
            case RenderCommand.DrawMesh draw:
                DrawMesh(new DrawState(null, draw.Material, draw.Color, draw.Properties, MaskBinding.None, null), draw.Mesh, draw.Transform);
                break;
            case RenderCommand.DrawTexture draw:
                var r = draw.WorldRect;
                Span<Vertex> quad =
                [
                    new(new Vector3(r.X, r.Y, 0), new Vector2(0, 0), Rgba.White),
                    new(new Vector3(r.X + r.Width, r.Y, 0), new Vector2(1, 0), Rgba.White),
                    new(new Vector3(r.X + r.Width, r.Y + r.Height, 0), new Vector2(1, 1), Rgba.White),
                    new(new Vector3(r.X, r.Y + r.Height, 0), new Vector2(0, 1), Rgba.White),
                ];
                DrawTriangles(new DrawState(draw.Texture, null, draw.Color, null, MaskBinding.None, null), quad, QuadIndices);
                break;
        }
    }

    /// <summary>The six indices of a quad given as four corners in order.</summary>
    public static ReadOnlySpan<ushort> QuadIndices => [0, 1, 2, 0, 2, 3];

    private sealed record Uploaded(object Handle, int Version);

    private sealed class PassState(RenderPass pass)
    {
        public RenderPass Pass { get; } = pass;

        public Rect? Clip { get; set; }
    }
}
