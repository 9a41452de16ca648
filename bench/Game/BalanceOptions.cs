/*
 * Carries the settings of one balance run as an immutable record and declares the command line
 * that fills it. Command chains one With per option, and each pairs the option's description with
 * a function that returns a changed copy of the record. The options name no defaults in the
 * properties, so a record made without the command line has zeros, nulls and an empty pool.
 */
namespace HexCrowns.Bench.Game;

/// <summary>What a run of <see cref="BalanceCommand"/> plays.</summary>
internal sealed record BalanceOptions
{
    /// <summary>The levels; none for every level but the tutorial.</summary>
    public string[]? Levels { get; init; }

    /// <summary>The experiments; none for every one.</summary>
    public string[]? Experiments { get; init; }

    /// <summary>
    /// By the option's rule the third game of a rotation at seed 5 plays seed 7.
    /// </summary>
    public int Seed { get; init; }

    public int Seeds { get; init; }

    public int Turns { get; init; }

    /// <summary>
    /// Either "all" or "level" once the option has been applied; the empty initial value is
    /// neither.
    /// </summary>
    public string Pool { get; init; } = string.Empty;

    /// <summary>
    /// The option is given the processor count less one, but at least 1, so a single-core machine
    /// still gets a worker.
    /// </summary>
    public int Threads { get; init; }

    /// <summary>
    /// Leaves two ways for a game to end: one civilisation left, or the cap in Turns.
    /// </summary>
    public bool ToTheDeath { get; init; }

    public string? Content { get; init; }

    /// <summary>The command line of <c>balance</c>.</summary>
    public static BenchCommand<BalanceOptions> Command() => new BenchCommand<BalanceOptions>(BalanceCommand.NAME,
            "Plays the balance matrix headless (levels, civilisations rotated through the slots, seeds, experiments) on worker threads and prints Markdown tables.")
        .With(BenchOption.Names("--levels", "NAME[,NAME...]", "The levels to play [default: every level but the tutorial]."), (o, v) => o with { Levels = v is [] ? null : v })
        .With(BenchOption.Names("--experiments", "NAME[,NAME...]",
            "equal, novice, brain, master, game-novice, game-scholar, game-master, local-last, ladder (every step), ladder-N (step N only) [default: every one]."),
            (o, v) => o with { Experiments = v is [] ? null : v })
        .With(BenchOption.Whole("--seeds", "N", 1, 4, "Seeds per rotation of the civilisations."), (o, v) => o with { Seeds = v })
        .With(BenchOption.Seed("The first seed; game g of a rotation plays seed + g - 1."), (o, v) => o with { Seed = v })
        .With(BenchOption.Whole("--turns", "MAX", 1, 200, "The turn cap of each game."), (o, v) => o with { Turns = v })
        .With(BenchOption.OneOf("--pool", ["all", "level"], "all",
            "Rotate every civilisation of the content through the slots (all), or each level's own (level)."), (o, v) => o with { Pool = v })
        .With(BenchOption.Whole("--threads", "N", 1, Math.Max(1, Environment.ProcessorCount - 1), "Games played at once."), (o, v) => o with { Threads = v })
        .With(BenchOption.Switch("--to-the-death", "Play without win rules, until one civilisation is left or the cap."), (o, v) => o with { ToTheDeath = v })
        .With(BenchOption.Content(), (o, v) => o with { Content = v });
}
