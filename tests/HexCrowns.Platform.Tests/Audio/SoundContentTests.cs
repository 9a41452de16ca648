/*
 * Tests the recipes found in the content/sounds folder, and the WAV writer. Recipes are read from
 * disk and rendered once into a shared lazy list; the theory then checks one sound per case, while
 * other tests check the recipes' shape and build a bank from the same renders. Names tie the
 * pieces together, so they must be unique: lookups by Single and ToDictionary throw on a
 * duplicate.
 */
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Synthesis;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tests.Audio;

/// <summary>Every shipped recipe parses, renders to something audible, of its expected length, unclipped,
/// and the events the game plays exist with the shape their callers rely on.</summary>
public class SoundContentTests
{
    /// <summary>
    /// Static and lazy, because xUnit builds a new class instance per case: the costly rendering
    /// runs on first use and is then shared. AsOrdered keeps the folder's order despite the
    /// parallel work.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<RenderedSound>> Sounds = new(() =>
        SoundRecipeReader.ReadFolder(RecipeFolder()).AsParallel().AsOrdered().Select(r => SoundSynthesizer.Render(r)).ToList());

    /// <summary>
    /// Only parses the recipes, so listing the test cases does not trigger the rendering.
    /// </summary>
    public static TheoryData<string> Names => [.. SoundRecipeReader.ReadFolder(RecipeFolder()).Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_render_is_audible_unclipped_and_as_long_as_its_recipe_says(string name)
    {
        var sound = Sounds.Value.Single(s => s.Name == name);
        var recipe = sound.Recipe;
        foreach (var variant in sound.Variants)
        {
            var buffer = variant.Buffer;
            var label = $"{name} {variant.Name}";
            // Both measures are needed: a lone click could pass the peak limit, but its RMS over
            // the whole buffer would stay near zero.
            Assert.True(buffer.Peak > 0.05f && buffer.Rms > 0.005f, $"{label} is silent");
            Assert.True(buffer.Peak < 0.95f, $"{label} peaks at {buffer.Peak} and would clip");
            if (recipe.Kind == SoundKind.Loop)
            {
                // A loop must state its length, and a part of a sample is rounded up.
                Assert.Equal((int)Math.Ceiling(recipe.Length!.Value * SoundSynthesizer.SAMPLE_RATE), buffer.Length);
                AssertSeamless(label, buffer);
            }
            else
            {
                // A case's own layers replace the recipe's; a case without them, or a recipe
                // without variants, uses the shared ones. The length expected follows from that
                // choice.
                var layers = recipe.Variants?.Cases.Single(c => c.When == variant.When).Layers ?? recipe.Layers;
                var expected = (int)Math.Ceiling(SoundSynthesizer.Extent(layers) * SoundSynthesizer.SAMPLE_RATE);
                Assert.Equal(expected, buffer.Length);
                Assert.InRange(buffer.Duration, 0.03f, 2.5f); // short: a one-shot never drags on
                // The last 200 samples must be almost still, otherwise the cut at the buffer's end
                // would be heard as a click.
                Assert.True(Level(buffer, buffer.Length - 200, buffer.Length) < 0.01f, $"{label} ends abruptly");
            }
        }
    }

    [Fact]
    public void The_events_the_game_plays_exist_with_the_shape_their_callers_need()
    {
        var sounds = Sounds.Value.ToDictionary(s => s.Name, s => s.Recipe);
        string[] oneShots =
        [
            "CityStarving", "CityCaptured", "CityLost", "CityGrow", "CityGrowOther", "CityPlace", "CityPlaceOther",
            "CrownGained", "CrownLost", "CrownGainedOther", "CrownLostOther", "UpgradeCity", "UpgradeDesert",
            "UpgradeForest", "UpgradeGrassland", "UpgradeHills", "UpgradeIslands", "UpgradePlains", "UpgradeRiver",
            "UpgradeSea", "UpgradePower", "UpgradeFood", "UpgradeWealth", "UpgradeKnowledge", "UpgradeKnowledgeWaste",
            "UpgradeWealthWaste", "UpgradeFoodWaste", "UpgradePowerWaste", "ArmyPickup", "FleetPickup", "Reject",
            "PathChanged", "UnitKill", "FleetKill", "ArmyMoved", "ArmyMovedOther", "FleetMoved", "FleetMovedOther",
            "CardPick", "CardCancel", "CardCollect", "CardCompleted", "TabOn", "TabOff", "NotEnough", "TutorialStep",
            "TutorialOpen", "TutorialClose", "Win", "Lose", "WinVoice", "CarouselPrevious", "CarouselNext", "BookOpen",
            "LevelSelectEnter", "LevelSelectExit", "TransitionForward", "TransitionReverse", "SliderTick", "PanelShow",
            "PanelHide", "ButtonClick",
        ];
        // Assert.Contains returns the recipe it finds, so one line checks both that the name
        // exists and that it is a one-shot.
        Assert.All(oneShots, n => Assert.Equal(SoundKind.OneShot, Assert.Contains(n, sounds).Kind));

        // Map sounds are placed on the screen; the unit and city ones pan with their hex.
        Assert.All(["CityGrow", "CityPlace", "FlagPlaced", "ArmyMoved", "FleetMoved", "UnitKill", "Reject"],
            n => Assert.True(sounds[n].Spatial, $"{n} is not spatial"));

        // The end-of-turn stages: a held loop per stage, and outcome sounds chosen by "Outcome".
        Assert.All(["FlagConflictStart", "ConflictStart"], n => Assert.Equal(SoundKind.Loop, sounds[n].Kind));
        // EndedSequence has the wider range of -3 to 3; the others run from -1 to 1.
        foreach (var (name, min, max) in new[] { ("FlagConflictEnd", -1f, 1f), ("ConflictEnd", -1f, 1f), ("NewThreats", -1f, 1f), ("EndedSequence", -3f, 3f) })
        {
            var outcome = Assert.Single(sounds[name].Parameters);
            Assert.Equal(("Outcome", min, max), (outcome.Name, outcome.Min, outcome.Max));
            Assert.Equal("Outcome", sounds[name].Variants!.Parameter);
            Assert.Equal(SoundKind.OneShot, sounds[name].Kind);
        }

        // Flags rise with "Cycle" 1 to 15, one render per step, each higher than the one before.
        foreach (var name in new[] { "FlagPlaced", "FlagPlacedOther" })
        {
            var cases = sounds[name].Variants!.Cases;
            // The comparison is in order, so the cases must also be listed from 1 to 15 in the
            // recipe.
            Assert.Equal(Enumerable.Range(1, 15).Select(i => (float)i), cases.Select(c => c.When));
            // Pairs each case with the next, 14 pairs in all; two equal transpositions fail as
            // well.
            Assert.True(cases.Zip(cases.Skip(1)).All(p => p.Second.Transpose > p.First.Transpose));
        }

        Assert.All(["AmbienceMap", "AmbienceWealth", "AmbienceKnowledge", "AmbienceWonder"], n =>
            Assert.Equal((SoundKind.Loop, AudioBus.Ambience), (sounds[n].Kind, sounds[n].Bus)));
        Assert.Equal((SoundKind.Loop, AudioBus.Music), (sounds["MusicMenu"].Kind, sounds["MusicMenu"].Bus));

        // The intro music is scaled by its owner (master × sound), so no channel may scale it again.
        Assert.Equal(AudioBus.Direct, sounds["MusicIntro"].Bus);
    }

    [Fact]
    public void The_shipped_recipes_load_as_one_bank_without_warnings()
    {
        using var capture = LogCapture.Begin();
        var bank = new SoundBank("Master", Sounds.Value.Select(EventDescription.FromRendered));
        // Equal counts show that no event was dropped on the way into the bank.
        Assert.Equal(Sounds.Value.Count, bank.Events.Count);
        Assert.Empty(capture.OfLevel(LogLevel.Warning));
        Assert.True(bank.TryGetEvent("EndedSequence", out var ended));
        // Outcome 3 and -3 are the ends of the range and 0 its middle, so a shifted or reversed
        // set of cases would show here.
        Assert.Equal("great", ended.ChooseVariant(3f).Name);
        Assert.Equal("bad", ended.ChooseVariant(-3f).Name);
        Assert.Equal("even", ended.ChooseVariant(0f).Name);
    }

    [Fact]
    public void A_wav_file_holds_16_bit_mono_samples_of_the_buffer()
    {
        // The last sample is out of range on purpose, to show that the writer clamps.
        var buffer = new SampleBuffer([0f, 0.5f, -1f, 2f], 22050);
        using var stream = new MemoryStream();
        WavFile.Write(stream, buffer);
        var bytes = stream.ToArray();
        // A 44-byte header, then four samples of two bytes each.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22)); // mono
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Samples are scaled by 32767: 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767
        // rather than the lowest 16-bit value. The 2 is held at full scale instead of wrapping
        // round.
        Assert.Equal([0, 16384, -32767, 32767], Enumerable.Range(0, 4).Select(i => (int)BitConverter.ToInt16(bytes, 44 + (2 * i))));
    }

    // A loop repeats without a click: the step from its last sample to its first is no bigger than its
    // ordinary steps.
    private static void AssertSeamless(string label, SampleBuffer buffer)
    {
        var samples = buffer.Samples;
        // There is one step fewer than samples, so the buffer must not be empty.
        var steps = new float[samples.Length - 1];
        for (var i = 1; i < samples.Length; i++)
        {
            steps[i - 1] = MathF.Abs(samples[i] - samples[i - 1]);
        }

        Array.Sort(steps);
        var seam = MathF.Abs(samples[0] - samples[^1]);
        // Compares with the 99.9th percentile, not the largest step, so a few sharp jumps inside
        // the sound cannot excuse a bad seam. With 100,000 steps it takes index 99,900, leaving 99
        // above. If that step is 0.01, the seam may be 0.0151; the small constant gives
        // near-silent loops some room.
        Assert.True(seam <= (steps[(int)(steps.Length * 0.999)] * 1.5f) + 1e-4f, $"{label} clicks where it loops ({seam})");
    }

    /// <summary>
    /// Gives the largest absolute sample from "from" up to but not including "to". A negative
    /// start, as from a buffer under 200 samples, is raised to 0.
    /// </summary>
    private static float Level(SampleBuffer buffer, int from, int to)
    {
        var peak = 0f;
        for (var i = Math.Max(0, from); i < to; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(buffer.Samples[i]));
        }

        return peak;
    }

    private static string RecipeFolder()
    {
        // Climbs from the build output folder to the drive's root, where Parent is null, and takes
        // the nearest match, so the depth of the output folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sounds");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/sounds was not found above the test's folder");
    }
}
