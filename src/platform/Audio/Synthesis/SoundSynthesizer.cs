/*
 * Renders a recipe into sample buffers, one per variant case or a single one. RenderLayers sizes
 * the output, has RenderLayer produce the samples of a layer, and mixes them in at the layer's
 * start and again for its echoes. RenderLayer turns the layer into NoteEvents, adds their tones or
 * noise to one buffer, then applies the filter and the tremolo. Times inside a layer count from
 * its own start. No state outlives a call, and the code relies on the ranges that
 * SoundRecipeReader checks, such as a held time above zero.
 */
namespace HexCrowns.Platform.Audio.Synthesis;

/// <summary>One render of a recipe: the whole sound, or one case of its variants.</summary>
/// <param name="Name">The case's name; empty for a recipe without variants.</param>
/// <param name="When">The parameter value the case stands for; null without variants.</param>
/// <param name="Buffer">The samples, as rendered (not clipped).</param>
public sealed record RenderedVariant(string Name, float? When, SampleBuffer Buffer);

/// <summary>A recipe with its renders.</summary>
/// <param name="Recipe">The recipe rendered.</param>
/// <param name="Variants">One render per variant case, in the recipe's order, or a single one.</param>
public sealed record RenderedSound(SoundRecipe Recipe, IReadOnlyList<RenderedVariant> Variants)
{
    /// <summary>The event's name.</summary>
    public string Name => Recipe.Name;

    /// <summary>The largest absolute sample of any render; 1 or more means it would clip.</summary>
    public float Peak => Variants.Max(v => v.Buffer.Peak);
}

/// <summary>Turns recipes into samples: oscillators and noise shaped by envelopes and filters.</summary>
/// <remarks>Rendering is deterministic: the same recipe always gives the same samples. Loops wrap every
/// tail that runs past their length back to their start, so they repeat without a seam. Partial gains are
/// normalised to sum to 1 and unison voices share the gain, so a layer's Volume is roughly its peak.</remarks>
public static class SoundSynthesizer
{
    /// <summary>The sample rate of rendered sounds.</summary>
    public const int SAMPLE_RATE = 44100;

    // Clicks come from level jumps: every note gets at least this attack and release.
    private const float MIN_ATTACK = 0.002f;
    /// <summary>
    /// Buffer lengths and the envelope both apply this floor through their own code, so the two
    /// must change together or tails are cut.
    /// </summary>
    private const float MIN_RELEASE = 0.005f;
    private const float END_FADE = 0.005f;

    /// <summary>Renders every variant of recipe.</summary>
    public static RenderedSound Render(SoundRecipe recipe, int sampleRate = SAMPLE_RATE)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        // Without variants the layers are rendered untransposed (0 semitones) at a gain of 1.
        if (recipe.Variants is not { } variants)
        {
            var only = RenderLayers(recipe, recipe.Layers, 0f, 1f, sampleRate);
            return new RenderedSound(recipe, [new RenderedVariant(string.Empty, null, only)]);
        }

        // A case without a name is called after its value, such as "-1". Only a missing Layers
        // falls back on the recipe's.
        var renders = variants.Cases.Select(c => new RenderedVariant(
            c.Name ?? c.When.ToString(System.Globalization.CultureInfo.InvariantCulture),
            c.When,
            RenderLayers(recipe, c.Layers ?? recipe.Layers, c.Transpose, c.Gain, sampleRate))).ToList();
        return new RenderedSound(recipe, renders);
    }

    /// <summary>The seconds a one-shot of these layers lasts, tails and echoes included.</summary>
    public static float Extent(IEnumerable<RecipeLayer> layers) =>
        layers.Select(l => l.Start + (l.Repeat is { } r ? r.Count * r.Interval : 0f) + LayerExtent(l, 0f))
            .DefaultIfEmpty(0f)
            .Max();

    private static SampleBuffer RenderLayers(SoundRecipe recipe, IReadOnlyList<RecipeLayer> layers, float transpose,
        float gain, int rate)
    {
        var loop = recipe.Kind == SoundKind.Loop;
        // A fixed Length wins even if it cuts a tail. Transposing is left out of the extent
        // because it changes pitches, not times.
        var seconds = recipe.Length ?? Extent(layers);
        // At least one sample, so that wrapping by the output's length does not divide by zero.
        var output = new float[Math.Max(1, (int)Math.Ceiling(seconds * rate))];
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            // The layer is rendered once and its samples are reused for the echoes. The seed moves
            // with the index (1, 7920, 15839 for a Seed of 1), so that noise layers of one recipe
            // start from different seeds.
            var rendered = RenderLayer(layer, transpose, rate, recipe.Seed + (i * 7919));
            var echoes = layer.Repeat?.Count ?? 0;
            var level = layer.Volume * gain;
            // Pass 0 is the sound itself. With Volume 0.5, a Repeat Gain of 0.5 and a Count of 2
            // the levels are 0.5, 0.25 and 0.125.
            for (var k = 0; k <= echoes; k++)
            {
                // Computed afresh from k, so rounding errors do not add up over the echoes.
                var offset = (int)Math.Round((layer.Start + (k * (layer.Repeat?.Interval ?? 0f))) * rate);
                Add(output, rendered, offset, level, loop);
                level *= layer.Repeat?.Gain ?? 0f;
            }
        }

        // A one-shot may be cut by its Length, and the fade hides the jump. In a loop the same
        // fade would be heard as a dip at the seam.
        if (!loop)
        {
            FadeEnd(output, (int)(END_FADE * rate));
        }

        return new SampleBuffer(output, rate);
    }

    private static void Add(float[] output, float[] layer, int offset, float level, bool wrap)
    {
        for (var n = 0; n < layer.Length; n++)
        {
            var index = offset + n;
            // In a loop of 100 samples, index 115 lands on 15; the remainder also handles a tail
            // longer than several periods. Without wrapping, the later samples lie past the end as
            // well, so the method stops.
            if (index >= output.Length)
            {
                if (!wrap)
                {
                    return;
                }

                index %= output.Length;
            }

            output[index] += layer[n] * level;
        }
    }

    private static void FadeEnd(float[] output, int samples)
    {
        samples = Math.Min(samples, output.Length);
        for (var n = 0; n < samples; n++)
        {
            // Runs backwards from the end: with 4 samples the factors are 0 for the last one, then
            // 0.25, 0.5 and 0.75.
            output[output.Length - 1 - n] *= n / (float)samples;
        }
    }

    /// <summary>
    /// Takes the maximum because the last note to start need not be the last to end. A melody of
    /// rests has no events and lasts 0 seconds.
    /// </summary>
    private static float LayerExtent(RecipeLayer layer, float transpose) =>
        NoteEvents(layer, transpose).Select(e => e.Start + e.Gate + Release(layer)).DefaultIfEmpty(0f).Max();

    private static float Release(RecipeLayer layer) => MathF.Max(layer.Envelope.Release, MIN_RELEASE);

    private static float[] RenderLayer(RecipeLayer layer, float transpose, int rate, int seed)
    {
        var events = NoteEvents(layer, transpose);
        // The extra sample leaves room for note starts that round up.
        var buffer = new float[(int)Math.Ceiling(LayerExtent(layer, transpose) * rate) + 1];
        var noise = new NoiseSource(layer.Color, seed);
        foreach (var note in events)
        {
            if (layer.Kind == LayerKind.Noise)
            {
                RenderNoise(buffer, layer, note, rate, noise);
            }
            else
            {
                RenderTone(buffer, layer, note, rate);
            }
        }

        // Filter and tremolo work on the mix of the layer's notes, before the echoes are made, so
        // each echo repeats them.
        if (layer.Filter is { } filter)
        {
            Biquad.Apply(buffer, filter, rate);
        }

        if (layer.Tremolo is { Depth: > 0f } tremolo)
        {
            for (var n = 0; n < buffer.Length; n++)
            {
                // Goes from 0 to 1 and back over one cycle. At Rate 0.25 and Depth 0.5 the
                // loudness starts full, is halved at 2 seconds and is full again at 4.
                var wobble = 0.5 - (0.5 * Math.Cos(2 * Math.PI * tremolo.Rate * n / rate));
                buffer[n] *= (float)(1 - (tremolo.Depth * wobble));
            }
        }

        return buffer;
    }

    private static void RenderTone(float[] buffer, RecipeLayer layer, NoteEvent note, int rate)
    {
        var partials = layer.Partials is { Count: > 0 } given ? given : [[1f, 1f]];
        var total = partials.Sum(p => p[1]);
        // Partials whose gains are all zero are silent; going on would divide by zero.
        if (total <= 0f)
        {
            return;
        }

        var voices = layer.Unison;
        var ratios = new double[partials.Count * voices];
        var gains = new double[ratios.Length];
        for (var p = 0; p < partials.Count; p++)
        {
            for (var v = 0; v < voices; v++)
            {
                // Spreads the voices evenly in cents: three voices with a Detune of 10 get -10, 0
                // and +10. A single voice is handled apart because voices - 1 would be 0.
                var spread = voices == 1 ? 0.0 : ((2.0 * v / (voices - 1)) - 1.0) * layer.Detune;
                ratios[(p * voices) + v] = partials[p][0] * Math.Pow(2, spread / 1200);
                gains[(p * voices) + v] = partials[p][1] / total / voices;
            }
        }

        // Phases count cycles from 0 to 1 and start at 0 for each note, which keeps renders
        // repeatable.
        var phases = new double[ratios.Length];
        var start = (int)Math.Round(note.Start * rate);
        var length = (int)Math.Ceiling((note.Gate + Release(layer)) * rate);
        // The limit lies a little below half the sample rate: 19845 Hz at 44100. Partials at or
        // above it would fold back as false tones, so they are skipped, and the others are not
        // made louder to compensate.
        var nyquist = rate * 0.45;
        for (var n = 0; n < length && start + n < buffer.Length; n++)
        {
            var t = n / (double)rate;
            var envelope = Envelope(t, note.Gate, layer.Envelope);
            var frequency = note.Frequency;
            if (note.GlideTo is { } to)
            {
                // Equal times give equal pitch intervals: from 440 to 880 Hz the halfway point is
                // about 622 Hz. The cap holds the target pitch during the release.
                frequency *= Math.Pow(to / note.Frequency, Math.Min(t / note.Gate, 1.0));
            }

            if (layer.Vibrato is { Depth: > 0f } vibrato)
            {
                // Depth is in semitones, hence the 12. The sine starts at 0, so a note begins on
                // its true pitch.
                frequency *= Math.Pow(2, vibrato.Depth * Math.Sin(2 * Math.PI * vibrato.Rate * t) / 12);
            }

            var sample = 0.0;
            for (var i = 0; i < phases.Length; i++)
            {
                var f = frequency * ratios[i];
                if (f >= nyquist)
                {
                    continue;
                }

                var step = f / rate;
                sample += gains[i] * Oscillator(layer.Wave, phases[i], step);
                // Adding up steps, instead of multiplying frequency by time, keeps the wave
                // continuous while glide or vibrato changes the pitch. The wrap keeps the phase in
                // the range that Oscillator expects.
                phases[i] += step;
                phases[i] -= Math.Floor(phases[i]);
            }

            buffer[start + n] += (float)(sample * envelope);
        }
    }

    private static void RenderNoise(float[] buffer, RecipeLayer layer, NoteEvent note, int rate, NoiseSource noise)
    {
        var start = (int)Math.Round(note.Start * rate);
        var length = (int)Math.Ceiling((note.Gate + Release(layer)) * rate);
        for (var n = 0; n < length && start + n < buffer.Length; n++)
        {
            buffer[start + n] += (float)(noise.Next() * Envelope(n / (double)rate, note.Gate, layer.Envelope));
        }
    }

    private static double Oscillator(Wave wave, double phase, double step)
    {
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(2 * Math.PI * phase);
            case Wave.Triangle:
                // The quarter-cycle shift makes the triangle start at 0 and rise, like the sine:
                // phase 0.25 gives 1 and phase 0.75 gives -1.
                return 1 - (4 * Math.Abs(((phase + 0.25) % 1.0) - 0.5));
            case Wave.Saw:
                return (2 * phase) - 1 - PolyBlep(phase, step);
            case Wave.Square:
                // A square jumps up at phase 0 and down at 0.5, so the second correction is moved
                // by half a cycle and subtracted.
                return (phase < 0.5 ? 1 : -1) + PolyBlep(phase, step) - PolyBlep((phase + 0.5) % 1.0, step);
            default:
                throw new ArgumentOutOfRangeException(nameof(wave), wave, $"Unknown wave {wave}");
        }
    }

    // Smooths the jump of a saw or square over one sample on each side, which removes most aliasing.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        // Just after the jump the correction goes from -1 to 0 within one step; just before it,
        // below, from 0 to 1. Subtracted from a saw, it brings the value at phase 0 from -1 to 0.
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }

    private static double Envelope(double t, double gate, RecipeEnvelope envelope)
    {
        var release = Math.Max(envelope.Release, MIN_RELEASE);
        if (t < gate)
        {
            return Level(t, envelope);
        }

        var after = t - gate;
        if (after >= release)
        {
            return 0;
        }

        var k = 1 - (after / release);
        // The release starts from the level reached at the gate, even in mid-attack, so there is
        // no jump. Squaring makes it fall fast first: halfway through, a quarter of that level is
        // left.
        return Level(gate, envelope) * k * k;
    }

    private static double Level(double t, RecipeEnvelope envelope)
    {
        var attack = Math.Max(envelope.Attack, MIN_ATTACK);
        if (t < attack)
        {
            return t / attack;
        }

        var x = t - attack;
        // A Decay of 0 fails this test and so is not divided by. With Sustain 0.6 the level
        // halfway through the decay is 0.6 + 0.4 × 0.25 = 0.7.
        if (x < envelope.Decay)
        {
            var k = 1 - (x / envelope.Decay);
            return envelope.Sustain + ((1 - envelope.Sustain) * k * k);
        }

        return envelope.Sustain;
    }

    private static List<NoteEvent> NoteEvents(RecipeLayer layer, float transpose)
    {
        var ratio = Notes.Ratio(transpose);
        switch (layer.Kind)
        {
            case LayerKind.Tone:
            {
                var f = Frequency(layer.Note, layer.Frequency) * ratio;
                double? glide = layer.GlideTo is null ? null : Frequency(layer.GlideTo, null) * ratio;
                return [new NoteEvent(0f, f, glide, layer.Duration)];
            }

            case LayerKind.Chord:
                // Strum delays the starts but not the held time, so the notes also end one after
                // another.
                return layer.Notes!.Select((note, i) =>
                    new NoteEvent(i * layer.Strum, Frequency(note, null) * ratio, null, layer.Duration)).ToList();
            case LayerKind.Melody:
                return MelodyEvents(layer, ratio);
            case LayerKind.Noise:
                // Noise has no pitch, so its frequency is 0 and transposing does not affect it.
                return [new NoteEvent(0f, 0, null, layer.Duration)];
            default:
                throw new ArgumentOutOfRangeException(nameof(layer), layer.Kind, $"Unknown layer kind {layer.Kind}");
        }
    }

    private static List<NoteEvent> MelodyEvents(RecipeLayer layer, float ratio)
    {
        var events = new List<NoteEvent>();
        // Indexes of the events that a following hold extends; steps runs parallel to events and
        // counts how many steps each lasts.
        var last = new List<int>();
        var tokens = MelodySteps.Tokens(layer.Steps);
        var steps = new List<int>();
        for (var i = 0; i < tokens.Length; i++)
        {
            var token = tokens[i];
            if (token == MelodySteps.HOLD)
            {
                // After a rest, or at the very beginning, the list is empty and a hold just lets a
                // step pass in silence.
                foreach (var index in last)
                {
                    steps[index]++;
                }

                continue;
            }

            last.Clear();
            if (token == MelodySteps.REST)
            {
                continue;
            }

            foreach (var note in token.Split('+'))
            {
                last.Add(events.Count);
                steps.Add(1);
                events.Add(new NoteEvent(i * layer.StepLength, Frequency(note, null) * ratio, null, 0f));
            }
        }

        // Held times are set last, when the holds are counted. "C4 E4 - ." with a StepLength of
        // 0.25 and Legato 1 gives C4 at 0 for 0.25 seconds and E4 at 0.25 for 0.5.
        return events.Select((e, i) => e with { Gate = steps[i] * layer.StepLength * layer.Legato }).ToList();
    }

    private static double Frequency(string? note, float? frequency)
    {
        // A given frequency takes precedence, and the note name is then not read.
        if (frequency is { } f)
        {
            return f;
        }

        return Notes.TryFrequency(note, out var fromName)
            ? fromName
            : throw new ArgumentException($"{note} is not a note name", nameof(note));
    }

    /// <summary>
    /// Start and Gate are in seconds; Gate is the time until the release begins, and the release
    /// comes on top. Both pitches are already transposed.
    /// </summary>
    private readonly record struct NoteEvent(float Start, double Frequency, double? GlideTo, float Gate);
}
