/*
 * Plays short duels, writes them through the game's save service and checks that what comes back
 * equals what was in memory. PlayedDuel makes the saved game from which the round-trip,
 * plain-text, long-file and compression tests start; they compare states as GameHarness.Text
 * strings or feed altered bytes to SaveFileReader and SaveFileFormat. The two background tests put
 * GatedFiles beneath the save service instead, so that a write stands still until the test opens
 * the gate. Each temporary folder is declared before the game using it, and is therefore disposed
 * after it.
 */
using System.Text;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Storage;
using Newtonsoft.Json.Linq;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

/// <summary>The history kept as shared record texts, and the compressed save file read back without a
/// document: the same turns, the same strictness, and plain text files still load.</summary>
public sealed class SaveFormatTests
{
    private const string SESSION = "format";

    /// <summary>A duel of five turns with moves in the fifth, saved under <see cref="SESSION"/>.</summary>
    private static GameHarness PlayedDuel(TempFolder data)
    {
        var game = new GameHarness(dataFolder: data.Path, choices: new FixedNewGameChoices(AMBER, UserDifficulty.Graduate, null));
        game.WaitForStart();
        game.EndTurn(4);
        var amber = game.Civ(AMBER);
        // The flag makes the current state differ from the fifth stored turn, so a loader that
        // handed back the last turn as the current state would be caught. First throws if no hex
        // can take a flag.
        Assert.True(amber.HexSystem.PlaceFlag(amber.HexSystem.PlaceableFlagLocations(game.Engine.GetOwnedHexes()).First(), pay: true));
        Assert.True(game.Saves.Save(game.Controller, SESSION, hidden: false));
        return game;
    }

    [Fact]
    public void A_save_reads_back_to_the_same_turns_and_state_and_equal_texts_are_one_fragment()
    {
        using var data = new TempFolder();
        using var game = PlayedDuel(data);

        Assert.True(game.Saves.TryLoadSnapshots(SESSION, out var saved));

        Assert.Equal(game.Controller.TurnStates.Select(GameHarness.Text), saved.Turns.Select(t => GameHarness.Text(t.ToJObject())));
        Assert.Equal(game.StateText(), GameHarness.Text(saved.CurrentState!.ToJObject()));
        var exchange = saved.Turns.Select(t => t.Find(COBALT)!.Find(SaveHelper.EXCHANGE_STATE)!).ToList();
        // Assert.Same compares references, so a reader that built an equal but separate fragment
        // for each turn would fail. The next check asks the same of the fifth turn and the current
        // state, since placing a flag leaves the technology record's text as it was.
        Assert.All(exchange, e => Assert.Same(exchange[0], e));
        Assert.Same(saved.Turns[^1].Find(COBALT)!.Find(SaveHelper.TECH_STATE), saved.CurrentState.Find(COBALT)!.Find(SaveHelper.TECH_STATE));
    }

    [Fact]
    public void A_stored_turn_keeps_only_the_records_that_changed_since_the_turn_before()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        game.EndTurn(3);
        var snapshots = game.Controller.Snapshots;

        // Nobody exchanges wealth in the duel: the record's text is the first turn's in every turn.
        var first = snapshots[0].Find(AMBER)!.Find(SaveHelper.EXCHANGE_STATE);
        Assert.All(snapshots, s => Assert.Same(first, s.Find(AMBER)!.Find(SaveHelper.EXCHANGE_STATE)));

        // Income changes the resources every turn: each turn has a text of its own.
        var resources = snapshots.Select(s => s.Find(AMBER)!.Find(SaveHelper.RESOURCES_STATE)).ToList();
        // Distinct by reference counts the text objects, not their contents: the counts agree only
        // if no two turns share one.
        Assert.Equal(resources.Count, resources.Distinct(ReferenceEqualityComparer.Instance).Count());
        // BytesBeyond(null) measures the turn with nothing to share, BytesBeyond of the turn
        // before just what is new. The newest turn must add less than half of its full size.
        Assert.True(snapshots[^1].BytesBeyond(snapshots[^2]) < snapshots[^1].BytesBeyond(null) / 2);

        // A document of a stored turn is a copy: changing it changes nothing kept.
        var copy = game.Controller.TurnStates[1];
        copy[AMBER]!["State"]!["BonusCrowns"] = 99;
        // TurnStates is read a second time here, so the edit would show if both reads handed out
        // the same document.
        Assert.NotEqual(GameHarness.Text(copy), GameHarness.Text(game.Controller.TurnStates[1]));
    }

    /// <summary>
    /// The names steer the test: "indented" at the start picks the layout and "mark" at the end
    /// adds the three mark bytes, so the last form does both and "compact" neither.
    /// </summary>
    public static TheoryData<string> PlainForms => ["indented", "compact", "indented with a byte-order mark"];

    [Theory]
    [MemberData(nameof(PlainForms))]
    public void A_save_of_plain_json_text_still_loads_at_any_turn(string form)
    {
        using var data = new TempFolder();
        string saved;
        List<string> turns;
        // The inner scope disposes the first game before another one opens the same folder.
        using (var game = PlayedDuel(data))
        {
            saved = game.StateText();
            turns = [.. game.Controller.TurnStates.Select(GameHarness.Text)];
            var document = SaveHelper.Parse(SaveFiles.Text(game.Saves.GetSavePath(SESSION)));
            var text = form.StartsWith("indented", StringComparison.Ordinal) ? SaveHelper.ToText(document) : GameHarness.Text(document);
            var bytes = Encoding.UTF8.GetBytes(text);
            // The plain text overwrites the compressed file under the same path, so the loader has
            // to tell the two forms apart by the content.
            File.WriteAllBytes(game.Saves.GetSavePath(SESSION), form.EndsWith("mark", StringComparison.Ordinal) ? [0xEF, 0xBB, 0xBF, .. bytes] : bytes);
        }

        // Turn indices count from zero: with five turns, Count - 1 is 4, the newest. Loading it
        // must give the current state with the flag, not the state in which turn five began.
        using (var resumed = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(SESSION, turns.Count - 1)))
        {
            resumed.WaitForStart();
            Assert.Equal(saved, resumed.StateText());
        }

        // Index 2 is the third turn: turns 0, 1 and 2 stay in the history, the later two are
        // dropped, and the state is the stored third turn without the later moves.
        using var earlier = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(SESSION, 2));
        earlier.WaitForStart();
        Assert.Equal(turns.Take(3), earlier.Controller.TurnStates.Select(GameHarness.Text));
        Assert.Equal(turns[2], earlier.StateText());
    }

    /// <summary>Texts no game writes, each refused by the reader; the document reader refused those marked
    /// "both" too, the others it let through (comments, single quotes, NaN) and are refused now.</summary>
    public static TheoryData<string, string, string> RefusedTexts => new()
    {
        { "key twice in the file", "both", "{\"Turns\":[TURN],\"Turns\":[TURN]}" },
        { "key twice in a snapshot", "both", "{\"Turns\":[{\"ToTheDeath\":false,\"ToTheDeath\":true}]}" },
        { "key twice in a civilisation", "both", "{\"Turns\":[{\"amber-realm\":{\"RandomState\":1,\"RandomState\":2}}]}" },
        { "key twice in a record", "both", "{\"Turns\":[{\"amber-realm\":{\"HexState\":{\"OwnedHexes\":[],\"OwnedHexes\":[]}}}]}" },
        { "key twice deep in the cards", "both", "{\"Turns\":[{\"Opportunities\":{\"States\":{\"a\":{\"x\":1,\"x\":2}}}}]}" },
        { "key twice, once escaped", "both", "{\"Turns\":[{\"amber-realm\":{\"State\":{\"Crowns\":1,\"\\u0043rowns\":2}}}]}" },
        { "text after the save", "both", "{\"Turns\":[TURN]} {}" },
        { "a list, not an object", "both", "[TURN]" },
        { "unclosed string", "both", "{\"Turns\":[{\"amber-realm\":{\"HexState\":{\"OwnedHexes\":[\"1:2]}}}]}" },
        { "brackets crossed", "both", "{\"Turns\":[{\"amber-realm\":{\"HexState\":{\"OwnedHexes\":[}]}}]}" },
        { "two numbers run together", "both", "{\"Turns\":[{\"amber-realm\":{\"RandomState\":1 2}}]}" },
        { "a number cut short", "both", "{\"Turns\":[{\"amber-realm\":{\"RandomState\":-}}]}" },
        { "nested 70 deep", "both", "{\"Turns\":[{\"Opportunities\":" + new string('[', 70) + new string(']', 70) + "}]}" },
        { "turns empty", "both", "{\"Turns\":[]}" },
        { "a turn that is a number", "both", "{\"Turns\":[3]}" },
        { "current state text", "both", "{\"CurrentState\":\"now\",\"Turns\":[TURN]}" },
        { "a comment", "ours", "{\"Turns\":[{\"amber-realm\":{\"RandomState\":1 /* seed */}}]}" },
        { "single quotes", "ours", "{\"Turns\":[{'amber-realm':{}}]}" },
        { "NaN", "ours", "{\"Turns\":[{\"amber-realm\":{\"State\":{\"Progress\":NaN}}}]}" },
    };

    [Theory]
    [MemberData(nameof(RefusedTexts))]
    public void The_reader_refuses_text_no_game_writes_with_a_reason(string name, string refusedBefore, string text)
    {
        // TURN stands for the smallest turn the table needs. The ordinal comparison is
        // case-sensitive and so leaves the key "Turns" alone.
        var save = text.Replace("TURN", "{\"ToTheDeath\":false}", StringComparison.Ordinal);

        // Throws wants exactly this exception type, so a stray parser or index exception from the
        // reader fails the case.
        var refusal = Assert.Throws<InvalidDataException>(() => SaveFileReader.Read(Encoding.UTF8.GetBytes(save), "file"));

        Assert.False(string.IsNullOrWhiteSpace(refusal.Message), name);
        // Cases marked "ours" stop here, because the document reader accepts them.
        if (refusedBefore == "both")
        {
            Assert.ThrowsAny<Exception>(() =>
            {
                var document = SaveHelper.Parse(save);
                // Some cases are well-formed JSON with the wrong shape, such as an empty "Turns"
                // or a turn that is 3, so parsing alone need not throw and the shape is checked
                // here. A missing or null "CurrentState" passes.
                if (document["Turns"] is not JArray { Count: > 0 } turns || turns.Any(t => t is not JObject)
                    || document["CurrentState"] is { Type: not JTokenType.Object and not JTokenType.Null })
                {
                    throw new InvalidDataException("no turns");
                }
            });
        }
    }

    [Fact]
    public void A_long_save_read_in_parallel_runs_gives_what_one_pass_gives_and_refuses_the_same()
    {
        using var data = new TempFolder();
        using var game = PlayedDuel(data);
        // The split relies on the writer's layout: the first line opens the file and holds the
        // current state, each middle line is one turn, and the last line closes the list.
        var lines = SaveFiles.Text(game.Saves.GetSavePath(SESSION)).Split('\n').ToList();

        // 300 turns: the five of the game over and over, each line as the game writes it.
        var turns = lines[1..^1].Select(l => l.TrimEnd(',')).ToList();
        // The index wraps round: with five turns, i = 7 takes turns[2]. The commas were trimmed
        // above because the join puts them back between lines, leaving none after the last.
        var many = Enumerable.Range(0, 300).Select(i => turns[i % turns.Count]).ToList();
        var text = lines[0] + "\n" + string.Join(",\n", many) + "\n]}";
        var bytes = Encoding.UTF8.GetBytes(text);

        // The argument type picks the overload: memory goes to the reader that splits the work, a
        // span to the single pass. Both get the same bytes, so the single pass serves as the
        // yardstick.
        var parallel = SaveFileReader.Read(bytes.AsMemory(), "file");
        var onePass = SaveFileReader.Read(bytes.AsSpan(), "file");

        Assert.Equal(300, parallel.Turns.Count);
        Assert.Equal(onePass.Turns.Select(t => GameHarness.Text(t.ToJObject())), parallel.Turns.Select(t => GameHarness.Text(t.ToJObject())));
        Assert.Equal(GameHarness.Text(onePass.CurrentState!.ToJObject()), GameHarness.Text(parallel.CurrentState!.ToJObject()));

        // A repeated key deep in turn 250 is refused both ways.
        var repeated = text.Replace(many[249] + ",", many[249].Replace("\"OwnedHexes\":[", "\"OwnedHexes\":[],\"OwnedHexes\":[", StringComparison.Ordinal) + ",", StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, which would leave no repeated
        // key to refuse. As 249 % 5 is 4, the edited line is the fifth turn's, and its other
        // copies followed by a comma change with it.
        Assert.NotEqual(text, repeated);
        var repeatedBytes = Encoding.UTF8.GetBytes(repeated);
        Assert.Contains("repeats", Assert.Throws<InvalidDataException>(() => SaveFileReader.Read(repeatedBytes.AsMemory(), "file")).Message, StringComparison.Ordinal);
        Assert.Contains("repeats", Assert.Throws<InvalidDataException>(() => SaveFileReader.Read(repeatedBytes.AsSpan(), "file")).Message, StringComparison.Ordinal);

        // Sound text laid out otherwise (two turns on a line) reads as one pass reads it.
        var twoOnALine = Encoding.UTF8.GetBytes(text.Replace(many[249] + ",\n", many[249] + ",", StringComparison.Ordinal));
        Assert.Equal(300, SaveFileReader.Read(twoOnALine.AsMemory(), "file").Turns.Count);
    }

    [Fact]
    public void A_compressed_save_cut_short_or_larger_than_allowed_is_refused()
    {
        using var data = new TempFolder();
        using var game = PlayedDuel(data);
        var bytes = File.ReadAllBytes(game.Saves.GetSavePath(SESSION));
        Assert.True(SaveFileFormat.IsCompressed(bytes));

        // Half a file must not come back as a shorter text, and the next line shows that two extra
        // bytes after a whole file are refused as well.
        Assert.Throws<InvalidDataException>(() => SaveFileFormat.Decode(bytes[..(bytes.Length / 2)], SaveController.MAX_SAVE_BYTES));
        Assert.Throws<InvalidDataException>(() => SaveFileFormat.Decode([.. bytes, 0x01, 0x02], SaveController.MAX_SAVE_BYTES));
        var text = SaveFileFormat.Decode(bytes, SaveController.MAX_SAVE_BYTES);
        // The limit applies to the decoded length: the same bytes pass under the large limit above
        // and fail when it is one below what they decode to.
        var refusal = Assert.Throws<InvalidDataException>(() => SaveFileFormat.Decode(bytes, text.Length - 1));
        Assert.Contains("larger than", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_save_in_the_background_holds_the_moment_it_was_asked_for_and_is_written_on_another_thread()
    {
        using var data = new TempFolder();
        var files = new GatedFiles();
        using var game = new GameHarness(dataFolder: data.Path, files: files);
        game.WaitForStart();
        game.EndTurn();
        var asked = game.StateText();
        // Taken before the await, since the test may carry on afterwards on a different thread.
        var caller = Environment.CurrentManagedThreadId;

        var written = game.Saves.SaveInBackground(game.Controller, SESSION, hidden: true);

        // The call came back while the writer waits at the gate; the player moves meanwhile.
        Assert.False(written.IsCompleted);
        // The extra food comes after the request but before any byte is written. A save that read
        // the live state late would hold it and differ from the text in "asked".
        game.Civ(AMBER).ResourcesState[Resource.Food] += 5;
        files.Open.Set();
        Assert.True(await written.WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.NotEqual(caller, files.WriterThread);
        Assert.True(game.Saves.TryLoad(SESSION, out var current, out var turns));
        Assert.Equal(asked, GameHarness.Text(current!));
        // One ended turn after the start makes two stored turns.
        Assert.Equal(2, turns.Count);
        Assert.True(game.Saves.TryLoadMeta(SESSION, out var meta));
        Assert.Equal((2, true), (meta.Turn, meta.Hidden));
    }

    [Fact]
    public async Task Saves_and_removals_are_done_in_the_order_they_were_asked_for()
    {
        using var data = new TempFolder();
        var files = new GatedFiles();
        using var game = new GameHarness(dataFolder: data.Path, files: files);
        game.WaitForStart();

        var first = game.Saves.SaveInBackground(game.Controller, StateSaver.BACKUP, hidden: true);
        // RemoveSave is synchronous and has to wait for the blocked save, so it runs on another
        // thread; called here, it would keep this test from reaching the gate.
        var removal = Task.Run(() => game.Saves.RemoveSave(StateSaver.BACKUP));
        // Gives the removal 200 ms in which to overtake the save; it must still be waiting
        // afterwards.
        await Task.WhenAny(removal, Task.Delay(200));
        Assert.False(removal.IsCompleted);
        files.Open.Set();

        Assert.True(await first.WaitAsync(TimeSpan.FromSeconds(10)));
        await removal.WaitAsync(TimeSpan.FromSeconds(10));
        // Had the removal run first, the save would have written its files afterwards and left
        // them behind.
        Assert.False(File.Exists(game.Saves.GetMetaPath(StateSaver.BACKUP)));
        Assert.False(File.Exists(game.Saves.GetSavePath(StateSaver.BACKUP)));
    }

    /// <summary>The disk, whose writes wait until the gate opens and note the thread they ran on.</summary>
    private sealed class GatedFiles : ISaveFiles
    {
        private readonly DiskSaveFiles _disk = DiskSaveFiles.Instance;

        /// <summary>
        /// Starts closed. Once set it stays open, so later writes pass without waiting.
        /// </summary>
        public ManualResetEventSlim Open { get; } = new();

        public int WriterThread { get; private set; }

        public FileKind Inspect(string path) => _disk.Inspect(path);

        public bool FolderExists(string path) => _disk.FolderExists(path);

        public byte[] ReadAllBytes(string path, long maxBytes) => _disk.ReadAllBytes(path, maxBytes);

        /// <summary>
        /// Writes alone are held back; reads, copies and deletions go straight to the disk. The
        /// thread is noted before the wait, and a later write overwrites it.
        /// </summary>
        public bool TryReplace(string path, ReadOnlySpan<byte> bytes)
        {
            WriterThread = Environment.CurrentManagedThreadId;
            // The wait ends after ten seconds even if nobody opens the gate, so a failed test
            // cannot hang the writer for good.
            Open.Wait(TimeSpan.FromSeconds(10));
            return _disk.TryReplace(path, bytes);
        }

        public void Copy(string from, string to) => _disk.Copy(from, to);

        public void Delete(string path) => _disk.Delete(path);

        public IEnumerable<string> ListEntries(string folder) => _disk.ListEntries(folder);
    }
}
