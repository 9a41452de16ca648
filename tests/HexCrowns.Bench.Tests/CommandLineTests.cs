/*
 * Checks the bench program's command line at two levels. Read parses a line with a single command
 * and returns its typed options, which shows defaults and conversions. Run sends a line through
 * the whole BenchCommandLine with captured writers and a delegate that only records its arguments,
 * so exit codes, messages and the hand-over to BenchmarkDotNet can be checked without a benchmark
 * starting. Both cut the line with Split, which knows no quoting, so an argument in these tests
 * cannot contain a space.
 */
using System.CommandLine;
using System.CommandLine.Help;
using HexCrowns.Bench.Game;
using HexCrowns.Bench.Sounds;
using HexCrowns.Bench.Startup;
using HexCrowns.Model.Config;

namespace HexCrowns.Bench.Tests;

public class CommandLineTests
{
    [Fact]
    public void Play_reads_its_defaults_and_every_option()
    {
        // Only the level is given, so the other values compared below are the defaults.
        var plain = Read(PlayOptions.Command(), "--level two-shores");
        Assert.Equal(
            ("two-shores", 1, 1, 300, UserDifficulty.Scholar, false, false, false, (string?)null),
            (plain.Level, plain.Seed, plain.Games, plain.Turns, plain.Difficulty, plain.PlayOn, plain.NoCards, plain.Verbose, plain.Content));

        // The -3 must be read as the seed's value although it starts with a dash like an option.
        var all = Read(PlayOptions.Command(), "--level wide-world --seed -3 --games 5 --turns 150 --difficulty 6 --play-on --no-cards --verbose --content /c");
        Assert.Equal(
            ("wide-world", -3, 5, 150, UserDifficulty.Master, true, true, true, (string?)"/c"),
            (all.Level, all.Seed, all.Games, all.Turns, all.Difficulty, all.PlayOn, all.NoCards, all.Verbose, all.Content));
    }

    [Fact]
    public void The_documented_command_lines_of_rounds_saves_balance_and_the_rest_read_as_before()
    {
        // An empty line is enough here: unlike play, rounds has a default level.
        var rounds = Read(RoundsOptions.Command(), string.Empty);
        Assert.Equal(("wide-world", 1, 1000, 100, UserDifficulty.Scholar), (rounds.Level, rounds.Seed, rounds.Turns, rounds.Replays, rounds.Difficulty));
        Assert.Equal([1, 60, 200, 1000], rounds.Marks);
        // Given marks replace the default list instead of adding to it, so 200 and 1000 are gone.
        rounds = Read(RoundsOptions.Command(), "--level wide-world --seed 1 --turns 1000 --marks 1,60,140 --replays 20");
        Assert.Equal([1, 60, 140], rounds.Marks);
        Assert.Equal(20, rounds.Replays);

        var saves = Read(SavesOptions.Command(), "--turns 200,1984 --keep /tmp/k --load-only");
        Assert.Equal(("wide-world", 5, "/tmp/k", true), (saves.Level, saves.Repeat, saves.Keep, saves.LoadOnly));
        Assert.Equal([200, 1984], saves.Turns);
        Assert.Equal([200, 2000], Read(SavesOptions.Command(), "--level two-shores").Turns);

        // The doubled comma in the levels leaves an empty entry, which is dropped: two levels
        // remain. A list of nothing but a comma is refused, as a row of the bad command lines
        // shows.
        var balance = Read(BalanceOptions.Command(), "--seeds 4 --turns 200 --threads 3 --to-the-death --experiments equal,ladder-2 --levels two-shores,,crownlands");
        Assert.Equal((4, 1, 200, 3, true, "all"), (balance.Seeds, balance.Seed, balance.Turns, balance.Threads, balance.ToTheDeath, balance.Pool));
        Assert.Equal(["equal", "ladder-2"], balance.Experiments!);
        Assert.Equal(["two-shores", "crownlands"], balance.Levels!);
        // Lists that are not given stay null rather than empty, so a caller can tell that no
        // choice was made.
        var everything = Read(BalanceOptions.Command(), "--pool level");
        Assert.Equal(("level", (string[]?)null, (string[]?)null), (everything.Pool, everything.Levels, everything.Experiments));
        // The default leaves one processor free but never falls below one thread: 8 processors
        // give 7, and 1 gives 1.
        Assert.Equal(Math.Max(1, Environment.ProcessorCount - 1), everything.Threads);

        // Zero is a valid count here, while -1 kills is refused below.
        var reliability = Read(ReliabilityOptions.Command(), "--mutations 0 --kills 100");
        Assert.Equal(("two-shores", 0, 100), (reliability.Level, reliability.Mutations, reliability.Kills));
        // These four values have no option names; their order alone decides where each one goes.
        var writer = Read(ReliabilityWriterOptions.Command(), "/content /data two-shores 7");
        Assert.Equal(("/content", "/data", "two-shores", 7), (writer.Content, writer.Data, writer.Level, writer.Seed));
        Assert.Equal((8, (string?)null), (Read(StartupOptions.Command(), "--runs 8").Runs, Read(StartupOptions.Command(), "--runs 8").App));
        var sounds = Read(RenderSoundsOptions.Command(), "out --recipes content/sounds");
        Assert.Equal(("out", (string?)"content/sounds"), (sounds.OutDir, sounds.Recipes));
    }

    /// <summary>
    /// Each row pairs a bad line with the option or argument its message must name. The rows cover
    /// missing options and values, numbers out of range or of the wrong type, an unknown option,
    /// bad list entries and a missing argument.
    /// </summary>
    [Theory]
    [InlineData("play", "--level")]
    [InlineData("play --level", "--level")]
    [InlineData("play --level x --games 0", "--games")]
    [InlineData("play --level x --turns many", "--turns")]
    [InlineData("play --level x --difficulty 7", "--difficulty")]
    [InlineData("play --level x --seed 1.5", "--seed")]
    [InlineData("play --level x --bogus", "--bogus")]
    [InlineData("rounds --marks 1,x", "--marks")]
    [InlineData("rounds --marks 0", "--marks")]
    [InlineData("saves --turns ,", "--turns")]
    [InlineData("saves --repeat 0", "--repeat")]
    [InlineData("balance --pool none", "--pool")]
    [InlineData("balance --threads 0", "--threads")]
    [InlineData("balance --levels ,", "--levels")]
    [InlineData("reliability --kills -1", "--kills")]
    [InlineData("startup --runs 0", "--runs")]
    [InlineData("render-sounds", "OUTDIR")]
    public void A_bad_command_line_runs_nothing_and_names_what_is_wrong(string line, string named)
    {
        var (code, output, errors, benchmarks) = Run(line);

        Assert.Equal(2, code);
        Assert.Contains(named, errors, StringComparison.Ordinal);
        Assert.Contains("--help", errors, StringComparison.Ordinal);
        Assert.Empty(output);
        // Null means the delegate was never called; a call without arguments would have left an
        // empty array.
        Assert.Null(benchmarks);
    }

    /// <summary>
    /// The second string is what must arrive, joined by spaces. A leading "benchmarks" is removed,
    /// and in the last row the "--" as well, so that --help is passed on as an argument.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--filter *Expression*", "--filter *Expression*")]
    [InlineData("--filter *Path* --job short", "--filter *Path* --job short")]
    [InlineData("--filter *EndOfTurn* *FramePoll*", "--filter *EndOfTurn* *FramePoll*")]
    [InlineData("--list flat", "--list flat")]
    [InlineData("benchmarks --filter *X* --job short", "--filter *X* --job short")]
    [InlineData("benchmarks -- --help", "--help")]
    public void Arguments_that_name_no_command_go_to_benchmarkdotnet_unchanged(string line, string passed)
    {
        var (code, _, errors, benchmarks) = Run(line);

        Assert.Equal((0, string.Empty), (code, errors));
        // An empty array joins to the empty string, which suits the first row, while null would
        // throw and fail the test if the delegate had not been called.
        Assert.Equal(passed, string.Join(' ', benchmarks!));
    }

    [Fact]
    public void Help_lists_every_command_and_each_command_every_option_with_its_description_and_default()
    {
        // This instance serves only for its command tree, to know what the help must list; the
        // help texts come from the instances that Run makes.
        var commandLine = new BenchCommandLine(TextWriter.Null, TextWriter.Null, _ => 0);
        var (_, root, _, _) = Run("--help");
        var shown = commandLine.Command.Subcommands.Where(c => !c.Hidden).ToList();
        // A new visible command must raise this count, and the loops below then check its help as
        // well.
        Assert.Equal(8, shown.Count);
        Assert.All(shown, c => Assert.Contains($"  {c.Name}", root, StringComparison.Ordinal));
        Assert.DoesNotContain(ReliabilityCommand.WRITER, root, StringComparison.Ordinal);

        foreach (var command in shown.Where(c => c.Name != BenchCommandLine.BENCHMARKS))
        {
            var (code, help, _, _) = Run(command.Name + " --help");
            Assert.Equal(0, code);
            // Trimming removes the indentation, so an option's row starts with its name. Name and
            // description must share one line, so a description wrapped onto the next would fail.
            var lines = help.Split('\n').Select(l => l.Trim()).ToList();
            foreach (var option in command.Options.Where(o => o is not HelpOption))
            {
                Assert.Contains(lines, l => l.StartsWith(option.Name, StringComparison.Ordinal) && l.Contains(option.Description!, StringComparison.Ordinal));
            }
        }

        var (_, play, _, _) = Run("play --help");
        // The default must end the row of its option, and 300 is the same number the play test
        // reads from a line without --turns.
        Assert.Contains(play.Split('\n'), l => l.TrimStart().StartsWith("--turns", StringComparison.Ordinal) && l.TrimEnd().EndsWith("[default: 300]", StringComparison.Ordinal));
        var (_, rounds, _, _) = Run("rounds --help");
        // The default list is shown in the form --marks accepts, with commas and no spaces.
        Assert.Contains("[default: 1,60,200,1000]", rounds, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails on parse errors or leftover tokens before it reads, so a test never compares options
    /// from a half-understood line.
    /// </summary>
    private static T Read<T>(BenchCommand<T> command, string line)
        where T : class, new()
    {
        var parsed = command.Command.Parse(Split(line));
        Assert.Empty(parsed.Errors);
        Assert.Empty(parsed.UnmatchedTokens);
        return command.Read(parsed);
    }

    private static (int Code, string Output, string Errors, string[]? Benchmarks) Run(string line)
    {
        var (output, errors) = (new StringWriter(), new StringWriter());
        string[]? benchmarks = null;
        // The delegate sets the captured variable while Run is working, so it is read only after
        // Run returns. Its 0 stands for a successful benchmark run.
        var code = new BenchCommandLine(output, errors, args =>
        {
            benchmarks = args;
            return 0;
        }).Run(Split(line));
        return (code, output.ToString(), errors.ToString(), benchmarks);
    }

    /// <summary>
    /// Dropping empty entries turns an empty line into no arguments at all, not into one empty
    /// argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
