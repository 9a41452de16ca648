using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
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
}

/// <summary>The main menu's buttons and screens: Play opens the level carousel, Settings the settings, Quit ends
/// the program; the back key (Escape) leads back to the menu's buttons.</summary>
public sealed class MainMenu : Component
{
    /// <summary>The level carousel.</summary>
    public CyclerForLevelSelection? Carousel { get; set; }

    /// <summary>The settings screen's group.</summary>
    public CanvasGroup? SettingsScreen { get; set; }

    /// <summary>The book with the menu's buttons.</summary>
    public ScreenLevelSelection? Book { get; set; }

    /// <summary>The play button of the menu.</summary>
    public Button? PlayButton { get; set; }

    /// <summary>The settings button.</summary>
    public Button? SettingsButton { get; set; }

    /// <summary>The quit button.</summary>
    public Button? QuitButton { get; set; }

    /// <summary>The back buttons of the carousel and the settings.</summary>
    public IReadOnlyList<Button> BackButtons { get; set; } = [];

    /// <summary>Ends the program; none hides the quit button.</summary>
    public Action? Quit { get; set; }

    /// <summary>The input, for the back key.</summary>
    public InputSystem? Input { get; set; }

    /// <summary>The screen shown.</summary>
    public MenuScreen Screen => Carousel is { Active: true } ? MenuScreen.LevelSelection
        : SettingsScreen is { Alpha: > 0f, Interactable: true } ? MenuScreen.Settings
        : MenuScreen.Menu;

    /// <summary>Shows a screen.</summary>
    public void Show(MenuScreen screen)
    {
        Log.Info($"Starting screen: {screen}");
        if (screen != MenuScreen.LevelSelection && Carousel is { Active: true })
        {
            Carousel.SetSelectionActive(false);
        }

        SetSettingsVisible(screen == MenuScreen.Settings);
        switch (screen)
        {
            case MenuScreen.LevelSelection:
                Carousel?.SetSelectionActive(true);
                break;
            case MenuScreen.Settings:
                Book?.Animate(false, false);
                break;
            default:
                if (Book is { IsOn: false })
                {
                    Book.Animate(true, false);
                }

                break;
        }
    }

    /// <summary>Leads back one step: from the carousel or the settings to the menu's buttons.</summary>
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
        if (PlayButton is not null)
        {
            PlayButton.Clicked += OpenCarousel;
        }

        if (SettingsButton is not null)
        {
            SettingsButton.Clicked += OpenSettings;
        }

        if (QuitButton is not null)
        {
            QuitButton.Clicked += QuitClicked;
            QuitButton.Owner.SetActive(Quit is not null);
        }

        foreach (var back in BackButtons)
        {
            back.Clicked += Back;
        }

        SetSettingsVisible(false);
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
        if (PlayButton is not null)
        {
            PlayButton.Clicked -= OpenCarousel;
        }

        if (SettingsButton is not null)
        {
            SettingsButton.Clicked -= OpenSettings;
        }

        if (QuitButton is not null)
        {
            QuitButton.Clicked -= QuitClicked;
        }

        foreach (var back in BackButtons)
        {
            back.Clicked -= Back;
        }
    }

    private void OpenCarousel() => Show(MenuScreen.LevelSelection);

    private void OpenSettings() => Show(MenuScreen.Settings);

    private void QuitClicked() => Quit?.Invoke();

    private void SetSettingsVisible(bool visible)
    {
        if (SettingsScreen is null)
        {
            return;
        }

        SettingsScreen.Alpha = visible ? 1f : 0f;
        SettingsScreen.Interactable = visible;
        SettingsScreen.BlocksRaycasts = visible;
    }
}
