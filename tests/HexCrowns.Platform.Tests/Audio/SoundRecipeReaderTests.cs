/*
 * Checks that recipe JSON is read or refused as expected, and that a rendered recipe keeps its
 * settings as an event. The broken recipes share one theory, which passes a text to
 * SoundRecipeReader.Parse and inspects the exception. The folder test goes through real files on
 * disk, because there a recipe's name comes from its file. The last test follows the whole path
 * from JSON through the reader and SoundSynthesizer.Render to EventDescription.FromRendered.
 */
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Synthesis;

namespace HexCrowns.Platform.Tests.Audio;

public class SoundRecipeReaderTests
{
    /// <summary>
    /// A row holds the JSON, the start of the expected field path and a fragment of the message.
    /// Indexes count from zero, so the second parameter named A is blamed at Parameters[1].Name. A
    /// Duration that is left out is refused as the number 0, not as a missing member, and a layer
    /// with neither Note nor Frequency is blamed on Note.
    /// </summary>
    public static TheoryData<string, string, string> BrokenRecipes => new()
    {
        { """{ "Layers": [ { "Note": "C4", "Duration": 1, "Wav": "Sine" } ] }""", "Layers[0].Wav", "Could not find member 'Wav'" },
        { """{ "Layers": [ { "Note": "C4", "Duration": 1, "Wave": "Sinus" } ] }""", "Layers[0].Wave", "Sinus" },
        { """{ "Layers": [ { "Duration": 1 } ] }""", "Layers[0].Note", "needs a Note or a Frequency" },
        { """{ "Layers": [ { "Note": "H2", "Duration": 1 } ] }""", "Layers[0].Note", "H2 is not a note name" },
        { """{ "Layers": [ { "Note": "C4" } ] }""", "Layers[0].Duration", "0 is outside" },
        { """{ "Kind": "Loop", "Layers": [ { "Note": "C4", "Duration": 1 } ] }""", "Length", "a loop needs a Length" },
        { """{ "Layers": [] }""", "Layers", "at least one layer" },
        { """{ "Variants": { "Parameter": "Cycle", "Cases": [ { "When": 1 } ] }, "Layers": [ { "Note": "C4", "Duration": 1 } ] }""", "Variants.Parameter", "Cycle is not declared" },
        { """{ "Parameters": [ { "Name": "Cycle", "Min": 1, "Max": 15, "Default": 1 } ], "Variants": { "Parameter": "Cycle", "Cases": [ { "When": 16 } ] }, "Layers": [ { "Note": "C4", "Duration": 1 } ] }""", "Variants.Cases[0].When", "16 is outside 1 to 15" },
        { """{ "Parameters": [ { "Name": "A" }, { "Name": "A" } ], "Layers": [ { "Note": "C4", "Duration": 1 } ] }""", "Parameters[1].Name", "declared twice" },
        { """{ "Layers": [ { "Kind": "Melody", "Steps": "C4 - X9", "StepLength": 0.2 } ] }""", "Layers[0].Steps", "X9 is not a note name" },
        { """{ "Layers": [ { "Note": "C4", "Duration": 1, "Partials": [ [ 1 ] ] } ] }""", "Layers[0].Partials[0]", "a partial is" },
        { """{ "Volume": 1.5, "Layers": [ { "Note": "C4", "Duration": 1 } ] }""", "Volume", "1.5 is outside 0 to 1" },
        { """{ "Layers": [ { "Note": "C4", "Duration": 1 } ] """, string.Empty, "Unexpected end" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecipes))]
    public void A_broken_recipe_is_refused_naming_its_file_and_field(string json, string field, string reason)
    {
        // The name goes in without an extension, and the error is expected to report it with .json
        // added.
        var error = Assert.Throws<SoundRecipeException>(() => SoundRecipeReader.Parse(json, "CityGrow"));
        Assert.Equal("CityGrow.json", error.RecipeSource);
        // Only the start of the path is compared, so the reader may point deeper than the row
        // says.
        Assert.StartsWith(field, error.Field, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("CityGrow.json: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recipe_takes_its_name_from_its_file_and_a_folder_reads_in_name_order()
    {
        // The system picks a unique folder name, so runs at the same time don't share files.
        var folder = Directory.CreateTempSubdirectory("hexcrowns-recipes-");
        try
        {
            // The file b is written before a, so creation order can't pass for the name order
            // checked below.
            File.WriteAllText(Path.Combine(folder.FullName, "b.json"), """{ "Kind": "Loop", "Length": 2, "Bus": "Music", "Layers": [ { "Note": "C4", "Duration": 1 } ] }""");
            File.WriteAllText(Path.Combine(folder.FullName, "a.json"), """{ "Spatial": true, "Layers": [ { "Frequency": 300, "Duration": 0.1 } ] }""");
            // This text is not JSON and would fail if it were parsed, so the test also shows that
            // other extensions are skipped.
            File.WriteAllText(Path.Combine(folder.FullName, "notes.txt"), "not a recipe");
            var recipes = SoundRecipeReader.ReadFolder(folder.FullName);
            Assert.Equal(["a", "b"], recipes.Select(r => r.Name));
            Assert.True(recipes[0].Spatial);
            Assert.Equal(SoundKind.Loop, recipes[1].Kind);
            Assert.Equal(AudioBus.Music, recipes[1].Bus);
        }
        finally
        {
            // The deletion sits in the finally block so that a failed assertion leaves no folder
            // behind, and it is recursive because the files are still inside.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_rendered_recipe_becomes_an_event_with_its_settings()
    {
        // Volume, FadeOut and MaxInstances have different values, so settings copied to the wrong
        // place would fail the assertions.
        var recipe = SoundRecipeReader.Parse("""
            { "Kind": "Loop", "Length": 1, "Bus": "Ambience", "Spatial": true, "Volume": 0.6, "FadeOut": 0.8, "MaxInstances": 2,
              "Parameters": [ { "Name": "Cycle", "Min": 1, "Max": 15, "Default": 1 } ],
              "Pitch": { "Parameter": "Cycle", "Center": 1, "SemitonesPerUnit": 0.5 },
              "Layers": [ { "Note": "C4", "Duration": 1 } ] }
            """, "Sea");
        var description = EventDescription.FromRendered(SoundSynthesizer.Render(recipe));
        Assert.Equal("Sea", description.Name);
        Assert.False(description.IsOneShot);
        Assert.True(description.Is3D);
        Assert.Equal(AudioBus.Ambience, description.Bus);
        Assert.Equal(0.6f, description.Volume);
        Assert.Equal(0.8f, description.FadeOut);
        Assert.Equal(2, description.MaxInstances);
        // The expected mapping is a new object, so this holds only while PitchMapping compares by
        // value.
        Assert.Equal(new PitchMapping("Cycle", 1f, 0.5f), description.Pitch);
        Assert.Equal(1f, description.Length, 3);
    }
}
