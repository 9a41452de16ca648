using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>The screens of the main menu.</summary>
public enum MenuScreen
{
    /// <summary>The book with the menu's buttons.</summary>
    Menu,

    /// <summary>The level carousel.</summary>
    LevelSelection,

    /// <summary>The settings.</summary>
    Settings,

    /// <summary>The saved games.</summary>
    SavedGames,

    /// <summary>The help book.</summary>
    Help,

    /// <summary>The tutorials, each locked until the one before it was won.</summary>
    Tutorials,
}

/// <summary>The tags of the main menu's screens, by which its <see cref="UIManager"/> finds them and by which
/// another scene asks the menu to open one (a <see cref="UITag"/> among the menu's scene arguments).</summary>
/// <remarks>An immutable table: a tag stands for its screen by identity, in every visit of the menu.</remarks>
public static class MenuScreenTags
{
    /// <summary>The book with the menu's buttons.</summary>
    public static UITag Menu { get; } = new("Menu");

    /// <summary>The settings.</summary>
    public static UITag Settings { get; } = new("Settings");

    /// <summary>The saved games.</summary>
    public static UITag SavedGames { get; } = new("SavedGames");

    /// <summary>The help book.</summary>
    public static UITag Help { get; } = new("Help");

    /// <summary>The tutorials.</summary>
    public static UITag Tutorials { get; } = new("Tutorials");

    /// <summary>The tag of a screen that the manager shows; none for the level selection, which the carousel
    /// opens itself.</summary>
    public static UITag? For(MenuScreen screen) => screen switch
    {
        MenuScreen.Menu => Menu,
        MenuScreen.Settings => Settings,
        MenuScreen.SavedGames => SavedGames,
        MenuScreen.Help => Help,
        MenuScreen.Tutorials => Tutorials,
        _ => null,
    };

    /// <summary>The screen a tag stands for.</summary>
    public static MenuScreen? ScreenOf(UITag? tag) =>
        ReferenceEquals(tag, Menu) ? MenuScreen.Menu
        : ReferenceEquals(tag, Settings) ? MenuScreen.Settings
        : ReferenceEquals(tag, SavedGames) ? MenuScreen.SavedGames
        : ReferenceEquals(tag, Help) ? MenuScreen.Help
        : ReferenceEquals(tag, Tutorials) ? MenuScreen.Tutorials
        : null;
}

/// <summary>Marks the root object of one screen of the menus.</summary>
public sealed class ScreenSingle : Component
{
}

/// <summary>The main menu: Play opens the level carousel, every other screen (the tutorials among them) is shown through the
/// <see cref="UIManager"/>, which keeps one screen at a time; the back key (Escape) and the back buttons lead
/// back to the book with the menu's buttons; Quit ends the program.</summary>
public sealed class MainMenu : Component
{
    /// <summary>The panels of the screens.</summary>
    public UIManager? UIManager { get; set; }

    /// <summary>The level carousel.</summary>
    public CyclerForLevelSelection? Carousel { get; set; }

    /// <summary>The book with the menu's buttons.</summary>
    public ScreenLevelSelection? Book { get; set; }

    /// <summary>The play button of the menu.</summary>
    public Button? PlayButton { get; set; }

    /// <summary>The settings button.</summary>
    public Button? SettingsButton { get; set; }

    /// <summary>The saved-games button.</summary>
    public Button? SavedGamesButton { get; set; }

    /// <summary>The help button.</summary>
    public Button? HelpButton { get; set; }

    /// <summary>The tutorials button.</summary>
    public Button? TutorialsButton { get; set; }

    /// <summary>The tutorials screen.</summary>
    public ScreenTutorials? Tutorials { get; set; }

    /// <summary>The quit button.</summary>
    public Button? QuitButton { get; set; }

    /// <summary>The back buttons of the carousel and the screens.</summary>
    public IReadOnlyList<Button> BackButtons { get; set; } = [];

    /// <summary>Ends the program; none hides the quit button.</summary>
    public Action? Quit { get; set; }

    /// <summary>The input, for the back key.</summary>
    public InputSystem? Input { get; set; }

    /// <summary>The screen shown: the level selection while the carousel is open, else the screen whose panel
    /// is shown or showing, else the book.</summary>
    public MenuScreen Screen
    {
        get
        {
            if (Carousel is { Active: true })
            {
                return MenuScreen.LevelSelection;
            }

            foreach (var entry in UIManager?.GetVisible() ?? [])
            {
                if (entry.SingleView && MenuScreenTags.ScreenOf(entry.Panel?.Tag) is { } screen and not MenuScreen.Menu)
                {
                    return screen;
                }
            }

            return MenuScreen.Menu;
        }
    }

    /// <summary>Shows a screen: the carousel is closed first unless it is the one asked for.</summary>
    public void Show(MenuScreen screen)
    {
        if (screen == MenuScreen.LevelSelection)
        {
            Carousel?.SetSelectionActive(true);
            return;
        }

        if (Carousel is { Active: true })
        {
            Carousel.SetSelectionActive(false);
        }

        UIManager?.ShowUI(MenuScreenTags.For(screen));
    }

    /// <summary>Leads back one step: from the carousel or a screen to the menu's buttons.</summary>
    public void Back()
    {
        if (Screen != MenuScreen.Menu)
        {
            Show(MenuScreen.Menu);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Wire(PlayButton, OpenCarousel);
        Wire(SettingsButton, OpenSettings);
        Wire(SavedGamesButton, OpenSavedGames);
        Wire(HelpButton, OpenHelp);
        Wire(TutorialsButton, OpenTutorials);
        Wire(QuitButton, QuitClicked);
        QuitButton?.Owner.SetActive(Quit is not null);
        foreach (var back in BackButtons)
        {
            back.Clicked += Back;
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Input?.WasBackPressed == true)
        {
            Back();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Unwire(PlayButton, OpenCarousel);
        Unwire(SettingsButton, OpenSettings);
        Unwire(SavedGamesButton, OpenSavedGames);
        Unwire(HelpButton, OpenHelp);
        Unwire(TutorialsButton, OpenTutorials);
        Unwire(QuitButton, QuitClicked);
        foreach (var back in BackButtons)
        {
            back.Clicked -= Back;
        }
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is not null)
        {
            button.Clicked += action;
        }
    }

    private static void Unwire(Button? button, Action action)
    {
        if (button is not null)
        {
            button.Clicked -= action;
        }
    }

    private void OpenCarousel() => Show(MenuScreen.LevelSelection);

    private void OpenSettings() => Show(MenuScreen.Settings);

    private void OpenSavedGames() => Show(MenuScreen.SavedGames);

    private void OpenHelp() => Show(MenuScreen.Help);

    private void OpenTutorials() => Show(MenuScreen.Tutorials);

    private void QuitClicked() => Quit?.Invoke();
}
