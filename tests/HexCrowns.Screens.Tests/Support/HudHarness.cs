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
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.TestSupport;
using Visibility = HexCrowns.Screens.Hud.Visibility;

namespace HexCrowns.Screens.Tests.Support;

/// <summary>A headless gameplay scene of a shipped level with the HUD (and the map view when asked): a 1280 × 720 screen (or another),
/// the recording backend, synthetic pointers, a tween runner, the shipped English texts and a data folder of
/// its own.</summary>
internal sealed class HudHarness : ScreenHarness, IDisposable
{
    private static readonly Lazy<ContentDatabase> Content = new(() =>
    {
        var result = ModelContent.Load(ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        return result.Database!;
    });

    // The cards are content of their own kinds, loaded only for the harnesses that show them.
    private static readonly Lazy<Opportunities.OpportunityDatabase> ShippedCards = new(() =>
    {
        var result = ScreensContent.Load(ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        Assert.True(Opportunities.Content.CardContent.TryGetCards(result.Database!, out var cards));
        return cards;
    });

    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexcrowns-hud-" + Guid.NewGuid().ToString("N"));

    public HudHarness(string level = "crownlands", Func<WinRulesDatabase, WinRuleConfig?>? winRules = null, bool withMap = false,
        HudSounds? sounds = null, Func<FrameLoop, TweenRunner, GameQuitSetup>? quit = null, bool withCards = false, Action<HudHarness>? built = null,
        bool developerTools = false, (int Width, int Height)? screen = null, Func<GameServices, GameServices>? services = null,
        Game.DevTools.IShortcutInput? shortcuts = null, bool withDeck = false, Platform.Audio.AudioSystem? audio = null, LocalizationTables? texts = null)
        : base(screen?.Width ?? 1280, screen?.Height ?? 720)
    {
        // The cards' choices go to the map pickers and the HUD's panels, as in the application.
        var choices = new Opportunities.Rewards.RewardChoicesRelay();
        Log = LogCapture.Begin();
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var lights = new MapLightsRelay();
        var gameServices = new GameServices(clock, new SequentialGuidSource())
        {
            Workers = InlineWorkerPool.Instance,
            Delay = new FrameDelay(Loop.Tasks),
            Lights = lights,
        };
        // The card screens show the shipped cards; with the deck's choices on, the cards' choices wait for the
        // map pickers and the panels as in the application, otherwise they take the first candidate.
        if (withCards || withDeck)
        {
            gameServices = gameServices with { Opportunities = new Opportunities.OpportunitySystemFactory(ShippedCards.Value, withDeck ? choices : null) };
        }

        var saves = new SaveController(new StorageFolder(_data), clock);
        gameServices = services?.Invoke(gameServices) ?? gameServices;
        Assert.True(DeveloperStart.TryCreateSetup(Content.Value, new DeveloperStartOptions(level, DeveloperTools: developerTools), gameServices, saves, shortcuts, null, out var setup, out var error), error);
        if (winRules is not null)
        {
            Assert.True(Content.Value.TryGet<WinRulesDatabase>(WinRuleListContentKind.NAME, WinRuleListContentKind.ASSET_NAME, out var rules));
            setup = setup! with { WinRuleSelector = new FixedWinRules(winRules(rules)) };
        }

        Loop.Scenes.Register(GameplayScene.NAME, scene =>
        {
            Game = GameplayScene.Build(scene, setup!);
            // The map view paints its pictures at the start: only the tests that need it pay for it.
            if (withMap)
            {
                Map = MapViewScene.Build(scene, Game, Tweens, shortcuts: shortcuts, events: Presentation.Events, audio: audio);
                lights.Target = Map.Masks;
            }

            Hud = HudScene.Build(scene, Game, withMap ? Map : null, texts ?? Texts, quit: quit?.Invoke(Loop, Tweens), sounds: sounds, tweens: Tweens);
            if (audio is not null)
            {
                HudInterfaceSounds.Attach(Hud, withMap ? Map : null, sounds);
            }

            if (withCards)
            {
                // As the application builds them: looking at the map from the offer disables the HUD's rows.
                Cards = Opportunities.Ui.OpportunitiesUiScene.Build(scene, Game, withMap ? Map.Modes.Machine : null,
                    disableHudRows: () => Screens.Hud.Purchase.PurchaseRows.ForceDisableAll(scene), texts: texts ?? Texts, tweens: Tweens, audio: audio);
                CardsSwitch = HudCards.Link(Cards, Game.Controller, Tweens);
            }

            if (withMap && Hud.Tabs is { } tabs)
            {
                Choices = Screens.Hud.MapRewardChoices.Create(scene, Game, Map, tabs);
                choices.Target = Choices;
            }

            built?.Invoke(this);
        });
        Loop.Scenes.LoadScene(GameplayScene.NAME);
        Step();
        RunUntil(() => Controller.Started);
        Step(2);
    }

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped English texts.</summary>
    public static LocalizationTables Texts { get; } = new(Path.Combine(ContentFolder, "localization"));

    /// <summary>The entries logged while the harness lives; an error nobody expected fails the test.</summary>
    public LogCapture Log { get; }

    /// <summary>Set by a test that expects error entries and asserts them itself.</summary>
    public bool ErrorsExpected { get; set; }

    public GameplaySceneObjects Game { get; private set; } = null!;

    public MapViewObjects Map { get; private set; } = null!;

    public HudObjects Hud { get; private set; } = null!;

    /// <summary>The cards' choices on the map and in the panels, with the map view.</summary>
    public Screens.Hud.MapRewardChoices? Choices { get; private set; }

    /// <summary>The card screens, when asked for.</summary>
    public Opportunities.Ui.OpportunitiesUiObjects? Cards { get; private set; }

    /// <summary>The tutorial switch of the card screens, when they were asked for.</summary>
    public Visibility.HideOnFlag? CardsSwitch { get; private set; }

    public GameController Controller => Game.Controller;

    public CivController Local => Controller.LocalPlayer;

    /// <summary>The civilisations other than the local player.</summary>
    public IEnumerable<CivController> Others => Controller.Civilisations.Where(c => !ReferenceEquals(c, Local));

    /// <summary>Starts ending the turn in the main thread's context.</summary>
    public Task EndTurn() => Begin(() => Controller.AdvanceRoundAsync(1));

    /// <summary>Ends the turn and waits until it is over.</summary>
    public void PlayTurn()
    {
        var turn = EndTurn();
        RunUntil(() => turn.IsCompleted);
        Step(2);
    }

    /// <summary>Presses the pointer on the middle of a rectangle (screen pixels from the lower left).</summary>
    public void Press(RectTransform rect, int id = 1) => Press(rect.WorldRect.Center, id);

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

    private sealed class FixedWinRules(WinRuleConfig? config) : IWinRuleSelector
    {
        public WinRuleConfig? GetWinRuleConfig() => config;
    }
}
