/*
 * Carries the settings of one play run from the command line to PlayCommand.Run, each option's
 * function returning a copy of the record with its value set.
 */
using HexCrowns.Model.Config;

namespace HexCrowns.Bench.Game;

/// <summary>What a run of <see cref="PlayCommand"/> plays.</summary>
internal sealed record PlayOptions
{
    /// <summary>
    /// The option is required, which is what allows the null-forgiving assignment in Command; a
    /// name missing from the content's level list ends the run with exit code 2.
    /// </summary>
    public string Level { get; init; } = string.Empty;

    /// <summary>
    /// With seed 7 and three games the run plays seeds 7, 8 and 9.
    /// </summary>
    public int Seed { get; init; }

    public int Games { get; init; }

    public int Turns { get; init; }

    public UserDifficulty Difficulty { get; init; }

    public bool PlayOn { get; init; }

    /// <summary>
    /// PlayCommand then passes no opportunity factory, so the card counts it prints stay 0.
    /// </summary>
    public bool NoCards { get; init; }

    public bool Verbose { get; init; }

    /// <summary>
    /// Null makes PlayCommand try the environment variable, then search upwards from the current
    /// directory and from the program's own.
    /// </summary>
    public string? Content { get; init; }

    /// <summary>The command line of <c>play</c>.</summary>
    public static BenchCommand<PlayOptions> Command() => new BenchCommand<PlayOptions>(PlayCommand.NAME,
            "Plays whole games headless, every civilisation a computer player, and prints per game the turns, the winner, the times per turn and the digest.")
        .With(BenchOption.Text("--level", "NAME", "The level to play.", required: true), (o, v) => o with { Level = v! })
        .With(BenchOption.Seed("The seed of the first game; game g plays seed + g - 1."), (o, v) => o with { Seed = v })
        .With(BenchOption.Whole("--games", "N", 1, 1, "How many games to play."), (o, v) => o with { Games = v })
        .With(BenchOption.Whole("--turns", "MAX", 1, 300, "The turn cap of each game."), (o, v) => o with { Turns = v })
        .With(BenchOption.Difficulty("The difficulty, 0 (Novice) to 6 (Master)."), (o, v) => o with { Difficulty = v })
        .With(BenchOption.Switch("--play-on", "Play on after a civilisation has won, until one is left or the cap."), (o, v) => o with { PlayOn = v })
        .With(BenchOption.Switch("--no-cards", "Play without the card system."), (o, v) => o with { NoCards = v })
        .With(BenchOption.Switch("--verbose", "Print every game's standings."), (o, v) => o with { Verbose = v })
        .With(BenchOption.Content(), (o, v) => o with { Content = v });
}
