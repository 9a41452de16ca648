/*
 * Renders small recipes through the real reader and synthesizer, then measures the samples instead
 * of comparing them with stored audio. Zero crossings stand for pitch, the highest absolute sample
 * for loudness, and the size of the steps between neighbouring samples for brightness. Most tests
 * get their buffer from Single, and the measuring helpers take windows in seconds, which they turn
 * into sample indexes with RATE. The windows are placed to avoid attacks, releases and
 * neighbouring notes.
 */
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Synthesis;

namespace HexCrowns.Platform.Tests.Audio;

public class SoundSynthesizerTests
{
    private const int RATE = SoundSynthesizer.SAMPLE_RATE;

    /// <summary>
    /// A semitone multiplies the frequency by 2^(1/12) and A4 is 440 Hz. C4 lies nine semitones
    /// lower, so it is 440 × 2^(-9/12) = 261.626. The rows also cover a sharp, a flat, a lower-case
    /// letter and a negative octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#3", 184.997f)]
    [InlineData("Bb2", 116.541f)]
    [InlineData("a5", 880f)]
    [InlineData("C-1", 8.176f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float expected)
    {
        Assert.True(Notes.TryFrequency(note, out var frequency));
        Assert.Equal(expected, frequency, 2);
    }

    /// <summary>
    /// These fail for an unknown letter, a missing octave, an octave of two digits, a sharp without
    /// an octave, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C10")]
    [InlineData("C#")]
    [InlineData("")]
    public void Other_texts_are_not_notes(string text)
    {
        Assert.False(Notes.TryFrequency(text, out _));
    }

    [Fact]
    public void A_sine_tone_has_its_pitch_its_level_and_ends_with_its_release()
    {
        var buffer = Single("""
            { "Layers": [ { "Note": "A4", "Duration": 1, "Volume": 0.5,
            "Envelope": { "Attack": 0.01, "Decay": 0, "Sustain": 1, "Release": 0.2 } } ] }
            """);
        // The release is added after the note: 1 s of Duration plus 0.2 s of Release.
        Assert.Equal(1.2f, buffer.Duration, 2);
        // A sine crosses zero twice per cycle, so 440 Hz gives 880 crossings a second. The window
        // of 0.8 s should hold 704, and 700 to 708 is accepted because its edges may cut a cycle.
        Assert.InRange(Crossings(buffer, 0.1f, 0.9f), 0.8 * 880 - 4, 0.8 * 880 + 4);
        Assert.Equal(0.5f, buffer.Peak, 2);
        Assert.True(Level(buffer, 0f, 0.005f) < 0.3f); // the attack rises...
        Assert.True(Level(buffer, 1.15f, 1.2f) < 0.05f); // ...and the release dies away
    }

    [Fact]
    public void A_loop_wraps_the_tail_that_runs_past_its_end_to_its_start()
    {
        // The note runs from 0.8 s to 1.2 s and its release to 1.25 s. In a loop of 1 s the last
        // 0.25 s must land at the start, which leaves 0.25 s to 0.8 s empty.
        var buffer = Single("""
            { "Kind": "Loop", "Length": 1, "Layers": [ { "Note": "C5", "Start": 0.8, "Duration": 0.4,
            "Envelope": { "Sustain": 1, "Release": 0.05 } } ] }
            """);
        Assert.Equal(RATE, buffer.Length);
        Assert.True(Level(buffer, 0f, 0.2f) > 0.2f);
        // The level must be exactly zero, as nothing is mixed into this stretch.
        Assert.True(Level(buffer, 0.3f, 0.75f) == 0f);
    }

    [Fact]
    public void Variants_render_their_own_layers_or_the_recipes_transposed()
    {
        // The three cases cover a variant with layers of its own, one that takes the recipe's
        // layers unchanged, and one that takes them transposed and at half gain.
        var sound = SoundSynthesizer.Render(SoundRecipeReader.Parse("""
            { "Parameters": [ { "Name": "Outcome", "Min": -1, "Max": 1 } ],
              "Variants": { "Parameter": "Outcome", "Cases": [
                { "Name": "lose", "When": -1, "Layers": [ { "Kind": "Noise", "Duration": 0.3 } ] },
                { "When": 0 },
                { "Name": "win", "When": 1, "Transpose": 12, "Gain": 0.5 } ] },
              "Layers": [ { "Note": "A3", "Duration": 0.5 } ] }
            """, "Stage"));
        // A case without a Name is named after its When value, here 0.
        Assert.Equal(["lose", "0", "win"], sound.Variants.Select(v => v.Name));
        Assert.Equal([-1f, 0f, 1f], sound.Variants.Select(v => v.When!.Value));
        var neutral = sound.Variants[1].Buffer;
        var win = sound.Variants[2].Buffer;
        // Twelve semitones double the frequency. A3 is 220 Hz, so 0.3 s gives about 132 crossings
        // against 264 for the winning variant. The cast keeps the division from being cut to a
        // whole number.
        Assert.InRange(Crossings(win, 0.1f, 0.4f) / (double)Crossings(neutral, 0.1f, 0.4f), 1.95, 2.05);
        Assert.Equal(neutral.Peak * 0.5f, win.Peak, 2);
        // The noise lasts 0.3 s and the shared tone 0.5 s, so a shorter buffer shows that the
        // variant's own layers replaced the recipe's.
        Assert.True(sound.Variants[0].Buffer.Duration < neutral.Duration);
    }

    [Fact]
    public void A_melody_holds_notes_over_dashes_and_rests_on_dots()
    {
        // At 0.25 s a step, A4 starts at 0 and the dash holds it to 0.5 s, the dot rests until
        // 0.75 s, and A5 follows.
        var buffer = Single("""
            { "Layers": [ { "Kind": "Melody", "Steps": "A4 - . A5", "StepLength": 0.25, "Volume": 0.5,
            "Envelope": { "Attack": 0.005, "Decay": 0, "Sustain": 1, "Release": 0.01 } } ] }
            """);
        Assert.InRange(Crossings(buffer, 0.05f, 0.45f), 0.4 * 880 - 4, 0.4 * 880 + 4); // held for two steps
        // The window opens at 0.52 s because the release of the held note ends at 0.51 s.
        Assert.Equal(0f, Level(buffer, 0.52f, 0.74f)); // the rest
        Assert.InRange(Crossings(buffer, 0.8f, 0.95f), 0.15 * 1760 - 4, 0.15 * 1760 + 4);
    }

    [Fact]
    public void A_strummed_chord_brings_its_notes_in_one_after_another()
    {
        // The strum delays each note by another 0.1 s: C4 enters at 0, E4 at 0.1 s and G4 at 0.2
        // s.
        var buffer = Single("""
            { "Layers": [ { "Kind": "Chord", "Notes": [ "C4", "E4", "G4" ], "Strum": 0.1, "Duration": 0.5,
            "Envelope": { "Attack": 0.002, "Decay": 0, "Sustain": 1 } } ] }
            """);
        // Two notes sound in the first window and one in the second, so their sum must peak
        // clearly higher.
        Assert.True(Level(buffer, 0.15f, 0.19f) > Level(buffer, 0.02f, 0.09f) * 1.3f);
        // The last note enters at 0.2 s and lasts 0.5 s. The envelope names no Release, and a tail
        // of 0.1 s is expected.
        Assert.Equal(0.2f + 0.5f + 0.1f, buffer.Duration, 2);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_a_low_pass_takes_its_edge_off()
    {
        // SEED and FILTER are replaced before parsing; until then the text is not valid JSON.
        const string noise = """{ "Seed": SEED, "Layers": [ { "Kind": "Noise", "Duration": 0.5 FILTER } ] }""";
        var a = Single(noise.Replace("SEED", "3").Replace("FILTER", string.Empty));
        var b = Single(noise.Replace("SEED", "3").Replace("FILTER", string.Empty));
        var c = Single(noise.Replace("SEED", "4").Replace("FILTER", string.Empty));
        var soft = Single(noise.Replace("SEED", "3").Replace("FILTER", """, "Filter": { "Cutoff": 500 }"""));
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
        Assert.True(Roughness(soft) < Roughness(a) * 0.2);
    }

    [Fact]
    public void Echoes_repeat_the_layer_quieter_each_time()
    {
        // A copy lasts 0.07 s with its release and the copies start 0.2 s apart, so each window
        // below holds a single copy. Their gains are 1, 0.5 and 0.25.
        var buffer = Single("""
            { "Layers": [ { "Note": "E5", "Duration": 0.05, "Repeat": { "Count": 2, "Interval": 0.2, "Gain": 0.5 },
            "Envelope": { "Sustain": 1, "Release": 0.02 } } ] }
            """);
        var first = Level(buffer, 0f, 0.07f);
        var second = Level(buffer, 0.2f, 0.27f);
        var third = Level(buffer, 0.4f, 0.47f);
        Assert.Equal(0.5f, second / first, 1);
        Assert.Equal(0.5f, third / second, 1);
    }

    [Fact]
    public void Square_and_saw_tones_stay_within_their_volume()
    {
        foreach (var wave in new[] { "Square", "Saw", "Triangle" })
        {
            // With two dollar signs, single braces stay JSON and only the doubled ones insert the
            // wave name.
            var buffer = Single($$"""{ "Layers": [ { "Note": "A2", "Wave": "{{wave}}", "Duration": 0.3, "Volume": 0.4 } ] }""");
            // The upper bound is the volume of 0.4 plus a fifth, which leaves room for overshoot
            // at steep edges. The lower bound catches a wave that is nearly silent.
            Assert.InRange(buffer.Peak, 0.2f, 0.48f);
        }
    }

    /// <summary>
    /// Single throws unless there is exactly one variant, so recipes with several cases must call
    /// Render themselves.
    /// </summary>
    private static SampleBuffer Single(string json) => SoundSynthesizer.Render(SoundRecipeReader.Parse(json, "Test")).Variants.Single().Buffer;

    /// <summary>
    /// Counts sign changes between neighbouring samples, with zero counted as positive. The loop
    /// starts one sample late because it looks back by one. The end is not clamped, so the window
    /// must lie inside the buffer.
    /// </summary>
    private static int Crossings(SampleBuffer buffer, float from, float to)
    {
        var samples = buffer.Samples;
        var count = 0;
        for (var i = (int)(from * RATE) + 1; i < (int)(to * RATE); i++)
        {
            if ((samples[i - 1] < 0f) != (samples[i] < 0f))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Finds the highest absolute sample in the window. The end is clamped to the buffer, and a
    /// window wholly past it gives 0.
    /// </summary>
    private static float Level(SampleBuffer buffer, float from, float to)
    {
        var peak = 0f;
        var samples = buffer.Samples;
        for (var i = (int)(from * RATE); i < Math.Min((int)(to * RATE), samples.Length); i++)
        {
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }

        return peak;
    }

    /// <summary>
    /// Divides the summed squared steps by the summed squared level, so loudness cancels out:
    /// doubling the samples multiplies both by four. A filtered noise therefore can't score lower
    /// just for being quieter. The buffer must not be silent, or the divisor is zero.
    /// </summary>
    private static double Roughness(SampleBuffer buffer)
    {
        var samples = buffer.Samples;
        var sum = 0.0;
        for (var i = 1; i < samples.Length; i++)
        {
            var d = samples[i] - samples[i - 1];
            sum += d * d;
        }

        return sum / (buffer.Rms * buffer.Rms * samples.Length);
    }
}
