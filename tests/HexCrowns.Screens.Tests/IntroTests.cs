/*
 * Loads the intro scene with and without a resume save and follows where it leads: straight into
 * the game, or with music to the main menu, by a skip or by its own end. The second class goes the
 * other way round, closing the window during a game and asking the intro's own lookup for the save
 * that this leaves.
 */
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

public class IntroTests
{
    [Fact]
    public void A_resume_save_opens_the_game_at_its_last_turn_without_the_intro()
    {
        using var world = new MenuWorld();
        world.WriteResumeSave(turn: 5);

        world.Load("Intro");
        world.Harness.Seconds(1.5f);

        Assert.True(world.Intro.Resuming);
        var request = world.Setup.LoadGameInfo.Value;
        // The save was written with turn 5 and turn 4 is asked for: the stored number is one more
        // than the turn to load. A stored 0 therefore leaves no turn to load, which the next test
        // covers.
        Assert.Equal(("Backup", 4), (request?.SessionId, request?.Turn));
        // The resume save is read from here on, while the cover fades in, and checked against its level.
        Assert.NotNull(request!.Reading);
        Assert.True(world.Setup.Levels.TryGetGameConfig("crownlands", out var level));
        Assert.Same(level, request.CheckedLevel);
        Assert.NotNull(request.CheckedClean);
        Assert.True(world.IsLoaded("Gameplay"));
        Assert.Equal(0, world.Music.Plays);
        Assert.DoesNotContain("MainMenu", world.Opened);
    }

    [Fact]
    public void A_resume_meta_of_no_stored_turn_is_no_resume_save()
    {
        using var world = new MenuWorld();
        world.WriteResumeSave(turn: 0);

        world.Load("Intro");

        Assert.False(world.Intro.Resuming);
        Assert.Null(world.Setup.LoadGameInfo.Value);
        Assert.Equal(1, world.Music.Plays);
        world.Harness.ErrorsExpected = true;
        Assert.Contains(world.Harness.Log.Failures, e => e.Message.Contains("\"Turn\" is 0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.5f, 0.8f, 0.4f)]
    [InlineData(null, null, 1f)]
    public void The_intro_music_plays_at_the_master_volume_times_the_effects_volume(float? master, float? sound, float expected)
    {
        using var world = new MenuWorld();
        // A null leaves the key out of the settings, and a missing volume counts as 1. The rows
        // give 0.5 × 0.8 = 0.4 and 1 × 1 = 1.
        if (master is { } m)
        {
            world.Harness.Settings.SetFloat("VOLUME_MASTER", m);
        }

        if (sound is { } s)
        {
            world.Harness.Settings.SetFloat("VOLUME_SOUND", s);
        }

        world.Load("Intro");

        Assert.Equal(expected, world.Music.Volume, 4);
        Assert.Contains(world.Harness.Log.Entries, e => e.Message == $"VolumeMaster: {master ?? 1f}");
    }

    [Fact]
    public void Skipping_and_then_the_end_of_the_intro_open_the_main_menu_once_and_fade_the_music()
    {
        using var world = new MenuWorld();
        world.Load("Intro");
        world.Harness.Step(10);

        world.Intro.SkipButton!.Click();
        world.Intro.SkipButton!.Click();
        // Long enough for the intro to reach its own end as well, so two clicks and the end all
        // ask for the main menu, and it may open just once.
        world.Harness.Seconds(3f);

        Assert.Single(world.Opened, "MainMenu");
        Assert.True(world.IsLoaded("MainMenu"));
        Assert.Equal(0f, world.Music.Volume);
    }

    [Fact]
    public void Without_a_click_the_intro_opens_the_main_menu_when_it_ends()
    {
        using var world = new MenuWorld();
        world.Load("Intro");
        world.Harness.Seconds(1f);
        // Together with the check below this places the intro's end between one and three seconds
        // after loading.
        Assert.DoesNotContain("MainMenu", world.Opened);

        world.Harness.Seconds(2f);

        Assert.True(world.IsLoaded("MainMenu"));
    }
}

public class ResumeOnCloseTests
{
    [Fact]
    public void Closing_the_window_during_a_game_leaves_a_resume_save_that_the_intro_resumes()
    {
        using var harness = new HudHarness();
        var saves = harness.Game.StateSaver.SaveController!;
        // There is no resume save beforehand, so the one found at the end can only come from the
        // closing.
        Assert.Null(Menus.IntroController.FindResume(saves, "Backup"));

        // The window's close button: the loop sees the request, pauses the application and stops.
        harness.Host.RequestClose();
        harness.Loop.Run();

        // No turn was played, so the save resumes at turn 0, which is a valid turn here and
        // differs from finding no save.
        Assert.Equal(new Game.Loaders.LoadGameInfo("Backup", 0), Menus.IntroController.FindResume(saves, "Backup"));
    }
}
