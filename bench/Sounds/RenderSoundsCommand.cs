/*
 * Turns a folder of sound recipes into WAV files, one per variant, and prints each one's length,
 * peak and RMS level. Run settles the recipe folder, reads all recipes, then renders and saves
 * them one after another. It returns 0 on success, 1 when the recipes cannot be read and 2 when
 * there is no recipe folder.
 */
using System.Globalization;
using HexCrowns.Platform.Audio.Synthesis;

namespace HexCrowns.Bench.Sounds;

/// <summary>Renders every sound recipe to WAV files so a person can listen to them:
/// <c>render-sounds OUTDIR [--recipes DIR]</c>.</summary>
internal static class RenderSoundsCommand
{
    public const string NAME = "render-sounds";

    public static int Run(RenderSoundsOptions commandLine, TextWriter output, TextWriter errors)
    {
        var outDir = commandLine.OutDir;
        var recipes = commandLine.Recipes;

        recipes ??= FindRecipes();
        // Also catches a --recipes folder that does not exist; the search is not tried as a
        // fallback for it.
        if (recipes is null || !Directory.Exists(recipes))
        {
            errors.WriteLine("No recipe folder found: run from the repository or pass --recipes DIR");
            return 2;
        }

        IReadOnlyList<SoundRecipe> all;
        try
        {
            // Reading everything before the output folder is created means a recipe error leaves
            // nothing written.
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
                // A variant with an empty name takes the recipe's name alone, so "step" gives
                // step.wav and its variant "2" gives step-2.wav.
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

    /// <summary>
    /// Climbs from the working directory to the root, then from the program's own folder; the
    /// nearest content/sounds wins, null if neither climb finds one.
    /// </summary>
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
