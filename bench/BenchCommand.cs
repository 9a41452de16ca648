using System.CommandLine;

namespace HexCrowns.Bench;

/// <summary>One bench command: its options, each declared beside the property of <typeparamref name="TOptions"/>
/// it sets, so that a new option is one line; parsing fills a fresh options record.</summary>
internal sealed class BenchCommand<TOptions>
    where TOptions : class, new()
{
    private readonly List<Func<ParseResult, TOptions, TOptions>> _reads = [];

    public BenchCommand(string name, string description)
    {
        Command = new Command(name, description);
    }

    /// <summary>The command as the root command holds it.</summary>
    public Command Command { get; }

    /// <summary>Adds an option and what its value sets.</summary>
    public BenchCommand<TOptions> With<TValue>(Option<TValue> option, Func<TOptions, TValue, TOptions> set)
    {
        Command.Options.Add(option);
        _reads.Add((parsed, options) => set(options, parsed.GetValue(option)!));
        return this;
    }

    /// <summary>Adds an argument (a value without an option's name) and what it sets.</summary>
    public BenchCommand<TOptions> With<TValue>(Argument<TValue> argument, Func<TOptions, TValue, TOptions> set)
    {
        Command.Arguments.Add(argument);
        _reads.Add((parsed, options) => set(options, parsed.GetValue(argument)!));
        return this;
    }

    /// <summary>The options of a parse of <see cref="Command"/> without errors.</summary>
    public TOptions Read(ParseResult parsed) => _reads.Aggregate(new TOptions(), (options, read) => read(parsed, options));

    /// <summary>Makes the command run <paramref name="run"/> with its options; the exit code is its.</summary>
    public Command Runs(Func<TOptions, int> run)
    {
        Command.SetAction(parsed => run(Read(parsed)));
        return Command;
    }
}
