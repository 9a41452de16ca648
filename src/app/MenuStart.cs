using System.Numerics;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.Game.EndGame;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Screens.Menus;

namespace HexCrowns.App;

/// <summary>The start through the menus: the intro, the main menu with its level carousel and the transition
/// into a new game of the chosen level.</summary>
/// <remarks>The player chooses the civilisation, the difficulty and the wonders on the map: the choice screens
/// replace the fixed choices below once the map view is built.</remarks>
internal static class MenuStart
{
    public const string INTRO_SCENE = "Intro";
    public const string MAIN_MENU_SCENE = "MainMenu";
    public const string TRANSITION_SCENE = "Transition";

    /// <summary>The gameplay scene's set-up for games chosen in the menus; its current level and load request
    /// are the ones the menus fill in.</summary>
    public static bool TryCreateSetup(
        ContentDatabase content, GameServices services, SaveController saves, IShortcutInput shortcuts, Func<Vector2?> pointer,
        bool developerTools, out GameplaySceneSetup? setup, out string? error)
    {
        setup = null;
        if (!content.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels)
            || !content.TryGet<WinRulesDatabase>(WinRuleListContentKind.NAME, WinRuleListContentKind.ASSET_NAME, out var rules))
        {
            error = "The content has no level list or no win-rule list";
            return false;
        }

        var choices = new FixedNewGameChoices(null, DeveloperStart.DEFAULT_DIFFICULTY, FixedNewGameChoices.DefaultWinRules(rules));
        setup = new GameplaySceneSetup
        {
            Services = services,
            Saves = saves,
            Levels = levels,
            WinRules = rules,
            CivilisationSelector = choices,
            WinRuleSelector = choices,
            EndScreens = new RecordingEndGameScreens(),
            Shortcuts = shortcuts,
            Pointer = pointer,
            DeveloperTools = developerTools,
        };
        error = null;
        return true;
    }

    /// <summary>What the menu scenes share with each other and with the gameplay scene.</summary>
    public static MenuSetup CreateMenuSetup(
        GameplaySceneSetup gameplay, SceneLoadHelper sceneLoader, SettingsStore settings, AudioSystem audio, LocalizationTables texts,
        IShortcutInput shortcuts, ScreenCapture capture, string screenshotFolder, Action quit) =>
        new()
        {
            SceneLoader = sceneLoader,
            Tags = new MenuTags(new SceneTag(INTRO_SCENE), new SceneTag(MAIN_MENU_SCENE), new SceneTag(TRANSITION_SCENE), new SceneTag(GameplayScene.NAME)),
            Levels = gameplay.Levels,
            CurrentGame = gameplay.GameConfig,
            LoadGameInfo = gameplay.LoadGameInfo,
            Saves = gameplay.Saves,
            Settings = settings,
            Audio = audio,
            Texts = texts,
            Shortcuts = shortcuts,
            DeveloperTools = gameplay.DeveloperTools,
            CaptureScreenshot = path =>
            {
                _ = capture.RequestAsync(Path.Combine(screenshotFolder, path));
                return true;
            },
            Quit = quit,
        };

    /// <summary>Registers the intro, the main menu and the transition.</summary>
    public static void Register(SceneManager scenes, MenuSetup setup)
    {
        scenes.Register(INTRO_SCENE, scene => MenuScenes.BuildIntro(scene, setup));
        scenes.Register(MAIN_MENU_SCENE, scene => MenuScenes.BuildMainMenu(scene, setup));
        scenes.Register(TRANSITION_SCENE, scene => MenuScenes.BuildTransition(scene, setup));
    }
}
