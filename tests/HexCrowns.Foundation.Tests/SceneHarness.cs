using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Tests;

/// <summary>A headless frame loop with one scene built by the test.</summary>
internal sealed class SceneHarness
{
    public SceneHarness() => Loop = new FrameLoop(Host);

    public HeadlessHost Host { get; } = new();

    public FrameLoop Loop { get; }

    /// <summary>Registers and loads a scene between frames, so it is built and woken before this returns.</summary>
    public Scene Load(Action<Scene> build)
    {
        Loop.Scenes.Register("Test", build);
        return Loop.Scenes.LoadScene("Test").Scene!;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(1f / 60f);
        }
    }
}
