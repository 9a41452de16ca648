using System.Numerics;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.MapView.Tests.Support;

/// <summary>A headless loop with one scene holding a main camera (size 5 at the origin) and a hex grid, for
/// the map components that need no game: an 800 × 600 screen, synthetic pointers and a tween runner.</summary>
internal sealed class SceneStage : IDisposable
{
    private readonly IDisposable _tweenStage;

    public SceneStage(Action<Scene, SceneStage> build)
    {
        Host = new HeadlessHost { ScreenWidth = 800, ScreenHeight = 600 };
        Loop = new FrameLoop(Host);
        Presentation = Presentation.InstallHeadless(Loop, out var pointers);
        Pointers = pointers;
        _tweenStage = Loop.AddSystem(FrameStage.Tweens, clock => Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime));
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

    public HeadlessHost Host { get; }

    public FrameLoop Loop { get; }

    public Presentation Presentation { get; }

    public SyntheticInput Pointers { get; }

    public TweenRunner Tweens { get; } = new();

    public Camera Camera { get; private set; } = null!;

    public HexGridComponent Grid { get; private set; } = null!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(1f / 60f);
        }
    }

    public Vector2 Screen(Hex hex)
    {
        var p = Camera.WorldToScreenPoint(Grid.GetPosition(hex));
        return new Vector2(p.X, p.Y);
    }

    public void Tap(Vector2 at, Vector2? release = null, int id = 1)
    {
        Pointers.Press(id, at);
        Step();
        if (release is { } end)
        {
            Pointers.Move(id, end);
            Step();
        }

        Pointers.Release(id);
        Step();
        Pointers.Remove(id);
        Step();
    }

    public void Dispose()
    {
        _tweenStage.Dispose();
        Loop.Shutdown();
    }
}
