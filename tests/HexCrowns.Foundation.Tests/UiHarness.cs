using System.Numerics;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests;

/// <summary>A headless loop with the presentation (recording renderer, measuring font, synthetic pointers)
/// and a tween runner advanced in the Tweens stage, as the app sets them up; tests hand the runner to what they
/// build. Frames last 0.1 s, so times read in tenths.</summary>
internal sealed class UiHarness
{
    public const float FRAME = 0.1f;

    private int _scenes;

    public UiHarness(int width = 800, int height = 600)
    {
        Host = new HeadlessHost { ScreenWidth = width, ScreenHeight = height };
        Loop = new FrameLoop(Host);
        Presentation = Presentation.InstallHeadless(Loop, out var pointers);
        Pointers = pointers;
        Loop.AddSystem(FrameStage.Tweens, clock => Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime));
    }

    public HeadlessHost Host { get; }

    public FrameLoop Loop { get; }

    public Presentation Presentation { get; }

    public SyntheticInput Pointers { get; }

    public TweenRunner Tweens { get; } = new();

    public EventSystem Events => Presentation.Events;

    /// <summary>Registers and loads a scene between frames, so it is built and woken before this returns.</summary>
    public Scene Load(Action<Scene> build)
    {
        var name = $"Test{++_scenes}";
        Loop.Scenes.Register(name, build);
        return Loop.Scenes.LoadScene(name).Scene!;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(FRAME);
        }
    }

    /// <summary>Steps until the condition holds, at most the given number of frames; false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, int frames = 100)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            Step();
        }

        return condition();
    }

    public void Tap(Vector2 at, int id = 1)
    {
        Pointers.Press(id, at);
        Step();
        Pointers.Release(id);
        Step();
        Pointers.Remove(id);
        Step();
    }

    /// <summary>The screen centre of a UI rectangle.</summary>
    public static Vector2 CentreOf(Component component) => component.Owner.Rect().WorldRect.Center;

    /// <summary>A canvas in the scene with a full-size child of the given name.</summary>
    public static RectTransform Panel(Scene scene, string name, Vector2 position, Vector2 size, int order = 0)
    {
        var canvas = Canvas.Create(scene, $"{name} canvas", order);
        return canvas.Owner.CreateUiChild(name, Vector2.Zero, Vector2.Zero, position, size, Vector2.Zero);
    }

    /// <summary>A button with an image at a place under a parent.</summary>
    public static Button Button(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var rect = parent.Owner.CreateUiChild(name, Vector2.Zero, Vector2.Zero, position, size, Vector2.Zero);
        rect.Owner.AddComponent<Image>();
        return rect.Owner.AddComponent<Button>();
    }
}
