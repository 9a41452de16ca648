/*
 * Drives the main menu in a MenuWorld, from its buttons and back key to the work it does while
 * opening. Each test loads the MainMenu scene, acts on it, runs frames or seconds where a change
 * needs time, and then reads the outcome. Whatever the menu must find on opening, such as a save
 * or a volume, is written before Load.
 */
using HexCrowns.Game.Loaders;
using HexCrowns.Platform.Input;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

public class MainMenuTests
{
    [Fact]
    public void Play_opens_the_level_selection_and_the_back_key_closes_it_again()
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");
        Assert.Equal(MenuScreen.Menu, world.Menu.Screen);
        Assert.False(world.Carousel.FaderOn!.Interactable);

        world.Menu.PlayButton!.Click();
        // The checks below want the end state, with the fader at exactly 1, so the time has to
        // outlast the transition.
        world.Harness.Seconds(2f);
        Assert.Equal(MenuScreen.LevelSelection, world.Menu.Screen);
        Assert.Equal(1f, world.Carousel.FaderOn.Alpha);
        Assert.False(world.Menu.Book!.IsOn);

        world.Harness.Pointers.PressKey(Key.Escape);
        world.Harness.Seconds(1f);

        Assert.Equal(MenuScreen.Menu, world.Menu.Screen);
        Assert.True(world.Menu.Book.IsOn);
        Assert.Equal(0f, world.Carousel.FaderOn.Alpha);
        // The chosen level stays in view behind the book.
        Assert.Equal(1f, world.Carousel.Elements[world.Carousel.Current].Content!.Alpha);
    }

    [Fact]
    public void Settings_open_from_the_menu_and_back_leads_to_the_buttons()
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");

        world.Menu.SettingsButton!.Click();
        world.Harness.Step();
        Assert.Equal(MenuScreen.Settings, world.Menu.Screen);
        Assert.False(world.Menu.Book!.IsOn);

        world.Menu.BackButtons[1].Click();
        world.Harness.Step();
        Assert.Equal(MenuScreen.Menu, world.Menu.Screen);
    }

    [Fact]
    public void Quit_ends_the_program()
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");

        world.Menu.QuitButton!.Click();

        // No frame is stepped after the click, so the request to quit must be made within the
        // click itself.
        Assert.Equal(1, world.QuitCalls);
    }

    [Fact]
    public void The_menu_removes_the_resume_save_a_game_was_left_with()
    {
        using var world = new MenuWorld();
        world.WriteResumeSave(turn: 3);

        world.Load("MainMenu");
        world.Harness.Step();

        Assert.False(world.Saves.TryLoadMeta(StateSaver.BACKUP, out _));
    }

    [Fact]
    public void The_menu_applies_the_stored_volumes_when_it_opens()
    {
        using var world = new MenuWorld();
        // The stored value must reach the audio parameter unscaled: 0.25 in the settings is 0.25
        // in Volume_Music.
        world.Harness.Settings.SetFloat("VOLUME_MUSIC", 0.25f);

        world.Load("MainMenu");

        Assert.Equal(0.25f, world.Harness.Audio.GetGlobalParameter("Volume_Music"));
    }
}
