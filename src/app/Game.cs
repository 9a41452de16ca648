using System.Numerics;
using HexCrowns.App.Drivers;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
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
/// runs the frame loop over the scenes: the intro and the menus, or a game started from the command line; a scripted
/// run (the window tests' drivers, the demos) plugs in through <see cref="IAppScript"/>.</summary>
internal static class Game
{
    public const string TITLE = "Hex Crowns";
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;
    // The smallest window the screens are laid out for: they scale with the window's height from 720 down.
    private const int MIN_WIDTH = 800;
    private const int MIN_HEIGHT = 450;
    private const int FRAME_RATE = 60;
    // Every kind of token and operator the game's expressions use.
    private const string PARSER_WARM_UP = "(Get_Tech_Level(Food, Grassland, Improved) > 1 && (F * 2.5 - W / 3 <= 7)) || Turn == 3 || K != 1 || Turn % 2 < 1";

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
        var developerTools = environment.DeveloperTools || options.DeveloperTools;
        using var logFile = StartLog(environment, developerTools);
        using var unobserved = UnobservedFailures.Install();
        SaveController.RemoveStaleTemporaryFiles(new StorageFolder(environment.DataFolder));

        // The game data is read and checked on a worker while the window, the sounds and the font are made
        // ready; the window stays hidden until the data is known to be sound, so broken data stops the game
        // with every problem named before anything is shown.
        var contentFolder = ContentLocation.Resolve();
        var loadingContent = ReadContentOnWorker(startup, contentFolder);
        var settings = startup.Step("settings", () => SettingsStore.Open(environment.SettingsFile));
        var localizationFolder = Path.Combine(contentFolder, "localization");
        // A damaged table is broken content: it stops the game, named with its line, rather than showing keys.
        var checkingTexts = startup.OnWorker("texts", () => LocaleFiles.CheckFiles(localizationFolder));
        var texts = OpenTexts(localizationFolder, settings);
        using var host = startup.Step("window", () => OpenWindow(options));
        if (host is null)
        {
            // Without a window the game cannot run, but broken data is still the first thing to tell.
            ReportBrokenContent(loadingContent.GetAwaiter().GetResult(), checkingTexts.GetAwaiter().GetResult());
            return 1;
        }

        // Falls back to silence (and says so) when no sound device opens.
        using var audio = startup.Step("audio device", () => new AudioSystem(AudioBackends.OpenDefault()));
        var soundsFolder = Path.Combine(contentFolder, "sounds");
        var loadingSounds = LoadSoundsOnWorker(startup, audio, soundsFolder);
        var font = startup.Step("font", () => RaylibFontLoader.Load(FontLibrary.FindFontFile(settings.GetString(FontLibrary.FONT_FILE_SETTING))));
        // The drawing's shader and the font's atlas (with its mipmaps) are made ready while the content is still
        // being read: the first frame would otherwise wait on them.
        using var renderBackend = startup.Step("drawing set-up", () => PrepareDrawing(font));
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
        var menuStart = options.Level is null && options.Script.Demo is null;
        var start = new GameStart(content.Database!, environment, shortcuts, choices, texts, () => MousePosition(pointerInput), developerTools);
        if (!TryCreateGameplay(options, menuStart, start, out var gameplay, out var failure))
        {
            return failure;
        }

        setupStep.Dispose();
        var loopStep = startup.Measure("frame loop and scenes");
        var tweens = new TweenRunner();
        var loop = new FrameLoop(host);
        var appSettings = new DesktopAppSettings(loop.Screen);
        AppInstaller.AutoInitialize(appSettings);
        appSettings.Report();
        // The mouse and keyboard, plus pointers driven by code (the demo clicks its own button with them).
        var synthetic = new SyntheticInput();
        using var presentation = Presentation.Install(loop, renderBackend, font, new RaylibInputSource(), synthetic);
        shortcuts.Input = presentation.Input;
        pointerInput = presentation.Input;
        // The sound channels keep their instances on the audio runtime's object, which lasts the whole run.
        AudioRuntime.Of(loop.Scenes, audio);
        using var pointerHooks = UIEventHooks.HookEvents(presentation.Events);
        var sceneLoader = new SceneLoadHelper(loop, tweens, LoadingOverlay.Create());
        using var flush = settings.FlushWith(loop);
        using var tweenStage = loop.AddSystem(FrameStage.Tweens, clock => tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime));
        using var audioStage = loop.AddSystem(FrameStage.EndOfFrame, clock => audio.Update(clock.UnscaledDeltaTime));
        // Every scene plays at the stored volumes, the ones reached without the menus too (a resumed game).
        using var storedVolumes = Screens.Settings.SettingsLoader.AddToEveryScene(loop.Scenes, l => (l.Settings, l.Audio, l.DefaultVolumeExceptions) = (settings, audio, Screens.Settings.SettingsLoader.GameVolumeDefaults));

        IAppScript script = new ScriptedRun(options.Script);
        Screens.Hud.GameQuitSetup? quit = null;
        // The load screen begins painting the picked save's map while the cover fades in; the map view takes it.
        var picturesAhead = new MapView.Pictures.MapPicturesAhead();
        if (menuStart && gameplay is not null)
        {
            quit = RegisterMenus(loop, gameplay, sceneLoader, settings, audio, texts, shortcuts, presentation, tweens, environment.DataFolder, content.Database!, soundsFolder, picturesAhead);
        }

        if (gameplay is not null)
        {
            var hudSounds = new Screens.Hud.HudSounds(audio);
            RegisterGameplayScene(loop, gameplay, new GameplayViewLinks(new MapLightsRelay(), new GamePromptsRelay(), quit, hudSounds, choices, audio, soundsFolder, SoundBanks)
                {
                    Events = presentation.Events,
                    Input = presentation.Input,
                    Settings = settings,
                    PicturesAhead = picturesAhead,
                },
                tweens, texts, shortcuts, menuStart ? settings : null, script);
        }

        var scriptHost = new AppScriptHost(loop, synthetic, presentation.Events, tweens, sceneLoader, host.TrySaveScreenshot,
            menuStart ? gameplay?.Saves : null, DeveloperStart: options.Level is not null);
        if (!script.Start(scriptHost))
        {
            loop.Scenes.LoadScene(menuStart ? MenuStart.INTRO_SCENE : GameplayScene.NAME);
        }

        loopStep.Dispose();
        using var firstFrame = startup.MarkFirstFrame(loop);
        using var loadingWarmUp = menuStart && gameplay is not null ? WarmUpLoadingAfterFirstFrame(loop, gameplay.Levels) : null;
        host.Show();
        loop.Run();
        if (options.StartupTimes)
        {
            Console.WriteLine(startup.Describe());
        }

        return script.Finish();
    }

    /// <summary>The log on the console and in the data folder; development detail (rewards granted, timings of the
    /// computer players' set-up) stays out of a player's log.</summary>
    private static IDisposable StartLog(AppEnvironment environment, bool developerTools)
    {
        var logLevel = developerTools ? LogLevel.Debug : LogLevel.Information;
        ConsoleLogSink.Instance.MinimumLevel = logLevel;
        var logFile = LogFile.Start(environment.DataFolder, logLevel);
        Log.Info($"{TITLE} {ApplicationInfo.Version}; data in {environment.DataFolder}, settings in {environment.ConfigFolder}");
        return logFile;
    }

    /// <summary>Reads and checks the game data on a worker.</summary>
    private static Task<ContentLoadResult> ReadContentOnWorker(StartupTimes startup, string contentFolder)
    {
        var loading = startup.OnWorker("content", () => Screens.ScreensContent.Load(contentFolder));
        // The checks of the brains and cards parse hundreds of expressions: the parser is made ready beside the
        // reading of the files, so that the checks find it compiled.
        startup.OnWorker("expression parser", () => HexCrowns.Expression.InterpreterHelper.GetNode(PARSER_WARM_UP))
            .Forget("Making the expression parser ready");
        return loading;
    }

    /// <summary>The texts, in the language last chosen in the settings when its texts are still shipped; a new
    /// choice is stored.</summary>
    private static LocalizationTables OpenTexts(string localizationFolder, SettingsStore settings)
    {
        var texts = new LocalizationTables(localizationFolder);
        var storedLocale = settings.GetString(LANGUAGE_SETTING);
        if (storedLocale.Length > 0 && texts.AvailableLocales.Contains(storedLocale, StringComparer.Ordinal))
        {
            texts.SetLocale(storedLocale);
        }

        texts.LocaleChanged += () => settings.SetString(LANGUAGE_SETTING, texts.Locale);
        return texts;
    }

    /// <summary>The window's drawing, its font's atlas already uploaded.</summary>
    private static RaylibRenderBackend PrepareDrawing(Font font)
    {
        var backend = new RaylibRenderBackend();
        if (font.Atlas is { } atlas)
        {
            backend.Prepare(atlas);
        }

        return backend;
    }

    /// <summary>The hidden window at its start size, or none when no window opens.</summary>
    private static RaylibHost? OpenWindow(AppOptions options)
    {
        var host = RaylibHost.Open(TITLE, WIDTH, HEIGHT, FRAME_RATE, hidden: true);
        if (host is not null)
        {
            Raylib_cs.Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
            if (options.SmallestWindow)
            {
                Raylib_cs.Raylib.SetWindowSize(MIN_WIDTH, MIN_HEIGHT);
            }
        }

        return host;
    }

    /// <summary>Once the first frame is shown, loads a throwaway save in memory on a worker, so that the first save the
    /// player loads finds the loading's code compiled (nobody picks a save while the intro plays); beside it, compiles
    /// the gameplay scene's code and paints the map view's pictures.</summary>
    private static IDisposable WarmUpLoadingAfterFirstFrame(FrameLoop loop, GameConfigsDatabase levels)
    {
        // The smallest level is enough: the same code reads and checks every level.
        var level = levels.GameConfigs.Where(l => l is not TutorialGameConfig).MinBy(l => l.MapData.Map.Count);
        var started = false;
        return loop.AddSystem(FrameStage.EndOfFrame, _ =>
        {
            if (started || level is null || loop.Scenes.LoadedScenes.Count == 0)
            {
                return;
            }

            started = true;
            CodeWarmUp.Start(loop.ShutdownToken).Forget("Compiling the game's code ahead");
            Task.Run(MapViewScene.PaintArtAhead).Forget("Painting the map's pictures ahead");
            Task.Run(() =>
            {
                if (SaveLoadWarmUp.Run(level, loop.ShutdownToken) is { } problem)
                {
                    Log.Error($"A save of {level.UniqueId} written by this game does not load again: {problem}");
                }
            }).Forget("Warming up the loading of saves");
        });
    }

    /// <summary>Reads the sound banks' recipes on a worker, which alone touches the audio system until it is
    /// awaited; then one worker synthesises their sounds beside the rest of the start-up, so that they are ready
    /// when the game first plays them (the main thread would otherwise render a sound there and then).</summary>
    private static Task<bool> LoadSoundsOnWorker(StartupTimes startup, AudioSystem audio, string soundsFolder) =>
        startup.OnWorker("sound banks", () =>
        {
            foreach (var bank in SoundBanks)
            {
                bank.LoadInto(audio, soundsFolder);
            }

            audio.RenderBanksAsync().Forget("Synthesising the sounds");
            return true;
        });

    /// <summary>What every way of starting a game shares.</summary>
    private sealed record GameStart(
        ContentDatabase Content, AppEnvironment Environment, IShortcutInput Shortcuts, Opportunities.Rewards.RewardChoicesRelay Choices, LocalizationTables Texts, Func<Vector2?> Pointer,
        bool DeveloperTools)
    {
        public SaveController Saves(SystemClock clock) => new(new StorageFolder(Environment.DataFolder), clock);
    }

    /// <summary>The gameplay scene's set-up: of the level given on the command line, of the one the menus choose,
    /// or none for a demo. A set-up that cannot be made is told, with the exit code to stop with.</summary>
    private static bool TryCreateGameplay(AppOptions options, bool menuStart, GameStart start, out GameplaySceneSetup? gameplay, out int exitCode)
    {
        gameplay = null;
        exitCode = 0;
        string? problem = null;
        var clock = new SystemClock();
        if (options.Level is { } level)
        {
            var developerStart = new DeveloperStartOptions(level, options.Civilisation, (UserDifficulty?)options.Difficulty, start.DeveloperTools);
            if (!DeveloperStart.TryCreateSetup(start.Content, developerStart, CreateServices(start.Content, clock, start.Choices, start.Texts), start.Saves(clock), start.Shortcuts,
                    start.Pointer, out gameplay, out problem))
            {
                exitCode = 2;
            }
        }
        else if (menuStart)
        {
            // A game chosen in the menus: the level comes from the carousel, the rest are the default choices.
            if (!MenuStart.TryCreateSetup(start.Content, CreateServices(start.Content, clock, start.Choices, start.Texts), start.Saves(clock), start.Shortcuts, start.Pointer,
                    start.DeveloperTools, out gameplay, out problem))
            {
                exitCode = 1;
            }
        }

        if (exitCode != 0)
        {
            Log.Error(problem!);
            Console.Error.WriteLine(problem);
            return false;
        }

        return true;
    }

    /// <summary>Registers the intro, the main menu and the transition; where the game's quit button leads.</summary>
    private static Screens.Hud.GameQuitSetup RegisterMenus(
        FrameLoop loop, GameplaySceneSetup gameplay, SceneLoadHelper sceneLoader, SettingsStore settings, AudioSystem audio, LocalizationTables texts,
        IShortcutInput shortcuts, Presentation presentation, TweenRunner tweens, string dataFolder, ContentDatabase content, string soundsFolder,
        MapView.Pictures.MapPicturesAhead picturesAhead)
    {
        var menus = MenuStart.CreateMenuSetup(gameplay, sceneLoader, settings, audio, texts, shortcuts, presentation.Capture, dataFolder, loop.RequestQuit)
            with
            {
                Tweens = tweens,
                Input = presentation.Input,
                Links = new Platform.Links.DesktopLinkOpener(),
                Help = Screens.Menus.Help.HelpBookContentKind.TryGet(content, out var book) ? book : null,
                Languages = Screens.Settings.LanguageCycle.EntriesFor(texts.AvailableLocales),
                SoundsFolder = soundsFolder,
                SoundBanks = SoundBanks,
                PicturesAhead = picturesAhead,
            };
        MenuStart.Register(loop.Scenes, menus);
        return new Screens.Hud.GameQuitSetup(sceneLoader, menus.Tags.MainMenu, menus.Tags.Transition);
    }

    /// <summary>Registers the gameplay scene: the game, its view and, for a game chosen in the menus (given the
    /// settings), the civilisation and difficulty choice; the script sees each built scene.</summary>
    private static void RegisterGameplayScene(
        FrameLoop loop, GameplaySceneSetup gameplay, GameplayViewLinks links, TweenRunner tweens, LocalizationTables texts, IShortcutInput shortcuts, SettingsStore? choiceSettings, IAppScript script)
    {
        // One random source for every deal of the wonders in this run of the program.
        var wonderDeals = new Random();
        // The pauses of the end of turn run in the frame loop's time.
        var setup = gameplay with { Services = gameplay.Services with { Delay = new Model.Simulation.FrameDelay(loop.Tasks), Lights = links.Lights, Prompts = links.Prompts } };
        loop.Scenes.Register(GameplayScene.NAME, scene =>
        {
            var objects = GameplayScene.Build(scene, setup);
            var map = GameplayView.Attach(scene, objects, links, tweens, texts, out var cards, out var hud, shortcuts);
            if (choiceSettings is not null)
            {
                // A game chosen in the menus lets the player choose a civilisation and a difficulty.
                var choice = Screens.Setup.SetupScene.Build(scene, objects, map, choiceSettings, tweens, texts, setup.WinRules, wonderDeals, links.Input);
                if (choice.Popup.Popup?.GetComponentInParent<Canvas>(includeInactive: true) is { } choiceCanvas)
                {
                    Screens.Settings.SoundButton.AddToButtons(choiceCanvas.Owner, links.Sounds?.Click);
                }
            }

            script.OnGameplayScene(new GameplaySceneView(scene, objects, map, hud, cards));
        });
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
        Console.Error.WriteLine(problems.ToString());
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
}
