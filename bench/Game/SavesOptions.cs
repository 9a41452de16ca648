/*
 * Carries the settings of a saves run from the command line to SavesCommand.Run. Each option's
 * function in Command() returns a copy of the record with one property changed. How options depend
 * on each other is settled in SavesCommand, not here.
 */
namespace HexCrowns.Bench.Game;

/// <summary>What a run of <see cref="SavesCommand"/> measures.</summary>
internal sealed record SavesOptions
{
    public string Level { get; init; } = string.Empty;

    public int Seed { get; init; }

    /// <summary>
    /// Order does not matter, as SavesCommand sorts them, but playing needs at least one because
    /// the largest caps the game. With LoadOnly they pick saves by name: 200 loads bench-200.
    /// </summary>
    public int[] Turns { get; init; } = [];

    /// <summary>
    /// Must be at least 1, since medians and maxima are taken over this many runs; snapshots are
    /// timed 20 times as often, so 5 gives 100.
    /// </summary>
    public int Repeat { get; init; }

    /// <summary>
    /// Null makes LoadOnly stop with exit code 2.
    /// </summary>
    public string? Keep { get; init; }

    public bool LoadOnly { get; init; }

    /// <summary>
    /// Read only when LoadOnly is set.
    /// </summary>
    public bool NoWarmUp { get; init; }

    public string? Content { get; init; }

    public string? Brains { get; init; }

    /// <summary>The command line of <c>saves</c>.</summary>
    public static BenchCommand<SavesOptions> Command() => new BenchCommand<SavesOptions>(SavesCommand.NAME,
            "Measures the history and the save files of a real seeded game at each turn count asked for: memory, snapshots, saving and loading.")
        .With(BenchOption.Text("--level", "NAME", "The level to play.", "wide-world"), (o, v) => o with { Level = v! })
        .With(BenchOption.Seed("The game's seed."), (o, v) => o with { Seed = v })
        .With(BenchOption.Wholes("--turns", "T[,T...]", 1, "The turn counts to measure at [default: 200,2000]."), (o, v) => o with { Turns = v is [] ? [200, 2000] : v })
        .With(BenchOption.Whole("--repeat", "N", 1, 5, "Repetitions per figure."), (o, v) => o with { Repeat = v })
        .With(BenchOption.Text("--keep", "DIR", "Keep the saves in this folder (else a temporary one, deleted after)."), (o, v) => o with { Keep = v })
        .With(BenchOption.Switch("--load-only", "With --keep: only load the saves an earlier run left there."), (o, v) => o with { LoadOnly = v })
        .With(BenchOption.Switch("--no-warm-up", "With --load-only: load without the loading's warm-up that the program runs while its menus show."), (o, v) => o with { NoWarmUp = v })
        .With(BenchOption.Content(), (o, v) => o with { Content = v })
        .With(BenchOption.Text("--brains", "DIR", "Play every civilisation with the brains of this folder instead of the content's (e.g. bench/Game/Fixtures/peaceful-brains, which never attacks)."), (o, v) => o with { Brains = v });
}
