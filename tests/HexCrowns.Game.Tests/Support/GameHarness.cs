/*
 * Builds the real gameplay scene around test doubles and drives it frame by frame. The constructor
 * wires services, saves and choices into one setup, registers a scene builder that uses it, loads
 * the scene and runs one frame. Tests then advance the game through the frame loop inherited from
 * FrameHarness and inspect it through Scene, from which Controller, Engine and Civ are reached.
 * Call WaitForStart before relying on a started game, and dispose the harness at the end.
 */
using HexCrowns.Game.EndGame;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Storage;
using HexCrowns.TestSupport;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Tests.Support;

/// <summary>A headless gameplay scene on the test content: the frame loop, the scene as the game builds it,
/// a manual clock, sequential session ids and a data folder of its own (or a shared one, to reload a save).</summary>
internal sealed class GameHarness : FrameHarness, IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Set only when the caller gave no dataFolder; a folder passed in stays the caller's, so a
    /// second harness can read the saves left there.
    /// </summary>
    private readonly TempFolder? _ownData;

    public GameHarness(
        string? level = TestContent.DUEL,
        ScriptedComputerPlayers? players = null,
        Func<GameServices, GameServices>? services = null,
        string? dataFolder = null,
        LoadGameInfo? load = null,
        FixedNewGameChoices? choices = null,
        bool developerTools = false,
        ISaveFiles? files = null,
        IEndGameScreens? screens = null,
        TestContent? content = null)
    {
        Content = content ?? new TestContent();
        if (dataFolder is null)
        {
            _ownData = new TempFolder();
            dataFolder = _ownData.Path;
        }

        DataFolder = dataFolder;
        Players = players ?? new ScriptedComputerPlayers();
        // Clock and Guids come from property initialisers, which run before the constructor body,
        // so they are already set here.
        var configured = new GameServices(Clock, Guids) { Workers = InlineWorkerPool.Instance, ComputerPlayers = Players };
        // The callback may replace any default service, so Saves is built after it and takes its
        // workers from the result. Players keeps pointing at the scripted players even if the
        // callback swaps ComputerPlayers.
        Services = services is null ? configured : services(configured);
        Saves = new SaveController(new StorageFolder(dataFolder), Clock, Services.Workers, files);
        var gameConfig = new ScriptableGameConfig();
        // With a null level the config's Value is left unset.
        if (level is not null)
        {
            gameConfig.Value = Content.Level(level);
        }

        var loadInfo = new ScriptableLoadGameInfo { Value = load };
        LoadInfo = loadInfo;
        // One object answers both the civilisation and the win rule selection below.
        var chosen = choices ?? new FixedNewGameChoices(null, UserDifficulty.Scholar, null);
        Setup = new GameplaySceneSetup
        {
            Services = Services,
            Saves = Saves,
            Levels = Content.Levels,
            WinRules = Content.WinRules,
            GameConfig = gameConfig,
            LoadGameInfo = loadInfo,
            CivilisationSelector = chosen,
            WinRuleSelector = chosen,
            EndScreens = screens ?? Screens,
            ShowCivilisationsDelay = 0f,
            Shortcuts = Keys,
            DeveloperTools = developerTools,
        };
        // The builder must be registered before LoadScene asks for the scene by name. Each build
        // replaces Scene.
        Loop.Scenes.Register(GameplayScene.NAME, scene => Scene = GameplayScene.Build(scene, Setup));
        Loop.Scenes.LoadScene(GameplayScene.NAME);
        Step();
    }

    public TestContent Content { get; }

    public ManualClock Clock { get; } = new(Start);

    public SequentialGuidSource Guids { get; } = new();

    public GameServices Services { get; }

    public ScriptedComputerPlayers Players { get; }

    /// <summary>
    /// Records nothing when the constructor was given other screens, since the setup then uses
    /// those.
    /// </summary>
    public RecordingEndGameScreens Screens { get; } = new();

    public DevTools.ScriptedShortcutInput Keys { get; } = new();

    public SaveController Saves { get; }

    public ScriptableLoadGameInfo LoadInfo { get; }

    public GameplaySceneSetup Setup { get; }

    public string DataFolder { get; }

    /// <summary>
    /// Null until the builder has run. Controller and Engine read through it on each access, so
    /// they follow a rebuilt scene.
    /// </summary>
    public GameplaySceneObjects Scene { get; private set; } = null!;

    public GameController Controller => Scene.Controller;

    public SimulationEngine Engine => Controller.SimulationEngine!;

    /// <summary>
    /// Single throws when no controller, or more than one, has this id.
    /// </summary>
    public CivController Civ(string id) => Engine.Controllers.Single(c => c.UniqueId == id);

    public void WaitForStart() => RunUntil(() => Controller.Started);

    /// <summary>Ends the turn (count rounds) and waits until the end of the turn is over.</summary>
    public void EndTurn(int count = 1) => Run(() => Controller.AdvanceRoundAsync(count));

    /// <summary>The snapshot of the live state as text: equal texts are equal states.</summary>
    public string StateText() => Controller.GetState().ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// Same compact format as StateText, so the two can be compared as strings; property order
    /// counts.
    /// </summary>
    public static string Text(JObject json) => json.ToString(Newtonsoft.Json.Formatting.None);

    protected override int FrameLimit => 5000;

    // The scripted keys are read once a frame, as the window's are.
    protected override void AfterFrame() => Keys.EndFrame();

    public void Dispose()
    {
        // Shut down first, while the data folder still exists.
        ShutDown();
        _ownData?.Dispose();
    }
}
