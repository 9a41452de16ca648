/*
 * Saves one real game, then loads it once for each of several hundred damages and checks what the
 * loader, the save list, the other saves and a second, running game make of it. Mutations yields
 * named edits; each is applied to a new Victim made from the undamaged texts, whose contents are
 * then written over the same two files. Findings are gathered in lists and asserted after the
 * loop, so one run reports them all by name. The two kept saves and the running game are compared
 * with values taken before the first damage.
 */
using System.Security.Cryptography;
using System.Text;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;
using Xunit.Abstractions;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

/// <summary>Hundreds of damaged save and meta files, each loaded as the game loads a save: every one is
/// refused with a log line, or (when the damage left a sound save) plays a round without one; the other
/// saves, the list and the running game stay as they were, and no file is ever deleted.</summary>
public sealed class ReliabilityTests(ITestOutputHelper output)
{
    /// <summary>
    /// The session whose files are rewritten for each damage; the two others are written once and
    /// must keep their bytes.
    /// </summary>
    private const string VICTIM = "victim";
    private const string KEEP_A = "keep-a";
    private const string KEEP_B = "keep-b";

    /// <summary>
    /// One attempt: the text of both files and the request that loads them. A damage may change any
    /// of these, and the test writes the files only afterwards.
    /// </summary>
    private sealed class Victim
    {
        public required string Save { get; set; }

        public required string Meta { get; set; }

        public string SessionId { get; set; } = VICTIM;

        /// <summary>
        /// Turns are requested by index, so after three ends of turn 3 is the latest one.
        /// </summary>
        public int Turn { get; set; } = 3;

        /// <summary>A file written in the saves folder beside the victim (a name with path characters).</summary>
        public (string Name, string Text)? Extra { get; set; }

        /// <summary>
        /// Each read parses the text anew, so a change to the returned object is lost unless it is
        /// assigned back. EditSave does both steps.
        /// </summary>
        public JObject SaveJson
        {
            get => JObject.Parse(Save);
            set => Save = value.ToString();
        }

        public JObject MetaJson
        {
            get => JObject.Parse(Meta);
            set => Meta = value.ToString();
        }

        /// <summary>
        /// Parses, edits and writes back, which also lays the text out afresh. The text must still
        /// be a JSON object at this point, or Parse throws before the edit.
        /// </summary>
        public void EditSave(Action<JObject> edit)
        {
            var json = SaveJson;
            edit(json);
            SaveJson = json;
        }

        public void EditMeta(Action<JObject> edit)
        {
            var json = MetaJson;
            edit(json);
            MetaJson = json;
        }
    }

    private static readonly (string Path, JToken Value)[] NoValues = [];

    /// <summary>
    /// Yields each damage as a name and a delegate that runs later on a Victim. The delegates must
    /// therefore capture values of their own iteration, and they edit the Victim's text instead of
    /// the base texts given here.
    /// </summary>
    private static IEnumerable<(string Name, Action<Victim> Damage)> Mutations(string save, string meta)
    {
        // A fixed seed gives the same draws on each run as long as the base texts keep their
        // length.
        var random = new Random(20260301);
        foreach (var i in Enumerable.Range(0, 24))
        {
            // Multiplied as long, since the length times 23 would overflow an int for a save of
            // about 93 million characters. A save of 2400 characters is cut at 0, 100, 200 and so
            // on to 2300: the first cut leaves an empty file, and none leaves the whole.
            var at = (int)((long)save.Length * i / 24);
            yield return ($"save cut at {at}", v => v.Save = v.Save[..at]);
        }

        foreach (var i in Enumerable.Range(0, 12))
        {
            var at = meta.Length * i / 12;
            yield return ($"meta cut at {at}", v => v.Meta = v.Meta[..at]);
        }

        // Mostly characters that carry meaning in JSON, with a letter, a digit, a null character
        // and a space. The drawn one may equal the one it replaces, which leaves the file sound;
        // such a case is counted as accepted.
        const string NOISE = "{}\":,x9-[\0 ";
        foreach (var (text, count, which) in new[] { (save, 40, "save"), (meta, 20, "meta") })
        {
            for (var i = 0; i < count; i++)
            {
                // Drawn while the list is built and not when the damage runs, so the name always
                // tells what is done.
                var at = random.Next(text.Length);
                var c = NOISE[random.Next(NOISE.Length)];
                yield return ($"{which} byte {at} made '{c}'", v =>
                {
                    var target = which == "save" ? v.Save : v.Meta;
                    var changed = target[..at] + c + target[(at + 1)..];
                    if (which == "save")
                    {
                        v.Save = changed;
                    }
                    else
                    {
                        v.Meta = changed;
                    }
                });
            }
        }

        // Wrong types, in the state within the turn and in a stored turn.
        string[] paths =
        [
            "CityState.Cities[0].Level", "CityState.Cities", "HexState.OwnedHexes", "HexState.OwnedHexes[0]", "UnitState.IdCounter",
            "UnitState.Units", "ResourcesState.State[0].Value", "TechState.State[0].Key", "ExchangeState.FoodGive", "State.DefeatTime",
        ];
        JToken[] wrong = ["text", new JArray(), new JObject(), true, JValue.CreateNull()];
        foreach (var path in paths)
        {
            foreach (var value in wrong)
            {
                // The path's length spreads the cases over states and civilisations without
                // multiplying them. "CityState.Cities" has 16 characters, which is even and no
                // multiple of 3, so it hits AMBER in CurrentState; "UnitState.Units" has 15 and
                // hits COBALT in Turns[2].
                var turn = path.Length % 2 == 0 ? "CurrentState" : "Turns[2]";
                var civ = path.Length % 3 == 0 ? COBALT : AMBER;
                // The path must exist in the base save. If it does not, SelectToken gives null and
                // the test stops with an exception instead of quietly damaging nothing.
                yield return ($"{turn}.{civ}.{path} = {value.ToString(Newtonsoft.Json.Formatting.None)}", v => v.EditSave(s => s.SelectToken($"{turn}['{civ}'].{path}")!.Replace(value.DeepClone())));
            }
        }

        // Malformed, distant and out-of-range positions. 40000 and -32769 do not fit 16 bits; in
        // "32767:32767" both parts fit, but the third coordinate would have to be -65534.
        string[] hexes = ["99:0", "0:-99", "40000:0", "-32769:0", "32767:32767", "1:2:3", "", "a:b", "5:5"];
        foreach (var hex in hexes)
        {
            yield return ($"owned hex {hex}", v => v.EditSave(s => ((JArray)s.SelectToken($"CurrentState['{AMBER}'].HexState.OwnedHexes")!).Add(hex)));
            yield return ($"placed flag {hex}", v => v.EditSave(s => ((JArray)s.SelectToken($"Turns[1]['{AMBER}'].HexState.PlacedFlags")!).Add(hex)));
            yield return ($"city on {hex}", v => v.EditSave(s => s.SelectToken($"CurrentState['{COBALT}'].CityState.Cities[0]")!["Position"] = hex));
            yield return ($"unit on {hex}", v => v.EditSave(s =>
            {
                // The whole unit list is replaced by one unit with id 1, and the counter is set to
                // match, so the case turns on the position and not on an id the counter has not
                // reached.
                var units = (JObject)s.SelectToken($"CurrentState['{AMBER}'].UnitState")!;
                units["Units"] = new JArray(new JObject { ["Key"] = new JObject { ["Id"] = 1, ["Type"] = 1 }, ["Value"] = hex });
                units["IdCounter"] = 1;
            }));
            yield return ($"attack on {hex}", v => v.EditSave(s => ((JArray)s.SelectToken($"Turns[3]['{COBALT}'].UnitState.Attacked")!).Add(hex)));
            yield return ($"threat on {hex}", v => v.EditSave(s => ((JArray)s.SelectToken($"CurrentState['{COBALT}'].UnitState.Threatened")!).Add(hex)));
        }

        foreach (var level in new[] { 8, 9, 100, -1, -100, int.MaxValue })
        {
            yield return ($"city level {level}", v => v.EditSave(s => s.SelectToken($"CurrentState['{AMBER}'].CityState.Cities[0]")!["Level"] = level));
        }

        foreach (var level in new[] { 4, 50, -1 })
        {
            yield return ($"technology level {level}", v => v.EditSave(s => ((JArray)s.SelectToken($"CurrentState['{AMBER}'].TechState.State")!)[0]["Value"] = level));
        }

        foreach (var line in new[] { "2:3", "9:9" })
        {
            yield return ($"technology {line} the level lacks", v => v.EditSave(s => ((JArray)s.SelectToken($"Turns[0]['{COBALT}'].TechState.State")!).Add(new JObject { ["Key"] = line, ["Value"] = 1 })));
        }

        for (var k = 0; k < 7; k++)
        {
            // A for variable is shared by all the delegates made in the loop, and they run after
            // it has ended, when k is 7. The copy gives each its own index.
            var index = k;
            foreach (var turn in new[] { "CurrentState", "Turns[3]" })
            {
                yield return ($"{turn}: hex {index} of {AMBER} also {COBALT}'s", v => v.EditSave(s =>
                {
                    // The hex stays with its first owner and is added to the second, so both claim
                    // it.
                    var hex = s.SelectToken($"{turn}['{AMBER}'].HexState.OwnedHexes[{index}]")!.DeepClone();
                    ((JArray)s.SelectToken($"{turn}['{COBALT}'].HexState.OwnedHexes")!).Add(hex);
                }));
            }
        }

        yield return ("a city in two civilisations", v => v.EditSave(s =>
        {
            var city = s.SelectToken($"CurrentState['{AMBER}'].CityState.Cities[0]")!.DeepClone();
            ((JArray)s.SelectToken($"CurrentState['{COBALT}'].CityState.Cities")!).Add(city);
        }));

        // Names that differ only in case or by a trailing space are in the list because a lenient
        // lookup would still find the civilisation.
        foreach (var name in new[] { "ghost-realm", "", "AMBER-REALM", "../x", "amber-realm " })
        {
            yield return ($"civilisation renamed '{name}'", v => v.EditSave(s =>
            {
                var state = (JObject)s["CurrentState"]!;
                var amber = state[AMBER]!;
                // Removing the old entry detaches it from its parent, so the same object can go in
                // under the new name with its contents intact.
                state.Remove(AMBER);
                state[name] = amber;
            }));
        }

        yield return ("unknown member in a civilisation", v => v.EditSave(s => ((JObject)s.SelectToken($"CurrentState['{AMBER}']")!)["Gold"] = 5));
        yield return ("cards as a list", v => v.EditSave(s => s["CurrentState"]!["Opportunities"] = new JArray()));
        yield return ("to the death as text", v => v.EditSave(s => s["Turns"]![3]!["ToTheDeath"] = "no"));
        yield return ("no turns", v => v.EditSave(s => s["Turns"] = new JArray()));
        yield return ("turns missing", v => v.EditSave(s => s.Remove("Turns")));
        yield return ("turns an object", v => v.EditSave(s => s["Turns"] = new JObject()));
        yield return ("a turn that is text", v => v.EditSave(s => ((JArray)s["Turns"]!)[1] = "turn"));
        yield return ("a turn that is null", v => v.EditSave(s => ((JArray)s["Turns"]!)[0] = JValue.CreateNull()));
        yield return ("current state a number", v => v.EditSave(s => s["CurrentState"] = 3));
        yield return ("current state a list", v => v.EditSave(s => s["CurrentState"] = new JArray()));
        yield return ("current state text", v => v.EditSave(s => s["CurrentState"] = "now"));
        // Still valid JSON, but with a list at the root, so the check against the running game is
        // skipped for it.
        yield return ("save a list", v => v.Save = "[" + v.Save + "]");

        string[] members = ["GameConfigUniqueId", "SaveDate", "LocalPlayerId", "Turn", "RequiredCrowns", "OriginalRules", "Difficulty", "Hidden"];
        // For the members that hold numbers, 7 is of the right type, so there the case tests the
        // value and not the type.
        JToken[] wrongMeta = [7, new JArray(), new JObject(), JValue.CreateNull()];
        foreach (var member in members)
        {
            foreach (var value in wrongMeta)
            {
                yield return ($"meta {member} = {value.ToString(Newtonsoft.Json.Formatting.None)}", v => v.EditMeta(m => m[member] = value.DeepClone()));
            }
        }

        yield return ("meta turn 0", v => v.EditMeta(m => m["Turn"] = 0));
        yield return ("meta turn -1", v => v.EditMeta(m => m["Turn"] = -1));
        yield return ("meta turn 1000001", v => v.EditMeta(m => m["Turn"] = 1000001));
        // Meta and request are moved together, turn 99 and index 98, so they agree with each other
        // and only the turns stored in the save contradict them.
        yield return ("meta turn beyond the save", v =>
        {
            v.EditMeta(m => m["Turn"] = 99);
            v.Turn = 98;
        });
        yield return ("meta crowns -1", v => v.EditMeta(m => m["RequiredCrowns"] = -1));
        foreach (var difficulty in new[] { 7, -1, 99 })
        {
            yield return ($"meta difficulty {difficulty}", v => v.EditMeta(m => m["Difficulty"] = difficulty));
        }

        foreach (var index in new[] { -1, 3, 99 })
        {
            yield return ($"meta threshold {index}", v => v.EditMeta(m => m["OriginalRules"]![0]!["ThresholdIndex"] = index));
        }

        yield return ("meta level unknown", v => v.EditMeta(m => m["GameConfigUniqueId"] = "no-such-level"));
        yield return ("meta level in capitals", v => v.EditMeta(m => m["GameConfigUniqueId"] = "DUEL-ON-THE-PLAIN"));
        yield return ("meta player unknown", v => v.EditMeta(m => m["LocalPlayerId"] = "ghost-realm"));
        yield return ("meta player of another level", v => v.EditMeta(m => m["LocalPlayerId"] = JADE));
        yield return ("meta rule unknown", v => v.EditMeta(m => m["OriginalRules"]![0]!["UniqueId"] = "no-such-rule"));
        yield return ("meta rule twice", v => v.EditMeta(m => ((JArray)m["OriginalRules"]!).Add(m["OriginalRules"]![0]!.DeepClone())));
        yield return ("meta no crowns with rules", v => v.EditMeta(m => m["RequiredCrowns"] = 0));

        // Path separators, dots, a space, a null character and a letter outside ASCII. The first
        // four contain a separator, and the rules below take only those.
        string[] unsafeIds = ["../duel-on-the-plain", "duel-on-the-plain/..", "..\\x", "/tmp/x", "a b", "duel.on", "x\u0000y", "ü"];
        foreach (var id in unsafeIds)
        {
            yield return ($"meta level '{id}'", v => v.EditMeta(m => m["GameConfigUniqueId"] = id));
            yield return ($"meta player '{id}'", v => v.EditMeta(m => m["LocalPlayerId"] = id));
        }

        foreach (var id in unsafeIds.Take(4))
        {
            yield return ($"meta rule '{id}'", v => v.EditMeta(m => m["OriginalRules"]![0]!["UniqueId"] = id));
        }

        // The files stay undamaged here and only the requested id is odd. "victim/../keep-a" would
        // resolve to an existing save if it were used as a path, so the refusal cannot rest on a
        // missing file.
        foreach (var id in new[] { "../Saves/victim", "victim/../keep-a", "..", "/etc/passwd", "victim.json", "vic tim", "", "keep-a\u0000" })
        {
            yield return ($"request for '{id}'", v => v.SessionId = id);
        }

        // Valid indices run from 0 to 3 after three ends of turn, so -1 and 4 are the nearest ones
        // outside.
        foreach (var turn in new[] { -1, 4, 1000 })
        {
            yield return ($"request for turn {turn}", v => v.Turn = turn);
        }

        // Puts a sound meta under an odd name and requests that name, so the listing meets the
        // file as well as the loader.
        foreach (var name in new[] { "x y", ".", "a.b", "victim.meta.json.77" })
        {
            yield return ($"meta file named '{name}.meta.json'", v =>
            {
                v.Extra = (name + SaveController.META_EXTENSION, v.Meta);
                v.SessionId = name;
            });
        }
    }

    [Fact]
    public void Damaged_saves_and_metas_are_each_refused_with_a_log_line_and_nothing_else_is_touched()
    {
        var content = new TestContent();
        using var data = new TempFolder();
        // Rules are chosen so that the meta has OriginalRules entries; several damages edit the
        // first one and would stop on a null without it.
        var rules = new WinRuleConfig(3, [new WinRuleData(content.Rule("captured-cities"), 1), new WinRuleData(content.Rule("wealth"), 0)]);
        string baseSave, baseMeta;
        using (var game = new GameHarness(dataFolder: data.Path, content: content, choices: new FixedNewGameChoices(AMBER, UserDifficulty.Graduate, rules)))
        {
            game.WaitForStart();
            Assert.True(game.Saves.Save(game.Controller, KEEP_A, hidden: false));
            game.EndTurn(3);
            var amber = game.Civ(AMBER);
            // Gives the saved game a placed unit. CreateUnitId supplies the id, so the id and the
            // counter fit together in the undamaged save.
            amber.UnitState.Units[amber.UnitState.CreateUnitId(UnitType.Army)] = new Model.HexGrid.Hex(-2, 0, 2);
            Assert.True(game.Saves.Save(game.Controller, VICTIM, hidden: false));
            // Hidden, unlike the first kept save, so the list is checked for both sorts.
            Assert.True(game.Saves.Save(game.Controller, KEEP_B, hidden: true));
            baseSave = SaveFiles.Text(game.Saves.GetSavePath(VICTIM));
            baseMeta = File.ReadAllText(game.Saves.GetMetaPath(VICTIM));
        }

        var saves = new SaveController(new Platform.Storage.StorageFolder(data.Path), new Platform.Clocks.ManualClock(GameHarness.Start));
        // Taken once before the first damage and compared after each, so harm to a kept save is
        // reported under the damage that did it.
        var kept = Fingerprint(saves, KEEP_A, KEEP_B);
        // Given no data folder of this test, so the damaged files can reach it only through the
        // snapshots offered to it below.
        using var running = new GameHarness(content: content);
        running.WaitForStart();
        running.EndTurn();
        var runningText = running.StateText();

        int refused = 0, snapshotsRefused = 0, snapshotsTried = 0;
        var accepted = new List<string>();
        var refusedWithoutLine = new List<string>();
        var problems = new List<string>();
        // Put into a list so that the draws are made once and the count is known for the share
        // asserted at the end.
        var mutations = Mutations(baseSave, baseMeta).ToList();
        foreach (var (name, damage) in mutations)
        {
            var victim = new Victim { Save = baseSave, Meta = baseMeta };
            damage(victim);
            // Both files are written again for each damage, from texts that started out as the
            // base, so damages do not add up.
            File.WriteAllText(saves.GetSavePath(VICTIM), victim.Save);
            File.WriteAllText(saves.GetMetaPath(VICTIM), victim.Meta);
            if (victim.Extra is { } extra)
            {
                File.WriteAllText(Path.Combine(saves.SaveFolder, extra.Name), extra.Text);
            }

            // A capture for each damage, so a line logged for one cannot excuse a silent refusal
            // of the next.
            using var log = LogCapture.Begin();
            // Listed before the load, while the damaged files are in the folder: one bad file must
            // not hide the others.
            var listed = saves.GetSaves(includeHidden: true).Select(m => m.SessionId).ToList();
            using (var game = new GameHarness(level: DUEL, dataFolder: data.Path, content: content, load: new LoadGameInfo(victim.SessionId, victim.Turn)))
            {
                // Ready comes for refused saves as well as for sound ones, so it only ends the
                // wait; Started, read two frames later, tells them apart.
                game.RunUntil(() => game.Scene.SaveGameLoader.Ready);
                game.Step(2);
                if (game.Controller.Started)
                {
                    accepted.Add(name);
                    // Loading is not proof enough: damage that slipped through may show only once
                    // a round is played.
                    game.EndTurn();
                    if (log.Failures.Count > 0)
                    {
                        problems.Add($"{name}: accepted, then {log.Failures[0]}");
                    }
                }
                else
                {
                    refused++;
                    // Either a failure or a warning will do as the line that explains the refusal.
                    if (log.Failures.Count == 0 && !log.Entries.Any(e => e.Level == LogLevel.Warning))
                    {
                        refusedWithoutLine.Add(name);
                    }

                    // A refused load may leave a level set up, but only the one the harness was
                    // given, never one named by the damaged meta.
                    if (game.Controller.Initialized && game.Controller.GameConfig.UniqueId != DUEL)
                    {
                        problems.Add($"{name}: another level was set up");
                    }
                }
            }

            // A damaged snapshot offered to a running game changes nothing in it.
            if (TryParse(victim.Save) is JObject { } root && root["CurrentState"] is JObject current)
            {
                snapshotsTried++;
                try
                {
                    running.Controller.LoadState(current);
                    // Takes back a snapshot that was accepted, so the text can be compared either
                    // way. When LoadState throws, this is skipped, and the refusal itself must
                    // have left the game unchanged.
                    running.Controller.RevertChanges();
                }
                catch (SnapshotException)
                {
                    // Only SnapshotException counts as a refusal; any other exception escapes and
                    // fails the test.
                    snapshotsRefused++;
                }

                if (running.StateText() != runningText)
                {
                    problems.Add($"{name}: the running game changed");
                }
            }

            if (!listed.Contains(KEEP_A) || !listed.Contains(KEEP_B))
            {
                problems.Add($"{name}: the list lost a save ({string.Join(", ", listed)})");
            }

            if (!File.Exists(saves.GetSavePath(VICTIM)) || !File.Exists(saves.GetMetaPath(VICTIM)))
            {
                problems.Add($"{name}: a file of the damaged save was deleted");
            }

            // Reads the files again, so a change made by the listing, the load or the round played
            // is caught.
            if (Fingerprint(saves, KEEP_A, KEEP_B) != kept)
            {
                problems.Add($"{name}: another save changed");
            }

            if (victim.Extra is { } written)
            {
                // Removed so that the next damage starts with the same files in the folder.
                File.Delete(Path.Combine(saves.SaveFolder, written.Name));
            }
        }

        output.WriteLine($"{mutations.Count} damaged save and meta files: {refused} refused with a log line, {accepted.Count} still sound and played a round cleanly");
        output.WriteLine("still sound: " + string.Join("; ", accepted));
        output.WriteLine($"{snapshotsTried} damaged states offered to a running game: {snapshotsRefused} refused, {snapshotsTried - snapshotsRefused} sound; the running game never changed");
        output.WriteLine($"other saves changed: 0; files deleted: 0; list entries lost: 0; refusals without a log line: {refusedWithoutLine.Count}");
        Assert.True(mutations.Count >= 300, $"only {mutations.Count} mutations");
        Assert.Empty(problems);
        Assert.Empty(refusedWithoutLine);
        // A floor on the refusals, since a loader that accepted nearly everything could pass the
        // checks above. It is integer arithmetic: of 400 damages more than 360 must be refused.
        Assert.True(refused > mutations.Count * 9 / 10, $"{refused} of {mutations.Count} refused");
    }

    /// <summary>
    /// Gives null for text that is not JSON, which skips the offer to the running game. Other
    /// exceptions are let through.
    /// </summary>
    private static JToken? TryParse(string text)
    {
        try
        {
            return SaveHelper.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Joins a SHA-256 of the save and the meta of each id in a fixed order, 64 hex digits a file
    /// and so 256 for two ids. A missing file makes ReadAllBytes throw, which ends the test at
    /// once.
    /// </summary>
    private static string Fingerprint(SaveController saves, params string[] ids)
    {
        var builder = new StringBuilder();
        foreach (var id in ids)
        {
            foreach (var path in new[] { saves.GetSavePath(id), saves.GetMetaPath(id) })
            {
                builder.Append(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))));
            }
        }

        return builder.ToString();
    }
}
