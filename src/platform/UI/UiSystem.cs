using System.Numerics;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.UI;

/// <summary>Lays out every canvas once per frame (Rebuild stage) and draws them over the world, in increasing
/// sorting order, each graphic clipped by the rectangle masks above it.</summary>
public sealed class UiSystem : IFrameSystem, IOverlayPass
{
    private readonly FrameLoop _loop;
    private readonly UiGeometry _geometry = new();
    private Vertex[] _vertices = new Vertex[1024];

    /// <summary>A UI system for the loop's scenes.</summary>
    public UiSystem(FrameLoop loop) => _loop = loop ?? throw new ArgumentNullException(nameof(loop));

    /// <summary>The enabled canvases of the loaded scenes in drawing order.</summary>
    public List<Canvas> Canvases()
    {
        var canvases = new List<Canvas>();
        foreach (var scene in _loop.Scenes.LoadedScenes.Append(_loop.Scenes.KeptScene))
        {
            canvases.AddRange(scene.FindAll<Canvas>().Where(c => c.IsActiveAndEnabled));
        }

        return [.. canvases.OrderBy(c => c.SortingOrder)];
    }

    /// <inheritdoc />
    public void Run(FrameClock clock)
    {
        // A nested canvas is laid out with the tree of its root canvas.
        foreach (var canvas in Canvases().Where(c => c.Owner.Parent?.GetComponent<RectTransform>() is null))
        {
            Guarded.Run(() => LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform), $"The layout of {canvas} failed");
        }
    }

    /// <inheritdoc />
    public void Draw(RenderBackend backend)
    {
        var screen = new Rect(0, 0, Math.Max(1, _loop.Screen.Width), Math.Max(1, _loop.Screen.Height));
        foreach (var canvas in Canvases())
        {
            backend.BeginPass(new RenderPass(null, null, Projection.Orthographic(screen), null));
            Rect? clip = null;
            backend.SetClip(null);
            CanvasWalker.Walk(canvas, (graphic, state) =>
            {
                if (state.Clip != clip)
                {
                    clip = state.Clip;
                    backend.SetClip(clip);
                }

                try
                {
                    DrawGraphic(backend, graphic, state);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Drawing {graphic} failed");
                }
            });
            backend.EndPass();
        }
    }

    private void DrawGraphic(RenderBackend backend, Graphic graphic, WalkState state)
    {
        var alpha = state.Group.Alpha * graphic.Opacity;
        if (alpha <= 0.001f)
        {
            return;
        }

        var c = graphic.Color;
        var t = graphic.Tint;
        var color = new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * alpha);
        if (color.A <= 0.001f)
        {
            return;
        }

        var rect = graphic.RectTransform;
        _geometry.Clear();
        graphic.Populate(_geometry, rect.Rect, color);
        var count = _geometry.Vertices.Count;
        if (count == 0)
        {
            return;
        }

        if (_vertices.Length < count)
        {
            _vertices = new Vertex[Math.Max(count, _vertices.Length * 2)];
        }

        var matrix = rect.CanvasMatrix;
        for (var i = 0; i < count; i++)
        {
            var v = _geometry.Vertices[i];
            v.Position = Vector3.Transform(v.Position, matrix);
            _vertices[i] = v;
        }

        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_geometry.Indices);
        backend.DrawTriangles(new DrawState(graphic.MainTexture, graphic.Material, Rgba.White, null, MaskBinding.None, graphic),
            _vertices.AsSpan(0, count), indices);
    }
}

/// <summary>The presentation side of a frame loop, installed in one call: the fonts, the input and its event
/// system, the world renderer and the UI, each as a service and a system at its stage (input read in Input,
/// events in EventDispatch, layout in Rebuild, drawing first in Draw: world, then UI).</summary>
public sealed class Presentation : IDisposable
{
    private readonly List<IDisposable> _stages = [];

    private Presentation(FrameLoop loop, RenderBackend backend, Font font, IInputSource[] sources)
    {
        Backend = backend;
        Fonts = new FontLibrary(font);
        Input = new InputSystem(sources);
        Events = new EventSystem(loop, Input);
        Render = new RenderSystem(loop, backend, Fonts);
        Ui = new UiSystem(loop);
        Capture = new ScreenCapture(loop.Host);
        loop.Services.Add(Fonts);
        loop.Services.Add(Capture);
        loop.Services.Add(Input);
        loop.Services.Add(Events);
        loop.Services.Add(Render);
        loop.Services.Add(Ui);
        _stages.Add(loop.AddSystem(FrameStage.Input, Input));
        _stages.Add(loop.AddSystem(FrameStage.EventDispatch, Events));
        _stages.Add(loop.AddSystem(FrameStage.Rebuild, Ui));
        _stages.Add(loop.AddSystem(FrameStage.Draw, Render, order: DRAW_ORDER));
        _stages.Add(Render.AddOverlay(Ui));
        _stages.Add(loop.AddSystem(FrameStage.Draw, Capture, order: ScreenCapture.DRAW_ORDER));
    }

    /// <summary>The Draw-stage order of the renderer: before other drawing systems (the screenshot comes last).</summary>
    public const int DRAW_ORDER = -1000;

    /// <summary>The backend.</summary>
    public RenderBackend Backend { get; }

    /// <summary>The fonts.</summary>
    public FontLibrary Fonts { get; }

    /// <summary>The input.</summary>
    public InputSystem Input { get; }

    /// <summary>The pointer event system.</summary>
    public EventSystem Events { get; }

    /// <summary>The world renderer.</summary>
    public RenderSystem Render { get; }

    /// <summary>The UI layout and drawing.</summary>
    public UiSystem Ui { get; }

    /// <summary>Screenshots taken at the end of a frame's drawing.</summary>
    public ScreenCapture Capture { get; }

    /// <summary>Installs presentation over a backend, a font and input sources.</summary>
    public static Presentation Install(FrameLoop loop, RenderBackend backend, Font font, params IInputSource[] sources)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(font);
        return new Presentation(loop, backend, font, sources);
    }

    /// <summary>Installs presentation for a window-less loop: a recording backend, a measuring font and
    /// synthetic pointers (returned) in place of the mouse.</summary>
    public static Presentation InstallHeadless(FrameLoop loop, out SyntheticInput pointers)
    {
        pointers = new SyntheticInput();
        return Install(loop, new RecordingRenderBackend(), Font.CreateMeasuringOnly(), pointers);
    }

    /// <summary>Removes the systems and unloads every GPU resource and font.</summary>
    public void Dispose()
    {
        foreach (var stage in _stages)
        {
            stage.Dispose();
        }

        _stages.Clear();
        Fonts.Dispose();
        Backend.Dispose();
    }
}
