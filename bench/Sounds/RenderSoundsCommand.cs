using System.Globalization;
using HexCrowns.Platform.Audio.Synthesis;

namespace HexCrowns.Bench.Sounds;

/// <summary>Renders every sound recipe to WAV files so a person can listen to them:
/// <c>render-sounds OUTDIR [--recipes DIR]</c>.</summary>
internal static class RenderSoundsCommand
{
    public const string NAME = "render-sounds";

    private const string USAGE = "Usage: render-sounds OUTDIR [--recipes DIR]  (DIR defaults to content/sounds of the repository)";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? outDir = null;
        string? recipes = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--recipes" && i + 1 < args.Length)
            {
                recipes = args[++i];
            }
            else if (outDir is null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                outDir = args[i];
            }
            else
            {
                errors.WriteLine($"Unknown argument {args[i]}");
                errors.WriteLine(USAGE);
                return 2;
            }
        }

        if (outDir is null)
        {
            errors.WriteLine(USAGE);
            return 2;
        }

        recipes ??= FindRecipes();
        if (recipes is null || !Directory.Exists(recipes))
        {
            errors.WriteLine("No recipe folder found: run from the repository or pass --recipes DIR");
            return 2;
        }

        IReadOnlyList<SoundRecipe> all;
        try
        {
            all = SoundRecipeReader.ReadFolder(recipes);
        }
        catch (SoundRecipeException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }

        Directory.CreateDirectory(outDir);
        var files = 0;
        foreach (var recipe in all)
        {
            var sound = SoundSynthesizer.Render(recipe);
            foreach (var variant in sound.Variants)
            {
                var name = variant.Name.Length == 0 ? recipe.Name : $"{recipe.Name}-{variant.Name}";
                WavFile.Save(Path.Combine(outDir, name + ".wav"), variant.Buffer);
                files++;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-32} {recipe.Kind,-7} {variant.Buffer.Duration,6:0.000} s  peak {variant.Buffer.Peak:0.00}  rms {variant.Buffer.Rms:0.000}"));
            }
        }

        output.WriteLine($"{files} files from {all.Count} recipes written to {Path.GetFullPath(outDir)}");
        return 0;
    }

    private static string? FindRecipes()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "sounds");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
