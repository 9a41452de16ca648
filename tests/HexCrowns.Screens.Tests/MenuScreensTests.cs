/*
 * Plays the main menu in a MenuWorld as a user would: find a control by name, click it, let time
 * pass, and then read the current screen, the visible panels, the settings or the recorded sounds.
 * LoadMenuWith opens the menu with scene arguments, as another scene would. Sounds are checked
 * only in worlds made with sounds: true. What one visit stores carries over to the next Load in
 * the same world, and the tests of the book animation and of the help suggestion depend on that.
 */
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Game.Controls;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Menus.Help;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The main menu's screens through its panel manager, the screen another scene asks for, the
/// carousel's lock, the menus' sounds and the small helpers of the menu.</summary>
public class MenuScreensTests
{
    [Theory]
    [InlineData("Saved games", MenuScreen.SavedGames)]
    [InlineData("Help", MenuScreen.Help)]
    [InlineData("Settings", MenuScreen.Settings)]
    public void A_book_button_opens_its_screen_alone_and_back_returns_to_the_book(string button, MenuScreen screen)
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");
        world.Harness.Step(2);

        world.Harness.Click(world.Harness.Button(button));
        world.Harness.Seconds(0.5f);

        Assert.Equal(screen, world.Menu.Screen);
        var visible = world.Menu.UIManager!.GetVisible().Select(e => e.Panel!.Tag).ToList();
        // Comparing the whole list shows that the screen is open and also that no other panel is
        // left visible beside it.
        Assert.Equal([MenuScreenTags.For(screen)], visible);
        // The hidden book sleeps: none of its buttons can be hit.
        Assert.False(world.Menu.PlayButton!.Owner.ActiveInHierarchy);
        Assert.False(world.Menu.Book!.IsOn);

        world.Harness.Click(world.Harness.Button("Back"));
        world.Harness.Seconds(0.5f);

        Assert.Equal(MenuScreen.Menu, world.Menu.Screen);
        Assert.True(world.Menu.Book.IsOn);
        Assert.Equal([MenuScreenTags.Menu], world.Menu.UIManager.GetVisible().Select(e => e.Panel!.Tag));
    }

    [Fact]
    public void The_menu_opens_the_screen_that_its_scene_arguments_name()
    {
        using var world = new MenuWorld();

        // The string is passed over because it is no tag, and the first of the two tags decides:
        // Help opens and Settings has no effect.
        world.LoadMenuWith("not a tag", MenuScreenTags.Help, MenuScreenTags.Settings);
        world.Harness.Seconds(0.5f);

        Assert.Equal(MenuScreen.Help, world.Menu.Screen);
        Assert.False(world.Menu.Book!.IsOn);
        Assert.Contains(world.Harness.Log.Entries, e => e.Message == "Starting screen: Help");
    }

    [Fact]
    public void Without_a_tag_among_its_arguments_or_with_one_it_has_no_screen_for_the_menu_opens_on_the_book()
    {
        using var world = new MenuWorld();
        world.LoadMenuWith("not a tag");
        world.Harness.Seconds(0.5f);
        Assert.Equal(MenuScreen.Menu, world.Menu.Screen);
        Assert.True(world.Menu.Book!.IsOn);

        // This argument is a tag, but no screen answers to it. The menu still falls back to the
        // book, and the warning must name the tag.
        world.LoadMenuWith(new UITag("Elsewhere"));
        world.Harness.Seconds(0.5f);
        Assert.Equal(MenuScreen.Menu, world.Menu.Screen);
        Assert.Contains(world.Harness.Log.OfLevel(LogLevel.Warning), e => e.Message.Contains("Elsewhere", StringComparison.Ordinal));
    }

    [Fact]
    public void The_open_level_selection_locks_the_book_buttons_until_it_closes()
    {
        using var world = new MenuWorld();
        world.OpenCarousel();

        Assert.True(world.Carousel.Locking);
        Assert.False(world.Menu.HelpButton!.Interactable);
        Assert.False(world.Menu.SavedGamesButton!.Interactable);

        world.Harness.Click(world.Harness.Button("Back"));
        world.Harness.Seconds(1f);

        Assert.False(world.Carousel.Locking);
        Assert.True(world.Menu.HelpButton.Interactable);
        Assert.True(world.Menu.PlayButton!.Interactable);
    }

    [Fact]
    public void The_book_the_carousel_and_the_transition_play_their_sounds()
    {
        using var world = new MenuWorld(sounds: true);
        world.OpenCarousel();
        // The sound names take the book's side: opening the carousel plays LEVEL_SELECT_EXIT, and
        // coming back from it plays LEVEL_SELECT_ENTER.
        Assert.Single(world.Sounds.StartsOf(ScreenSounds.LEVEL_SELECT_EXIT));

        world.Harness.Click(world.Harness.Button("Next"));
        world.Harness.Seconds(1f);
        world.Harness.Click(world.Harness.Button("Previous"));
        world.Harness.Seconds(1f);
        Assert.Single(world.Sounds.StartsOf(ScreenSounds.CAROUSEL_NEXT));
        Assert.Single(world.Sounds.StartsOf(ScreenSounds.CAROUSEL_PREVIOUS));

        world.Harness.Click(world.Harness.Button("Back"));
        world.Harness.Seconds(1f);
        Assert.Single(world.Sounds.StartsOf(ScreenSounds.BOOK_OPEN));
        Assert.Single(world.Sounds.StartsOf(ScreenSounds.LEVEL_SELECT_ENTER));

        // Opening the carousel a second time may play its sound again. The counts cover the whole
        // life of the world, so the single LEVEL_SELECT_EXIT had to be checked before this.
        world.Menu.PlayButton!.Click();
        world.Harness.Seconds(2f);
        world.Carousel.PlayButton!.Click();
        world.Harness.RunUntil(() => world.IsLoaded("Gameplay"));
        Assert.Single(world.Sounds.StartsOf(ScreenSounds.TRANSITION_FORWARD));
        Assert.Empty(world.Sounds.StartsOf(ScreenSounds.TRANSITION_REVERSE));
    }

    [Fact]
    public void The_reverse_transition_plays_its_own_sound()
    {
        using var world = new MenuWorld(sounds: true);
        world.Load("Gameplay");
        // Opens the transition scene directly, with its destination and the type of the quit
        // button as arguments. The result is discarded because the loading advances only as
        // RunUntil steps the frames.
        _ = world.Harness.SceneLoader.LoadSceneSync(world.Tags.Transition, [world.Tags.MainMenu, typeof(GameQuitButton)]);
        world.Harness.RunUntil(() => world.IsLoaded("MainMenu"));

        Assert.Single(world.Sounds.StartsOf(ScreenSounds.TRANSITION_REVERSE));
        Assert.Empty(world.Sounds.StartsOf(ScreenSounds.TRANSITION_FORWARD));
    }

    [Fact]
    public void Skipping_the_book_animation_is_a_setting_that_makes_the_book_move_at_once_and_silently()
    {
        using var world = new MenuWorld(sounds: true);
        world.Load("MainMenu");
        world.Harness.Click(world.Harness.Button("Settings"));
        world.Harness.Seconds(0.5f);

        world.Harness.Click(world.Harness.Control("Skip book"));
        // The control and the setting are opposites: turning "Skip book" on stores 0 under the
        // animate key. The default of -1 tells a stored 0 from a value that was never written.
        Assert.Equal(0, world.Harness.Settings.GetInt(ScreenLevelSelection.ANIMATE_BOOK_KEY, -1));

        world.Load("MainMenu");
        world.Harness.Step();
        world.Menu.PlayButton!.Click();
        // Hidden at once, not after a fade.
        Assert.False(world.Menu.Book!.IsOn);
        Assert.False(world.Menu.PlayButton.Owner.ActiveInHierarchy);
        Assert.Empty(world.Sounds.StartsOf(ScreenSounds.LEVEL_SELECT_EXIT));

        world.Load("MainMenu");
        world.Harness.Click(world.Harness.Button("Settings"));
        world.Harness.Seconds(0.5f);
        // The scene was loaded again, so this is a new toggle. It must read the stored 0 as "on",
        // and clicking it off stores 1.
        var toggle = (Toggle)world.Harness.Control("Skip book");
        Assert.True(toggle.IsOn);
        world.Harness.Click(toggle.Owner.Rect());
        Assert.Equal(1, world.Harness.Settings.GetInt(ScreenLevelSelection.ANIMATE_BOOK_KEY, -1));
    }

    [Fact]
    public void A_player_who_never_opened_the_help_is_shown_the_suggestion_after_a_moment_and_it_leads_there()
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");
        var suggestion = world.Harness.Loop.Scenes.FindAll<StorySuggestPopup>().Single();
        // Nothing is visible after one second and the button is there after two, so the delay lies
        // between them. The popup itself exists from the start, which is why Single can find it
        // before it shows.
        world.Harness.Seconds(1f);
        Assert.Empty(VisibleButtons(world, "Suggestion help"));

        world.Harness.Seconds(1f);
        world.Harness.Click(world.Harness.Button("Suggestion help"));
        world.Harness.Seconds(0.5f);
        Assert.Equal(MenuScreen.Help, world.Menu.Screen);
        Assert.False(suggestion.Owner.ActiveInHierarchy);

        // From now on the help has been read: the next visit suggests nothing.
        world.Load("MainMenu");
        world.Harness.Seconds(3f);
        // On this visit the popup is gone altogether, not merely hidden as it was during the first
        // wait.
        Assert.Empty(world.Harness.Loop.Scenes.FindAll<StorySuggestPopup>());
    }

    [Fact]
    public void Leaving_the_book_before_the_delay_drops_the_pending_suggestion()
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");
        var suggestion = world.Harness.Loop.Scenes.FindAll<StorySuggestPopup>().Single();
        Assert.True(suggestion.Pending);

        world.Harness.Click(world.Harness.Button("Settings"));
        world.Harness.Seconds(0.5f);
        Assert.False(suggestion.Pending);
        // Two seconds would be enough for the suggestion to appear on the book. That it is still
        // absent after the return shows that the wait was dropped, not just covered by the
        // settings.
        world.Harness.Seconds(2f);
        world.Harness.Click(world.Harness.Button("Back"));
        world.Harness.Seconds(0.5f);
        Assert.Empty(VisibleButtons(world, "Suggestion help"));

        // Back on the book, the wait starts again.
        world.Harness.Seconds(1.5f);
        // With the half second above, two seconds have passed since the click on Back, the same
        // time the suggestion needs after a fresh load.
        Assert.Single(VisibleButtons(world, "Suggestion help"));
    }

    [Fact]
    public void The_link_of_the_last_help_page_goes_to_the_desktop_link_opener()
    {
        using var world = new MenuWorld();
        // The help opens on the page stored under this key. Pages count from 0, so Count - 1 is
        // the last one, and the test need not turn the pages.
        world.Harness.Settings.SetInt(ScreenHelp.SAVE_KEY, MenuWorld.Help.Pages.Count - 1);
        world.LoadMenuWith(MenuScreenTags.Help);
        world.Harness.Seconds(0.5f);

        world.Harness.Click(world.Harness.Button("Open link"));

        Assert.Equal([MenuWorld.Help.Pages[^1].Link], world.Links.Opened);
    }

    /// <summary>
    /// Finds buttons by their full object name and keeps those that are active together with all
    /// their parents. A button in a sleeping panel therefore counts as not visible, and an empty
    /// list means that none is shown.
    /// </summary>
    private static List<Button> VisibleButtons(MenuWorld world, string name) =>
        [.. world.Harness.Loop.Scenes.FindAll<Button>().Where(b => b.Owner.Name == MenuScenes.BUTTON_PREFIX + name && b.Owner.ActiveInHierarchy)];
}
