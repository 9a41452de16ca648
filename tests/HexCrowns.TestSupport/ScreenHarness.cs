using System.Numerics;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.TestSupport;

/// <summary>A headless loop with presentation installed as the app installs it: a screen of a size, the
/// recording backend, the measuring font, synthetic pointers and (unless left out) a tween runner service
/// advanced in the Tweens stage; taps are one-frame press and release pairs.</summary>
public class ScreenHarness : FrameHarness
{
    private readonly IDisposable? _tweenStage;

    /// <summary>Installs presentation (and the tweens) over a window-less host of the given size.</summary>
    public ScreenHarness(int width, int height, bool tweens = true, int framesPerSecond = 60)
        : base(new HeadlessHost { ScreenWidth = width, ScreenHeight = height }, framesPerSecond)
    {
        Presentation = Presentation.InstallHeadless(Loop, out var pointers);
        Pointers = pointers;
        if (tweens)
        {
            _tweenStage = Loop.AddSystem(FrameStage.Tweens, clock => Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime));
        }
    }

    /// <summary>The renderer, fonts, input, events and UI.</summary>
    public Presentation Presentation { get; }

    /// <summary>The pointers the test presses.</summary>
    public SyntheticInput Pointers { get; }

    /// <summary>The tween runner (advanced only when the harness installed it).</summary>
    public TweenRunner Tweens { get; } = new();

    /// <summary>The pointer event system.</summary>
    public EventSystem Events => Presentation.Events;

    /// <summary>The recording backend the frames draw into.</summary>
    public RecordingRenderBackend Backend => (RecordingRenderBackend)Presentation.Backend;

    /// <summary>Presses a pointer at a screen point (pixels from the lower left) for one frame.</summary>
    public void Press(Vector2 at, int id = 1)
    {
        Pointers.Press(id, at);
        Step();
    }

    /// <summary>Releases a pointer and takes it away, a frame each.</summary>
    public void Release(int id = 1)
    {
        Pointers.Release(id);
        Step();
        Pointers.Remove(id);
        Step();
    }

    /// <summary>Taps a screen point: pressed one frame, released the next.</summary>
    public void Tap(Vector2 at, int id = 1)
    {
        Press(at, id);
        Release(id);
    }

    /// <summary>Clicks the middle of a rectangle, as a player would.</summary>
    public void Click(RectTransform rect, int id = 1)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Tap(rect.WorldRect.Center, id);
    }

    /// <summary>Clicks the middle of a component's rectangle.</summary>
    public void Click(Component component) => Click(component.Owner.Rect());

    /// <inheritdoc />
    public override void ShutDown()
    {
        _tweenStage?.Dispose();
        base.ShutDown();
    }
}
