/*
 * Checks the files that SaveController writes and reads: a save, its meta file beside it, and a
 * won-game file per level. The tests use either the harness's own controller or a second one over
 * the same data folder, which lets them choose the clock or a file layer that dies in mid write.
 * Many then damage or replace files by hand and check three things together: the returned value,
 * what is left on disk, and how often the log speaks. The save and its meta are written one after
 * the other, so several tests deal with a pair that does not match.
 */
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using Newtonsoft.Json.Linq;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class SaveFileTests
{
    /// <summary>
    /// A fixed offset without daylight saving keeps the dates in the golden files independent of
    /// the zone of the machine running the tests.
    /// </summary>
    private static readonly TimeZoneInfo PlusOne = TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");

    /// <summary>
    /// Gives the game explicit win rules, so that the meta file has rules to write. A harness
    /// without such choices has none: its meta holds null rules and zero required crowns.
    /// </summary>
    private static FixedNewGameChoices Rules(UserDifficulty difficulty = UserDifficulty.Graduate)
    {
        var content = new TestContent();
        return new FixedNewGameChoices(AMBER, difficulty, new WinRuleConfig(2, [new WinRuleData(content.Rule("spaces-on-the-map"), 0), new WinRuleData(content.Rule("city-population"), 1)]));
    }

    [Fact]
    public void The_save_and_meta_of_a_duel_in_its_second_turn_match_their_golden_files()
    {
        using var game = new GameHarness(choices: Rules());
        game.WaitForStart();
        game.EndTurn();
        var amber = game.Civ(AMBER);
        Assert.True(amber.HexSystem.PlaceFlag(amber.HexSystem.PlaceableFlagLocations(game.Engine.GetOwnedHexes()).First(), pay: true));
        // A second controller over the harness's folder, with a clock that stands still. The added
        // 1,234,500 ticks are 123.45 milliseconds, so the golden meta also pins how a fraction of
        // a second is written.
        var saves = new SaveController(new StorageFolder(game.DataFolder), new ManualClock(GameHarness.Start.AddTicks(1_234_500), PlusOne));

        Assert.True(saves.Save(game.Controller, game.Controller.SessionId, hidden: false));

        // The save is Brotli around compact JSON text; its document is the golden one.
        var path = saves.GetSavePath(game.Controller.SessionId);
        Golden.Check("duel-with-a-flag-placed-in-its-second-turn.json", SaveFiles.Indented(path));
        Golden.Check("duel-with-a-flag-placed-in-its-second-turn.meta.json", File.ReadAllText(saves.GetMetaPath(game.Controller.SessionId)));
        var bytes = File.ReadAllBytes(path);
        Assert.True(SaveFileFormat.IsCompressed(bytes));
        // Inside: compact text with each turn on a line of its own.
        var lines = SaveFiles.Text(path).Split('\n');
        var document = SaveHelper.Parse(SaveFiles.Text(path));
        // The expected lines are built from the parsed document itself, so these assertions test
        // the layout alone; the content is covered by the golden file.
        Assert.Equal("{\"CurrentState\":" + document["CurrentState"]!.ToString(Newtonsoft.Json.Formatting.None) + ",\"Turns\":[", lines[0]);
        // Two turns make four lines: the head, two turns and the closing line. The slice drops the
        // first and last, and a comma is expected only after index 0, so this line must change if
        // the game here plays more turns.
        Assert.Equal(document["Turns"]!.Select((t, i) => t.ToString(Newtonsoft.Json.Formatting.None) + (i < 1 ? "," : string.Empty)), lines[1..^1]);
        Assert.Equal("]}", lines[^1]);
    }

    [Fact]
    public void The_won_game_file_of_two_wins_matches_its_golden_file()
    {
        using var game = new GameHarness(choices: Rules(UserDifficulty.Tutor));
        game.WaitForStart();
        var clock = new ManualClock(GameHarness.Start, PlusOne);
        var saves = new SaveController(new StorageFolder(game.DataFolder), clock);

        Assert.True(saves.TrackWonGame(game.Controller, game.Civ(AMBER)));
        // Sets the two wins apart in time, so that a date shared or overwritten between the
        // entries would show.
        clock.Advance(TimeSpan.FromDays(2));
        Assert.True(saves.TrackWonGame(game.Controller, game.Civ(COBALT)));

        Golden.Check("duel-won-by-amber-then-cobalt-at-tutor.json", File.ReadAllText(saves.GetWonGamePath(DUEL)));
        var wins = saves.GetWonGames(game.Controller.GameConfig);
        // The keys come back in the order in which the wins were recorded.
        Assert.Equal([AMBER, COBALT], wins.Keys);
        // The date was packed under the +1 zone and is unpacked in UTC. It must still give Start
        // plus two days, without the hour between the zones.
        Assert.Equal(GameHarness.Start.AddDays(2), PackedLocalDate.Unpack(wins[COBALT].BinaryDate, TimeZoneInfo.Utc));
        Assert.True(saves.WonGame(game.Controller.GameConfig));
    }

    [Fact]
    public void Nothing_is_saved_before_the_game_has_started()
    {
        using var game = new GameHarness(level: null);
        // The game is initialised but its start is not awaited, which leaves the controller in the
        // state that Save has to refuse.
        game.Run(() => game.Controller.InitializeAsync(game.Content.Level(DUEL)));

        Assert.False(game.Saves.Save(game.Controller, "early", hidden: false));
        // The refusal comes before anything touches the disk: not even the saves folder is
        // created.
        Assert.False(Directory.Exists(game.Saves.SaveFolder));
    }

    [Fact]
    public void A_save_of_the_first_turn_played_to_the_death_holds_one_turn_and_no_rules()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        // Changes the state after the turn has begun, so that the current state and the snapshot
        // of the turn's start cannot be equal by chance.
        game.Civ(AMBER).ResourcesState[Model.State.Resource.Food] += 3;

        Assert.True(game.Saves.Save(game.Controller, "first-turn", hidden: false));

        Assert.True(game.Saves.TryLoadMeta("first-turn", out var meta));
        Assert.Equal((1, 0, null, UserDifficulty.Scholar, false), (meta.Turn, meta.RequiredCrowns, meta.OriginalRules, meta.Difficulty, meta.Hidden));
        Assert.True(game.Saves.TryLoad("first-turn", out var current, out var turns));
        Assert.Single(turns);
        // The one recorded turn is the state at its start, without the added food, and not a copy
        // of the current state.
        Assert.False(JToken.DeepEquals(current, turns[0]));
    }

    /// <summary>
    /// The ids cover separators of both kinds, parent steps, a rooted path, a dot, a space, the
    /// empty id, a NUL, letters outside ASCII, and a length of 65 where 64 is the limit.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Saves/../../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("x.meta")]
    [InlineData("back up")]
    [InlineData("")]
    [InlineData("nul\u0000byte")]
    [InlineData("ééé")]
    [InlineData("this-id-is-sixty-five-characters-long-which-is-one-more-than-64-x")]
    public void An_id_that_is_no_safe_file_name_never_reaches_a_path(string id)
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness();
        game.WaitForStart();
        // The whole data folder is listed, not just the saves folder: an id such as "../outside"
        // would put its file one level above the saves.
        var before = Directory.GetFileSystemEntries(game.DataFolder, "*", SearchOption.AllDirectories);

        Assert.False(game.Saves.Save(game.Controller, id, hidden: false));
        Assert.False(game.Saves.TryLoadMeta(id, out _));
        Assert.False(game.Saves.TryLoad(id, out _, out _));
        game.Saves.RemoveSave(id);
        Assert.Throws<ArgumentException>(() => game.Saves.GetSavePath(id));

        // Save, TryLoadMeta, TryLoad and RemoveSave log one failure each and do not throw.
        // GetSavePath has no result to signal a refusal with, so it throws and adds no entry.
        Assert.Equal(4, log.Failures.Count);
        Assert.Equal(before, Directory.GetFileSystemEntries(game.DataFolder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_save_killed_mid_write_leaves_the_previous_save_readable()
    {
        using var log = LogCapture.Begin();
        using var data = new TempFolder();
        string session;
        string savedText;
        using (var game = new GameHarness(dataFolder: data.Path))
        {
            game.WaitForStart();
            game.EndTurn();
            session = game.Controller.SessionId;
            Assert.True(game.Saves.Save(game.Controller, session, hidden: false));
            // The bytes are kept as hex text so that the file can be compared exactly after the
            // harness and its controller are gone.
            savedText = Convert.ToHexString(File.ReadAllBytes(game.Saves.GetSavePath(session)));
            // Moves the game on to turn 3, so the killed save would hold something else than the
            // turn 2 already on disk.
            game.EndTurn();
            // The ending matches both the save and its meta file. That just one write is killed
            // shows that the meta is not attempted once the save has failed.
            var killed = new KilledMidWriteFiles(path => path.EndsWith(".json", StringComparison.Ordinal));
            var saves = new SaveController(new StorageFolder(data.Path), game.Clock, files: killed);

            Assert.False(saves.Save(game.Controller, session, hidden: false));
            Assert.Single(killed.Killed);
        }

        // The killed write left its temporary file; the listing and the loader see the old save.
        Assert.Single(Directory.GetFiles(Path.Combine(data.Path, SaveController.SAVE_DIRECTORY_NAME), "*.tmp"));
        // The turn in LoadGameInfo is an index from zero: 1 asks for the second turn.
        using var reloaded = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(session, 1));
        reloaded.WaitForStart();
        Assert.Equal(2, reloaded.Controller.Turn);
        Assert.Equal(savedText, Convert.ToHexString(File.ReadAllBytes(reloaded.Saves.GetSavePath(session))));
        var listed = Assert.Single(reloaded.Saves.GetSaves(includeHidden: true));
        // The listing reads the meta file, so turn 2 here shows that the old meta was kept along
        // with the old save.
        Assert.Equal((session, 2), (listed.SessionId, listed.Turn));
        Assert.Single(log.Failures, e => e.Message.Contains("the previous save is kept", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_killed_between_the_save_and_its_meta_resumes_the_turn_and_the_moves_the_save_holds()
    {
        using var data = new TempFolder();
        string session;
        string flagged;
        using (var game = new GameHarness(dataFolder: data.Path))
        {
            game.WaitForStart();
            game.EndTurn();
            session = game.Controller.SessionId;
            Assert.True(game.Saves.Save(game.Controller, session, hidden: true));
            game.EndTurn();
            var amber = game.Civ(AMBER);
            var hex = amber.HexSystem.PlaceableFlagLocations(game.Engine.GetOwnedHexes()).First();
            Assert.True(amber.HexSystem.PlaceFlag(hex, pay: true));
            flagged = game.StateText();
            // Only the meta write is killed this time. The save is written first and gets through,
            // so the disk now holds a save with three turns beside a meta that knows two.
            var killed = new KilledMidWriteFiles(path => path.EndsWith(SaveController.META_EXTENSION, StringComparison.Ordinal));
            // The call reports failure although the save file is already the new one, so false
            // does not mean that nothing changed on disk.
            Assert.False(new SaveController(new StorageFolder(data.Path), game.Clock, files: killed).Save(game.Controller, session, hidden: true));
        }

        // The resume asks for the newest turn its (old) meta knows: the save's newest turn comes back, with the flag.
        using var log = LogCapture.Begin();
        var saves = new SaveController(new StorageFolder(data.Path), new ManualClock(GameHarness.Start));
        Assert.True(saves.TryLoadMeta(session, out var meta));
        Assert.Equal(2, meta.Turn);
        // The old meta gives 2 - 1 = 1, the index of the second turn. Because that was the newest
        // turn the meta knew, the loader answers with the newest one of the save, turn 3.
        using var reloaded = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(session, meta.Turn - 1));
        reloaded.WaitForStart();
        Assert.Equal(3, reloaded.Controller.Turn);
        Assert.Equal(flagged, reloaded.StateText());
        Assert.Empty(log.Failures);
        // The mismatch is worth a warning but is no failure, since the game could be resumed.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("names 2 turns and its save holds 3", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_or_unreadable_meta_is_logged_kept_and_skipped()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness();
        game.WaitForStart();
        // The two metas to be damaged are saved between two good ones, so a listing that stopped
        // at the first bad file would lose "good-2".
        foreach (var id in new[] { "good-1", "empty", "garbled", "good-2" })
        {
            Assert.True(game.Saves.Save(game.Controller, id, hidden: false));
        }

        File.WriteAllText(game.Saves.GetMetaPath("empty"), string.Empty);
        // The text breaks off before its closing brace, so it fails as JSON before its fields are
        // looked at.
        File.WriteAllText(game.Saves.GetMetaPath("garbled"), "{\"GameConfigUniqueId\": 7");

        Assert.False(game.Saves.TryLoadMeta("empty", out _));
        Assert.False(game.Saves.TryLoadMeta("garbled", out _));
        Assert.Equal(["good-1", "good-2"], game.Saves.GetSaves(includeHidden: false).Select(m => m.SessionId));

        // Unreadable files are left in place, since they may still be of use; skipping them must
        // not turn into deleting them.
        Assert.True(File.Exists(game.Saves.GetMetaPath("empty")));
        Assert.True(File.Exists(game.Saves.GetMetaPath("garbled")));
        Assert.True(File.Exists(game.Saves.GetSavePath("garbled")));
        // Two entries per damaged file: one from TryLoadMeta and one from the listing, which reads
        // the file again.
        Assert.Equal(2, log.Failures.Count(e => e.Message == "Meta data is empty!"));
        Assert.Equal(2, log.Failures.Count(e => e.Message.Contains("garbled", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_list_takes_the_id_from_the_name_without_exactly_its_meta_ending()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness();
        game.WaitForStart();
        Assert.True(game.Saves.Save(game.Controller, "plain", hidden: false));
        Assert.True(game.Saves.Save(game.Controller, StateSaver.BACKUP, hidden: true));
        var folder = game.Saves.SaveFolder;
        var meta = File.ReadAllText(game.Saves.GetMetaPath("plain"));
        // All the files written here carry the meta of "plain", so an id taken from the content
        // instead of the file name would show up as a second "plain". Without the ending their ids
        // are "double.meta", "with space" and an empty one, all three refused; the .tmp file lacks
        // the ending and is passed over.
        File.WriteAllText(Path.Combine(folder, "double.meta.meta.json"), meta);
        File.WriteAllText(Path.Combine(folder, "with space.meta.json"), meta);
        File.WriteAllText(Path.Combine(folder, ".meta.json"), meta);
        File.WriteAllText(Path.Combine(folder, "plain.meta.json.17.tmp"), meta);
        File.WriteAllText(Path.Combine(folder, "orphan.meta.json"), meta);

        // "orphan" has a valid name and a readable meta, and the listing does not ask whether a
        // save stands beside it.
        Assert.Equal(["orphan", "plain"], game.Saves.GetSaves(includeHidden: false).Select(m => m.SessionId));
        Assert.Equal(["Backup", "orphan", "plain"], game.Saves.GetSaves(includeHidden: true).Select(m => m.SessionId));
        // Unlike the listing, loading a single meta requires its save to exist, so the same entry
        // is refused here.
        Assert.False(game.Saves.TryLoadMeta("orphan", out _));
        // Three refused names in two listings make 3 x 2 = 6. The temporary file adds no warning.
        Assert.Equal(6, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("is no save's meta file", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The columns are the first win, the second win, the difficulty that must remain, and whether
    /// the date must change. A lower win changes nothing, an equal one renews the date, and a
    /// higher one replaces both.
    /// </summary>
    [Theory]
    [InlineData(UserDifficulty.Scholar, UserDifficulty.Student, UserDifficulty.Scholar, false)]
    [InlineData(UserDifficulty.Scholar, UserDifficulty.Scholar, UserDifficulty.Scholar, true)]
    [InlineData(UserDifficulty.Scholar, UserDifficulty.Professor, UserDifficulty.Professor, true)]
    public void A_lower_win_never_replaces_a_recorded_one(UserDifficulty first, UserDifficulty second, UserDifficulty kept, bool newDate)
    {
        using var data = new TempFolder();
        var clock = new ManualClock(GameHarness.Start);
        long firstDate;
        using (var game = new GameHarness(dataFolder: data.Path, choices: new FixedNewGameChoices(AMBER, first, null)))
        {
            game.WaitForStart();
            var saves = new SaveController(new StorageFolder(data.Path), clock);
            Assert.True(saves.TrackWonGame(game.Controller, game.Civ(AMBER)));
            firstDate = saves.GetWonGames(game.Controller.GameConfig)[AMBER].BinaryDate;
        }

        // Without this step a renewed date would equal the first one, and the last column could
        // not be checked.
        clock.Advance(TimeSpan.FromHours(3));
        // The second game shares the data folder but not the controller, so the earlier win can
        // reach it only through the file.
        using var again = new GameHarness(dataFolder: data.Path, choices: new FixedNewGameChoices(AMBER, second, null));
        again.WaitForStart();
        var later = new SaveController(new StorageFolder(data.Path), clock);
        Assert.True(later.TrackWonGame(again.Controller, again.Civ(AMBER)));

        var win = later.GetWonGames(again.Controller.GameConfig)[AMBER];
        Assert.Equal(kept, win.Difficulty);
        Assert.Equal(newDate, win.BinaryDate != firstDate);
    }

    [Fact]
    public void A_level_never_won_has_no_wins()
    {
        using var game = new GameHarness();
        game.WaitForStart();

        // A level without a won-game file gives an empty result, so callers need no check for
        // null.
        Assert.Empty(game.Saves.GetWonGames(game.Controller.GameConfig));
        Assert.False(game.Saves.WonGame(game.Controller.GameConfig));
    }

    [Fact]
    public void A_damaged_won_game_file_is_kept_aside_and_the_win_is_still_recorded()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness(level: THREE_REALMS);
        game.WaitForStart();
        var path = game.Saves.GetWonGamePath(THREE_REALMS);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One sound entry, one whose value is a string, and a bare number. Entries are judged one
        // by one, so Jade's win must survive its damaged neighbours.
        var damaged = "[{\"Key\":\"jade-realm\",\"Value\":{\"Difficulty\":2,\"BinaryDate\":-8586000000000000000}},{\"Key\":\"cobalt-realm\",\"Value\":\"oops\"},7]";
        File.WriteAllText(path, damaged);

        Assert.True(game.Saves.TrackWonGame(game.Controller, game.Civ(AMBER)));

        // Recording a win rewrites the file without the bad entries, so the old text is first kept
        // unchanged beside it.
        Assert.Equal(damaged, File.ReadAllText(path + ".damaged"));
        // Jade was salvaged from the damaged file and Amber is added after it.
        Assert.Equal([JADE, AMBER], game.Saves.GetWonGames(game.Controller.GameConfig).Keys);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("damaged; it is left out", StringComparison.Ordinal)));

        File.WriteAllText(path, "not json at all");
        Assert.True(game.Saves.TrackWonGame(game.Controller, game.Civ(COBALT)));
        // The name ending in ".damaged" is taken from the first round, so the second copy gets a
        // number and the earlier one is not overwritten.
        Assert.Equal("not json at all", File.ReadAllText(path + ".1.damaged"));
        // Text that is no JSON leaves nothing to salvage, so the new win stands alone. Jade and
        // Amber remain only in what was there before this file was damaged.
        Assert.Equal([COBALT], game.Saves.GetWonGames(game.Controller.GameConfig).Keys);
    }

    [Theory]
    [InlineData("pipe", "meta")]
    [InlineData("folder", "meta")]
    [InlineData("pipe", "save")]
    [InlineData("folder", "save")]
    public void Only_regular_files_of_the_saves_folder_are_listed_and_read_and_a_bad_entry_is_named(string what, string which)
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness();
        game.WaitForStart();
        Assert.True(game.Saves.Save(game.Controller, "good", hidden: false));
        Assert.True(game.Saves.Save(game.Controller, "bad", hidden: false));
        var path = which == "meta" ? game.Saves.GetMetaPath("bad") : game.Saves.GetSavePath("bad");
        // The regular file has to go first, because neither a pipe nor a folder can be created
        // under a name in use.
        File.Delete(path);
        if (what == "pipe")
        {
            SpecialFiles.MakeFifo(path);
        }
        else
        {
            Directory.CreateDirectory(path);
        }

        // Opening a pipe for reading blocks until something writes to it, so code that opened it
        // would hang instead of failing. The reads therefore go through SpecialFiles.Within.
        var listed = SpecialFiles.Within(() => game.Saves.GetSaves(includeHidden: true).Select(m => m.SessionId).ToList());
        var meta = SpecialFiles.Within(() => game.Saves.TryLoadMeta("bad", out _));
        var save = SpecialFiles.Within(() => game.Saves.TryLoad("bad", out _, out _));

        // The listing goes by the meta files alone: a bad meta drops the entry, while a bad save
        // leaves it listed.
        Assert.Equal(which == "meta" ? ["good"] : ["bad", "good"], listed);
        // Loading the meta fails in all four cases, because it also looks at the save beside it.
        Assert.False(meta);
        Assert.False(save);
        var named = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("bad", StringComparison.Ordinal)).ToList();
        // With a bad meta the listing, TryLoadMeta and TryLoad each warn, which makes three. With
        // a bad save the listing has nothing to notice, so two remain.
        Assert.Equal(which == "meta" ? 3 : 2, named.Count);
        Assert.All(named, e => Assert.Contains(what == "pipe" ? "no regular file" : "a folder", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_id_that_names_nothing_or_half_a_save_says_so_in_one_line()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness();
        game.WaitForStart();
        Assert.True(game.Saves.Save(game.Controller, "half", hidden: false));
        File.Delete(game.Saves.GetSavePath("half"));

        // An id with neither file is an ordinary question with the answer no, so it is logged as
        // information and not as a warning.
        Assert.False(game.Saves.TryLoadMeta("nothing", out _));
        Assert.False(game.Saves.TryLoad("half", out _, out _));

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Information && e.Message.Contains("There is no save 'nothing'", StringComparison.Ordinal));
        // The single warning of the whole test must belong to "half", whose meta exists without
        // its save, and one line must name both the id and the reason.
        var half = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("'half' cannot be loaded", half.Message, StringComparison.Ordinal);
        Assert.Contains("does not exist", half.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Cut down to 32 bits, the first two values both become 3: 4294967299 - 4294967296 = 3, and
    /// -4294967293 + 4294967296 = 3. They would pass a range check made after the cast. The last
    /// two fit into 32 bits and lie just outside the range.
    /// </summary>
    [Theory]
    [InlineData(-4294967293L)]
    [InlineData(4294967299L)]
    [InlineData(-1L)]
    [InlineData(7L)]
    public void A_won_game_difficulty_outside_the_range_is_refused_before_any_cast(long difficulty)
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness();
        game.WaitForStart();
        var path = game.Saves.GetWonGamePath(DUEL);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The difficulty is written as the raw long. The doubled braces are the interpolated
        // string's way of writing single ones.
        File.WriteAllText(path, $"[{{\"Key\":\"{AMBER}\",\"Value\":{{\"Difficulty\":{difficulty},\"BinaryDate\":5249594405238427648}}}}]");

        Assert.Empty(game.Saves.GetWonGames(game.Controller.GameConfig));
        Assert.False(game.Saves.WonGame(game.Controller.GameConfig));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_won_game_file_that_is_a_pipe_is_neither_read_nor_copied_and_the_win_is_not_recorded_over_it()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness();
        game.WaitForStart();
        var path = game.Saves.GetWonGamePath(DUEL);
        SpecialFiles.MakeFifo(path);

        Assert.Empty(SpecialFiles.Within(() => game.Saves.GetWonGames(game.Controller.GameConfig)));
        // The win is refused instead of being written in place of the pipe, so false here means
        // that it was not recorded.
        Assert.False(SpecialFiles.Within(() => game.Saves.TrackWonGame(game.Controller, game.Civ(AMBER))));
        // One failure comes from reading the wins and one from trying to record a win.
        Assert.Equal(2, log.Failures.Count(e => e.Message.Contains("no regular file", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_start_removes_temporary_files_of_killed_writes_and_never_a_live_one()
    {
        using var data = new TempFolder();
        var storage = new StorageFolder(data.Path);
        var saves = new SaveController(storage, new ManualClock(GameHarness.Start));
        // A real process whose id stands for a write still going on. It has to be running when the
        // clean-up is called, and thirty seconds leave ample room for that.
        using var live = System.Diagnostics.Process.Start("sleep", "30")!;
        try
        {
            var dead = SpecialFiles.DeadProcessId();
            // Creates the folder when it is missing, as neither folder has been written to by a
            // save yet, and returns the path for the checks below.
            string Write(string folder, string name)
            {
                var path = Path.Combine(folder, name);
                Directory.CreateDirectory(folder);
                File.WriteAllText(path, "{");
                return path;
            }

            // A temporary file is named after its target, then the id of the writing process, then
            // .tmp. The clean-up decides by that id whether the write can still finish.
            var deadSave = Write(saves.SaveFolder, $"x.json.{dead}.tmp");
            var deadMeta = Write(saves.SaveFolder, $"x.meta.json.{dead}.tmp");
            var deadWin = Write(saves.WinDataFolder, $"duel.json.{dead}.tmp");
            var liveSave = Write(saves.SaveFolder, $"y.json.{live.Id}.tmp");
            // The process is dead here too, but the target is no .json file, so the clean-up must
            // leave it alone.
            var notOurs = Write(saves.SaveFolder, $"notes.txt.{dead}.tmp");

            SaveController.RemoveStaleTemporaryFiles(storage);

            Assert.False(File.Exists(deadSave));
            Assert.False(File.Exists(deadMeta));
            // The folder of won games is swept along with the saves.
            Assert.False(File.Exists(deadWin));
            Assert.True(File.Exists(liveSave));
            Assert.True(File.Exists(notOurs));
        }
        finally
        {
            // Disposing a Process object does not end the process, so it is killed here even when
            // an assertion fails.
            live.Kill();
        }
    }
}
