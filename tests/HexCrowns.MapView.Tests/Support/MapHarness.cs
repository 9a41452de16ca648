using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.MapView;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using HexCrowns.TestSupport;

namespace HexCrowns.MapView.Tests.Support;

/// <summary>A headless gameplay scene of a shipped level with the map view on top: an 800 × 600 screen, the
/// recording backend, synthetic pointers, a tween runner and a data folder of its own.</summary>
internal sealed class MapHarness : ScreenHarness, IDisposable
{
    private static readonly Lazy<ContentDatabase> Content = new(() =>
    {
        var result = ModelContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(result.Succeeded, result.Describe());
        return result.Database!;
    });

    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexcrowns-mapview-" + Guid.NewGuid().ToString("N"));

    /// <summary>The shipped game data.</summary>
    public static ContentDatabase ShippedContent => Content.Value;

    public MapHarness(string level = "two-shores", HexCrowns.Game.DevTools.IShortcutInput? shortcuts = null, Func<FrameLoop, ISimulationDelay>? delay = null, Action<GameplaySceneObjects>? built = null, Platform.Audio.AudioSystem? audio = null)
        : base(800, 600)
    {
        Log = LogCapture.Begin();
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var lights = new MapLightsRelay();
        var services = new GameServices(clock, new SequentialGuidSource())
        {
            Workers = InlineWorkerPool.Instance,
            Delay = delay?.Invoke(Loop) ?? new FrameDelay(Loop.Tasks),
            Lights = lights,
        };
        var saves = new SaveController(new StorageFolder(_data), clock);
        Assert.True(DeveloperStart.TryCreateSetup(Content.Value, new DeveloperStartOptions(level), services, saves, shortcuts, null, out var setup, out var error), error);
        Loop.Scenes.Register(GameplayScene.NAME, scene =>
        {
            Game = GameplayScene.Build(scene, setup!);
            Map = MapViewScene.Build(scene, Game, Tweens, shortcuts: shortcuts, events: Presentation.Events, audio: audio);
            lights.Target = Map.Masks;
            built?.Invoke(Game);
        });
        Loop.Scenes.LoadScene(GameplayScene.NAME);
        Step();
    }

    /// <summary>The entries logged while the harness lives; an error nobody expected fails the test.</summary>
    public LogCapture Log { get; }

    /// <summary>Set by a test that expects error entries and asserts them itself.</summary>
    public bool ErrorsExpected { get; set; }

    public GameplaySceneObjects Game { get; private set; } = null!;

    public MapViewObjects Map { get; private set; } = null!;

    public GameController Controller => Game.Controller;

    public CivController Local => Controller.LocalPlayer;

    /// <summary>Starts ending the turn.</summary>
    public Task EndTurn() => Begin(() => Controller.AdvanceRoundAsync(1));

    public void WaitForStart() => RunUntil(() => Controller.Started && Map.Backdrop.Pictures is not null);

    /// <summary>The screen point (pixels from the lower left) of a world point.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var p = Map.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        ShutDown();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }

        var failures = Log.Failures;
        Log.Dispose();
        if (!ErrorsExpected)
        {
            Assert.Empty(failures);
        }
    }
}
