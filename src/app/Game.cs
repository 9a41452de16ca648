using System.Numerics;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Game;
using HexCrowns.Game.Ai;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.MapView;
using HexCrowns.Foundation.UI.Async;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.Text;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.App;

/// <summary>The desktop program: sets up the platform, applies the start-up settings, opens the window and
/// runs the frame loop over the scenes: the intro and the menus, a game started from the command line, or a demo.</summary>
internal static class Game
{
    public const string TITLE = "Hex Crowns";
    public const string RENDER_DEMO_SCENE = "RenderDemo";
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;
    // The smallest window the screens are laid out for: they scale with the window's height from 720 down.
    private const int MIN_WIDTH = 800;
    private const int MIN_HEIGHT = 450;
    private const int FRAME_RATE = 60;
    // Every kind of token and operator the game's expressions use.
    private const string PARSER_WARM_UP = "(Get_Tech_Level(Food, Grassland, Improved) > 1 && (F * 2.5 - W / 3 <= 7)) || Turn == 3 || K != 1 || Turn % 2 < 1";

    // Frames after the last ended turn before the picture: the dimming and the wide view ease back.
    private const int SETTLE_FRAMES = 90;
    // Turns the HUD's window run plays.
    private const int HUD_GAME_TURNS = 10;

    // The settings key of the locale the player chose.
    private const string LANGUAGE_SETTING = "Language";

    // The banks in the order they are synthesised: the music first, since the intro plays it at once, then
    // the menus' sounds, the HUD's, the map's and the cards'.
    private static readonly SoundBankSource[] SoundBanks =
    [
        Screens.MusicSounds.Source,
        Screens.ScreenSounds.Source,
        Screens.Hud.HudSounds.Source,
        new(MapView.Sounds.MapSounds.BANK, MapView.Sounds.MapSounds.Events),
        new(Opportunities.Ui.CardSounds.BANK, Opportunities.Ui.CardSounds.Events),
    ];

    public static int Run(AppOptions options)
    {
        var startup = StartupTimes.Begin();
        var environment = AppEnvironment.Read();
        // Development detail (rewards granted, timings of the computer players' set-up) stays out of a player's log.
        var logLevel = environment.DeveloperTools || options.DeveloperTools ? LogLevel.Debug : LogLevel.Information;
        ConsoleLogSink.Instance.MinimumLevel = logLevel;
        using var logFile = LogFile.Start(environment.DataFolder, logLevel);
        using var unobserved = UnobservedFailures.Install();
        Log.Info($"{TITLE} {ApplicationInfo.Version}; data in {environment.DataFolder}, settings in {environment.ConfigFolder}");
        SaveController.RemoveStaleTemporaryFiles(new StorageFolder(environment.DataFolder));

        // The game data is read and checked on a worker while the window, the sounds and the font are made
        // ready; the window stays hidden until the data is known to be sound, so broken data stops the game
        // with every problem named before anything is shown.
        var contentFolder = ContentLocation.Resolve();
        var loadingContent = startup.OnWorker("content", () => Screens.ScreensContent.Load(contentFolder));
        // The checks of the brains and cards parse hundreds of expressions: the parser is made ready beside the
        // reading of the files, so that the checks find it compiled.
        startup.OnWorker("expression parser", () => HexCrowns.Expression.InterpreterHelper.GetNode(PARSER_WARM_UP))
            .Forget("Making the expression parser ready");
        var settings = startup.Step("settings", () => SettingsStore.Open(environment.SettingsFile));
        var localizationFolder = Path.Combine(contentFolder, "localization");
        // A damaged table is broken content: it stops the game, named with its line, rather than showing keys.
        var checkingTexts = startup.OnWorker("texts", () => LocaleFiles.CheckFiles(localizationFolder));
        var texts = new LocalizationTables(localizationFolder);
        // The game starts in the language last chosen in the settings, when its texts are still shipped.
        var storedLocale = settings.GetString(LANGUAGE_SETTING);
        if (storedLocale.Length > 0 && texts.AvailableLocales.Contains(storedLocale, StringComparer.Ordinal))
        {
            texts.SetLocale(storedLocale);
        }

        texts.LocaleChanged += () => settings.SetString(LANGUAGE_SETTING, texts.Locale);

        using var host = startup.Step("window", () => RaylibHost.Open(TITLE, WIDTH, HEIGHT, FRAME_RATE, hidden: true));
        if (host is null)
        {
            // Without a window the game cannot run, but broken data is still the first thing to tell.
            ReportBrokenContent(loadingContent.GetAwaiter().GetResult(), checkingTexts.GetAwaiter().GetResult());
            return 1;
        }

        Raylib_cs.Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        if (options.SmallestWindow)
        {
            Raylib_cs.Raylib.SetWindowSize(MIN_WIDTH, MIN_HEIGHT);
        }

        // Falls back to silence (and says so) when no sound device opens.
        using var audio = startup.Step("audio device", () => new AudioSystem(AudioBackends.OpenDefault()));
        // The banks' recipes are read on a worker, which alone touches the audio system until it is awaited;
        // then one worker synthesises their sounds beside the rest of the start-up, so that they are ready when
        // the game first plays them (the main thread would otherwise render a sound there and then).
        var soundsFolder = Path.Combine(contentFolder, "sounds");
        var loadingSounds = startup.OnWorker("sound banks", () =>
        {
            foreach (var bank in SoundBanks)
            {
                bank.LoadInto(audio, soundsFolder);
            }

            audio.RenderBanksAsync().Forget("Synthesising the sounds");
            return true;
        });
        var font = startup.Step("font", () => RaylibFontLoader.Load(FontLibrary.FindFontFile(settings.GetString(FontLibrary.FONT_FILE_SETTING))));
        var content = startup.Step("waiting for content", () => loadingContent.GetAwaiter().GetResult());
        startup.Step("waiting for sounds", () => loadingSounds.GetAwaiter().GetResult());
        if (ReportBrokenContent(content, checkingTexts.GetAwaiter().GetResult()))
        {
            return 1;
        }

        // A developer start is checked before the window shows: a wrong level or civilisation is told at once.
        var setupStep = startup.Measure("game set-up");
        var shortcuts = new RaylibShortcutInput();
        // The cards' choices wait for the gameplay scene's pickers, made with each scene.
        var choices = new Opportunities.Rewards.RewardChoicesRelay();
        InputSystem? pointerInput = null;
        GameplaySceneSetup? gameplay = null;
        var menuStart = options.Level is null && options.Demo is null;
        if (options.Level is { } level)
        {
            var clock = new SystemClock();
            var services = CreateServices(content.Database!, clock, choices, texts);
            var saves = new SaveController(new StorageFolder(environment.DataFolder), clock);
            var start = new DeveloperStartOptions(
                level, options.Civilisation, (Model.Config.UserDifficulty?)options.Difficulty, environment.DeveloperTools || options.DeveloperTools);
            if (!DeveloperStart.TryCreateSetup(content.Database!, start, services, saves, shortcuts, () => MousePosition(pointerInput), out gameplay, out var problem))
            {
                Log.Error(problem!);
                Console.Error.WriteLine(problem);
                return 2;
            }
        }
        else if (menuStart)
        {
            // A game chosen in the menus: the level comes from the carousel, the rest are the default choices.
            var clock = new SystemClock();
            var saves = new SaveController(new StorageFolder(environment.DataFolder), clock);
            if (!MenuStart.TryCreateSetup(content.Database!, CreateServices(content.Database!, clock, choices, texts), saves, shortcuts, () => MousePosition(pointerInput),
                    environment.DeveloperTools || options.DeveloperTools, out gameplay, out var problem))
            {
                Log.Error(problem!);
                Console.Error.WriteLine(problem);
                return 1;
            }
        }

        setupStep.Dispose();
        var loopStep = startup.Measure("frame loop and scenes");
        var tweens = new TweenRunner();
        var hudSounds = new Screens.Hud.HudSounds(audio);
        // One random source for every deal of the wonders in this run of the program.
        var wonderDeals = new Random();
        var loop = new FrameLoop(host);
        var appSettings = new DesktopAppSettings(loop.Screen);
        AppInstaller.AutoInitialize(appSettings);
        appSettings.Report();
        // The mouse and keyboard, plus pointers driven by code (the demo clicks its own button with them).
        var synthetic = new SyntheticInput();
        using var presentation = Presentation.Install(loop, new RaylibRenderBackend(), font, new RaylibInputSource(), synthetic);
        shortcuts.Input = presentation.Input;
        pointerInput = presentation.Input;
        loop.Services.Add(synthetic);
        loop.Services.Add(settings);
        loop.Services.Add(environment);
        loop.Services.Add(content.Database!);
        loop.Services.Add(audio);
        // The sound channels keep their instances on the audio runtime's object, which lasts the whole run.
        AudioRuntime.Of(loop.Scenes, audio);
        loop.Services.Add(tweens);
        using var pointerHooks = UIEventHooks.HookEvents(presentation.Events);
        loop.Services.Add(pointerHooks);
        var sceneLoader = new SceneLoadHelper(loop, FoundationDemo.Overlay());
        loop.Services.Add(sceneLoader);
        using var flush = settings.FlushWith(loop);
        using var tweenStage = loop.AddSystem(FrameStage.Tweens, clock => tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime));
        using var audioStage = loop.AddSystem(FrameStage.EndOfFrame, clock => audio.Update(clock.UnscaledDeltaTime));
        // Every scene plays at the stored volumes, the ones reached without the menus too (a resumed game).
        using var storedVolumes = Screens.Settings.SettingsLoader.AddToEveryScene(loop.Scenes, l => (l.Settings, l.Audio, l.DefaultVolumeExceptions) = (settings, audio, Screens.Settings.SettingsLoader.GameVolumeDefaults));

        var exitCode = 0;
        (GameplaySceneObjects Game, MapView.MapViewObjects Map)? shown = null;
        TurnDriver? driver = null;
        ExpandDriver? expandDriver = null;
        UnitDriver? unitDriver = null;
        OverlayDriver? overlayDriver = null;
        CardDriver? cardDriver = null;
        TabsDriver? tabsDriver = null;
        MapModesDriver? modesDriver = null;
        ModeTimingDriver? timingDriver = null;
        var timer = options.FrameTimes ? FrameTimer.Install(loop, options.Uncapped) : null;
        if (timer is not null && options.EndTurns is not null)
        {
            // The turns' frames are timed apart from the start and any playing on before them.
            timer.Phase = () => driver?.MeasuredPhase;
        }

        MenuPathDriver? menuDriver = null;
        MouseGameDriver? mouseDriver = null;
        TutorialGameDriver? tutorialDriver = null;
        Screens.Hud.GameQuitSetup? quit = null;
        if (menuStart && gameplay is not null)
        {
            var menus = MenuStart.CreateMenuSetup(gameplay, sceneLoader, settings, audio, texts, shortcuts, presentation.Capture, environment.DataFolder, loop.RequestQuit)
                with
                {
                    Links = new Platform.Links.DesktopLinkOpener(),
                    Help = Screens.Menus.Help.HelpBookContentKind.TryGet(content.Database!, out var book) ? book : null,
                    Languages = Screens.Settings.LanguageCycle.EntriesFor(texts.AvailableLocales),
                    SoundsFolder = soundsFolder,
                    SoundBanks = SoundBanks,
                };
            MenuStart.Register(loop.Scenes, menus);
            quit = new Screens.Hud.GameQuitSetup(sceneLoader, menus.Tags.MainMenu, menus.Tags.Transition);
            if (options.MenuPath is { } path)
            {
                menuDriver = new MenuPathDriver(loop, path, options.MenuScreenshotPrefix, host.TrySaveScreenshot, () => shown?.Game, () => shown?.Map, synthetic, gameplay.Saves);
                loop.AddSystem(FrameStage.Draw, _ => menuDriver.Step(), order: int.MaxValue - 1);
            }

            if (options.MouseGamePrefix is { } prefix)
            {
                mouseDriver = new MouseGameDriver(loop, synthetic, presentation.Events, prefix);
                mouseDriver.Start();
            }
            else if (options.HudGamePrefix is { } hudPrefix)
            {
                mouseDriver = new MouseGameDriver(loop, synthetic, presentation.Events, hudPrefix) { HudTurns = HUD_GAME_TURNS };
                mouseDriver.Start();
            }

            if (options.TutorialGamePrefix is { } tutorialPrefix)
            {
                tutorialDriver = new TutorialGameDriver(loop, synthetic, presentation.Events, tutorialPrefix);
                tutorialDriver.Start();
            }
        }

        loop.Scenes.Register(RENDER_DEMO_SCENE, scene => RenderDemo.Build(scene, tweens, synthetic));
        loop.Scenes.Register(FoundationDemo.SCENE, scene => FoundationDemo.Build(scene, synthetic, LoadingScreenshotPath(options)));
        if (gameplay is not null)
        {
            // The pauses of the end of turn run in the frame loop's time.
            var lights = new MapLightsRelay();
            var prompts = new GamePromptsRelay();
            var setup = gameplay with { Services = gameplay.Services with { Delay = new Model.Simulation.FrameDelay(loop.Tasks), Lights = lights, Prompts = prompts } };
            loop.Scenes.Register(GameplayScene.NAME, scene =>
            {
                var objects = GameplayScene.Build(scene, setup);
                var map = GameplayView.Attach(scene, objects, new GameplayViewLinks(lights, prompts, quit, hudSounds, choices, audio, soundsFolder, SoundBanks), tweens, texts, out var cards, out var hud, shortcuts);
                if (menuStart)
                {
                    // A game chosen in the menus lets the player choose a civilisation and a difficulty.
                    var choices = Screens.Setup.SetupScene.Build(scene, objects, map, settings, tweens, texts, setup.WinRules, wonderDeals);
                    if (choices.Popup.Popup?.GetComponentInParent<Canvas>(includeInactive: true) is { } choiceCanvas)
                    {
                        Screens.Settings.SoundButton.AddToButtons(choiceCanvas.Owner, hudSounds.Click);
                    }
                }
                shown = (objects, map);
                if (options.EndTurns is { } turns)
                {
                    driver = scene.CreateObject("Turn driver").AddComponent<TurnDriver>(d =>
                    {
                        d.Controller = objects.Controller;
                        d.StartZoom = map.ZoomOnStart;
                        d.Turns = turns;
                        d.PlayToTurn = options.PlayToTurn;
                        d.ComputerPlayerDelay = options.ComputerPlayerDelay;
                        d.TurnScreenshot = options.TurnScreenshotPath;
                        d.MarkAttacks = options.MarkAttacks;
                        d.StageScreenshot = options.StageScreenshotPath;
                        d.Probe = () => MapProbe.Describe(objects, map, loop.Screen.Width, loop.Screen.Height);
                    });
                }

                if (options.UnitDrive)
                {
                    unitDriver = scene.CreateObject("Unit driver").AddComponent<UnitDriver>(d =>
                    {
                        d.Game = objects;
                        d.Map = map;
                        d.Pointer = synthetic;
                        d.PathScreenshot = options.UnitPathScreenshotPath;
                    });
                }

                if (options.ContestFlag || options.FlagStageScreenshotPath is not null || options.TerrainTap)
                {
                    overlayDriver = scene.CreateObject("Overlay driver").AddComponent<OverlayDriver>(d =>
                    {
                        d.Game = objects;
                        d.Map = map;
                        d.Pointer = synthetic;
                        d.ContestFlag = options.ContestFlag;
                        d.FlagStageScreenshot = options.FlagStageScreenshotPath;
                        d.TerrainTap = options.TerrainTap;
                    });
                }

                if ((options.EndTurns is not null && options.PickCard is null) || MenuPathDriver.EndsTurns(options.MenuPath))
                {
                    // Turns ended by the driver alone keep the offer closed, so their pictures show the map.
                    cards.Controller.Enabled = false;
                }

                if (options.PickCard is { } pick)
                {
                    cardDriver = scene.CreateObject("Card driver").AddComponent<CardDriver>(d =>
                    {
                        d.Controller = objects.Controller;
                        d.Cards = cards;
                        d.Pick = pick;
                        d.PopupScreenshot = options.CardScreenshotPath;
                    });
                }

                if (options.ExpandTaps is { } taps)
                {
                    expandDriver = scene.CreateObject("Expansion driver").AddComponent<ExpandDriver>(d =>
                    {
                        d.Game = objects;
                        d.Map = map;
                        d.Taps = taps;
                        d.Pointer = synthetic;
                    });
                }

                if (options.MapModesPrefix is { } modesPrefix)
                {
                    modesDriver = scene.CreateObject("Map modes driver").AddComponent<MapModesDriver>(d =>
                    {
                        d.Game = objects;
                        d.Map = map;
                        d.Hud = hud;
                        d.Cards = cards;
                        d.Pointer = synthetic;
                        d.Prefix = modesPrefix;
                    });
                }

                if (options.TimeModesTurns is { } timedTurns)
                {
                    // The offer would open over the timed map after each end of turn.
                    cards.Controller.Enabled = false;
                    timingDriver = scene.CreateObject("Mode timing driver").AddComponent<ModeTimingDriver>(d =>
                    {
                        d.Game = objects;
                        d.Map = map;
                        d.Hud = hud;
                        d.Timer = timer;
                        d.Turns = timedTurns;
                    });
                }

                if (options.TabsTap)
                {
                    tabsDriver = scene.CreateObject("Tabs driver").AddComponent<TabsDriver>(d =>
                    {
                        d.Game = objects;
                        d.Map = map;
                        d.Pointer = synthetic;
                        d.Screenshot = options.ScreenshotPath;
                    });
                }
            });
        }

        switch (options.Demo)
        {
            case "render":
                loop.Scenes.LoadScene(RENDER_DEMO_SCENE);
                break;
            case "foundation":
                sceneLoader.LoadScene(FoundationDemo.Tag);
                break;
            default:
                loop.Scenes.LoadScene(menuStart ? MenuStart.INTRO_SCENE : GameplayScene.NAME);
                break;
        }

        if (options.Frames is not null || options.EndTurns is not null || options.ExpandTaps is not null || options.UnitDrive || options.TerrainTap || options.TabsTap || options.MenuPath is not null
            || options.MouseGamePrefix is not null || options.HudGamePrefix is not null || options.TutorialGamePrefix is not null
            || options.MapModesPrefix is not null || options.TimeModesTurns is not null)
        {
            var limit = options.Frames ?? int.MaxValue;
            // The last frame's picture is taken after everything else has drawn, then the loop stops: at the
            // frame limit, or once the turns to end are over and the map has settled. The limit never cuts the
            // turns short: they are all ended, and the run stops as the last is over. Nor does it cut a developer
            // start short before its game has started (the computer players' warm-up comes first, and takes
            // longer on a loaded machine): the limit then counts from the start, or from the start's failure.
            var startFrame = options.Level is not null && options.Demo is null ? (long?)null : 0L;
            loop.AddSystem(FrameStage.Draw, clock =>
            {
                if (startFrame is null && shown is { Game: var game } && (game.Controller.Started || game.NewGameLoader.Done))
                {
                    startFrame = clock.FrameCount;
                }

                if (startFrame is not { } from)
                {
                    return;
                }

                var frames = clock.FrameCount - from;
                if ((frames < limit || driver is { Done: false }) && driver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && expandDriver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && unitDriver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && overlayDriver is not { TerrainTap: true, Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && tabsDriver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && modesDriver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && timingDriver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && menuDriver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && mouseDriver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
                    && tutorialDriver is not { Done: true, FramesSinceDone: >= SETTLE_FRAMES })
                {
                    return;
                }

                if (frames < limit && cardDriver is { Done: false })
                {
                    return;
                }

                if (cardDriver is not null)
                {
                    Console.WriteLine(cardDriver.Describe());
                }

                if (expandDriver is not null)
                {
                    Console.WriteLine(expandDriver.Describe(loop.Screen.Height));
                }

                if (unitDriver is not null)
                {
                    Console.WriteLine(unitDriver.Describe(loop.Screen.Height));
                }

                if (options.Probe && shown is { } view)
                {
                    Console.WriteLine(MapProbe.Describe(view.Game, view.Map, loop.Screen.Width, loop.Screen.Height));
                    Console.WriteLine(HudProbe.Describe(view.Game.Controller.Owner.Scene, view.Game.Controller, loop.Screen.Height));
                }

                if (options.ScreenshotPath is { } path && !host.TrySaveScreenshot(path))
                {
                    exitCode = 1;
                }

                loop.RequestQuit();
            }, order: int.MaxValue);
        }

        loopStep.Dispose();
        using var firstFrame = startup.MarkFirstFrame(loop);
        host.Show();
        loop.Run();
        if (options.StartupTimes)
        {
            Console.WriteLine(startup.Describe());
        }

        if (timer is not null)
        {
            Console.WriteLine(timer.Describe());
        }

        return exitCode;
    }

    /// <summary>Tells every problem of broken game data, in the log and on the console; false when the data is sound.</summary>
    private static bool ReportBrokenContent(ContentLoadResult content, IReadOnlyList<ContentError> textErrors)
    {
        if (content.Succeeded && textErrors.Count == 0)
        {
            return false;
        }

        var problems = new System.Text.StringBuilder();
        if (!content.Succeeded)
        {
            problems.Append(content.Describe());
        }

        if (textErrors.Count > 0)
        {
            if (problems.Length > 0)
            {
                problems.AppendLine();
            }

            problems.Append("The game cannot start: the texts in ").Append(Path.Combine(content.Folder, "localization")).Append(" have ")
                .Append(textErrors.Count).Append(textErrors.Count == 1 ? " problem:" : " problems:");
            foreach (var error in textErrors)
            {
                problems.AppendLine().Append("  ").Append(error);
            }
        }

        Log.Error(problems.ToString());
        Console.Error.WriteLine(problems);
        return true;
    }

    /// <summary>The game's services over the content: the computer players' brains and the cards when it has them,
    /// whose choices go through the given relay.</summary>
    private static GameServices CreateServices(ContentDatabase content, SystemClock clock, Opportunities.Rewards.IRewardChoices choices, ILocalizedTextSource texts)
    {
        var services = new GameServices(clock, new RandomGuidSource());
        if (GameContent.TryGetBrains(content, out var brains))
        {
            services = services with { ComputerPlayers = new BrainComputerPlayers(brains) };
        }
        else
        {
            Log.Warning("The content has no brain list: the computer players pass their turns");
        }

        if (Opportunities.Content.CardContent.TryGetCards(content, out var cards))
        {
            services = services with { Opportunities = new Opportunities.OpportunitySystemFactory(cards, choices, texts) };
        }

        return services;
    }

    /// <summary>The mouse's position (pixels from the bottom-left), none before the first input frame.</summary>
    private static Vector2? MousePosition(InputSystem? input)
    {
        if (input is null)
        {
            return null;
        }

        foreach (var pointer in input.Current.Pointers)
        {
            if (pointer.Id == RaylibInputSource.MOUSE_POINTER)
            {
                return pointer.Position;
            }
        }

        return null;
    }

    /// <summary>Beside the final screenshot, the picture the foundation demo takes while its overlay is up.</summary>
    private static string? LoadingScreenshotPath(AppOptions options) =>
        options.ScreenshotPath is { } path
            ? Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + "-loading.png")
            : null;
}
