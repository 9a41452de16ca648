/*
 * Describes the command line of the child process that plays and saves until killed. Its values
 * are positional arguments declared in the order content, data, level, seed, so whoever starts the
 * child must pass them in that order.
 */
using System.CommandLine;

namespace HexCrowns.Bench.Game;

/// <summary>What the child that <see cref="ReliabilityCommand"/> kills plays and where it saves.</summary>
internal sealed record ReliabilityWriterOptions
{
    /// <summary>
    /// Declared without a default, so parsing demands it; the empty string only keeps the property
    /// non-null.
    /// </summary>
    public string Content { get; init; } = string.Empty;

    public string Data { get; init; } = string.Empty;

    public string Level { get; init; } = string.Empty;

    /// <summary>
    /// Parsed as an int, so text that is no whole number is a parse error.
    /// </summary>
    public int Seed { get; init; }

    /// <summary>The command line of the child <see cref="ReliabilityCommand"/> starts.</summary>
    public static BenchCommand<ReliabilityWriterOptions> Command() => new BenchCommand<ReliabilityWriterOptions>(ReliabilityCommand.WRITER,
            "The child of reliability: plays the level and saves after every round, reporting each saved turn, until killed.")
        .With(new Argument<string>("content") { Description = "The content folder." }, (o, v) => o with { Content = v })
        .With(new Argument<string>("data") { Description = "The data folder to save in." }, (o, v) => o with { Data = v })
        .With(new Argument<string>("level") { Description = "The level to play." }, (o, v) => o with { Level = v })
        .With(new Argument<int>("seed") { Description = "The game's seed." }, (o, v) => o with { Seed = v });
}
