using System.Diagnostics;
using System.Globalization;
using HexCrowns.Game;
using HexCrowns.Game.Ai;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Content;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Bench.Game;

/// <summary>Measures the history and the save files on a real seeded game: plays it headless (every
/// civilisation a computer player, cards on, on to the death after a win) and, at each turn count asked
/// for, prints what the stored turns cost in memory, what one snapshot costs to take, what a save costs the
/// main thread and on disk, and how long the save takes to load into a playable game:
/// <c>saves [--level NAME] [--seed N] [--turns 200,2000] [--repeat N] [--keep DIR] [--brains DIR]</c>.</summary>
/// <remarks>Loading runs the gameplay scene as the game builds it, with the worker pool, its headless frames
/// paced at 60 a second as a window's are: the time is what a player waits from the scene's load to the
/// first playable frame. The loaded game's digest is compared with the saved game's. With <c>--brains DIR</c>
/// every civilisation plays with the brains of that folder in place of the content's (the fixture under
/// Fixtures/peaceful-brains never attacks, so the game goes on long after the shipped brains would have
/// ended it by conquest).</remarks>
internal static class SavesCommand
{
    public const string NAME = "saves";

    private const double FRAME_MS = 1000.0 / 60.0;

    public static int Run(SavesOptions commandLine, TextWriter output, TextWriter errors)
    {
        var level = commandLine.Level;
        var seed = commandLine.Seed;
        var repeat = commandLine.Repeat;
        var marks = commandLine.Turns;
        var keep = commandLine.Keep;
        var contentFolder = commandLine.Content;
        var loadOnly = commandLine.LoadOnly;
        var warmUp = !commandLine.NoWarmUp;
        var brainsFolder = commandLine.Brains;

        contentFolder = PlayCommand.ResolveContent(contentFolder, errors);
        if (contentFolder is null)
        {
            return 2;
        }

        string? fixture = null;
        if (brainsFolder is not null)
        {
            if (!Directory.Exists(brainsFolder))
            {
                errors.WriteLine($"No brains folder {brainsFolder}");
                return 2;
            }

            fixture = Path.Combine(Path.GetTempPath(), "hexcrowns-saves-content-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            contentFolder = FixtureContent.WithBrains(contentFolder, brainsFolder, fixture);
        }

        Log.RemoveSink(ConsoleLogSink.Instance);
        try
        {
            return Run(contentFolder, level, seed, repeat, marks, keep, loadOnly, warmUp, output, errors);
        }
        finally
        {
            Log.AddSink(ConsoleLogSink.Instance);
            if (fixture is not null)
            {
                Directory.Delete(fixture, recursive: true);
            }
        }
    }

    private static int Run(string contentFolder, string level, int seed, int repeat, int[] marks, string? keep, bool loadOnly, bool warmUp, TextWriter output, TextWriter errors)
    {
        var loaded = CardContent.Load(contentFolder);
        if (!loaded.Succeeded || !CardContent.TryGetCards(loaded.Database!, out var deck) || !GameContent.TryGetBrains(loaded.Database!, out var brains))
        {
            errors.WriteLine(loaded.Describe());
            return 1;
        }

        if (!PlayCommand.HasLevel(loaded.Database!, level, errors))
        {
            return 2;
        }

        if (loadOnly)
        {
            if (keep is null)
            {
                errors.WriteLine("--load-only loads the saves an earlier run left with --keep DIR");
                return 2;
            }

            if (warmUp)
            {
                // As the program does on a worker while its intro and menus show, before anyone can pick a save.
                var start = Stopwatch.GetTimestamp();
                var problem = loaded.Database!.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels)
                    ? SaveLoadWarmUp.Run(levels.GameConfigs.First(l => l is not TutorialGameConfig), CancellationToken.None)
                    : "the content has no level list";
                if (problem is not null)
                {
                    errors.WriteLine("The warm-up save does not load: " + problem);
                    return 1;
                }

                output.WriteLine(Invariant($"the loading's warm-up, as the program runs it while its menus show: {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms"));
            }
            else
            {
                output.WriteLine("no warm-up: the first load compiles the loading");
            }

            foreach (var mark in marks.Order())
            {
                var id = "bench-" + mark.ToString(CultureInfo.InvariantCulture);
                var saves = new SaveController(new StorageFolder(keep), new SystemClock());
                if (!saves.TryLoadMeta(id, out var meta))
                {
                    errors.WriteLine($"No save {id} in {keep}");
                    return 1;
                }

                var load = Load(loaded.Database!, level, keep, id, meta.Turn - 1, repeat, default);
                output.WriteLine(Invariant($"{id}: load to a playable game {load.Median:0.0} ms median (max {load.Max:0.0}), {load.Frames} frames; the first load of the run {load.First:0.0} ms"));
                output.WriteLine("  the loader: " + load.Phases);
                output.WriteLine("  the loader, the first load: " + load.FirstPhases);
                using var scene = new HeadlessLoad(loaded.Database!, level, keep, id, meta.Turn - 1);
                scene.Run(TimeSpan.FromMinutes(2), paced: false);
                scene.EndTurn(TimeSpan.FromMinutes(2));
                var engine = scene.Controller!.SimulationEngine!;
                SavedSnapshots? read = null;
                var reading = MeasureCpu(repeat, () => saves.TryLoadSnapshots(id, out read));
                var fileBytes = File.ReadAllBytes(saves.GetSavePath(id));
                var decoding = MeasureCpu(repeat, () => SaveFileFormat.Decode(fileBytes, SaveController.MAX_SAVE_BYTES));
                output.WriteLine(Invariant($"  of the reading: decompressing {decoding.Wall:0.0} ms"));
                var checking = MeasureCpu(repeat, () => SnapshotReader.FindProblem(engine, read!.Turns, read.CurrentState));
                output.WriteLine(Invariant($"  reading the file into snapshots {reading.Wall:0.0} ms ({reading.Cpu:0.0} ms of processor time); checking every turn {checking.Wall:0.0} ms ({checking.Cpu:0.0} ms of processor time, over {Environment.ProcessorCount} processors)"));
            }

            return 0;
        }

        var data = keep ?? Path.Combine(Path.GetTempPath(), "hexcrowns-saves-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        try
        {
            // The local player's cards are played by the play command's stand-in for the offer popup.
            var cardPlayers = new List<AutoCardPlayer>();
            var options = new AiGameOptions(level, seed, marks.Max(), DeveloperStart.DEFAULT_DIFFICULTY, PlayOn: true)
            {
                Opportunities = new OpportunitySystemFactory(deck) { Created = (controller, system) => cardPlayers.Add(new AutoCardPlayer(controller, system)) },
            };
            using var game = new AiGame(loaded.Database!, brains, options, data);
            output.WriteLine(Invariant($"{level}, seed {seed}, {game.Engine.Controllers.Length} civilisations, {game.Engine.GameConfig.MapData.Map.Count} hexes; {repeat} repetitions per figure"));
            var heapAtStart = Heap();
            var turnsAtStart = game.Controller.Turn;
            foreach (var mark in marks.Order())
            {
                while (game.Controller.Turn < mark)
                {
                    if (game.Engine.Controllers.Count(c => !c.State.Defeated) <= 1)
                    {
                        output.WriteLine(Invariant($"the game ended at turn {game.Controller.Turn}, one civilisation left; the figures below are of that turn"));
                        break;
                    }

                    game.PlayRound();
                }

                Report(output, loaded.Database!, level, game, data, repeat, heapAtStart, turnsAtStart);
                if (game.Controller.Turn < mark)
                {
                    break;
                }
            }

            return 0;
        }
        finally
        {
            if (keep is null)
            {
                try
                {
                    Directory.Delete(data, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static void Report(TextWriter output, ContentDatabase content, string level, AiGame game, string data, int repeat, long heapAtStart, int turnsAtStart)
    {
        var controller = game.Controller;
        var turns = controller.Turn;
        var id = "bench-" + turns.ToString(CultureInfo.InvariantCulture);
        output.WriteLine();
        output.WriteLine(Invariant($"## {turns} turns ({game.Engine.Controllers.Count(c => !c.State.Defeated)} civilisations alive)"));

        // The history: the text every stored turn adds, and the heap the game grew by since its start.
        var snapshots = controller.Snapshots;
        long text = 0;
        for (var i = 0; i < snapshots.Count; i++)
        {
            text += snapshots[i].BytesBeyond(i > 0 ? snapshots[i - 1] : null);
        }

        var heap = Heap();
        output.WriteLine(Invariant($"history in memory: {text / 1024.0 / turns:0.0} KB of record text per turn; the managed heap grew {(heap - heapAtStart) / 1024.0 / Math.Max(1, turns - turnsAtStart):0.0} KB per turn (everything the game keeps, not only the history)"));

        // One snapshot of the live state as the round takes it, and as documents took it before.
        var capture = Measure(repeat * 20, () => controller.CaptureSnapshot());
        var documents = Measure(repeat * 20, () => OldSnapshot(controller));
        output.WriteLine(Invariant($"one snapshot: {capture.Median:0.000} ms median ({capture.Max:0.000} max) as kept; {documents.Median:0.000} ms as a document (the former way)"));

        // A save: what the main thread pays, and the whole write on the writer's thread.
        var saves = new SaveController(new StorageFolder(data), new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)), TaskWorkerPool.Instance);
        var mainThread = new List<double>();
        var whole = new List<double>();
        for (var i = 0; i < repeat; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var written = saves.SaveInBackground(controller, id, hidden: false);
            mainThread.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!written.GetAwaiter().GetResult())
            {
                throw new InvalidOperationException("The save failed");
            }

            whole.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var size = new FileInfo(saves.GetSavePath(id)).Length;
        var plainSize = SaveFileFormat.WriteJson(controller.GetSaveSnapshot(), [.. snapshots]).WrittenCount;
        output.WriteLine(Invariant($"save: {Median(mainThread):0.00} ms on the main thread (max {mainThread.Max():0.00}), {Median(whole):0.0} ms until written; {size / 1e6:0.000} MB on disk ({plainSize / 1e6:0.0} MB of JSON text inside)"));

        // Where a load's time goes: reading the file into snapshots, then checking every turn.
        SavedSnapshots? read = null;
        var reading = Measure(repeat, () => saves.TryLoadSnapshots(id, out read));
        var checking = Measure(repeat, () =>
        {
            var cache = new SnapshotReadCache();
            foreach (var turn in read!.Turns)
            {
                SnapshotReader.Validate(game.Engine, turn, cache);
            }
        });
        output.WriteLine(Invariant($"  reading the file into snapshots {reading.Median:0.0} ms, checking every turn one after another {checking.Median:0.0} ms (the loader checks them in parallel runs)"));

        // Loading it into a playable game, as the load screen does; then the same game from a plain text file.
        var digest = StateDigests.Game(game.Engine.Controllers, new StateDigest());
        var load = Load(content, level, data, id, turns - 1, repeat, digest);
        output.WriteLine(Invariant($"load to a playable game: {load.Median:0.0} ms median (max {load.Max:0.0}) at 60 frames a second ({load.Frames} frames), the first load of the run {load.First:0.0} ms; digest {(load.DigestMatches ? "the same as the saved game's" : "DIFFERENT")}"));
        output.WriteLine("  the loader: " + load.Phases);
        var plainId = id + "-plain";
        File.Copy(saves.GetMetaPath(id), saves.GetMetaPath(plainId), overwrite: true);
        File.WriteAllText(saves.GetSavePath(plainId), SaveHelper.ToText(SaveHelper.Parse(System.Text.Encoding.UTF8.GetString(SaveFileFormat.Decode(File.ReadAllBytes(saves.GetSavePath(id)), long.MaxValue).Span))));
        var plain = Load(content, level, data, plainId, turns - 1, Math.Min(repeat, 2), digest);
        output.WriteLine(Invariant($"the same save as indented plain text ({new FileInfo(saves.GetSavePath(plainId)).Length / 1e6:0.0} MB): loads in {plain.Median:0.0} ms, digest {(plain.DigestMatches ? "the same" : "DIFFERENT")}"));
        saves.RemoveSave(plainId);
    }

    private static (double Median, double Max, double First, int Frames, bool DigestMatches, string Phases, string FirstPhases) Load(ContentDatabase content, string level, string data, string id, int turn, int repeat, UInt128 digest)
    {
        var times = new List<double>();
        var phases = new List<string>();
        var frames = 0;
        var matches = true;
        for (var i = 0; i < repeat; i++)
        {
            // The games loaded before are garbage now: collected before, not during, the next load.
            Heap();
            using var log = LogCapture.Begin();
            var start = Stopwatch.GetTimestamp();
            using var load = new HeadlessLoad(content, level, data, id, turn);
            var (started, count) = load.Run(TimeSpan.FromMinutes(2), paced: true);
            if (!started)
            {
                throw new InvalidOperationException("The save did not load: " + string.Join("; ", log.Failures.Select(f => f.Message)));
            }

            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames = count;
            matches &= StateDigests.Game(load.Controller!.SimulationEngine!.Controllers, new StateDigest()) == digest;

            // The computer players are set up on the worker pool once the game has started; the first
            // round waits for them, so they do not take the processors from the next measurement.
            load.EndTurn(TimeSpan.FromMinutes(2));
            phases.Add(log.Entries.LastOrDefault(e => e.Message.StartsWith("Loaded ", StringComparison.Ordinal) && e.Message.Contains(" turns checked", StringComparison.Ordinal)).Message ?? string.Empty);
        }

        // The loader's own account of the run whose time is the median.
        var median = Median(times);
        var closest = times.Select((t, i) => (Math.Abs(t - median), i)).Min().i;
        return (median, times.Max(), times[0], frames, matches, phases[closest], phases[0]);
    }

    // The snapshot as the game took it before: a document built from every record.
    private static JObject OldSnapshot(GameController controller)
    {
        var state = new JObject();
        foreach (var civ in controller.Civilisations)
        {
            state[civ.UniqueId] = SaveHelper.Save(civ);
        }

        if (controller.OpportunitySystem is { } cards)
        {
            state[SnapshotReader.OPPORTUNITIES] = cards.SaveOpportunities();
        }

        state[SnapshotReader.TO_THE_DEATH] = controller.WinConfig is null;
        return state;
    }

    private static (double Median, double Max) Measure(int count, Action action)
    {
        action();
        var times = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return (Median(times), times.Max());
    }

    // The fastest of several runs, in wall time and in the processor time of every thread of the process.
    private static (double Wall, double Cpu) MeasureCpu(int count, Action action)
    {
        action();
        var best = (Wall: double.MaxValue, Cpu: double.MaxValue);
        var process = Process.GetCurrentProcess();
        for (var i = 0; i < count; i++)
        {
            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var start = Stopwatch.GetTimestamp();
            action();
            var wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            process.Refresh();
            var used = (process.TotalProcessorTime - cpu).TotalMilliseconds;
            if (wall < best.Wall)
            {
                best = (wall, used);
            }
        }

        return best;
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
