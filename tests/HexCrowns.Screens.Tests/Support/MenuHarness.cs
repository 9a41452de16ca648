using HexCrowns.Foundation.Scenes;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Tests.Support;

/// <summary>A headless loop for the menu screens: a 1280 × 720 screen, the recording renderer, synthetic
/// pointers, a tween runner, a recording sound system, a settings store in memory and a data folder of its own.</summary>
internal sealed class MenuHarness : IDisposable
{
    private readonly IDisposable _tweenStage;

    public MenuHarness()
    {
        Log = LogCapture.Begin();
        Host = new HeadlessHost { ScreenWidth = 1280, ScreenHeight = 720 };
        Loop = new FrameLoop(Host);
        Presentation = Presentation.InstallHeadless(Loop, out var pointers);
        Pointers = pointers;
        _tweenStage = Loop.AddSystem(FrameStage.Tweens, clock => Tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime));
        Audio = new AudioSystem(new RecordingAudioBackend());
        SceneLoader = new SceneLoadHelper(Loop, Tweens, SceneLoadHelper.CreateOverlayTemplate(new Platform.Graphics.Rgba(0, 0, 0, 1)), 0.1f);
    }

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "hexcrowns-menus-" + Guid.NewGuid().ToString("N"));

    public LogCapture Log { get; }

    /// <summary>Set by a test that expects error entries and asserts them itself.</summary>
    public bool ErrorsExpected { get; set; }

    public HeadlessHost Host { get; }

    public FrameLoop Loop { get; }

    public Presentation Presentation { get; }

    public SyntheticInput Pointers { get; }

    public TweenRunner Tweens { get; } = new();

    public SettingsStore Settings { get; } = SettingsStore.InMemory();

    public AudioSystem Audio { get; }

    public SceneLoadHelper SceneLoader { get; }

    /// <summary>Registers a scene and loads it at once.</summary>
    public Scene Open(string name, Action<Scene> build)
    {
        Scene? built = null;
        Loop.Scenes.Register(name, scene =>
        {
            built = scene;
            build(scene);
        });
        Loop.Scenes.LoadScene(name);
        Step();
        return built!;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(1f / 60f);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    public void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"the condition did not hold within {maxFrames} frames");
    }

    /// <summary>Clicks the middle of a rectangle with a pointer, as a player would.</summary>
    public void Click(RectTransform rect, int id = 1)
    {
        Pointers.Press(id, rect.WorldRect.Center);
        Step();
        Pointers.Release(id);
        Step();
        Pointers.Remove(id);
        Step();
    }

    /// <summary>Clicks a control with a pointer.</summary>
    public void Click(Selectable control) => Click(control.Owner.Rect());

    /// <summary>The one usable button of a short name among the loaded scenes: shown, interactable and not
    /// faded away.</summary>
    public Button Button(string name) => (Button)Control(name);

    /// <summary>The one usable control (button, toggle) of a short name among the loaded scenes.</summary>
    public Selectable Control(string name) =>
        Loop.Scenes.FindAll<Selectable>().Single(b => b.Owner.Name == Menus.MenuScenes.BUTTON_PREFIX + name && b.Owner.ActiveInHierarchy
            && b.IsInteractable() && CanvasGroup.Resolve(b.Owner).Alpha >= 0.99f);

    public void Dispose()
    {
        _tweenStage.Dispose();
        Loop.Shutdown();
        Audio.Dispose();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }

        var failures = Log.Failures;
        Log.Dispose();
        if (!ErrorsExpected)
        {
            Assert.True(failures.Count == 0, string.Join("\n", failures.Select(f => f.Message)));
        }
    }
}
