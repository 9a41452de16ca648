/*
 * Turns the rounds command line into an immutable record of settings. Command() ties each option
 * to a small function that copies the record with one property replaced, so the options build on
 * one another's results. A new setting needs both a property and a With call there.
 */
using HexCrowns.Model.Config;

namespace HexCrowns.Bench.Game;

/// <summary>What a run of <see cref="RoundsCommand"/> times.</summary>
internal sealed record RoundsOptions
{
    /// <summary>
    /// The v! in Command() only quiets the compiler's null warning; it checks nothing at run time.
    /// </summary>
    public string Level { get; init; } = string.Empty;

    public int Seed { get; init; }

    public int Turns { get; init; }

    /// <summary>
    /// An empty list becomes 1, 60, 200 and 1000 in Command(), while a given list replaces all
    /// four: 5,10 yields just those two.
    /// </summary>
    public int[] Marks { get; init; } = [];

    public int Replays { get; init; }

    public UserDifficulty Difficulty { get; init; }

    public string? Content { get; init; }

    /// <summary>The command line of <c>rounds</c>.</summary>
    public static BenchCommand<RoundsOptions> Command() => new BenchCommand<RoundsOptions>(RoundsCommand.NAME,
            "Times whole rounds of one seeded game as the desktop program plays them, as they come and replayed from marked turns.")
        .With(BenchOption.Text("--level", "NAME", "The level to play.", "wide-world"), (o, v) => o with { Level = v! })
        .With(BenchOption.Seed("The game's seed."), (o, v) => o with { Seed = v })
        .With(BenchOption.Whole("--turns", "N", 1, 1000, "The turn cap of the game."), (o, v) => o with { Turns = v })
        .With(BenchOption.Wholes("--marks", "T[,T...]", 1, "The turns whose start state is kept and whose round is replayed [default: 1,60,200,1000]."),
            (o, v) => o with { Marks = v is [] ? [1, 60, 200, 1000] : v })
        .With(BenchOption.Whole("--replays", "N", 1, 100, "How often each kept round is replayed after one warm-up."), (o, v) => o with { Replays = v })
        .With(BenchOption.Difficulty("The difficulty, 0 (Novice) to 6 (Master)."), (o, v) => o with { Difficulty = v })
        .With(BenchOption.Content(), (o, v) => o with { Content = v });
}
