/*
 * Checks that a bank made from recipes describes its events without rendering them, and that the
 * rendering happens later, once per event. Recipes are parsed from the JSON constants, turned into
 * a bank at 8000 Hz, and rendered by playing an event, by reading its Variants or by RenderAsync.
 * Results are compared with a direct render or by buffer identity.
 */
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Audio.Synthesis;

namespace HexCrowns.Platform.Tests.Audio;

public class LazySynthesisTests
{
    /// <summary>
    /// The cases have no layers of their own, so both play the shared notes, shifted down 5 or up
    /// 7.
    /// </summary>
    private const string CITY_GROW = """
        { "Parameters": [ { "Name": "Outcome", "Min": -1, "Max": 1, "Default": 0 } ],
          "Variants": { "Parameter": "Outcome", "Cases": [ { "When": -1, "Transpose": -5 }, { "When": 1, "Transpose": 7 } ] },
          "Layers": [ { "Note": "C4", "Duration": 0.3 }, { "Note": "G4", "Start": 0.1, "Duration": 0.2 } ] }
        """;

    private const string SEA = """{ "Kind": "Loop", "Length": 1, "Bus": "Ambience", "Layers": [ { "Note": "C3", "Duration": 1 } ] }""";

    [Fact]
    public void A_bank_of_recipes_knows_its_events_at_once_and_renders_an_event_when_first_played_as_a_render_now_would()
    {
        var recipe = SoundRecipeReader.Parse(CITY_GROW, "CityGrow");
        var bank = SoundBank.FromRecipes("Map", [recipe, SoundRecipeReader.Parse(SEA, "Sea")], 8000);
        var backend = new RecordingAudioBackend(8000);
        using var audio = new AudioSystem(backend);
        audio.LoadBank(bank);

        Assert.True(audio.TryGetEvent("CityGrow", out var grow));
        Assert.True(audio.TryGetEvent("Sea", out var sea));
        Assert.Equal(("Outcome", false), (grow.VariantParameter, sea.IsOneShot));
        Assert.False(grow.IsRendered);
        Assert.False(sea.IsRendered);

        // Outcome 1 matches the second case, hence index 1 below.
        var played = audio.PlayOneShot(grow, null, new KeyValuePair<string, float>("Outcome", 1f));

        Assert.True(grow.IsRendered);
        Assert.False(sea.IsRendered);
        // The direct render is the reference; equal samples require the synthesis to give the same
        // result on each run.
        var now = SoundSynthesizer.Render(recipe, 8000);
        Assert.Equal(now.Variants.Select(v => v.Name), grow.Variants.Select(v => v.Name));
        Assert.Equal(now.Variants[1].Name, backend.StartsOf("CityGrow").Single().Name);
        Assert.Equal(now.Variants[1].Buffer.Samples.ToArray(), played.Variant!.Buffer.Samples.ToArray());
    }

    [Fact]
    public async Task Rendering_ahead_of_play_renders_every_event_once_however_many_threads_ask()
    {
        var bank = SoundBank.FromRecipes("Map",
            [SoundRecipeReader.Parse(CITY_GROW, "CityGrow"), SoundRecipeReader.Parse(SEA, "Sea")], 8000);
        var grow = bank.Events[0];
        var seen = new SoundVariant[8][];

        // Reading Variants is what sets off the render, here from parallel iterations. Copying the
        // list keeps the buffer references, so Assert.Same can reveal a second render.
        Parallel.For(0, seen.Length, i => seen[i] = [.. grow.Variants]);
        // The time limit turns a deadlock into a failed test instead of a hung run.
        await bank.RenderAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(bank.Events, e => Assert.True(e.IsRendered, e.Name));
        Assert.All(seen, variants => Assert.Same(seen[0][0].Buffer, variants[0].Buffer));
        Assert.Same(seen[0][1].Buffer, grow.Variants[1].Buffer);
    }
}
