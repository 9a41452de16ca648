/*
 * Boots a new game without a window and brings it to the moment when the player has to choose, so
 * that a test can act on the choice screen through simulated pointer input. The constructor wires
 * the frame loop, tweens, game services and saves, registers one scene that builds game, map and
 * choice screen in that order, then steps frames until markers appear. Time moves only when frames
 * are stepped, so the tap and click helpers step the loop themselves. Disposal tears the loop
 * down, removes the save folder and fails the test if the log captured failures.
 */
using HexCrowns.Game;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.MapView;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Setup;

namespace HexCrowns.Screens.Tests.Support;

/// <summary>A headless new game of a shipped level that waits for the player's choice of civilisation and
/// difficulty: the gameplay scene, the map view and the choice screen, on a 1280 × 720 screen.</summary>
internal sealed class SetupHarness : IDisposable
{
    /// <summary>
    /// Loaded on first use and shared by all harnesses of the test process; a failed load is cached
    /// too, so later harnesses fail with the same exception.
    /// </summary>
    private static readonly Lazy<ContentDatabase> Content = new(() =>
    {
        var result = ModelContent.Load(HudHarness.ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        return result.Database!;
    });

    /// <summary>
    /// The random suffix keeps harnesses that run side by side out of each other's saves.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexcrowns-setup-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _tweenStage;

    public SetupHarness(SettingsStore settings, string level = "crownlands", int seed = 7, int width = 1280, int height = 720)
    {
        Settings = settings;
        Log = LogCapture.Begin();
        Host = new HeadlessHost { ScreenWidth = width, ScreenHeight = height };
        Loop = new FrameLoop(Host);
        Presentation = Presentation.InstallHeadless(Loop, out var pointers);
        Pointers = pointers;
        _tweenStage = Loop.AddSystem(FrameStage.Tweens, clock => Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime));
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        // The services need a lights object before the map exists, so they get this relay; its
        // target is set once the map view is built.
        var lights = new MapLightsRelay();
        var services = new GameServices(clock, new SequentialGuidSource())
        {
            Workers = InlineWorkerPool.Instance,
            Delay = new FrameDelay(Loop.Tasks),
            Lights = lights,
        };
        var saves = new SaveController(new StorageFolder(_data), clock);
        Assert.True(DeveloperStart.TryCreateSetup(Content.Value, new DeveloperStartOptions(level), services, saves, null, null, out var setup, out var error), error);
        Loop.Scenes.Register(GameplayScene.NAME, scene =>
        {
            // At 1/60 s a frame, the 0.1 s delay passes in about 6 frames.
            Game = GameplayScene.Build(scene, setup! with { ShowCivilisationsDelay = 0.1f });
            Map = MapViewScene.Build(scene, Game, Tweens, events: Presentation.Events);
            lights.Target = Map.Masks;
            Choice = SetupScene.Build(scene, Game, Map, Settings, Tweens, HudHarness.Texts, setup!.WinRules, new Random(seed), Presentation.Input);
        });
        Loop.Scenes.LoadScene(GameplayScene.NAME);
        // The scene builder assigns Choice, which is null until then, so the scene must be loaded
        // before the condition below reads it.
        Step();
        RunUntil(() => Choice.Selector.Markers.Count > 0);
        Step(2);
    }

    public SettingsStore Settings { get; }

    public LogCapture Log { get; }

    public HeadlessHost Host { get; }

    public FrameLoop Loop { get; }

    public Presentation Presentation { get; }

    public SyntheticInput Pointers { get; }

    public TweenRunner Tweens { get; } = new();

    public GameplaySceneObjects Game { get; private set; } = null!;

    public MapViewObjects Map { get; private set; } = null!;

    public SetupObjects Choice { get; private set; } = null!;

    public PopupWondersSelect Wonders => Choice.Wonders!;

    public GameController Controller => Game.Controller;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(1f / 60f);
        }
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        // The frames come as fast as the machine steps them, while the start's work off the frame loop (on the
        // thread pool) takes longer on a loaded machine: the limit is the frames and a generous real time both.
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Gives up only when both limits are used up: 3000 frames are 50 s of game time, but
        // stepping goes on until 60 s of real time have passed as well.
        for (var i = 0; i < maxFrames || started.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"the condition did not hold within {maxFrames} frames");
    }

    /// <summary>Taps a world point of the map (a marker).</summary>
    public void TapWorld(System.Numerics.Vector3 world)
    {
        var p = Map.Camera.WorldToScreenPoint(world);
        // Press, release and removal each get a frame of their own, so the input code sees them as
        // separate states; removal frees pointer 1 for the next tap.
        Pointers.Press(1, new System.Numerics.Vector2(p.X, p.Y));
        Step();
        Pointers.Release(1);
        Step();
        Pointers.Remove(1);
        Step();
    }

    /// <summary>Clicks a button of the popup by its short name.</summary>
    public void Click(string name) =>
        Click(Loop.Scenes.FindAll<Selectable>().Single(b => b.Owner.Name == SetupScene.BUTTON_PREFIX + name && b.Owner.ActiveInHierarchy));

    /// <summary>Clicks a control of the popup with the pointer.</summary>
    public void Click(Selectable control)
    {
        var rect = control.Owner.Rect();
        Pointers.Press(1, rect.WorldRect.Center);
        Step();
        Pointers.Release(1);
        Step();
        Pointers.Remove(1);
        Step();
    }

    public void Dispose()
    {
        _tweenStage.Dispose();
        Loop.Shutdown();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }

        // The failures are read before the capture ends and asserted last, so a failing test still
        // cleans up.
        var failures = Log.Failures;
        Log.Dispose();
        Assert.Empty(failures);
    }
}
