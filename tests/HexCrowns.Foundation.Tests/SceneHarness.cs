using HexCrowns.Platform.Scenes;
using HexCrowns.TestSupport;

namespace HexCrowns.Foundation.Tests;

/// <summary>A headless frame loop with one scene built by the test.</summary>
internal sealed class SceneHarness : FrameHarness
{
    /// <summary>Registers and loads a scene between frames, so it is built and woken before this returns.</summary>
    public Scene Load(Action<Scene> build) => Load("Test", build);
}
