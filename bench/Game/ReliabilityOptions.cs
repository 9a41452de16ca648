/*
 * Describes the reliability command line as an immutable record: each option is paired with a
 * function that takes the options so far and returns a copy with one property replaced, so values
 * set earlier survive.
 */
namespace HexCrowns.Bench.Game;

/// <summary>What a run of <see cref="ReliabilityCommand"/> tries.</summary>
internal sealed record ReliabilityOptions
{
    /// <summary>
    /// The option supplies "two-shores" as its default; the empty string only keeps the property
    /// non-null before that.
    /// </summary>
    public string Level { get; init; } = string.Empty;

    public int Seed { get; init; }

    /// <summary>
    /// The range 0 to 2000 is declared on the option, so an instance built in code bypasses it.
    /// </summary>
    public int Mutations { get; init; }

    public int Kills { get; init; }

    /// <summary>
    /// Null selects a temporary folder, deleted after the run.
    /// </summary>
    public string? Keep { get; init; }

    public string? Content { get; init; }

    /// <summary>The command line of <c>reliability</c>.</summary>
    public static BenchCommand<ReliabilityOptions> Command() => new BenchCommand<ReliabilityOptions>(ReliabilityCommand.NAME,
            "Reads mutated save, meta and won-game files as the game does, and kills a game at random moments while it saves.")
        .With(BenchOption.Text("--level", "NAME", "The level to play.", "two-shores"), (o, v) => o with { Level = v! })
        .With(BenchOption.Seed("The seed of the game and of the mutations."), (o, v) => o with { Seed = v })
        .With(BenchOption.Whole("--mutations", "N", 0, 2000, "How many mutated files to read."), (o, v) => o with { Mutations = v })
        .With(BenchOption.Whole("--kills", "N", 0, 100, "How many times to kill a saving game."), (o, v) => o with { Kills = v })
        .With(BenchOption.Text("--keep", "DIR", "Keep the files in this folder (else a temporary one, deleted after)."), (o, v) => o with { Keep = v })
        .With(BenchOption.Content(), (o, v) => o with { Content = v });
}
