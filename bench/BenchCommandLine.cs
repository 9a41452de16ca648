using System.CommandLine;
using HexCrowns.Bench.Game;
using HexCrowns.Bench.Sounds;
using HexCrowns.Bench.Startup;

namespace HexCrowns.Bench;

/// <summary>The bench's command line: a command per measurement, each with its options and their help, and the
/// BenchmarkDotNet benchmarks for everything else.</summary>
/// <remarks>Arguments that name no command (none at all, or BenchmarkDotNet's own such as
/// <c>--filter '*Expression*' --job short</c>) go to BenchmarkDotNet unchanged, as does everything after
/// <c>benchmarks</c>; <c>benchmarks -- --help</c> shows BenchmarkDotNet's help.</remarks>
internal sealed class BenchCommandLine
{
    public const string BENCHMARKS = "benchmarks";

    private readonly TextWriter _output;
    private readonly TextWriter _errors;
    private readonly Command _benchmarks;

    /// <param name="output">Where the commands print their figures and the help goes.</param>
    /// <param name="errors">Where refusals and failures go.</param>
    /// <param name="benchmarks">Runs BenchmarkDotNet with the arguments given; its exit code.</param>
    public BenchCommandLine(TextWriter output, TextWriter errors, Func<string[], int> benchmarks)
    {
        _output = output;
        _errors = errors;
        _benchmarks = new Command(BENCHMARKS, "Runs the BenchmarkDotNet benchmarks with BenchmarkDotNet's options, e.g. --filter '*Expression*' --job short; "
            + "its own help: benchmarks -- --help.")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        _benchmarks.SetAction(parsed => benchmarks([.. parsed.UnmatchedTokens]));
        var writer = ReliabilityWriterOptions.Command().Runs(o => ReliabilityCommand.RunWriter(o, output));
        writer.Hidden = true;
        Command = new RootCommand("Measures the game: whole games headless, rounds, saves, start-up, balance; with no command, or with "
            + "BenchmarkDotNet's options, the BenchmarkDotNet benchmarks (see benchmarks --help).")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        Command.Subcommands.Add(PlayOptions.Command().Runs(o => PlayCommand.Run(o, output, errors)));
        Command.Subcommands.Add(RoundsOptions.Command().Runs(o => RoundsCommand.Run(o, output, errors)));
        Command.Subcommands.Add(SavesOptions.Command().Runs(o => SavesCommand.Run(o, output, errors)));
        Command.Subcommands.Add(BalanceOptions.Command().Runs(o => BalanceCommand.Run(o, output, errors)));
        Command.Subcommands.Add(ReliabilityOptions.Command().Runs(o => ReliabilityCommand.Run(o, output, errors)));
        Command.Subcommands.Add(writer);
        Command.Subcommands.Add(StartupOptions.Command().Runs(o => StartupCommand.Run(o, output, errors)));
        Command.Subcommands.Add(RenderSoundsOptions.Command().Runs(o => RenderSoundsCommand.Run(o, output, errors)));
        Command.Subcommands.Add(_benchmarks);
        Command.SetAction(parsed => benchmarks([.. parsed.UnmatchedTokens]));
    }

    /// <summary>The root command.</summary>
    public RootCommand Command { get; }

    /// <summary>Parses the arguments and runs what they name; a refused command line prints why and gives 2.</summary>
    public int Run(IReadOnlyList<string> args)
    {
        var parsed = Command.Parse(args);
        var refusals = Refusals(parsed);
        if (refusals.Count > 0)
        {
            foreach (var refusal in refusals)
            {
                _errors.WriteLine(refusal);
            }

            var name = parsed.CommandResult.Command == Command ? string.Empty : parsed.CommandResult.Command.Name + " ";
            _errors.WriteLine($"See {name}--help for the options.");
            return 2;
        }

        return parsed.Invoke(new InvocationConfiguration { Output = _output, Error = _errors });
    }

    /// <summary>Why the command line cannot run: the parser's errors, and words a bench command does not know (the
    /// root command lets them through for BenchmarkDotNet, and with it every command below).</summary>
    public IReadOnlyList<string> Refusals(ParseResult parsed)
    {
        var command = parsed.CommandResult.Command;
        var unknown = command == Command || command == _benchmarks ? [] : parsed.UnmatchedTokens.Select(t => $"Unknown argument {t} of {command.Name}");
        return [.. parsed.Errors.Select(e => e.Message), .. unknown];
    }
}
