/*
 * Compares computer players by playing many headless games and summing up who won, when and how.
 * Run checks the arguments and silences the console log; Play expands the experiments, levels,
 * rotations and seeds into a flat list of jobs, which RunJobs spreads over worker threads. Results
 * come back in an array with the same indexes as the jobs, with null for a game that threw. Play
 * pairs the two again and hands each experiment's games to the Write methods, one table each. The
 * experiment "equal" gets tables per slot, civilisation and rule; the others are compared with a
 * reference experiment from the same run.
 */
using System.Collections.Concurrent;
using System.Globalization;
using HexCrowns.Game.Ai;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Bench.Game;

/// <summary>Plays the balance matrix headless (levels × civilisation rotations × seeds × difficulty settings),
/// every game on its own engine and the games in parallel, and prints the turns, the win rates per
/// civilisation and slot, the rules the winners met and the effect of difficulty as Markdown tables:
/// <c>balance [--levels a,b] [--seeds N] [--seed N] [--turns MAX] [--experiments a,b] [--pool all|level] [--threads N]</c>.</summary>
/// <remarks>Rotation r puts civilisation (i + r) mod P of the pool into slot i, P the pool's size: with the pool
/// "all" every civilisation of the content visits every slot of every level, with "level" the level's own
/// civilisations are rotated through its slots. The same arguments give the same tables.</remarks>
internal static class BalanceCommand
{
    public const string NAME = "balance";

    /// <summary>
    /// Serves as an experiment name, as the prefix of "ladder-N" on the command line, and as the
    /// start of the generated step names, by which ReferenceOf recognises them.
    /// </summary>
    private const string LADDER = "ladder";

    /// <summary>
    /// The order here is the order of play and of the tables when no experiments are named. The
    /// ladder entry only makes its name known and listed: Play replaces it with the steps built
    /// from the brain list, so its own delegates are not called.
    /// </summary>
    private static readonly Experiment[] Experiments =
    [
        new("equal", "every civilisation the Scholar computer player; no difficulty lines",
            UserDifficulty.Scholar, (_, _, b) => new SlotPlay(b.NameFor(UserDifficulty.Scholar)), Rotating),
        new("novice", "every civilisation the Novice computer player (its brain, no lines)",
            UserDifficulty.Scholar, (_, _, b) => new SlotPlay(b.NameFor(UserDifficulty.Novice)), Rotating),
        new("brain", "the focus civilisation plays the Master brain, the rest the Novice brain; no lines",
            UserDifficulty.Scholar,
            (slot, focus, b) => new SlotPlay(b.NameFor(slot == focus ? UserDifficulty.Master : UserDifficulty.Novice)), Rotating),
        new("master", "the focus civilisation is the Master computer player (brain and income lines), the rest Novice ones",
            UserDifficulty.Scholar,
            (slot, focus, b) => slot == focus
                ? new SlotPlay(b.NameFor(UserDifficulty.Master), UserDifficulty.Master)
                : new SlotPlay(b.NameFor(UserDifficulty.Novice)),
            Rotating),
        new("game-novice", "the game at Novice: slot 0 is the local player with the player's lines, every brain Novice's",
            UserDifficulty.Novice, (_, _, b) => new SlotPlay(b.NameFor(UserDifficulty.Novice)), (_, _) => 0),
        new("game-scholar", "the game at Scholar: slot 0 is the local player, no lines, every brain Scholar's",
            UserDifficulty.Scholar, (_, _, b) => new SlotPlay(b.NameFor(UserDifficulty.Scholar)), (_, _) => 0),
        new("game-master", "the game at Master: slot 0 is the local player, the others get the computer lines, every brain Master's",
            UserDifficulty.Master, (_, _, b) => new SlotPlay(b.NameFor(UserDifficulty.Master)), (_, _) => 0),
        new("local-last", "as equal, but the last slot is the local player, whose computer player moves before each end of turn",
            UserDifficulty.Scholar, (_, _, b) => new SlotPlay(b.NameFor(UserDifficulty.Scholar)), (_, slots) => slots - 1, LocalIsFocus: true),
        new(LADDER, "each brain of the brain list against the one below it: the focus civilisation plays the brain a step up, the rest the one below; no lines",
            UserDifficulty.Scholar, (_, _, b) => new SlotPlay(b.NameFor(UserDifficulty.Scholar)), Rotating),
    ];

    /// <summary>
    /// Gives 2 for arguments that cannot be used (an unknown experiment or level, no content
    /// folder), 1 for content that does not load or lacks a needed list and for games that went
    /// wrong, and otherwise 0.
    /// </summary>
    public static int Run(BalanceOptions commandLine, TextWriter output, TextWriter errors)
    {
        var levelNames = commandLine.Levels;
        var contentFolder = commandLine.Content;
        var seed = commandLine.Seed;
        var seeds = commandLine.Seeds;
        var turns = commandLine.Turns;
        var threads = commandLine.Threads;
        var pool = commandLine.Pool;
        var toTheDeath = commandLine.ToTheDeath;
        var experimentNames = commandLine.Experiments ?? [.. Experiments.Select(e => e.Name)];

        // Checked before the content is loaded, so a misspelt name is refused at once. For
        // "ladder-N" only the form is checked here, since the number of steps depends on the
        // content's brain list.
        var unknown = experimentNames.Where(n => Experiments.All(e => e.Name != n) && LadderStep(n) is null).ToList();
        if (unknown.Count > 0)
        {
            errors.WriteLine($"Unknown experiments {string.Join(", ", unknown)}; they are: {string.Join(", ", Experiments.Select(e => e.Name))}");
            return 2;
        }

        contentFolder = PlayCommand.ResolveContent(contentFolder, errors);
        if (contentFolder is null)
        {
            return 2;
        }

        // The game's progress lines would drown the tables; errors are counted per game instead.
        Log.RemoveSink(ConsoleLogSink.Instance);
        try
        {
            return Play(contentFolder, levelNames, experimentNames, pool, seed, seeds, turns, threads, toTheDeath, output, errors);
        }
        finally
        {
            // Runs on each way out of Play, exceptions included, so that the process logs to the
            // console again afterwards.
            Log.AddSink(ConsoleLogSink.Instance);
        }
    }

    /// <summary>
    /// Plans the matrix, plays it and prints the tables. Nothing is printed to the output before
    /// the whole plan stands, so a refusal leaves only an error line.
    /// </summary>
    private static int Play(
        string contentFolder, string[]? levelNames, string[] experimentNames, string pool, int seed, int seeds, int turns, int threads,
        bool toTheDeath, TextWriter output, TextWriter errors)
    {
        // This copy of the content serves the planning and the tables; the games run on copies
        // that the workers load.
        var loaded = GameContent.Load(contentFolder);
        if (!loaded.Succeeded)
        {
            errors.WriteLine(loaded.Describe());
            return 1;
        }

        var content = loaded.Database!;
        if (!GameContent.TryGetBrains(content, out var brains))
        {
            errors.WriteLine("The content has no brain list");
            return 1;
        }

        if (!content.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levelList))
        {
            errors.WriteLine("The content has no level list");
            return 1;
        }

        var levels = new List<GameConfig>();
        // Without names, each level of the list but the tutorials is played. A tutorial named
        // outright is still accepted, as the filter applies to the default only.
        foreach (var name in levelNames ?? [.. levelList.GameConfigs.Where(l => l is not TutorialGameConfig).Select(l => l.UniqueId)])
        {
            if (!levelList.TryGetGameConfig(name, out var level))
            {
                errors.WriteLine($"There is no level {name}");
                return 2;
            }

            levels.Add(level);
        }

        // The order of this list decides which civilisation a rotation puts into which slot.
        var allCivs = content.GetAll(CivilisationContentKind.NAME).Select(a => a.Name).ToList();
        // "ladder" expands to every step and "ladder-2" to the second alone. The list must be
        // built once here: the steps hold new delegates on each enumeration, and the record
        // comparison that later finds an experiment's games would not match steps made anew.
        var experiments = experimentNames.SelectMany(n =>
            n == LADDER ? LadderSteps(brains)
            : LadderStep(n) is { } step ? LadderSteps(brains).Skip(step - 1).Take(1)
            : [Experiments.First(e => e.Name == n)]).ToList();
        // Jobs run in the order experiment, level, rotation, seed. An experiment has pool size ×
        // seeds games on a level: 8 civilisations and 2 seeds make 16.
        var jobs = new List<Job>();
        foreach (var experiment in experiments)
        {
            foreach (var level in levels)
            {
                // The level's own civilisations in slot order, so with the pool "level" rotation 0
                // is the line-up as the level has it.
                var own = level.Civilisations.Select(s => s.Info.UniqueId).ToList();
                var civs = pool == "all" ? allCivs : own;
                var n = own.Count;
                for (var r = 0; r < civs.Count; r++)
                {
                    // With a pool of 5, 3 slots and rotation 4, the slots get civilisations 4, 0
                    // and 1. A pool smaller than the number of slots would put a civilisation in
                    // more than one slot.
                    var slots = Enumerable.Range(0, n).Select(i => civs[(i + r) % civs.Count]).ToList();
                    var focus = experiment.Focus(r, n);
                    // The plays are worked out now, one per slot, so the job carries finished
                    // names and lines and the workers need no brain list from here.
                    var plays = Enumerable.Range(0, n).Select(i => experiment.Play(i, focus, brains)).ToList();
                    // Each experiment, level and rotation uses the same seeds, from seed to seed +
                    // seeds - 1; comparing an experiment with its reference depends on this.
                    for (var s = 0; s < seeds; s++)
                    {
                        // The argument after the plays is the local player's slot: the focus slot
                        // where the experiment asks for that, otherwise slot 0.
                        jobs.Add(new Job(experiment, level.UniqueId, r, focus,
                            new BalanceGameOptions(level.UniqueId, slots, seed + s, turns, experiment.GameDifficulty, plays, experiment.LocalIsFocus ? focus : 0, toTheDeath)));
                    }
                }
            }
        }

        output.WriteLine(Invariant($"Playing {jobs.Count} games on {threads} threads ({seeds} seeds from {seed}, pool {pool}, cap {turns} turns{(toTheDeath ? ", to the death" : "")})..."));
        output.WriteLine("Brains by difficulty: " + string.Join(", ", Enum.GetValues<UserDifficulty>().Select(d => $"{d} {brains.NameFor(d)}")));
        var started = System.Diagnostics.Stopwatch.StartNew();
        BalanceGameResult?[] results;
        // The progress display is disposed before the first table is written, so the two do not
        // mix in the output.
        using (var progress = RunProgress.Start(output, "games", jobs.Count))
        {
            results = RunJobs(contentFolder, jobs, threads, errors, progress);
        }

        output.WriteLine(Invariant($"Played in {started.Elapsed.TotalSeconds:0} s."));
        output.WriteLine();
        // A null result marks a game that threw; such games are counted here and left out of the
        // tables.
        var failed = results.Count(r => r is null);
        // Pairing by position is right because RunJobs stores each result under its job's index,
        // whatever order the games finished in.
        var played = jobs.Zip(results).Where(p => p.Second is not null).Select(p => new Played(p.First, p.Second!)).ToList();
        foreach (var experiment in experiments)
        {
            // Compares whole records, delegates included, which works because the jobs hold the
            // very instances of this list.
            var games = played.Where(p => p.Job.Experiment == experiment).ToList();
            output.WriteLine($"## {experiment.Name}: {experiment.Description}");
            output.WriteLine();
            WriteTurns(output, games, levels);
            WriteFights(output, games, levels);
            WriteUnspent(output, games, levels);
            if (experiment.Name == "equal")
            {
                WriteSlots(output, games, levels);
                WriteCivilisations(output, games, levels, allCivs);
                WriteRules(output, games, levels);
            }
            else
            {
                // The reference comes from the games of this run only. If that experiment was not
                // chosen the list is empty, and the comparison columns show a dash.
                WriteFocus(output, experiment, games, levels, played.Where(p => p.Job.Experiment.Name == ReferenceOf(experiment)).ToList());
            }
        }

        var errorLines = played.Sum(p => p.Result.Errors.Count);
        output.WriteLine(Invariant($"{played.Count} games played, {failed} failed, {errorLines} error lines logged."));
        // Shows a sample only: the first five errors in job order, each cut to its first line so
        // that stack traces stay out.
        foreach (var line in played.SelectMany(p => p.Result.Errors).Take(5))
        {
            output.WriteLine("  " + line.Split('\n')[0]);
        }

        // Logged error lines alone leave the exit code at 0; a game that threw, or a line starting
        // with "[Exception]", makes it 1.
        return failed > 0 || played.Any(p => p.Result.Errors.Any(l => l.StartsWith("[Exception]", StringComparison.Ordinal))) ? 1 : 0;
    }

    // Each worker thread loads its own content: a game writes the level's slots before it starts.
    private static BalanceGameResult?[] RunJobs(string contentFolder, List<Job> jobs, int threads, TextWriter errors, RunProgress progress)
    {
        // Needs no lock: an index leaves the queue once, so a single worker writes each element,
        // and the caller reads the array only after the joins.
        var results = new BalanceGameResult?[jobs.Count];
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, jobs.Count));
        // The process id keeps two bench runs at the same time out of each other's folders; below
        // it each worker has a folder of its own.
        var data = Path.Combine(Path.GetTempPath(), "hexcrowns-balance-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // Starts no more threads than there are games, since each one pays for a full content
        // load. As background threads they do not keep the process alive if the main thread ends.
        var workers = Enumerable.Range(0, Math.Min(threads, jobs.Count)).Select(w => new Thread(() =>
        {
            var content = GameContent.Load(contentFolder).Database!;
            var folder = Path.Combine(data, w.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            // Workers take the next index when they are free, so a few long games do not hold up
            // the rest as a fixed split would.
            while (queue.TryDequeue(out var index))
            {
                // A failure costs one game only: its result stays null, the worker goes on with
                // the next, and the progress still advances.
                try
                {
                    results[index] = BalanceGame.Play(content, jobs[index].Options, folder);
                }
                catch (Exception e)
                {
                    // One failure is written at a time, so the reports of several workers do not
                    // interleave.
                    lock (errors)
                    {
                        errors.WriteLine($"{jobs[index]} failed: {e}");
                    }
                }

                progress.Advance();
            }
        }) { IsBackground = true }).ToList();
        try
        {
            workers.ForEach(t => t.Start());
            // All workers must have ended before the results are returned and the folder they
            // write to is deleted.
            workers.ForEach(t => t.Join());
        }
        finally
        {
            // Cleaning up is best effort: a file still in use does not lose the results. With no
            // jobs the folder was never made, and the exception for that is an IOException too.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return results;
    }

    /// <summary>
    /// Prints how long the games lasted and how they ended. The outcomes are matched by their exact
    /// text, so a renamed outcome in the results would count as 0 here.
    /// </summary>
    private static void WriteTurns(TextWriter output, List<Played> games, List<GameConfig> levels)
    {
        var table = new MarkdownTable("Level", "Slots", "Hexes", "Games", "Turns median", "Turns min–max", "Won", "Last standing", "Turn cap");
        foreach (var level in levels)
        {
            var of = games.Where(g => g.Job.Level == level.UniqueId).ToList();
            // A level whose games all failed gets no row; Min and Max below would throw on an
            // empty list.
            if (of.Count == 0)
            {
                continue;
            }

            var t = of.Select(g => (double)g.Result.Turns).ToList();
            table.Row(
                level.UniqueId, Invariant($"{level.Civilisations.Length}"), Invariant($"{level.MapData.Map.Count}"), Invariant($"{of.Count}"), Invariant($"{Median(t):0}"),
                Invariant($"{t.Min():0}–{t.Max():0}"), Invariant($"{of.Count(g => g.Result.Outcome == "won")}"),
                Invariant($"{of.Count(g => g.Result.Outcome == "last standing")}"), Invariant($"{of.Count(g => g.Result.Outcome == "turn cap")}"));
        }

        table.WriteTo(output);
        output.WriteLine();
    }

    private static void WriteSlots(TextWriter output, List<Played> games, List<GameConfig> levels)
    {
        // The widest level sets the number of columns; levels with fewer slots leave the rest
        // blank, which tells a missing slot from one with 0 wins.
        var most = levels.Max(l => l.Civilisations.Length);
        output.WriteLine("Wins per slot (the slot's start position; share of the games):");
        output.WriteLine();
        var table = new MarkdownTable("Level", Enumerable.Range(0, most).Select(i => $"Slot {i}"));
        foreach (var level in levels)
        {
            var of = games.Where(g => g.Job.Level == level.UniqueId).ToList();
            // The divisor is all games of the level, including those without a winner, so a row
            // need not add up to 100%.
            var cells = Enumerable.Range(0, most).Select(i => i < level.Civilisations.Length ? Share(of.Count(g => g.Result.WinnerSlot == i), of.Count) : "");
            table.Row([level.UniqueId, .. cells]);
        }

        table.WriteTo(output);
        output.WriteLine();
    }

    private static void WriteCivilisations(TextWriter output, List<Played> games, List<GameConfig> levels, List<string> civs)
    {
        output.WriteLine("Wins per civilisation (wins / games it played; the fair share is 1 / slots):");
        output.WriteLine();
        var table = new MarkdownTable("Civilisation", [.. levels.Select(l => $"{l.UniqueId} (1/{l.Civilisations.Length})"), "All"]);
        foreach (var civ in civs)
        {
            var cells = new List<string>();
            int allWins = 0, allGames = 0;
            foreach (var level in levels)
            {
                // Counts a game once for a civilisation, even if it held several slots. With the
                // pool "all" a civilisation sits out some rotations, and those games do not count
                // against it.
                var of = games.Where(g => g.Job.Level == level.UniqueId && g.Job.Options.Civilisations.Contains(civ)).ToList();
                // Goes from the winning slot to the civilisation that the rotation put there; a
                // game without a winner adds no win.
                var wins = of.Count(g => g.Result.WinnerSlot is { } w && g.Job.Options.Civilisations[w] == civ);
                cells.Add(of.Count == 0 ? "–" : Share(wins, of.Count));
                allWins += wins;
                allGames += of.Count;
            }

            // The last column divides summed wins by summed games and does not average the levels:
            // 1 of 2 and 3 of 4 give 67% (4/6).
            table.Row([civ, .. cells, Share(allWins, allGames)]);
        }

        table.WriteTo(output);
        output.WriteLine();
    }

    private static void WriteRules(TextWriter output, List<Played> games, List<GameConfig> levels)
    {
        // Columns are the rules that occurred in these games, so a rule nobody met has none. The
        // ordinal sort keeps their order the same from run to run.
        var rules = games.SelectMany(g => g.Result.FirstMet.Keys).Concat(games.SelectMany(g => g.Result.WinnerRules)).Distinct().Order(StringComparer.Ordinal).ToList();
        output.WriteLine("Win rules: share of the winners that met each rule, and the median turn at which any civilisation first met it:");
        output.WriteLine();
        var table = new MarkdownTable("Level", rules);
        foreach (var level in levels)
        {
            var of = games.Where(g => g.Job.Level == level.UniqueId).ToList();
            // The shares are over games with the outcome "won" only, while the median turn uses
            // all games of the level in which the rule was met.
            var won = of.Where(g => g.Result.Outcome == "won").ToList();
            var cells = rules.Select(rule =>
            {
                var turns = of.Where(g => g.Result.FirstMet.ContainsKey(rule)).Select(g => (double)g.Result.FirstMet[rule]).ToList();
                var turn = turns.Count == 0 ? "never" : Invariant($"turn {Median(turns):0}");
                // A cell reads like "75% (3/4), turn 90"; without won games only the turn part is
                // left.
                return won.Count == 0 ? turn : $"{Share(won.Count(g => g.Result.WinnerRules.Contains(rule)), won.Count)}, {turn}";
            });
            table.Row([level.UniqueId, .. cells]);
        }

        table.WriteTo(output);
        output.WriteLine();
    }

    private static void WriteFights(TextWriter output, List<Played> games, List<GameConfig> levels)
    {
        output.WriteLine("Cities taken (captured or razed):");
        output.WriteLine();
        var table = new MarkdownTable("Level", "Games", "Games with a city taken", "Captured per game (median, max)", "Razed in all", "First taken, median turn");
        foreach (var level in levels)
        {
            var of = games.Where(g => g.Job.Level == level.UniqueId).ToList();
            if (of.Count == 0)
            {
                continue;
            }

            // Games without a capture are left out of the median first turn, but stay in the
            // median of captures per game, where they count with their own number.
            var taken = of.Where(g => g.Result.FirstCapture is not null).ToList();
            var captured = of.Select(g => (double)g.Result.CitiesCaptured).ToList();
            var first = taken.Count == 0 ? "never" : Invariant($"{Median(taken.Select(g => (double)g.Result.FirstCapture!.Value).ToList()):0}");
            table.Row(
                level.UniqueId, Invariant($"{of.Count}"), Share(taken.Count, of.Count), Invariant($"{Median(captured):0.#}, {captured.Max():0}"),
                Invariant($"{of.Sum(g => g.Result.CitiesRazed)}"), first);
        }

        var all = games.Count(g => g.Result.FirstCapture is not null);
        // The total row leaves the two median columns blank and sums or shares the rest over all
        // games of the experiment.
        table.Row("all", Invariant($"{games.Count}"), Share(all, games.Count), string.Empty, Invariant($"{games.Sum(g => g.Result.CitiesRazed)}"), string.Empty);
        table.WriteTo(output);
        output.WriteLine();
    }

    private static void WriteUnspent(TextWriter output, List<Played> games, List<GameConfig> levels)
    {
        output.WriteLine("Stocks left at the end, in turns of the civilisation's own income (every civilisation alive at the end):");
        output.WriteLine();
        var table = new MarkdownTable("Level", "Civilisations", "Knowledge: median, most", "over 10 turns", "Wealth: median, most", "over 10 turns");
        var everyone = new List<UnspentStock>();
        foreach (var level in levels)
        {
            // Each surviving civilisation is one entry, so a game adds several; a result without
            // stocks adds none.
            var stocks = games.Where(g => g.Job.Level == level.UniqueId).SelectMany(g => g.Result.Unspent ?? []).ToList();
            if (stocks.Count == 0)
            {
                continue;
            }

            everyone.AddRange(stocks);
            table.Row(UnspentRow(level.UniqueId, stocks));
        }

        // UnspentRow takes a maximum and so needs at least one entry; both calls are guarded for
        // that.
        if (everyone.Count > 0)
        {
            table.Row(UnspentRow("all", everyone));
        }

        table.WriteTo(output);
        output.WriteLine();
    }

    private static string[] UnspentRow(string name, List<UnspentStock> stocks)
    {
        // Each stock is already given in turns of income, so large and small civilisations can
        // share a median. Exactly 10 turns does not count as over 10.
        var knowledge = stocks.Select(s => s.KnowledgeTurns).ToList();
        var wealth = stocks.Select(s => s.WealthTurns).ToList();
        return
        [
            name, Invariant($"{stocks.Count}"), Invariant($"{Median(knowledge):0.0}, {knowledge.Max():0.0}"), Share(knowledge.Count(k => k > 10), stocks.Count),
            Invariant($"{Median(wealth):0.0}, {wealth.Max():0.0}"), Share(wealth.Count(w => w > 10), stocks.Count),
        ];
    }

    // "ladder-2" names the second step of the ladder only.
    private static int? LadderStep(string name) =>
        name.StartsWith(LADDER + "-", StringComparison.Ordinal) && TryInt(name[(LADDER.Length + 1)..], out var step) && step >= 1 ? step : null;

    // Each brain of the list against the one below it, in the list's order from Novice up.
    private static IEnumerable<Experiment> LadderSteps(BrainLibrary brains)
    {
        // A brain listed for several difficulties counts once, so no step sets a brain against
        // itself. Four different brains give three steps; a single one gives none.
        var names = brains.Distinct().Select(b => b.Name).ToList();
        for (var i = 1; i < names.Count; i++)
        {
            // Declared inside the loop so that each step's delegate keeps its own pair of names.
            var (upper, lower) = (names[i], names[i - 1]);
            yield return new Experiment(
                $"{LADDER} {upper} over {lower}", $"the focus civilisation plays {upper}, the rest {lower}; no lines", UserDifficulty.Scholar,
                (slot, focus, _) => new SlotPlay(slot == focus ? upper : lower), Rotating);
        }
    }

    // The reference games are counted for the same focus slot as this experiment's games of that rotation.
    private static void WriteFocus(TextWriter output, Experiment experiment, List<Played> games, List<GameConfig> levels, List<Played> reference)
    {
        // The name is taken from the games found, so the heading says "none" when the reference
        // was not played.
        var name = reference.Count > 0 ? reference[0].Job.Experiment.Name : "none";
        output.WriteLine($"Wins of the focus civilisation, against the same slots and seeds in \"{name}\":");
        output.WriteLine();
        var table = new MarkdownTable("Level", "Fair share", "Focus wins", $"In {name}");
        int wins = 0, count = 0, refWins = 0, refCount = 0;
        foreach (var level in levels)
        {
            var of = games.Where(g => g.Job.Level == level.UniqueId).ToList();
            var refs = reference.Where(g => g.Job.Level == level.UniqueId).ToList();
            var w = of.Count(g => g.Result.WinnerSlot == g.Job.Focus);
            // The slot comes from this experiment's focus rule, not from the reference job. For
            // "local-last" on a level of 4 slots, the wins of slot 3 are counted in the "equal"
            // games, although their own focus rotates.
            var rw = refs.Count(g => g.Result.WinnerSlot == experiment.Focus(g.Job.Rotation, level.Civilisations.Length));
            wins += w;
            count += of.Count;
            refWins += rw;
            refCount += refs.Count;
            table.Row(level.UniqueId, Share(1, level.Civilisations.Length), Share(w, of.Count), refs.Count == 0 ? "–" : Share(rw, refs.Count));
        }

        // The total has no fair share, as levels may differ in their number of slots.
        table.Row("all", string.Empty, Share(wins, count), refCount == 0 ? "–" : Share(refWins, refCount));
        table.WriteTo(output);
        output.WriteLine();
        WriteFocusRules(output, games);
    }

    // When the focus civilisation and the others first met each rule (the median over the games where they did).
    private static void WriteFocusRules(TextWriter output, List<Played> games)
    {
        // The results are keyed by slot and rule; a missing key means that the slot never met the
        // rule in that game.
        var rules = games.SelectMany(g => g.Result.MetBySlot.Keys.Select(k => k.Rule)).Distinct().Order(StringComparer.Ordinal).ToList();
        if (rules.Count == 0)
        {
            return;
        }

        output.WriteLine("First turn a win rule was met: the focus civilisation against the best of the others (median, and how many games):");
        output.WriteLine();
        var table = new MarkdownTable("Rule", "Focus", "Best other");
        foreach (var rule in rules)
        {
            var focus = new List<double>();
            var best = new List<double>();
            foreach (var g in games)
            {
                // Games in which the focus never met the rule are not in its median, so an early
                // turn may rest on few games; the count in brackets shows how many.
                if (g.Result.MetBySlot.TryGetValue((g.Job.Focus, rule), out var t))
                {
                    focus.Add(t);
                }

                // The best of the others is the earliest: if two of them met the rule on turns 40
                // and 55, the game adds 40. The two medians can therefore cover different games.
                var others = g.Result.MetBySlot.Where(kv => kv.Key.Rule == rule && kv.Key.Slot != g.Job.Focus).Select(kv => (double)kv.Value).ToList();
                if (others.Count > 0)
                {
                    best.Add(others.Min());
                }
            }

            table.Row(rule, focus.Count == 0 ? "never" : Invariant($"{Median(focus):0} ({focus.Count})"), best.Count == 0 ? "never" : Invariant($"{Median(best):0} ({best.Count})"));
        }

        table.WriteTo(output);
        output.WriteLine();
    }

    // The experiment each one is measured against: the same slots and seeds with the difference taken away.
    private static string ReferenceOf(Experiment experiment) => experiment.Name switch
    {
        "brain" or "master" => "novice",
        "game-novice" or "game-master" => "game-scholar",
        _ when experiment.Name.StartsWith(LADDER, StringComparison.Ordinal) => "none",
        _ => "equal",
    };

    /// <summary>
    /// Moves the focus through the slots as the rotation grows: with 3 slots, rotations 0 to 4 give
    /// slots 0, 1, 2, 0, 1.
    /// </summary>
    private static int Rotating(int rotation, int slots) => rotation % slots;

    /// <summary>
    /// Share(3, 8) gives "38% (3/8)"; the counts are kept because the percentage is rounded.
    /// Nothing out of nothing is a dash, not 0%.
    /// </summary>
    private static string Share(int part, int whole) =>
        whole == 0 ? "–" : Invariant($"{100.0 * part / whole:0}% ({part}/{whole})");

    private static double Median(IReadOnlyList<double> values)
    {
        // An empty list gives 0, which would read as a real turn, so callers that may have no
        // values print "never" instead.
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToList();
        // Takes the middle value, or the mean of the two middle ones for an even count: 3, 9, 4, 8
        // sort to 3, 4, 8, 9 and give 6.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Accepts a sign, so LadderStep itself must refuse numbers below 1.
    /// </summary>
    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Takes the text unformatted, so that decimal separators do not follow the machine's culture
    /// and tables from different machines can be compared.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>One difficulty setting of the matrix.</summary>
    /// <param name="Name">The name on the command line and in the tables.</param>
    /// <param name="Description">What it sets, for the table's heading.</param>
    /// <param name="GameDifficulty">The game's difficulty (local player lines, computer lines).</param>
    /// <param name="Play">How a slot is played, given the slot, the focus slot and the brains by difficulty.</param>
    /// <param name="Focus">The focus slot of a rotation of a level with the given number of slots.</param>
    /// <param name="LocalIsFocus">True when the focus slot is the local player; otherwise slot 0 is.</param>
    private sealed record Experiment(
        string Name, string Description, UserDifficulty GameDifficulty, Func<int, int, BrainLibrary, SlotPlay> Play, Func<int, int, int> Focus,
        bool LocalIsFocus = false);

    /// <summary>
    /// One planned game. Rotation and focus are kept beside the options because the tables need
    /// them afterwards to find the slot whose wins count.
    /// </summary>
    private sealed record Job(Experiment Experiment, string Level, int Rotation, int Focus, BalanceGameOptions Options)
    {
        /// <summary>
        /// Names a failed game in the error output, with the seed and line-up needed to play it
        /// again.
        /// </summary>
        public override string ToString() =>
            $"{Experiment.Name} {Level} rotation {Rotation} seed {Options.Seed} ({string.Join(", ", Options.Civilisations)})";
    }

    private sealed record Played(Job Job, BalanceGameResult Result);
}
