using System.Numerics;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game.Controls;
using HexCrowns.Game.DevTools;
using HexCrowns.Game.EndGame;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game;

/// <summary>What the gameplay scene is built from: the game's services and files, the level lists, the
/// shared values handed over by the menus, and the stand-ins of what later layers show.</summary>
public sealed record GameplaySceneSetup
{
    /// <summary>The game's services.</summary>
    public required GameServices Services { get; init; }

    /// <summary>The game's files.</summary>
    public required SaveController Saves { get; init; }

    /// <summary>Every level.</summary>
    public required GameConfigsDatabase Levels { get; init; }

    /// <summary>Every win rule.</summary>
    public required WinRulesDatabase WinRules { get; init; }

    /// <summary>The level chosen for a new game or tutorial.</summary>
    public ScriptableGameConfig GameConfig { get; init; } = new();

    /// <summary>A pending load request.</summary>
    public ScriptableLoadGameInfo LoadGameInfo { get; init; } = new();

    /// <summary>The choice of civilisation and difficulty of a new game.</summary>
    public ICivilisationSelector? CivilisationSelector { get; init; }

    /// <summary>The choice of win rules of a new game.</summary>
    public IWinRuleSelector? WinRuleSelector { get; init; }

    /// <summary>The end and defeat screens.</summary>
    public IEndGameScreens EndScreens { get; init; } = new RecordingEndGameScreens();

    /// <summary>Seconds the bare map shows before a new game's choice.</summary>
    public float ShowCivilisationsDelay { get; init; } = NewGameLoader.DEFAULT_SHOW_CIVILISATIONS_DELAY;

    /// <summary>The keyboard of the shortcuts; none for no shortcuts.</summary>
    public IShortcutInput? Shortcuts { get; init; }

    /// <summary>The pointer's screen position, for the developer shortcuts that act on a hex.</summary>
    public Func<Vector2?>? Pointer { get; init; }

    /// <summary>Whether the developer tools are on.</summary>
    public bool DeveloperTools { get; init; }
}

/// <summary>The parts of a built gameplay scene.</summary>
public sealed record GameplaySceneObjects(
    GameController Controller,
    HexGridComponent HexGrid,
    SaveGameLoader SaveGameLoader,
    TutorialLoader TutorialLoader,
    NewGameLoader NewGameLoader,
    EndGameController EndGame,
    StateSaver StateSaver,
    InteractionController Interactions,
    EndTurn EndTurn,
    Undo Undo,
    RevertDisabler RevertDisabler,
    ShortcutBehaviour? DeveloperShortcuts)
{
    /// <summary>Whether the developer tools are on: the shortcuts are in the scene, and the HUD adds its buttons.</summary>
    public bool DeveloperTools => DeveloperShortcuts is not null;
}

/// <summary>Builds the gameplay scene: the hex grid, the game controller, the three loaders, the end-of-game
/// watch, the resume save, the gameplay locks, the turn controls and, with the switch on, the developer
/// shortcuts. The desktop program and the headless runner build it the same way.</summary>
public static class GameplayScene
{
    /// <summary>The scene's name.</summary>
    public const string NAME = "Game";

    /// <summary>The interaction key of the undo control.</summary>
    public static readonly InteractionKey UndoKey = new("Undo");

    /// <summary>Builds the scene's objects; nothing runs until the scene wakes.</summary>
    public static GameplaySceneObjects Build(Scene scene, GameplaySceneSetup setup)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(setup);
        var root = scene.CreateObject("Gameplay");
        var grid = root.CreateChild("Hex grid").AddComponent<HexGridComponent>();
        var prepare = root.AddComponent<PrepareSceneBehaviour>(p => p.HexGrid = grid);
        var controller = root.AddComponent(new GameController(setup.Services with { ScenePreparation = prepare }));
        var interactions = root.AddComponent<InteractionController>(i => i.Id = InteractionController.GAMEPLAY_ID);

        var loaders = root.CreateChild("Loaders");
        var saved = loaders.AddComponent<SaveGameLoader>(l =>
        {
            l.GameController = controller;
            l.SaveController = setup.Saves;
            l.Database = setup.Levels;
            l.LoadGameInfo = setup.LoadGameInfo;
            l.WinRulesDatabase = setup.WinRules;
        });
        var tutorial = loaders.AddComponent<TutorialLoader>(l =>
        {
            l.GameController = controller;
            l.GameConfig = setup.GameConfig;
            l.SaveGameLoader = saved;
        });
        var newGame = loaders.AddComponent<NewGameLoader>(l =>
        {
            l.GameController = controller;
            l.GameConfig = setup.GameConfig;
            l.SaveGameLoader = saved;
            l.Selector = setup.CivilisationSelector;
            l.WinRuleSelector = setup.WinRuleSelector;
            l.ShowCivilisationsDelay = setup.ShowCivilisationsDelay;
        });
        var endGame = root.AddComponent<EndGameController>(e =>
        {
            e.GameController = controller;
            e.Screens = setup.EndScreens;
            e.SaveController = setup.Saves;
        });
        var saver = root.AddComponent<StateSaver>(s =>
        {
            s.GameController = controller;
            s.SaveController = setup.Saves;
        });

        var hud = root.CreateChild("Turn controls");
        var endTurn = hud.AddComponent<EndTurn>(c => c.GameController = controller);
        var undo = hud.AddComponent<Undo>(c => c.GameController = controller);
        var revert = hud.AddComponent<RevertDisabler>(r =>
        {
            r.GameController = controller;
            r.InteractionController = interactions;
            r.DisabledInteractions = [UndoKey];
        });
        if (setup.Shortcuts is { } keys)
        {
            hud.AddComponent<TurnShortcuts>(s =>
            {
                s.GameController = controller;
                s.Input = keys;
                s.EndTurn = endTurn;
                s.Undo = undo;
                s.RevertDisabler = revert;
            });
        }

        ShortcutBehaviour? developer = null;
        if (setup.DeveloperTools)
        {
            var pointer = setup.Pointer ?? (() => null);
            developer = root.CreateChild("Developer tools").AddComponent<ShortcutBehaviour>(s =>
            {
                s.GameController = controller;
                s.SaveController = setup.Saves;
                s.Input = setup.Shortcuts;
                s.HoveredHex = new PointerHoveredHex(scene.Manager, grid, pointer);
            });
        }

        return new GameplaySceneObjects(controller, grid, saved, tutorial, newGame, endGame, saver, interactions, endTurn, undo, revert, developer);
    }
}
