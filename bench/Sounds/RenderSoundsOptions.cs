using System.CommandLine;

namespace HexCrowns.Bench.Sounds;

/// <summary>Where <see cref="RenderSoundsCommand"/> reads and writes.</summary>
internal sealed record RenderSoundsOptions
{
    public string OutDir { get; init; } = string.Empty;

    /// <summary>The recipe folder; none for content/sounds of the repository.</summary>
    public string? Recipes { get; init; }

    /// <summary>The command line of <c>render-sounds</c>.</summary>
    public static BenchCommand<RenderSoundsOptions> Command() => new BenchCommand<RenderSoundsOptions>(RenderSoundsCommand.NAME,
            "Renders every sound recipe to WAV files so a person can listen to them.")
        .With(new Argument<string>("OUTDIR") { Description = "The folder to write the WAV files to." }, (o, v) => o with { OutDir = v })
        .With(BenchOption.Text("--recipes", "DIR", "The recipe folder [default: content/sounds of the repository]."), (o, v) => o with { Recipes = v });
}
