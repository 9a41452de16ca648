using HexCrowns.Foundation.Scenes;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.UI;
using HexCrowns.TestSupport;

namespace HexCrowns.Screens.Tests.Support;

/// <summary>A headless loop for the menu screens: a 1280 × 720 screen, the recording renderer, synthetic
/// pointers, a tween runner, a recording sound system, a settings store in memory and a data folder of its own.</summary>
internal sealed class MenuHarness : ScreenHarness, IDisposable
{
    public MenuHarness()
        : base(1280, 720)
    {
        Log = LogCapture.Begin();
        Audio = new AudioSystem(new RecordingAudioBackend());
        SceneLoader = new SceneLoadHelper(Loop, Tweens, SceneLoadHelper.CreateOverlayTemplate(new Platform.Graphics.Rgba(0, 0, 0, 1)), 0.1f);
    }

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "hexcrowns-menus-" + Guid.NewGuid().ToString("N"));

    public LogCapture Log { get; }

    /// <summary>Set by a test that expects error entries and asserts them itself.</summary>
    public bool ErrorsExpected { get; set; }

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

    /// <summary>The one usable button of a short name among the loaded scenes: shown, interactable and not
    /// faded away.</summary>
    public Button Button(string name) => (Button)Control(name);

    /// <summary>The one usable control (button, toggle) of a short name among the loaded scenes.</summary>
    public Selectable Control(string name) =>
        Loop.Scenes.FindAll<Selectable>().Single(b => b.Owner.Name == Menus.MenuScenes.BUTTON_PREFIX + name && b.Owner.ActiveInHierarchy
            && b.IsInteractable() && CanvasGroup.Resolve(b.Owner).Alpha >= 0.99f);

    public void Dispose()
    {
        ShutDown();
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
