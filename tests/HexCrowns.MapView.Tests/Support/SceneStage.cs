using System.Numerics;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.TestSupport;

namespace HexCrowns.MapView.Tests.Support;

/// <summary>A headless loop with one scene holding a main camera (size 5 at the origin) and a hex grid, for
/// the map components that need no game: an 800 × 600 screen, synthetic pointers and a tween runner.</summary>
internal sealed class SceneStage : ScreenHarness, IDisposable
{
    public SceneStage(Action<Scene, SceneStage> build)
        : base(800, 600)
    {
        Loop.Scenes.Register("Stage", scene =>
        {
            var view = scene.CreateObject("Camera");
            view.Transform.LocalPosition = new Vector3(0, 0, -10);
            Camera = view.AddComponent<Camera>(c =>
            {
                c.IsMain = true;
                c.OrthographicSize = 5f;
            });
            Grid = scene.CreateObject("Grid").AddComponent<HexGridComponent>();
            build(scene, this);
        });
        Loop.Scenes.LoadScene("Stage");
        Step();
    }

    public Camera Camera { get; private set; } = null!;

    public HexGridComponent Grid { get; private set; } = null!;

    public Vector2 Screen(Hex hex)
    {
        var p = Camera.WorldToScreenPoint(Grid.GetPosition(hex));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps a screen point, or presses there and lets go at another after one frame's move.</summary>
    public void Tap(Vector2 at, Vector2? release = null, int id = 1)
    {
        Press(at, id);
        if (release is { } end)
        {
            Pointers.Move(id, end);
            Step();
        }

        Release(id);
    }

    public void Dispose()
    {
        ShutDown();
    }
}
