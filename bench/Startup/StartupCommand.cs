using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace HexCrowns.Bench.Startup;

/// <summary>Starts the desktop program again and again and prints how long it took from launch to its first
/// frame, cold (a new data and settings folder every time) and warm (the same ones, after a first start that is
/// not counted), the runs of the two interleaved so that both see the same load on the machine:
/// <c>startup [--runs N] [--app PATH] [--compare PATH]</c>.</summary>
/// <remarks>It reads the figures the program prints with --startup-times (the median of every step too), so it
/// needs a display: run it under <c>xvfb-run -a</c> where there is none. --compare times a second build of the
/// program the same way, each run beside one of the first.</remarks>
internal static partial class StartupCommand
{
    public const string NAME = "startup";

    public static int Run(StartupOptions commandLine, TextWriter output, TextWriter errors)
    {
        var runs = commandLine.Runs;
        var app = commandLine.App;
        var compare = commandLine.Compare;

        app ??= FindReleaseApp();
        if (app is null || !File.Exists(app) || (compare is not null && !File.Exists(compare)))
        {
            errors.WriteLine("No build of the program found: dotnet build -c Release src/app, or pass --app PATH");
            return 2;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            errors.WriteLine("The program needs a display: run this under xvfb-run -a");
            return 2;
        }

        var builds = compare is null ? new[] { app } : [app, compare];
        var root = Directory.CreateTempSubdirectory("hexcrowns-startup-");
        try
        {
            var timings = builds.ToDictionary(b => b, _ => (Cold: new List<Timing>(), Warm: new List<Timing>()));
            foreach (var build in builds)
            {
                // The warm folders get their first start here, uncounted.
                Start(build, Folder(root, build, "warm"));
            }

            for (var run = 0; run < runs; run++)
            {
                foreach (var build in builds)
                {
                    if (Start(build, Folder(root, build, $"cold-{run}")) is { } cold)
                    {
                        timings[build].Cold.Add(cold);
                    }

                    if (Start(build, Folder(root, build, "warm")) is { } warm)
                    {
                        timings[build].Warm.Add(warm);
                    }
                }
            }

            foreach (var build in builds)
            {
                output.WriteLine(build);
                Report(output, "cold", timings[build].Cold);
                Report(output, "warm", timings[build].Warm);
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }

        return 0;
    }

    private static string Folder(DirectoryInfo root, string build, string name) =>
        Path.Combine(root.FullName, Math.Abs(StringComparer.Ordinal.GetHashCode(build)).ToString(CultureInfo.InvariantCulture), name);

    private static Timing? Start(string app, string folder)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(app);
        info.ArgumentList.Add("--frames");
        info.ArgumentList.Add("1");
        info.ArgumentList.Add("--startup-times");
        info.Environment["HEXCROWNS_DATA"] = Path.Combine(folder, "data");
        info.Environment["HEXCROWNS_CONFIG"] = Path.Combine(folder, "config");
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The program did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = errors.Result;
        var first = FirstFrame().Match(text);
        if (!first.Success)
        {
            return null;
        }

        var steps = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (Match step in StepLine().Matches(text))
        {
            steps[$"{step.Groups[1].Value} {step.Groups[2].Value.Trim()}"] = double.Parse(step.Groups[3].Value, CultureInfo.InvariantCulture);
        }

        return new Timing(double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture), steps);
    }

    private static void Report(TextWriter output, string kind, List<Timing> timings)
    {
        if (timings.Count == 0)
        {
            output.WriteLine($"  {kind}: no run printed its figures");
            return;
        }

        var firsts = timings.Select(t => t.FirstFrame).Order().ToList();
        output.WriteLine(Invariant($"  {kind}: first frame median {Median(firsts):0} ms, min {firsts[0]:0}, max {firsts[^1]:0} over {firsts.Count} starts"));
        foreach (var step in timings.SelectMany(t => t.Steps.Keys).Distinct())
        {
            var values = timings.Where(t => t.Steps.ContainsKey(step)).Select(t => t.Steps[step]).Order().ToList();
            output.WriteLine(Invariant($"    {step,-30} median {Median(values),5:0} ms"));
        }
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string? FindReleaseApp()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "app", "bin", "Release", "net10.0", "HexCrowns.App.dll");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    [GeneratedRegex(@"Start-up: first frame after (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"^  (main|worker) +(.+?) +(\d+) ms +at", RegexOptions.Multiline)]
    private static partial Regex StepLine();

    private sealed record Timing(double FirstFrame, Dictionary<string, double> Steps);
}
