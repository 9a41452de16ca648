namespace HexCrowns.Bench.Startup;

/// <summary>What a run of <see cref="StartupCommand"/> starts.</summary>
internal sealed record StartupOptions
{
    public int Runs { get; init; }

    /// <summary>The program's build; none for the repository's Release build.</summary>
    public string? App { get; init; }

    /// <summary>A second build timed beside the first; none for none.</summary>
    public string? Compare { get; init; }

    /// <summary>The command line of <c>startup</c>.</summary>
    public static BenchCommand<StartupOptions> Command() => new BenchCommand<StartupOptions>(StartupCommand.NAME,
            "Starts the desktop program again and again, cold and warm, and prints how long it took to its first frame (needs a display: xvfb-run -a).")
        .With(BenchOption.Whole("--runs", "N", 1, 10, "Cold and warm starts of each build."), (o, v) => o with { Runs = v })
        .With(BenchOption.Text("--app", "PATH", "The program's HexCrowns.App.dll [default: the repository's Release build]."), (o, v) => o with { App = v })
        .With(BenchOption.Text("--compare", "PATH", "A second HexCrowns.App.dll, each run of it beside one of the first."), (o, v) => o with { Compare = v });
}
