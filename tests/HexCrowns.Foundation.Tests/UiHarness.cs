using System.Numerics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.TestSupport;

namespace HexCrowns.Foundation.Tests;

/// <summary>A headless loop with the presentation (recording renderer, measuring font, synthetic pointers)
/// and a tween runner advanced in the Tweens stage, as the app sets them up; tests hand the runner to what they
/// build. Frames last 0.1 s, so times read in tenths.</summary>
internal sealed class UiHarness(int width = 800, int height = 600) : ScreenHarness(width, height, framesPerSecond: FRAMES_PER_SECOND)
{
    public const float FRAME = 1f / FRAMES_PER_SECOND;

    private const int FRAMES_PER_SECOND = 10;

    private int _scenes;

    /// <summary>Registers and loads a scene between frames, so it is built and woken before this returns.</summary>
    public Scene Load(Action<Scene> build) => Load($"Test{++_scenes}", build);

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
