using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Rendering;

/// <summary>A mask in map space: a shape (a mesh of triangles, placed by this object's transform) rendered
/// into a texture that covers <see cref="WorldBounds"/>, only when the shape changed. Renderers that name the
/// layer are drawn only inside (or only outside) the shape. A layer that is switched off or has no shape
/// hides everything that wants to be inside it and nothing that wants to be outside.</summary>
public sealed class MaskLayer : Component
{
    private const int MAX_SIZE = 4096;
    private Mesh? _shape;
    private RenderTexture? _texture;
    private bool _dirty = true;
    private Matrix4x4 _renderedWith;
    private int _renderedVersion = -1;

    /// <summary>The world rectangle the mask covers; outside it nothing is inside the mask.</summary>
    public Rect WorldBounds { get; set; } = new(-10, -10, 20, 20);

    /// <summary>The mask texture's resolution in pixels per world unit (it limits the edge sharpness).</summary>
    public float PixelsPerUnit { get; set; } = 32f;

    /// <summary>The shape (not owned: the caller disposes it), or null.</summary>
    public Mesh? Shape => _shape;

    /// <summary>The texture the shape is rendered into (null before the first render).</summary>
    public RenderTexture? Texture => _texture;

    /// <summary>True when the layer has a shape with at least one triangle.</summary>
    public bool HasShape => _shape is { IsDisposed: false } shape && shape.Indices.Length >= 3;

    /// <summary>Sets the shape (null: empty); it is rendered again before the next masked draw.</summary>
    public void SetShape(Mesh? shape)
    {
        _shape = shape;
        _dirty = true;
    }

    /// <summary>Asks for a new render after the shape's mesh was changed in place.</summary>
    public void MarkDirty() => _dirty = true;

    internal static bool TryBind(MaskLayer? layer, MaskInteraction mode, out MaskBinding binding)
    {
        binding = MaskBinding.None;
        if (layer is null || !layer.IsActiveAndEnabled || !layer.HasShape)
        {
            return mode == MaskInteraction.VisibleOutsideMask;
        }

        binding = new MaskBinding(layer.Prepare(), layer.WorldBounds, mode);
        return true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }

    private RenderTexture Prepare()
    {
        var width = Math.Clamp((int)MathF.Ceiling(WorldBounds.Width * PixelsPerUnit), 1, MAX_SIZE);
        var height = Math.Clamp((int)MathF.Ceiling(WorldBounds.Height * PixelsPerUnit), 1, MAX_SIZE);
        if (_texture is null || _texture.Width != width || _texture.Height != height)
        {
            _texture?.Dispose();
            _texture = new RenderTexture(width, height, $"{Name} mask");
            _dirty = true;
        }

        var placement = Transform.WorldMatrix;
        if (_dirty || placement != _renderedWith || _shape!.Version != _renderedVersion)
        {
            _dirty = false;
            _renderedWith = placement;
            _renderedVersion = _shape!.Version;
            _texture.Render(new RenderCommands().SetView(WorldBounds).Clear(Rgba.Clear).DrawMesh(_shape!, placement));
        }

        return _texture;
    }
}
