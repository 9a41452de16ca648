using System.Diagnostics;
using System.Globalization;
using HexCrowns.Game.Ai;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Content;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Bench.Game;

/// <summary>Times whole rounds of one seeded game as the desktop program plays them: every computer player's
/// commands, the end-of-turn sequence, the cards and the turn snapshot, headless and without pauses:
/// <c>rounds [--level NAME] [--seed N] [--turns N] [--marks 1,60,200,1000] [--replays N] [--difficulty 0-6]</c>.</summary>
/// <remarks>
/// <para>First the game is played from its start in this fresh process, round after round, and the rounds are
/// timed as they come (the figures of a player's first minutes); the state at the start of each marked turn
/// is kept. Then each kept state is loaded again and its round replayed, once to warm up and then the
/// number of replays asked, each timed on its own.</para>
/// <para>Every civilisation is a computer player; the local player's acts before each end of turn, as a
/// person would, and is counted in the round. Its cards are played by the stand-in of the play command.
/// After a civilisation has won the game goes on to the death.</para>
/// </remarks>
internal static class RoundsCommand
{
    public const string NAME = "rounds";

    // The player's turn between two rounds: enough frames for the game's collection in it.
    private const int PLAYERS_TURN_FRAMES = 3;

    public static int Run(RoundsOptions commandLine, TextWriter output, TextWriter errors)
    {
        var level = commandLine.Level;
        var contentFolder = commandLine.Content;
        var seed = commandLine.Seed;
        var turns = commandLine.Turns;
        var replays = commandLine.Replays;
        var marks = commandLine.Marks;
        var difficulty = commandLine.Difficulty;

        contentFolder = PlayCommand.ResolveContent(contentFolder, errors);
        if (contentFolder is null)
        {
            return 2;
        }

        Log.RemoveSink(ConsoleLogSink.Instance);
        var data = Path.Combine(Path.GetTempPath(), "hexcrowns-rounds-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        try
        {
            return Play(contentFolder, level, seed, turns, marks, replays, difficulty, data, output, errors);
        }
        finally
        {
            Log.AddSink(ConsoleLogSink.Instance);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Play(
        string contentFolder, string level, int seed, int turns, int[] marks, int replays, UserDifficulty difficulty, string data,
        TextWriter output, TextWriter errors)
    {
        var setUp = Stopwatch.StartNew();
        var compiledFile = Environment.GetEnvironmentVariable("ROUNDS_COMPILED");
        using var compiled = compiledFile is null ? null : new CompileTrace();

        var loaded = CardContent.Load(contentFolder);
        if (!loaded.Succeeded || !GameContent.TryGetBrains(loaded.Database!, out var brains) || !CardContent.TryGetCards(loaded.Database!, out var deck))
        {
            errors.WriteLine(loaded.Describe());
            return 1;
        }

        if (!PlayCommand.HasLevel(loaded.Database!, level, errors))
        {
            return 2;
        }

        var cardPlayers = new List<AutoCardPlayer>();
        var options = new AiGameOptions(level, seed, turns, difficulty, PlayOn: true)
        {
            Opportunities = new OpportunitySystemFactory(deck) { Created = (controller, system) => cardPlayers.Add(new AutoCardPlayer(controller, system)) },
        };
        // The game's lines go to a log file, as in the desktop program; the failures are counted.
        using var logFile = LogFile.Start(data);
        var failures = new FailureSink();
        Log.AddSink(failures);
        using var game = new AiGame(loaded.Database!, brains, options, data);
        var controller = game.Controller;
        var engine = game.Engine;
        output.WriteLine(Invariant($"{level}, seed {seed}, {difficulty}: content and game set up in {setUp.Elapsed.TotalMilliseconds:0} ms ({string.Join("; ", failures.WarmUp)})"));

        var kept = new List<(int Turn, JObject State)>();
        var played = new List<Timing>();
        var turnFrames = new List<(double Whole, double GcPause)>();
        // In a terminal, the rounds played so far (the game may end before the cap), then the replays.
        var progress = RunProgress.Start(output, "rounds played of the cap", turns);

        // The player looks at the first turn before ending it, as at every other.
        turnFrames.Add(PlayersTurn(game));
        while (engine.Turn <= turns && !Over(engine))
        {
            if (marks.Contains(engine.Turn))
            {
                kept.Add((engine.Turn, controller.GetState()));
            }

            compiled?.Mark(Invariant($"round {engine.Turn} starts"));
            played.Add(Time(game));
            turnFrames.Add(PlayersTurn(game));
            compiled?.Mark(Invariant($"round {played[^1].Turn} ends: {played[^1].Whole:0.00} ms"));
            progress.Advance();
            if (Environment.GetEnvironmentVariable("ROUNDS_TRACE") is { } trace)
            {
                File.AppendAllText(trace, Invariant($"{played[^1].Turn} {played[^1].Whole:0.00} {played[^1].Ai:0.00} {played[^1].EndOfTurn:0.00} {played[^1].Jitted} {played[^1].GcPause:0.00}\n"));
            }
        }

        progress.Dispose();
        if (compiled is not null)
        {
            compiled.WriteTo(compiledFile!);
        }

        output.WriteLine(Invariant($"Played {played.Count} rounds from the start; the game stopped at turn {engine.Turn} ({Alive(engine)} civilisations alive)."));
        output.WriteLine();
        output.WriteLine("Rounds as they were played, in this fresh process (ms):");
        output.WriteLine();
        var table = RoundsTable("Turns");
        var bounds = new[] { 0 }.Concat(marks.Where(m => m > 1)).Append(int.MaxValue).Distinct().Order().ToList();
        for (var b = 0; b + 1 < bounds.Count; b++)
        {
            var (from, to) = (bounds[b] + 1, bounds[b + 1]);
            var part = played.Where(p => p.Turn >= from && p.Turn <= to).ToList();
            if (part.Count > 0)
            {
                Row(table, to == int.MaxValue ? Invariant($"{from} on") : Invariant($"{from} to {to}"), part);
            }
        }

        Row(table, "all", played);
        table.WriteTo(output);
        output.WriteLine();
        output.WriteLine(Invariant($"The player's turn after each round, {PLAYERS_TURN_FRAMES} frames standing still (the game's idle collection falls in them): the longest {turnFrames.Max(f => f.Whole):0.0} ms (median {Median(turnFrames.Select(f => f.Whole).ToList()):0.00} ms), collector pauses in them up to {turnFrames.Max(f => f.GcPause):0.0} ms."));
        output.WriteLine();

        output.WriteLine(Invariant($"Rounds replayed from the state at the start of a turn, {replays} times each after one warm-up (ms):"));
        output.WriteLine();
        table = RoundsTable("Turn");
        progress = RunProgress.Start(output, "replays", kept.Count * (replays + 1));
        var snapshots = new List<(int Turn, (double Median, double Max, long Bytes) Figures)>();
        foreach (var (turn, state) in kept)
        {
            var replayed = new List<Timing>();
            for (var r = 0; r <= replays; r++)
            {
                controller.LoadState(state);
                engine.Turn = turn;
                var timing = Time(game);
                PlayersTurn(game);
                controller.GoBack();
                if (r > 0)
                {
                    replayed.Add(timing);
                }

                progress.Advance();
            }

            var civs = JObjectCivs(state);
            Row(table, Invariant($"{turn} ({civs} alive)"), replayed);
            snapshots.Add((turn, TimeSnapshots(controller, state, turn, replays)));
        }

        progress.Dispose();
        table.WriteTo(output);
        output.WriteLine();
        output.WriteLine("One turn snapshot of the same states alone, every record written afresh (the round takes two: when the end of the turn begins and after it, each writing only the records changed since the last):");
        output.WriteLine();
        var snapshotTable = new MarkdownTable("Turn", "Snapshot: median", "max", "Allocated");
        foreach (var (turn, (median, max, bytes)) in snapshots)
        {
            snapshotTable.Row(Invariant($"{turn}"), Invariant($"{median:0.00} ms"), Invariant($"{max:0.0} ms"), Invariant($"{bytes / 1024.0:0} KB"));
        }

        snapshotTable.WriteTo(output);

        output.WriteLine();
        Log.RemoveSink(failures);
        output.WriteLine(Invariant($"{failures.Count} error lines logged; cards {cardPlayers.Sum(p => p.Picked)} picked."));
        foreach (var line in failures.First)
        {
            output.WriteLine("  " + line.Split('\n')[0]);
        }

        return failures.Exceptions > 0 ? 1 : 0;
    }

    private static (double Median, double Max, long Bytes) TimeSnapshots(HexCrowns.Game.GameController controller, JObject state, int turn, int count)
    {
        controller.LoadState(state);
        controller.SimulationEngine!.Turn = turn;

        // Every record written afresh, shared with the newest stored snapshot: a capture inside a round
        // writes only the records changed since the last one.
        var engine = controller.SimulationEngine!;
        JObject Write() => HexCrowns.Game.Snapshots.TurnSnapshot.Capture(
            controller.Civilisations, controller.OpportunitySystem?.SaveOpportunities(), engine.WinConfig is null, controller.Snapshots[^1]).ToJObject();
        Write();
        var times = new List<double>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Write();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / count;
        return (Median(times), times.Max(), bytes);
    }

    private static Timing Time(AiGame game)
    {
        var turn = game.Engine.Turn;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var paused = GC.GetTotalPauseDuration();
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var cpu = ThreadCpu.Milliseconds();
        var start = Stopwatch.GetTimestamp();
        var (ai, ets) = game.PlayRound();
        var whole = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        cpu = ThreadCpu.Milliseconds() - cpu;
        return new Timing(turn, whole, ai, ets, GC.GetAllocatedBytesForCurrentThread() - bytes, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds)
        {
            AiAllocated = game.ComputerPlayersAllocated,
            Cpu = cpu,
            Jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted,
        };
    }

    // The frames of the player's turn after a round, standing still: the whole of them and the collector's
    // pauses in them. A player looks at the new turn for many frames before ending it.
    private static (double Whole, double GcPause) PlayersTurn(AiGame game)
    {
        var paused = GC.GetTotalPauseDuration();
        var start = Stopwatch.GetTimestamp();
        game.Run(() => game.Controller.Loop.Tasks.FramesAsync(PLAYERS_TURN_FRAMES));
        return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
    }

    private static bool Over(SimulationEngine engine) => engine.Controllers.Length > 1 && Alive(engine) <= 1;

    private static int Alive(SimulationEngine engine) => engine.Controllers.Count(c => !c.State.Defeated);

    private static int JObjectCivs(JObject state) =>
        state.Properties().Count(p => p.Value is JObject civ && civ["CityState"]?["Cities"] is JArray { Count: > 0 });

    private static MarkdownTable RoundsTable(string first) => new(
        first, "Rounds", "Whole round: median", "max", "Computer players: median", "max", "End of turn: median", "max", "The rest: median", "max",
        "Allocated: median", "by the players", "Collector pauses: median", "max", "Compiled methods: median", "all", "Game thread CPU: median", "max");

    private static void Row(MarkdownTable table, string name, List<Timing> timings)
    {
        var whole = timings.Select(t => t.Whole).ToList();
        var ai = timings.Select(t => t.Ai).ToList();
        var ets = timings.Select(t => t.EndOfTurn).ToList();
        var rest = timings.Select(t => t.Whole - t.Ai - t.EndOfTurn).ToList();
        table.Row(
            name, Invariant($"{timings.Count}"), Invariant($"{Median(whole):0.00}"), Invariant($"{whole.Max():0.0}"), Invariant($"{Median(ai):0.00}"),
            Invariant($"{ai.Max():0.0}"), Invariant($"{Median(ets):0.00}"), Invariant($"{ets.Max():0.0}"), Invariant($"{Median(rest):0.00}"),
            Invariant($"{rest.Max():0.0}"), Invariant($"{Median(timings.Select(t => (double)t.Allocated).ToList()) / 1024:0} KB"),
            Invariant($"{Median(timings.Select(t => (double)t.AiAllocated).ToList()) / 1024:0} KB"), Invariant($"{Median(timings.Select(t => t.GcPause).ToList()):0.00}"),
            Invariant($"{timings.Max(t => t.GcPause):0.0}"), Invariant($"{Median(timings.Select(t => (double)t.Jitted).ToList()):0}"), Invariant($"{timings.Sum(t => t.Jitted)}"),
            Invariant($"{Median(timings.Select(t => t.Cpu).ToList()):0.00}"), Invariant($"{timings.Max(t => t.Cpu):0.0}"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>Counts the error and exception lines and keeps the first few.</summary>
    private sealed class FailureSink : ILogSink
    {
        private readonly Lock _gate = new();

        public int Count { get; private set; }

        public int Exceptions { get; private set; }

        public List<string> First { get; } = [];

        /// <summary>The lines that tell how long the warm-up's parts took.</summary>
        public List<string> WarmUp { get; } = [];

        public void Write(in LogEntry entry)
        {
            if (entry.Level < LogLevel.Error)
            {
                if (entry.Message.Contains(" done in ", StringComparison.Ordinal))
                {
                    lock (_gate)
                    {
                        WarmUp.Add(entry.Message);
                    }
                }

                return;
            }

            lock (_gate)
            {
                Count++;
                Exceptions += entry.Exception is null ? 0 : 1;
                if (First.Count < 5)
                {
                    First.Add(entry.ToString());
                }
            }
        }
    }

    /// <param name="Turn">The turn the round ended.</param>
    /// <param name="Whole">The whole round.</param>
    /// <param name="Ai">Every computer player's commands.</param>
    /// <param name="EndOfTurn">The end-of-turn sequence.</param>
    /// <param name="Allocated">Bytes allocated on the game's thread during the round.</param>
    /// <param name="GcPause">The time the garbage collector held the game's threads during the round.</param>
    private sealed record Timing(int Turn, double Whole, double Ai, double EndOfTurn, long Allocated, double GcPause)
    {
        /// <summary>Bytes the computer players' commands allocated.</summary>
        public long AiAllocated { get; init; }

        /// <summary>Methods compiled on the game's thread during the round: code met for the first time, or
        /// built at run time (each such compilation also holds back the runtime's optimisation of hot code).</summary>
        public long Jitted { get; init; }

        /// <summary>The processor time the game's thread spent on the round, in milliseconds: what the
        /// round costs whatever else the machine runs (the collector's work on that thread included).</summary>
        public double Cpu { get; init; }
    }
}
