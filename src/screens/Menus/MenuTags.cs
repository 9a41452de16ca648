using HexCrowns.Foundation.Scenes;

namespace HexCrowns.Screens.Menus;

/// <summary>The scenes around the game: the intro, the main menu, the transition and the gameplay scene.</summary>
/// <param name="Intro">The intro scene.</param>
/// <param name="MainMenu">The main menu.</param>
/// <param name="Transition">The transition played between the menu and a game.</param>
/// <param name="Gameplay">The gameplay scene.</param>
public sealed record MenuTags(SceneTag Intro, SceneTag MainMenu, SceneTag Transition, SceneTag Gameplay);

/// <summary>The scene argument by which the transition, on its way back, asks the main menu to open the level
/// selection at once.</summary>
public sealed class LevelSelectionMarker
{
    /// <summary>The one marker.</summary>
    public static LevelSelectionMarker Instance { get; } = new();

    private LevelSelectionMarker()
    {
    }
}
