using System.Globalization;
using HexCrowns.Game.Ai;
using HexCrowns.Model.Config;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Content;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Bench.Game;

/// <summary>Plays whole games headless with every civilisation a computer player and no pauses, and prints
/// per game the turns, the winner, the time per turn of the computer players and of the end of turn, and
/// the final digest: <c>play --level NAME [--seed N] [--games N] [--turns MAX] [--difficulty D] [--play-on]</c>
/// (<see cref="PlayOptions"/>).</summary>
/// <remarks>Game g of a run uses seed N + g - 1, so a run repeats exactly with the same arguments. It is also
/// the soak test: any exception ends the run with exit code 1.</remarks>
internal static class PlayCommand
{
    public const string NAME = "play";

    public static int Run(PlayOptions commandLine, TextWriter output, TextWriter errors)
    {
        var level = commandLine.Level;
        var contentFolder = commandLine.Content;
        var seed = commandLine.Seed;
        var games = commandLine.Games;
        var turns = commandLine.Turns;
        var difficulty = commandLine.Difficulty;
        var playOn = commandLine.PlayOn;
        var verbose = commandLine.Verbose;
        var cards = !commandLine.NoCards;

        contentFolder = ResolveContent(contentFolder, errors);
        if (contentFolder is null)
        {
            return 2;
        }

        // The game's progress lines would drown the figures; errors are counted per game instead.
        Log.RemoveSink(ConsoleLogSink.Instance);
        var loaded = CardContent.Load(contentFolder);
        if (!loaded.Succeeded)
        {
            errors.WriteLine(loaded.Describe());
            return 1;
        }

        if (!HasLevel(loaded.Database!, level, errors))
        {
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "hexcrowns-play-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        var allAi = new List<double>();
        var allEts = new List<double>();
        var allTurns = new List<double>();
        var gameTurns = new List<int>();
        var failed = false;
        try
        {
            using var progress = RunProgress.Start(output, "games", games);
            for (var g = 0; g < games; g++)
            {
                // The local player's cards are played by a stand-in for the offer popup: it takes the first offer.
                var cardPlayers = new List<AutoCardPlayer>();
                var options = new AiGameOptions(level, seed + g, turns, difficulty, playOn)
                {
                    Opportunities = cards && CardContent.TryGetCards(loaded.Database!, out var deck)
                        ? new OpportunitySystemFactory(deck) { Created = (controller, system) => cardPlayers.Add(new AutoCardPlayer(controller, system)) }
                        : null,
                };
                AiGameResult result;
                try
                {
                    result = AiGameRunner.Play(loaded.Database!, options, data);
                }
                catch (Exception e)
                {
                    errors.WriteLine($"game {g + 1} (seed {options.Seed}) failed: {e}");
                    failed = true;
                    progress.Advance();
                    continue;
                }

                var total = result.AiMilliseconds.Zip(result.EndOfTurnMilliseconds, (a, b) => a + b).ToList();
                allAi.AddRange(result.AiMilliseconds);
                allEts.AddRange(result.EndOfTurnMilliseconds);
                allTurns.AddRange(total);
                gameTurns.Add(result.Turns);
                progress.WriteLine(
                    Invariant($"game {g + 1} {level} seed {options.Seed}: {result.Turns} turns, {Describe(result)}; ")
                    + Invariant($"AI {Median(result.AiMilliseconds):0.000} ms median / {Max(result.AiMilliseconds):0.000} max, ")
                    + Invariant($"end of turn {Median(result.EndOfTurnMilliseconds):0.000} / {Max(result.EndOfTurnMilliseconds):0.000}, ")
                    + Invariant($"both {Median(total):0.000} / {Max(total):0.000}; digest {result.Digest:x32}; {result.Errors.Count} errors")
                    + Invariant($"; cards {cardPlayers.Sum(p => p.Picked)} picked, {cardPlayers.Sum(p => p.Completed)} completed ({cardPlayers.Sum(p => p.Collected)} collected)"));
                if (verbose)
                {
                    foreach (var line in result.Standings)
                    {
                        progress.WriteLine("  " + line);
                    }
                }

                foreach (var line in result.Errors.Take(5))
                {
                    progress.WriteLine("  " + line.Split('\n')[0]);
                }

                failed |= result.Errors.Any(l => l.StartsWith("[Exception]", StringComparison.Ordinal));
                progress.Advance();
            }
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

        // The figures per turn of every game, in the form of the README's table of the levels.
        output.WriteLine();
        new MarkdownTable("Level", "Games", "Turns per game", "Turns", "AI median / max", "End of turn median / max", "Both median / max")
            .Row(
                level,
                Invariant($"{games}"),
                gameTurns.Count == 0 ? "–" : Invariant($"{gameTurns.Min()} to {gameTurns.Max()}"),
                Invariant($"{allTurns.Count}"),
                Invariant($"{Median(allAi):0.000} / {Max(allAi):0.000} ms"),
                Invariant($"{Median(allEts):0.000} / {Max(allEts):0.000} ms"),
                Invariant($"{Median(allTurns):0.000} / {Max(allTurns):0.000} ms"))
            .WriteTo(output);
        return failed ? 1 : 0;
    }

    private static string Describe(AiGameResult result) => result.Outcome switch
    {
        "won" => $"{result.Winner} won",
        "last standing" when result.Winner is not null => $"{result.Winner} last standing",
        "last standing" => "nobody left",
        _ => $"none at the turn cap ({result.Alive.Count} alive: {string.Join(", ", result.Alive)})",
    };

    private static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static double Max(IReadOnlyList<double> values) => values.Count == 0 ? 0 : values.Max();

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>The content folder: the one given, else the one the environment names, else the repository's
    /// found upwards from here; none, told on errors, when there is none.</summary>
    /// <summary>Whether the content's level list holds the level named by --level; if not, says so with the
    /// levels there are, for the command to refuse the value as it refuses any other.</summary>
    internal static bool HasLevel(ContentDatabase content, string level, TextWriter errors)
    {
        if (!content.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels))
        {
            errors.WriteLine("The content has no level list");
            return false;
        }

        if (levels.TryGetGameConfig(level, out _))
        {
            return true;
        }

        errors.WriteLine($"--level: there is no level {level}; the levels are {string.Join(", ", levels.GameConfigs.Select(l => l.UniqueId))}");
        return false;
    }

    internal static string? ResolveContent(string? given, TextWriter errors)
    {
        var folder = given ?? Environment.GetEnvironmentVariable(ContentLocation.ENVIRONMENT_VARIABLE) ?? FindContent();
        if (folder is null)
        {
            errors.WriteLine("No content folder found: run from the repository or pass --content DIR");
        }

        return folder;
    }

    internal static string? FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "levels")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
