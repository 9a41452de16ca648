/*
 * Runs the saved-games screen on save files written to a MenuWorld's folder. Each test that opens
 * the screen writes its saves first and then calls Open, which goes through the main menu and
 * returns the ScreenLoad. From there the tests click rows and buttons by name and check the rows,
 * the turn stepper, the load request and the files on disk. Rows are ordered newest first, so a
 * test decides which save is "Saved game 1" by the dates it writes.
 */
using System.Globalization;
using HexCrowns.Game.Loaders;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The saved-games screen: the list, the choice of a turn, loading, removing, and the entries it
/// cannot show.</summary>
public class SavedGamesTests
{
    /// <summary>
    /// Carries an offset of one hour, so the clock time 14:05 is 13:05 in UTC and the two cannot be
    /// confused.
    /// </summary>
    private static readonly DateTimeOffset March9 = new(2026, 3, 9, 14, 5, 0, TimeSpan.FromHours(1));

    [Fact]
    public void The_visible_saves_are_listed_newest_first_with_their_level_civilisation_date_and_turns()
    {
        using var world = new MenuWorld(adjust: s => s with { Texts = HudHarness.Texts });
        // Written in neither date order, so the sorted list cannot come from the order of writing.
        world.WriteSave("older", March9.AddDays(-2), turn: 2);
        world.WriteSave("newest", March9, turn: 7, level: "two-shores", player: "ember-clans");
        world.WriteSave("middle", March9.AddHours(-1), turn: 4);
        // Dated a day after the newest visible save: if the hidden mark were ignored, this one
        // would head the list.
        world.WriteSave("resume-like", March9.AddDays(1), hidden: true);

        var screen = Open(world);

        Assert.Equal(["newest", "middle", "older"], screen.Rows.Select(r => r.Meta!.SessionId));
        var row = screen.Rows[0];
        // The expected names come from the level's own configuration, so changing a shipped name
        // does not break the test.
        Assert.True(MenuWorld.Shipped.TryGetGameConfig("two-shores", out var level));
        Assert.Equal(level.MapData.NameText(HudHarness.Texts), row.Map!.Text);
        Assert.Equal(level.Civilisations.Single(c => c.Info.UniqueId == "ember-clans").Info.NameText(HudHarness.Texts), row.Empire!.Text);
        Assert.Equal(ElementSavedGame.FormatDate(March9, CultureInfo.CurrentCulture), row.Time!.Text);
        Assert.Equal("7 turns", row.TurnLabel!.Text);
        // Row names count from 1 while the list index counts from 0; other tests find the rows by
        // these names.
        Assert.Equal(MenuScenes.BUTTON_PREFIX + "Saved game 1", row.Owner.Name);
    }

    /// <summary>
    /// Both rows expect 14:05, the time in the save's own offset; the culture changes the month's
    /// name and nothing else here.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "14:05, 09 March 26")]
    [InlineData("fr-FR", "14:05, 09 mars 26")]
    public void A_date_reads_in_the_players_culture_at_the_clock_time_it_was_saved(string culture, string expected) =>
        Assert.Equal(expected, ElementSavedGame.FormatDate(March9, CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Choosing_a_save_of_seven_turns_offers_turns_1_to_7_and_loading_turn_3_asks_the_game_for_index_2()
    {
        using var world = new MenuWorld();
        world.WriteSave("seven", March9, turn: 7);
        var screen = Open(world);
        Assert.False(screen.LoadButton!.Owner.ActiveInHierarchy);

        // Loading before a save is chosen does nothing.
        screen.Load();
        Assert.Null(world.Setup.LoadGameInfo.Value);

        world.Harness.Click(world.Harness.Button("Saved game 1"));
        Assert.Equal("seven", screen.Save!.SessionId);
        // A chosen save starts on its last turn, 7, so there is no later one to go to.
        Assert.Equal(7, screen.Turn!.Current);
        Assert.False(screen.Turn.NextButton!.Interactable);
        // Six clicks lead from 7 to 1; the other four check that the stepper stops there.
        for (var i = 0; i < 10; i++)
        {
            world.Harness.Click(screen.Turn.PreviousButton!);
        }

        Assert.Equal(1, screen.Turn.Current);
        Assert.False(screen.Turn.PreviousButton!.Interactable);
        // Two steps up from turn 1 give turn 3.
        world.Harness.Click(world.Harness.Button("Later"));
        world.Harness.Click(world.Harness.Button("Later"));
        Assert.Equal("3", screen.Turn.DisplayText!.Text);

        world.Harness.Click(world.Harness.Button("Load"));
        var request = world.Setup.LoadGameInfo.Value;
        // The player counts turns from 1 and the request from 0, so the displayed 3 becomes index
        // 2.
        Assert.Equal(("seven", 2), (request?.SessionId, request?.Turn));
        // The file is read from the pick on, while the cover fades in, and checked against the save's level.
        Assert.NotNull(request!.Reading);
        Assert.True(world.Setup.Levels.TryGetGameConfig("crownlands", out var level));
        Assert.Same(level, request.CheckedLevel);
        Assert.NotNull(request.CheckedClean);
        // The click fills in the request first; the scene change comes later and has to be waited
        // for.
        world.Harness.RunUntil(() => world.IsLoaded("Gameplay"));
    }

    [Fact]
    public void Removing_asks_for_a_second_click_then_removes_both_files_and_the_row()
    {
        using var world = new MenuWorld(adjust: s => s with { Texts = HudHarness.Texts });
        world.WriteSave("keep", March9.AddDays(-1));
        world.WriteSave("drop", March9);
        var screen = Open(world);
        world.Harness.Click(world.Harness.Button("Saved game 1"));
        // "drop" is a day newer than "keep", so it is the first row.
        Assert.Equal("drop", screen.Save!.SessionId);

        world.Harness.Click(world.Harness.Button("Remove"));
        Assert.True(screen.ConfirmingRemove);
        Assert.Equal("Remove? Click again", screen.RemoveLabel!.Text);
        Assert.True(File.Exists(world.Saves.GetMetaPath("drop")));

        // Not confirmed in time: nothing goes.
        world.Harness.Seconds(ScreenLoad.CONFIRM_SECONDS + 0.5f);
        Assert.False(screen.ConfirmingRemove);
        Assert.Equal("Remove", screen.RemoveLabel.Text);
        Assert.Equal(2, screen.Rows.Count);

        // The earlier click no longer counts, so it again takes two: one to ask and one to
        // confirm.
        world.Harness.Click(world.Harness.Button("Remove"));
        world.Harness.Click(world.Harness.Button("Remove"));

        Assert.False(File.Exists(world.Saves.GetMetaPath("drop")));
        Assert.False(File.Exists(world.Saves.GetSavePath("drop")));
        Assert.Equal(["keep"], screen.Rows.Select(r => r.Meta!.SessionId));
        // The removed save was the chosen one, so the choice has to be cleared with it.
        Assert.Null(screen.Save);
    }

    [Fact]
    public void An_entry_that_cannot_be_shown_is_logged_and_left_out_never_deleted_and_the_list_goes_on()
    {
        using var world = new MenuWorld();
        world.WriteSave("a-good-one", March9);
        world.WriteSave("unknown-level", March9, level: "atlantis");
        world.WriteSave("unknown-player", March9, player: "nobody-here");
        world.WriteSave("z-good-one", March9.AddDays(-1));
        var folder = world.Saves.SaveFolder;
        File.WriteAllText(Path.Combine(folder, "damaged.meta.json"), "{ this is not json");
        File.WriteAllText(Path.Combine(folder, "empty.meta.json"), "");
        // Turns a valid entry into one with turn 0. Replace changes nothing when the text is not
        // found, so this depends on WriteSave storing "Turn": 3 in exactly this spelling.
        File.WriteAllText(Path.Combine(folder, "no-turn.meta.json"), File.ReadAllText(world.Saves.GetMetaPath("a-good-one")).Replace("\"Turn\": 3", "\"Turn\": 0", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(folder, "foreign.txt"), "a note");
        // A directory whose name ends like a meta file: the listing has to pass over it without
        // failing.
        Directory.CreateDirectory(Path.Combine(folder, "folder.meta.json"));
        // Sorted because the file system promises no order; the same sort is used in the
        // comparison after the screen has opened.
        var before = Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal).ToList();
        // Set before the screen opens, since the bad entries are logged while the list is built.
        world.Harness.ErrorsExpected = true;

        var screen = Open(world);

        Assert.Equal(["a-good-one", "z-good-one"], screen.Rows.Select(r => r.Meta!.SessionId));
        Assert.Equal(before, Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal));
        var logged = world.Harness.Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains(logged, m => m.Contains("atlantis", StringComparison.Ordinal));
        Assert.Contains(logged, m => m.Contains("nobody-here", StringComparison.Ordinal));
        Assert.Contains(logged, m => m.Contains("damaged.meta.json", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_save_the_list_says_so()
    {
        using var world = new MenuWorld();
        var screen = Open(world);

        Assert.Empty(screen.Rows);
        Assert.True(screen.Empty!.ActiveSelf);
        // With nothing to choose, the display for no selection stays visible as well.
        Assert.True(screen.Unselected!.ActiveInHierarchy);
    }

    /// <summary>
    /// Saves have to be on disk before this is called. The half second gives the screen time to
    /// open, and Single throws unless exactly one ScreenLoad exists.
    /// </summary>
    private static ScreenLoad Open(MenuWorld world)
    {
        world.Load("MainMenu");
        world.Harness.Click(world.Harness.Button("Saved games"));
        world.Harness.Seconds(0.5f);
        return world.Harness.Loop.Scenes.FindAll<ScreenLoad>().Single();
    }
}
