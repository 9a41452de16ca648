using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.Rendering;

/// <summary>Something drawn over the world after every camera (the UI canvases).</summary>
public interface IOverlayPass
{
    /// <summary>Draws the overlay on the screen.</summary>
    void Draw(RenderBackend backend);
}

/// <summary>The Draw-stage system: every enabled camera draws the enabled renderers of the loaded scenes
/// (cameras with a target texture first, then by depth; renderers by sorting layer, order, then scene
/// order), then the overlays (the UI) draw over the world.</summary>
public sealed class RenderSystem : IFrameSystem
{
    private readonly FrameLoop _loop;
    private readonly List<IOverlayPass> _overlays = [];
    private readonly RenderContext _context;

    /// <summary>A render system drawing the loop's scenes through a backend.</summary>
    public RenderSystem(FrameLoop loop, RenderBackend backend, FontLibrary fonts)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        _context = new RenderContext(backend, fonts);
    }

    /// <summary>The backend drawn through.</summary>
    public RenderBackend Backend { get; }

    /// <summary>The fonts.</summary>
    public FontLibrary Fonts { get; }

    /// <summary>The screen's colour where no camera clears it.</summary>
    public Rgba Background { get; set; } = Rgba.Black;

    /// <summary>Adds an overlay drawn after the world, in the order added; dispose to remove it.</summary>
    public IDisposable AddOverlay(IOverlayPass overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        _overlays.Add(overlay);
        return new Registration(() => _overlays.Remove(overlay));
    }

    /// <summary>The enabled renderers of the loaded scenes in drawing order.</summary>
    public List<Renderer> CollectRenderers()
    {
        var renderers = new List<Renderer>();
        foreach (var scene in Scenes())
        {
            foreach (var renderer in scene.FindAll<Renderer>())
            {
                if (renderer.IsActiveAndEnabled)
                {
                    renderers.Add(renderer);
                }
            }
        }

        // A stable sort: equal keys keep scene order.
        return [.. renderers.OrderBy(r => r.SortingLayer).ThenBy(r => r.SortingOrder)];
    }

    /// <inheritdoc />
    public void Run(FrameClock clock)
    {
        Backend.BeginFrame(_loop.Screen.Width, _loop.Screen.Height, Background);
        try
        {
            var cameras = new List<Camera>();
            foreach (var scene in Scenes())
            {
                cameras.AddRange(scene.FindAll<Camera>().Where(c => c.IsActiveAndEnabled));
            }

            var renderers = CollectRenderers();
            foreach (var camera in cameras.OrderBy(c => c.TargetTexture is null).ThenBy(c => c.Depth))
            {
                DrawCamera(camera, renderers);
            }

            foreach (var overlay in _overlays.ToArray())
            {
                Guarded.Run(() => overlay.Draw(Backend), $"Drawing the overlay {overlay.GetType().Name} failed");
            }
        }
        finally
        {
            Backend.EndFrame();
        }
    }

    private void DrawCamera(Camera camera, List<Renderer> renderers)
    {
        var pixels = camera.PixelRect;
        if (pixels.Width < 1 || pixels.Height < 1 || camera.TargetTexture is { IsDisposed: true })
        {
            return;
        }

        Backend.BeginPass(new RenderPass(camera.TargetTexture, pixels, camera.ViewProjection,
            camera.ClearToBackground ? camera.BackgroundColor : null));
        foreach (var renderer in renderers)
        {
            if ((camera.CullingMask & (1 << (renderer.RenderLayer & 31))) == 0)
            {
                continue;
            }

            try
            {
                renderer.Render(_context);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Drawing {renderer} failed");
            }
        }

        Backend.EndPass();
    }

    private IEnumerable<Scene> Scenes() => _loop.Scenes.LoadedScenes.Append(_loop.Scenes.KeptScene);
}
