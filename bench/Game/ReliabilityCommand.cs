/*
 * Produces save files from real games, damages them or kills the process writing them, and judges
 * what the game's own loading code makes of the result. Run loads the content and then runs
 * MutatedFiles and Kills, each in its own subfolder, and turns a failure of either into exit code
 * 1. MutatedFiles has Prepare write a base set once, then for each entry of Mutations restores the
 * files, applies the damage and lets Try classify the outcome. Kills starts this program again as
 * a child running RunWriter, kills it, cleans up and has CheckAfterKill inspect what is left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using HexCrowns.Game;
using HexCrowns.Game.Ai;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Content;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Bench.Game;

/// <summary>The reliability figures of the save files, from outside: mutated save, meta and won-game files
/// (and entries no game writes: pipes, folders, devices, huge files) each read the way the game reads them,
/// and a game killed at random moments while it saves:
/// <c>reliability [--level NAME] [--seed N] [--mutations N] [--kills N] [--keep DIR]</c>.</summary>
/// <remarks>
/// <para>A mutated file is refused (logged, no game started), sound (the game started and played a round
/// without an error), or a crash: an exception that escaped, a logged exception, a hang of more than 20 s,
/// another save or the list changed, a file deleted, or a refusal without a log line.</para>
/// <para>A kill is intact when, after the start-up clean-up, no temporary file is left, the save and its meta
/// load, the resume asks for the newest turn and gets the save's newest turn, and no turn that was reported
/// saved before the kill is lost.</para>
/// </remarks>
internal static class ReliabilityCommand
{
    public const string NAME = "reliability";

    /// <summary>The child that plays and saves until it is killed.</summary>
    public const string WRITER = "reliability-writer";

    /// <summary>
    /// The session whose files are mutated, and the one the writer child saves under.
    /// </summary>
    private const string VICTIM = "victim";
    /// <summary>
    /// The two kept sessions are written once by Prepare and hashed by Fingerprint, so damage to
    /// the victim that spills over into another save shows up.
    /// </summary>
    private const string KEEP_A = "keep-a";
    private const string KEEP_B = "keep-b";
    /// <summary>
    /// Bounds a scene load and a round separately, and through Within a whole mutation check, so a
    /// check cannot use the limit twice.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Returns 2 when there is no content folder or no such level, 1 when the content does not load
    /// or a check failed, and 0 otherwise.
    /// </summary>
    public static int Run(ReliabilityOptions commandLine, TextWriter output, TextWriter errors)
    {
        var level = commandLine.Level;
        var seed = commandLine.Seed;
        var mutations = commandLine.Mutations;
        var kills = commandLine.Kills;
        var keep = commandLine.Keep;
        var contentFolder = commandLine.Content;

        contentFolder = PlayCommand.ResolveContent(contentFolder, errors);
        if (contentFolder is null)
        {
            return 2;
        }

        // Damaged files are meant to cause log lines, which would bury the report; Try reads them
        // through a LogCapture instead.
        Log.RemoveSink(ConsoleLogSink.Instance);
        var loaded = CardContent.Load(contentFolder);
        if (!loaded.Succeeded)
        {
            errors.WriteLine(loaded.Describe());
            return 1;
        }

        if (!PlayCommand.HasLevel(loaded.Database!, level, errors))
        {
            return 2;
        }

        // The process id keeps runs at the same time out of each other's temporary folder. A
        // folder named by the keep option is used as it is and survives the run.
        var data = keep ?? Path.Combine(Path.GetTempPath(), "hexcrowns-reliability-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            var failed = false;
            if (mutations > 0)
            {
                // The compound assignment evaluates its right side even when failed is already
                // true, so a failure here does not skip the kills.
                failed |= MutatedFiles(output, loaded.Database!, level, seed, mutations, Path.Combine(data, "mutations"));
            }

            if (kills > 0)
            {
                // Takes the folder rather than the loaded database because the child process has
                // to load the content for itself.
                failed |= Kills(output, contentFolder, level, seed, kills, Path.Combine(data, "kills"));
            }

            return failed ? 1 : 0;
        }
        finally
        {
            Log.AddSink(ConsoleLogSink.Instance);
            if (keep is null)
            {
                TryDelete(data);
            }
        }
    }

    /// <summary>The child: plays the level and saves after every round, reporting each saved turn, until killed.</summary>
    public static int RunWriter(ReliabilityWriterOptions commandLine, TextWriter output)
    {
        // Returns 1 when the content lacks something the game needs; past that point the loop has
        // no exit, and the parent ends the process.
        var (content, data, level, seed) = (commandLine.Content, commandLine.Data, commandLine.Level, commandLine.Seed);
        Log.RemoveSink(ConsoleLogSink.Instance);
        var loaded = CardContent.Load(content);
        if (!loaded.Succeeded || !GameContent.TryGetBrains(loaded.Database!, out var brains) || !CardContent.TryGetCards(loaded.Database!, out var deck))
        {
            return 1;
        }

        // PlayOn and the highest possible turn cap keep a win or the cap from stopping the stream
        // of saves.
        var options = new AiGameOptions(level, seed, int.MaxValue, DeveloperStart.DEFAULT_DIFFICULTY, PlayOn: true)
        {
            Opportunities = new OpportunitySystemFactory(deck),
        };
        using var game = new AiGame(loaded.Database!, brains, options, data);
        var saves = new SaveController(new StorageFolder(data), new SystemClock());
        for (var round = 0; ; round++)
        {
            // Once at most one civilisation is left no more rounds are played, but saving goes on
            // with the same turn, so a late kill can still hit a write.
            if (game.Engine.Controllers.Count(c => !c.State.Defeated) > 1)
            {
                game.PlayRound();
            }

            // Both ways the game saves: on the writer's thread (the resume save), and waited for.
            var written = round % 2 == 0
                ? saves.SaveInBackground(game.Controller, VICTIM, hidden: true).GetAwaiter().GetResult()
                : saves.Save(game.Controller, VICTIM, hidden: true);
            // A save that was not written is not reported, so the parent holds the files only to
            // turns that were confirmed.
            if (written)
            {
                // RunAndKill parses this exact form, the word, one space and the turn; change both
                // together.
                output.WriteLine("saved " + game.Controller.Turn.ToString(CultureInfo.InvariantCulture));
                // A line left in a buffer would die with the process, and the parent would wait in
                // vain for the first report.
                output.Flush();
            }
        }
    }

    /// <summary>
    /// Returns true when at least one mutation crashed; refused and sound outcomes both pass.
    /// </summary>
    private static bool MutatedFiles(TextWriter output, ContentDatabase content, string level, int seed, int count, string data)
    {
        Directory.CreateDirectory(data);
        var baseFiles = Prepare(content, level, seed, data);
        var saves = new SaveController(new StorageFolder(data), new SystemClock());
        // Taken before the first mutation, as the baseline that Try compares with after each one.
        var kept = Fingerprint(saves);
        // The seed fixes the sequence of draws, so a reported mutation can be met again by running
        // with the same arguments.
        var random = new Random(seed);
        var results = new Dictionary<string, int> { ["refused"] = 0, ["sound"] = 0, ["crashed"] = 0 };
        var crashes = new List<string>();
        var mutationsTried = 0;
        // Mutations is a lazy iterator: its random draws happen as this loop advances, and the
        // damage is done only when apply is called.
        foreach (var (name, apply) in Mutations(baseFiles, random, count))
        {
            mutationsTried++;
            // Each mutation must start from whole files, or its outcome would depend on the damage
            // done before it.
            Restore(saves, baseFiles);
            string outcome;
            string? reason;
            try
            {
                // Inside the try, so an exception from applying the damage counts as a crash, as
                // does one that escapes the check or its time limit.
                apply(saves);
                (outcome, reason) = Within(() => Try(content, level, data, saves, name, kept));
            }
            catch (Exception e)
            {
                (outcome, reason) = ("crashed", e.GetType().Name + ": " + e.Message);
            }

            // The outcome must be one of the three keys set above; another string would throw
            // here.
            results[outcome]++;
            if (reason is not null && outcome == "crashed")
            {
                crashes.Add($"{name}: {reason}");
            }
        }

        // Leaves whole files instead of a pipe or a link, which matters when the folder is kept.
        Restore(saves, baseFiles);
        output.WriteLine(Invariant($"mutated files: {mutationsTried} tried, {results["refused"]} refused with a log line, {results["sound"]} still sound (started and played a round cleanly), {results["crashed"]} crashed"));
        foreach (var crash in crashes.Take(10))
        {
            output.WriteLine("  " + crash);
        }

        return results["crashed"] > 0;
    }

    // One mutated set of files read as the game reads them: the list, the meta, the scene's load and a
    // round, the level's wins.
    private static (string Outcome, string? Reason) Try(ContentDatabase content, string level, string data, SaveController saves, string name, string kept)
    {
        // Begins before the first read, since the list and the meta may already log the refusal
        // that the verdict depends on.
        using var log = LogCapture.Begin();
        // Hidden saves are included because the second kept session is saved as hidden and would
        // otherwise count as lost.
        var listed = saves.GetSaves(includeHidden: true).Select(m => m.SessionId).ToList();
        // The meta counts turns from one and the load request from zero, so a meta at turn 7 asks
        // for 6. A meta that does not load asks for 0.
        var turn = saves.TryLoadMeta(VICTIM, out var meta) ? meta.Turn - 1 : 0;
        var started = false;
        // The scene is disposed before the verdict, so whatever its shutdown logs or writes is
        // judged too.
        using (var load = new HeadlessLoad(content, level, data, VICTIM, turn))
        {
            started = load.Run(Limit, paced: false).Started;
            if (started)
            {
                // Some damage shows only when the rules run on the loaded state, so a game that
                // started must also finish a round.
                load.EndTurn(Limit);
            }
        }

        var levelConfig = content.TryGet<HexCrowns.Model.Config.GameConfigsDatabase>(HexCrowns.Model.Config.LevelListContentKind.NAME, HexCrowns.Model.Config.LevelListContentKind.ASSET_NAME, out var levels)
            && levels.TryGetGameConfig(level, out var config) ? config : null;
        // The call matters more than the count: it makes the game read the won-game file, which
        // loading the save need not do.
        var wins = levelConfig is null ? 0 : saves.GetWonGames(levelConfig).Count;
        // Comes first, so a logged exception is a crash even if the game started. The pattern also
        // rejects the default entry that FirstOrDefault gives when nothing matches.
        if (log.Entries.FirstOrDefault(e => e.Level == LogLevel.Exception) is { Message: not null } exception)
        {
            return ("crashed", "logged an exception: " + exception.Message + " " + exception.Exception?.Message);
        }

        // The victim may drop out of the list when its files are damaged; the two kept sessions
        // may not.
        if (!listed.Contains(KEEP_A) || !listed.Contains(KEEP_B))
        {
            return ("crashed", "the list lost a save: " + string.Join(", ", listed));
        }

        if (Fingerprint(saves) != kept)
        {
            return ("crashed", "another save changed");
        }

        var lines = log.Entries.Count(e => e.Level is LogLevel.Warning or LogLevel.Error);
        // A mutated won-game file leaves the save whole, so the game starting says nothing about
        // it. Names beginning with "wins" are therefore judged by log lines alone, and Mutations
        // has to keep that prefix.
        if (started && !name.StartsWith("wins", StringComparison.Ordinal))
        {
            // A game that started despite logged failures counts as refused, not as sound.
            return log.Failures.Count == 0 ? ("sound", null) : ("refused", null);
        }

        if (name.StartsWith("wins", StringComparison.Ordinal))
        {
            return lines > 0 ? ("refused", null) : ("sound", null);
        }

        // Reached only when no game started: with a warning or error that is a proper refusal, in
        // silence it is a crash.
        return lines > 0 ? ("refused", null) : ("crashed", $"refused without a log line (wins {wins})");
    }

    /// <summary>
    /// Save is the file's bytes as stored and Text the same save decoded, so damage can hit either
    /// the encoding or the JSON inside it. Restore writes Save, Meta and Wins back.
    /// </summary>
    private sealed record BaseFiles(byte[] Save, string Text, string Meta, string Wins, string WinsPath);

    // A real game of the level: the victim save of its sixth turn with moves in it, two saves that must
    // never change, and a won-game file.
    private static BaseFiles Prepare(ContentDatabase content, string level, int seed, string data)
    {
        if (!GameContent.TryGetBrains(content, out var brains) || !CardContent.TryGetCards(content, out var deck))
        {
            throw new InvalidOperationException("The content has no brains or no cards");
        }

        var options = new AiGameOptions(level, seed, 100, DeveloperStart.DEFAULT_DIFFICULTY, PlayOn: true) { Opportunities = new OpportunitySystemFactory(deck) };
        using var game = new AiGame(content, brains, options, data);
        var saves = new SaveController(new StorageFolder(data), new SystemClock());
        for (var i = 0; i < 6; i++)
        {
            game.PlayRound();
        }

        // One game state is saved under all three sessions, one of them hidden. The win is
        // recorded for the local player whatever the state of the game, only to get a won-game
        // file.
        if (!saves.Save(game.Controller, KEEP_A, hidden: false) || !saves.Save(game.Controller, KEEP_B, hidden: true)
            || !saves.Save(game.Controller, VICTIM, hidden: false) || !saves.TrackWonGame(game.Controller, game.Controller.LocalPlayer))
        {
            throw new InvalidOperationException("The base files could not be written");
        }

        var save = File.ReadAllBytes(saves.GetSavePath(VICTIM));
        var text = Encoding.UTF8.GetString(SaveFileFormat.Decode(save, long.MaxValue).Span);
        var winsPath = saves.GetWonGamePath(level);
        return new BaseFiles(save, text, File.ReadAllText(saves.GetMetaPath(VICTIM)), File.ReadAllText(winsPath), winsPath);
    }

    /// <summary>
    /// Rewrites the victim's files and the won-game file but not the kept sessions, so a change to
    /// those stays visible to Fingerprint.
    /// </summary>
    private static void Restore(SaveController saves, BaseFiles files)
    {
        foreach (var path in new[] { saves.GetSavePath(VICTIM), saves.GetMetaPath(VICTIM), files.WinsPath })
        {
            // True after a mutation that put a folder in the file's place, which File.Delete could
            // not remove.
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else
            {
                // Removes a link or pipe itself. Writing without this would go through the link to
                // its target or block on the pipe; a missing file is no error.
                File.Delete(path);
            }
        }

        File.WriteAllBytes(saves.GetSavePath(VICTIM), files.Save);
        File.WriteAllText(saves.GetMetaPath(VICTIM), files.Meta);
        File.WriteAllText(files.WinsPath, files.Wins);
    }

    /// <summary>
    /// Yields twelve fixed entries first and then count random ones, so 100 asked for makes 112
    /// tried. Each name describes the damage for the report, and each action carries it out later.
    /// </summary>
    private static IEnumerable<(string Name, Action<SaveController> Apply)> Mutations(BaseFiles files, Random random, int count)
    {
        // Entries no game writes.
        yield return ("save a pipe", s => Fifo(s.GetSavePath(VICTIM)));
        yield return ("meta a pipe", s => Fifo(s.GetMetaPath(VICTIM)));
        yield return ("wins a pipe", _ => Fifo(files.WinsPath));
        yield return ("save a folder", s => Folder(s.GetSavePath(VICTIM)));
        yield return ("meta a folder", s => Folder(s.GetMetaPath(VICTIM)));
        yield return ("wins a folder", _ => Folder(files.WinsPath));
        // Reading this device never reaches an end, so a loader that reads to the end of the file
        // would hang or run out of memory.
        yield return ("save a link to /dev/zero", s => Link(s.GetSavePath(VICTIM), "/dev/zero"));
        yield return ("meta a link to /dev/zero", s => Link(s.GetMetaPath(VICTIM), "/dev/zero"));
        // The length is 2,147,483,648 bytes, one more than a 32-bit signed integer can hold.
        yield return ("save of 2 GB", s => Huge(s.GetSavePath(VICTIM), 2L << 30));
        yield return ("meta of 2 GB", s => Huge(s.GetMetaPath(VICTIM), 2L << 30));
        yield return ("save empty", s => File.WriteAllBytes(s.GetSavePath(VICTIM), []));
        yield return ("meta empty", s => File.WriteAllText(s.GetMetaPath(VICTIM), string.Empty));

        // Wrong types, odd formats and numbers out of range. The second and third values both
        // become 3 when cut to 32 bits, so a careless narrowing would take them for a plausible
        // small number.
        JToken[] hostile =
        [
            -1, -4294967293L, 4294967299L, long.MaxValue, 1e30, -1e30, 0.5, "text", "99:99", "40000:0", "1:2:3", "..", string.Empty,
            JValue.CreateNull(), true, new JArray(), new JObject(), new JArray(1, 2, 3),
        ];
        var document = SaveHelper.Parse(files.Text);
        // Keeps the paths of the leaf values rather than the tokens, because each edit works on a
        // fresh clone and has to find its leaf there again.
        var values = document.SelectTokens("$..*").OfType<JValue>().Select(v => v.Path).ToList();
        var meta = JObject.Parse(files.Meta);
        var metaValues = meta.SelectTokens("$..*").OfType<JValue>().Select(v => v.Path).ToList();
        var wins = JToken.Parse(files.Wins);
        var winValues = wins.SelectTokens("$..*").OfType<JValue>().Select(v => v.Path).ToList();
        // Mostly characters with a meaning in JSON, which break its structure; the last one takes
        // two bytes in UTF-8.
        const string NOISE = "{}[]\":,x9-. \0\u00ff";
        for (var i = 0; i < count; i++)
        {
            // Deals the kinds out in turn, so in ten mutations the save text's characters and its
            // values get two each and the other kinds one.
            var kind = i % 10;
            // All four draws are made whatever the kind, so each mutation uses up the same number
            // of calls and a change within one kind does not shift the later ones.
            var at = random.Next();
            var value = hostile[random.Next(hostile.Length)];
            var noise = NOISE[random.Next(NOISE.Length)];
            var length = 1 + random.Next(64);
            switch (kind)
            {
                case 0:
                    yield return ($"compressed save byte {at % files.Save.Length} set to {at % 256}", s =>
                    {
                        // Works on a copy, since files.Save is what Restore writes back. With at =
                        // 1000 and 300 bytes, byte 100 becomes 232; the new value can equal the
                        // old one, which leaves the save sound.
                        var bytes = (byte[])files.Save.Clone();
                        bytes[at % bytes.Length] = (byte)(at % 256);
                        File.WriteAllBytes(s.GetSavePath(VICTIM), bytes);
                    });
                    break;
                case 1:
                    // The remainder is below the length, so at least one byte is lost, and at 0
                    // the file is empty.
                    yield return ($"compressed save cut at {at % files.Save.Length}", s => File.WriteAllBytes(s.GetSavePath(VICTIM), files.Save[..(at % files.Save.Length)]));
                    break;
                case 2 or 3:
                    yield return ($"save text byte {at % files.Text.Length} made '{noise}'", s =>
                    {
                        var p = at % files.Text.Length;
                        // Swaps one character for another at a position counted in characters, and
                        // writes the result as plain text without encoding it again.
                        File.WriteAllText(s.GetSavePath(VICTIM), files.Text[..p] + noise + files.Text[(p + 1)..]);
                    });
                    break;
                case 4:
                    yield return ($"save text without {length} characters at {at % files.Text.Length}", s =>
                    {
                        var p = at % files.Text.Length;
                        // The minimum stops the cut at the end of the text: 30 characters dropped
                        // at 90 of 100 leave the first 90.
                        File.WriteAllText(s.GetSavePath(VICTIM), files.Text[..p] + files.Text[Math.Min(files.Text.Length, p + length)..]);
                    });
                    break;
                case 5 or 6:
                    // Needs a save with at least one value, as the remainder by zero would throw.
                    var path = values[at % values.Count];
                    yield return ($"save value {path} = {value.ToString(Newtonsoft.Json.Formatting.None)}", s =>
                    {
                        var edited = (JObject)document.DeepClone();
                        // The clone has the structure the path was taken from, so the token is
                        // found. The hostile value is cloned because later mutations draw from the
                        // same array.
                        edited.SelectToken(path)!.Replace(value.DeepClone());
                        File.WriteAllText(s.GetSavePath(VICTIM), edited.ToString(Newtonsoft.Json.Formatting.None));
                    });
                    break;
                case 7:
                    var metaPath = metaValues[at % metaValues.Count];
                    yield return ($"meta value {metaPath} = {value.ToString(Newtonsoft.Json.Formatting.None)}", s =>
                    {
                        var edited = (JObject)meta.DeepClone();
                        edited.SelectToken(metaPath)!.Replace(value.DeepClone());
                        File.WriteAllText(s.GetMetaPath(VICTIM), edited.ToString());
                    });
                    break;
                case 8:
                    yield return ($"meta byte {at % files.Meta.Length} made '{noise}'", s =>
                    {
                        var p = at % files.Meta.Length;
                        File.WriteAllText(s.GetMetaPath(VICTIM), files.Meta[..p] + noise + files.Meta[(p + 1)..]);
                    });
                    break;
                default:
                    // Even draws replace a value and odd ones a character; a won-game file without
                    // values gets the character edit in both cases.
                    if (at % 2 == 0 && winValues.Count > 0)
                    {
                        var winPath = winValues[at % winValues.Count];
                        yield return ($"wins value {winPath} = {value.ToString(Newtonsoft.Json.Formatting.None)}", _ =>
                        {
                            var edited = wins.DeepClone();
                            edited.SelectToken(winPath)!.Replace(value.DeepClone());
                            File.WriteAllText(files.WinsPath, edited.ToString(Newtonsoft.Json.Formatting.None));
                        });
                    }
                    else
                    {
                        yield return ($"wins byte {at % files.Wins.Length} made '{noise}'", _ =>
                        {
                            var p = at % files.Wins.Length;
                            File.WriteAllText(files.WinsPath, files.Wins[..p] + noise + files.Wins[(p + 1)..]);
                        });
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Returns true unless every kill was intact. The kills share one folder, so each child after
    /// the first saves over the victim left by the one before.
    /// </summary>
    private static bool Kills(TextWriter output, string content, string level, int seed, int count, string data)
    {
        Directory.CreateDirectory(data);
        var storage = new StorageFolder(data);
        var random = new Random(seed);
        int intact = 0, temporaries = 0, metaBehind = 0, tried = 0;
        var problems = new List<string>();
        var confirmed = 0;
        for (var k = 0; k < count; k++)
        {
            tried++;
            // Each child plays its own seed: with seed 10 the third kill plays 12. The random
            // source here picks only the delay before the kill.
            var lastSaved = RunAndKill(content, data, level, seed + k, random, out var killedAfter);
            confirmed = Math.Max(confirmed, lastSaved);
            // Counted before the clean-up, to show how many kills landed in the middle of a write.
            var left = Directory.Exists(Path.Combine(data, SaveController.SAVE_DIRECTORY_NAME))
                ? Directory.GetFiles(Path.Combine(data, SaveController.SAVE_DIRECTORY_NAME), "*.tmp").Length
                : 0;
            temporaries += left;
            // Has to run before CheckAfterKill, which reports any temporary file still there as a
            // failure.
            SaveController.RemoveStaleTemporaryFiles(storage);
            var problem = CheckAfterKill(content, level, data, lastSaved, out var behind);
            // Counted apart from the verdict, since a kill that leaves the meta behind can still
            // be intact.
            if (behind)
            {
                metaBehind++;
            }

            if (problem is null)
            {
                intact++;
            }
            else
            {
                problems.Add($"kill {k + 1} (after {killedAfter} ms, last saved turn {lastSaved}): {problem}");
            }
        }

        output.WriteLine(Invariant($"kills while saving: {tried} tried, {intact} intact; {temporaries} temporary files found after the kills, none left after the start-up clean-up; {metaBehind} kills fell between the save's rename and the meta's and resumed the save's newest turn"));
        foreach (var problem in problems.Take(10))
        {
            output.WriteLine("  " + problem);
        }

        return intact != tried;
    }

    // Starts the writer, waits until it reported a save, lets it run on for a random while, and kills it.
    private static int RunAndKill(string content, string data, string level, int seed, Random random, out int killedAfter)
    {
        // Starts the running program again, with its output redirected so that the reports of
        // saved turns can be read.
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            info.ArgumentList.Add(typeof(ReliabilityCommand).Assembly.Location);
        }

        // The arguments after the command name are positional, so their order must match the
        // writer's command line.
        foreach (var argument in new[] { WRITER, content, data, level, seed.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(argument);
        }

        using var child = Process.Start(info) ?? throw new InvalidOperationException("The writer did not start");
        var lastSaved = 0;
        var first = new TaskCompletionSource();
        // Runs on another thread than the wait below, hence the volatile access to lastSaved. The
        // data is null when the output ends.
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("saved ", StringComparison.Ordinal) && TryInt(line[6..], out var turn))
            {
                Volatile.Write(ref lastSaved, turn);
                // Called for each report, and only the first can complete the source; SetResult
                // would throw on the second.
                first.TrySetResult();
            }
        };
        child.BeginOutputReadLine();
        // The wait covers the child's start, loading the content, one round and one save.
        if (!first.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            // Disposing the Process object does not end the process, so the child must be killed
            // before leaving.
            child.Kill(entireProcessTree: true);
            throw new TimeoutException("The writer saved nothing within 60 s");
        }

        // The upper bound is exclusive, so the delay is 1 to 1499 ms.
        killedAfter = random.Next(1, 1500);
        Thread.Sleep(killedAfter);
        // Read before the kill, so it names only turns reported by then. A save that finished
        // without its report being read may put the file ahead of this number, never behind it.
        var beforeKill = Volatile.Read(ref lastSaved);
        child.Kill(entireProcessTree: true);
        // The folder may be examined only once the child is gone and can write no more.
        child.WaitForExit();
        return beforeKill;
    }

    /// <summary>
    /// Returns null for an intact kill, else the first problem found. metaBehind is set only once
    /// both the meta and the save have loaded.
    /// </summary>
    private static string? CheckAfterKill(string content, string level, string data, int lastSaved, out bool metaBehind)
    {
        metaBehind = false;
        // A new controller sees the folder as a newly started game would, with nothing held over
        // from an earlier kill.
        var saves = new SaveController(new StorageFolder(data), new SystemClock());
        var folder = Path.Combine(data, SaveController.SAVE_DIRECTORY_NAME);
        if (Directory.GetFiles(folder, "*.tmp").Length > 0)
        {
            return "temporary files left after the clean-up";
        }

        if (!saves.TryLoadMeta(VICTIM, out var meta))
        {
            return "the meta does not load";
        }

        if (!saves.TryLoadSnapshots(VICTIM, out var saved))
        {
            return "the save does not load";
        }

        // A meta at turn 7 beside a save of 8 turns means the kill fell between the two writes;
        // this alone is no failure.
        metaBehind = meta.Turn < saved.Turns.Count;
        // More turns than reported are fine, since a save can finish just before the kill; fewer
        // mean that a confirmed save was lost.
        if (saved.Turns.Count < lastSaved)
        {
            return $"the save holds {saved.Turns.Count} turns, fewer than the {lastSaved} reported saved";
        }

        var loaded = CardContent.Load(content);
        // Asks for the turn the meta names, as a resume does, even when the save holds a newer
        // one.
        using var load = new HeadlessLoad(loaded.Database!, level, data, VICTIM, meta.Turn - 1);
        var (started, _) = load.Run(Limit, paced: false);
        if (!started)
        {
            return "the resume does not start";
        }

        // With the meta at 7 and 8 turns in the save, the game has to resume at 8.
        return load.Controller!.Turn == saved.Turns.Count ? null : $"the resume is at turn {load.Controller.Turn}, the save holds {saved.Turns.Count}";
    }

    /// <summary>
    /// Runs the work on a thread of its own and waits at most Limit for it. The timeout ends only
    /// the waiting; the work itself is not cancelled.
    /// </summary>
    private static T Within<T>(Func<T> work)
    {
        var task = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Wait also throws when the work failed, wrapping its exception in an AggregateException,
        // so only a result gets past this point.
        if (!task.Wait(Limit))
        {
            throw new TimeoutException($"hung for more than {Limit.TotalSeconds} s");
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Joins the SHA-256 hashes of both kept sessions' save and meta files in a fixed order, so a
    /// change to one byte changes the string. A missing file throws, which MutatedFiles counts as a
    /// crash when it happens during a check.
    /// </summary>
    private static string Fingerprint(SaveController saves)
    {
        var builder = new StringBuilder();
        foreach (var id in new[] { KEEP_A, KEEP_B })
        {
            foreach (var path in new[] { saves.GetSavePath(id), saves.GetMetaPath(id) })
            {
                builder.Append(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))));
            }
        }

        return builder.ToString();
    }

    private static void Fifo(string path)
    {
        // mkfifo refuses a path that exists.
        File.Delete(path);
        using var process = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        process.WaitForExit();
    }

    private static void Folder(string path)
    {
        File.Delete(path);
        Directory.CreateDirectory(path);
    }

    private static void Link(string path, string target)
    {
        // Creating a link fails while the file is still there.
        File.Delete(path);
        File.CreateSymbolicLink(path, target);
    }

    private static void Huge(string path, long length)
    {
        using var stream = new FileStream(path, FileMode.Create);
        // Sets the length without writing any content, so the huge file is made quickly.
        stream.SetLength(length);
    }

    private static void TryDelete(string folder)
    {
        // Called from a finally block, where an IOException, including one for a folder never
        // created, would replace the run's own result.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Gives false for null or for text that is not a 32-bit integer, so a malformed report is
    /// ignored instead of throwing in the output handler.
    /// </summary>
    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
