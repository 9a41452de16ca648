/*
 * Starts the bench as a child process and checks what it leaves in its two output pipes and its
 * exit code. Both tests go through RunAsync, which splits a command line, starts the process,
 * drains both pipes and waits for the exit. The assertions print the captured text when they fail,
 * since the child has no console to look at.
 */
using System.Diagnostics;

namespace HexCrowns.Bench.Tests;

/// <summary>The long runs as bench/targets.sh and CI run them: the bench started on its own with its output
/// going to a pipe.</summary>
public class RedirectedOutputTests
{
    [Theory]
    [InlineData("play --level first-steps --games 2 --turns 5", "| Level       | Games | Turns per game |")]
    [InlineData("balance --levels first-steps --seeds 1 --turns 5 --experiments equal --threads 2", "| Level       | Slots | Hexes |")]
    public async Task A_long_run_into_a_pipe_prints_its_tables_and_no_progress(string line, string tableStart)
    {
        var (exitCode, output, errors) = await RunAsync(line);

        Assert.True(exitCode == 0, output + errors);
        // An escape character would begin a colour or cursor sequence, which is only noise in a
        // pipe.
        Assert.DoesNotContain('\u001b', output);
        Assert.DoesNotContain('\u001b', errors);
        Assert.DoesNotContain("games 1/", output, StringComparison.Ordinal);
        var lines = output.Split('\n');
        var start = Array.FindIndex(lines, l => l.StartsWith(tableStart, StringComparison.Ordinal));
        // FindIndex gives -1 for a missing table, and the next lines would then compare the wrong
        // rows.
        Assert.True(start >= 0, output);
        Assert.StartsWith("| ----------- | ----: |", lines[start + 1], StringComparison.Ordinal);
        Assert.StartsWith("| first-steps |", lines[start + 2], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("play --level nowhere")]
    [InlineData("rounds --level nowhere")]
    [InlineData("saves --level nowhere")]
    [InlineData("reliability --level nowhere --mutations 1 --kills 0")]
    public async Task A_level_the_content_does_not_hold_is_refused_with_the_levels_there_are(string line)
    {
        var (exitCode, output, errors) = await RunAsync(line);

        Assert.True(exitCode == 2, output + errors);
        Assert.Contains("--level: there is no level nowhere; the levels are first-steps,", errors, StringComparison.Ordinal);
        Assert.Contains("wide-world", errors, StringComparison.Ordinal);
    }

    // Runs the bench on its own, its output going to pipes, as a terminal would start it.
    private static async Task<(int ExitCode, string Output, string Errors)> RunAsync(string line)
    {
        // The dotnet command line sets this variable to its own host, so the child runs on the
        // same one; otherwise the path is searched.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HexCrowns.Bench.dll"));
        // Arguments are cut at single spaces, so no argument in the test data can contain one.
        foreach (var argument in line.Split(' '))
        {
            info.ArgumentList.Add(argument);
        }

        // A terminal's settings, so that only the pipe keeps the progress away.
        info.Environment["TERM"] = "xterm-256color";
        // The child inherits the test's environment, where a build server may have set these.
        info.Environment.Remove("CI");
        info.Environment.Remove("NO_COLOR");

        using var bench = Process.Start(info)!;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // This read starts before the other is awaited. A child that filled the error pipe
            // would otherwise block while the test waited for its output to end.
            var errorsRead = bench.StandardError.ReadToEndAsync(limit.Token);
            var output = await bench.StandardOutput.ReadToEndAsync(limit.Token);
            var errors = await errorsRead;
            await bench.WaitForExitAsync(limit.Token);
            return (bench.ExitCode, output, errors);
        }
        finally
        {
            // When the limit runs out, the awaits throw with the bench still running, and
            // disposing the Process object does not end it.
            if (!bench.HasExited)
            {
                bench.Kill(entireProcessTree: true);
            }
        }
    }
}
