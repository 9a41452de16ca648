using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Platform.Frames;

namespace HexCrowns.App.Drivers;

/// <summary>The scripted run the options ask for: starts the drivers through the menus or in the gameplay scene,
/// loads a demo, times the frames, and quits once the drivers are done and the picture is taken.</summary>
public sealed class ScriptedRun(ScriptOptions options) : IAppScript
{
    /// <summary>The render demo's scene.</summary>
    public const string RENDER_DEMO_SCENE = "RenderDemo";

    // Frames after the last ended turn before the picture: the dimming and the wide view ease back.
    private const int SETTLE_FRAMES = 90;
    // Turns the HUD's window run plays.
    private const int HUD_GAME_TURNS = 10;

    private AppScriptHost? _host;
    private (GameplaySceneObjects Game, MapViewObjects Map)? _shown;
    private FrameTimer? _timer;
    private TurnDriver? _turns;
    private ExpandDriver? _expand;
    private UnitDriver? _unit;
    private OverlayDriver? _overlay;
    private CardDriver? _card;
    private TabsDriver? _tabs;
    private MapModesDriver? _modes;
    private ModeTimingDriver? _timing;
    private MenuPathDriver? _menu;
    private PointerDriver? _mouse;
    private PointerDriver? _tutorial;
    private PointerDriver? _endScreen;
    private int _exitCode;

    public bool Start(AppScriptHost host)
    {
        _host = host;
        var loop = host.Loop;
        _timer = options.FrameTimes ? FrameTimer.Install(loop, options.Uncapped) : null;
        if (_timer is not null && options.EndTurns is not null)
        {
            // The turns' frames are timed apart from the start and any playing on before them.
            _timer.Phase = () => _turns?.MeasuredPhase;
        }

        if (host.MenuSaves is { } saves)
        {
            StartMenuDrivers(host, saves);
        }

        if (options.EndScreenPrefix is { } endPrefix)
        {
            _endScreen = new EndScreenDriver(loop, host.Pointer, host.Events, endPrefix);
            _endScreen.Start();
        }

        loop.Scenes.Register(RENDER_DEMO_SCENE, scene => RenderDemo.Build(scene, host.Tweens, host.Pointer));
        loop.Scenes.Register(FoundationDemo.SCENE, scene => FoundationDemo.Build(scene, host.Pointer, host.Tweens, host.SceneLoader, LoadingScreenshotPath()));
        var demo = options.Demo switch
        {
            "render" => LoadScene(() => loop.Scenes.LoadScene(RENDER_DEMO_SCENE)),
            "foundation" => LoadScene(() => host.SceneLoader.LoadScene(FoundationDemo.Tag)),
            _ => false,
        };
        if (QuitsByItself)
        {
            AddQuit(host);
        }

        return demo;
    }

    public void OnGameplayScene(GameplaySceneView view)
    {
        var (scene, objects, map, hud, cards) = view;
        var loop = _host!.Loop;
        _shown = (objects, map);
        if (options.EndTurns is { } turns)
        {
            _turns = scene.CreateObject("Turn driver").AddComponent<TurnDriver>(d =>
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
            _unit = AddMapDriver<UnitDriver>(view, "Unit driver", d =>
            {
                d.PathScreenshot = options.UnitPathScreenshotPath;
            });
        }

        if (options.ContestFlag || options.FlagStageScreenshotPath is not null || options.TerrainTap)
        {
            _overlay = AddMapDriver<OverlayDriver>(view, "Overlay driver", d =>
            {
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
            _card = scene.CreateObject("Card driver").AddComponent<CardDriver>(d =>
            {
                d.Controller = objects.Controller;
                d.Cards = cards;
                d.Pick = pick;
                d.PopupScreenshot = options.CardScreenshotPath;
            });
        }

        if (options.ExpandTaps is { } taps)
        {
            _expand = AddMapDriver<ExpandDriver>(view, "Expansion driver", d => d.Taps = taps);
        }

        if (options.MapModesPrefix is { } modesPrefix)
        {
            _modes = AddMapDriver<MapModesDriver>(view, "Map modes driver", d =>
            {
                d.Hud = hud;
                d.Cards = cards;
                d.Prefix = modesPrefix;
                d.Tweens = _host!.Tweens;
            });
        }

        if (options.TimeModesTurns is { } timedTurns)
        {
            // The offer would open over the timed map after each end of turn.
            cards.Controller.Enabled = false;
            _timing = scene.CreateObject("Mode timing driver").AddComponent<ModeTimingDriver>(d =>
            {
                d.Game = objects;
                d.Map = map;
                d.Hud = hud;
                d.Timer = _timer;
                d.Turns = timedTurns;
            });
        }

        if (options.TabsTap)
        {
            _tabs = AddMapDriver<TabsDriver>(view, "Tabs driver", d => d.Screenshot = options.ScreenshotPath);
        }
    }

    // A driver of the scene's map, tapping with the run's synthetic pointer.
    private T AddMapDriver<T>(GameplaySceneView view, string name, Action<T> configure)
        where T : MapDriver, new() => view.Scene.CreateObject(name).AddComponent<T>(d =>
        {
            d.Game = view.Game;
            d.Map = view.Map;
            d.Pointer = _host!.Pointer;
            configure(d);
        });

    public int Finish()
    {
        if (_timer is not null)
        {
            Console.WriteLine(_timer.Describe());
        }

        return _exitCode;
    }

    /// <summary>The run stops by itself: after a number of frames, or once its drivers are done.</summary>
    private bool QuitsByItself =>
        options.Frames is not null || options.EndTurns is not null || options.ExpandTaps is not null || options.UnitDrive || options.TerrainTap || options.TabsTap
        || options.MenuPath is not null || options.MouseGamePrefix is not null || options.HudGamePrefix is not null || options.TutorialGamePrefix is not null
        || options.MapModesPrefix is not null || options.TimeModesTurns is not null || options.EndScreenPrefix is not null;

    private static bool LoadScene(Action load)
    {
        load();
        return true;
    }

    private void StartMenuDrivers(AppScriptHost host, Game.Saves.SaveController saves)
    {
        var loop = host.Loop;
        if (options.MenuPath is { } path)
        {
            var menu = new MenuPathDriver(loop, path, options.MenuScreenshotPrefix, host.SaveScreenshot, () => _shown?.Game, () => _shown?.Map, host.Pointer, saves, host.SceneLoader);
            _menu = menu;
            loop.AddSystem(FrameStage.Draw, _ => menu.Step(), order: int.MaxValue - 1);
        }

        if (options.MouseGamePrefix is { } prefix)
        {
            _mouse = new MouseGameDriver(loop, host.Pointer, host.Events, prefix);
            _mouse.Start();
        }
        else if (options.HudGamePrefix is { } hudPrefix)
        {
            _mouse = new MouseGameDriver(loop, host.Pointer, host.Events, hudPrefix) { HudTurns = HUD_GAME_TURNS };
            _mouse.Start();
        }

        if (options.TutorialGamePrefix is { } tutorialPrefix)
        {
            _tutorial = new TutorialGameDriver(loop, host.Pointer, host.Events, tutorialPrefix);
            _tutorial.Start();
        }
    }

    /// <summary>Takes the last frame's picture after everything else has drawn, then stops the loop: at the frame
    /// limit, or once the turns to end are over and the map has settled.</summary>
    /// <remarks>The limit never cuts the turns short: they are all ended, and the run stops as the last is over.
    /// Nor does it cut a developer start short before its game has started (the computer players' warm-up comes
    /// first, and takes longer on a loaded machine): the limit then counts from the start, or from the start's
    /// failure.</remarks>
    private void AddQuit(AppScriptHost host)
    {
        var loop = host.Loop;
        var limit = options.Frames ?? int.MaxValue;
        var startFrame = host.DeveloperStart && options.Demo is null ? (long?)null : 0L;
        loop.AddSystem(FrameStage.Draw, clock =>
        {
            if (startFrame is null && _shown is { Game: var game } && (game.Controller.Started || game.NewGameLoader.Done))
            {
                startFrame = clock.FrameCount;
            }

            if (startFrame is not { } from)
            {
                return;
            }

            var frames = clock.FrameCount - from;
            if ((frames < limit || _turns is { Done: false }) && !AnyDriverSettled())
            {
                return;
            }

            if (frames < limit && _card is { Done: false })
            {
                return;
            }

            Report();
            if (options.ScreenshotPath is { } path && !host.SaveScreenshot(path))
            {
                _exitCode = 1;
            }

            loop.RequestQuit();
        }, order: int.MaxValue);
    }

    /// <summary>A driver has ended its flow and the frames since have let its result settle on the screen.</summary>
    private bool AnyDriverSettled() =>
        _turns is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _expand is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _unit is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _overlay is { TerrainTap: true, Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _tabs is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _modes is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _timing is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _menu is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _mouse is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _tutorial is { Done: true, FramesSinceDone: >= SETTLE_FRAMES }
        || _endScreen is { Done: true, FramesSinceDone: >= SETTLE_FRAMES };

    /// <summary>Prints what the drivers and the probe found, for the last frame.</summary>
    private void Report()
    {
        var screen = _host!.Loop.Screen;
        if (_card is not null)
        {
            Console.WriteLine(_card.Describe());
        }

        if (_expand is not null)
        {
            Console.WriteLine(_expand.Describe(screen.Height));
        }

        if (_unit is not null)
        {
            Console.WriteLine(_unit.Describe(screen.Height));
        }

        if (options.Probe && _shown is { } view)
        {
            Console.WriteLine(MapProbe.Describe(view.Game, view.Map, screen.Width, screen.Height));
            Console.WriteLine(HudProbe.Describe(view.Game.Controller.Owner.Scene, view.Game.Controller, screen.Height));
        }
    }

    /// <summary>Beside the final screenshot, the picture the foundation demo takes while its overlay is up.</summary>
    private string? LoadingScreenshotPath() =>
        options.ScreenshotPath is { } path
            ? Path.Combine(Path.GetDirectoryName(path) ?? string.Empty, Path.GetFileNameWithoutExtension(path) + "-loading.png")
            : null;
}
