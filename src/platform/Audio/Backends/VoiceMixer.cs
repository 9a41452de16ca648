namespace HexCrowns.Platform.Audio.Backends;

/// <summary>Plays voices in software: resampling for pitch, gain, pan and fades, mixed into stereo.</summary>
/// <remarks>
/// <see cref="Mix"/> renders interleaved stereo frames and moves every voice on by them; <see cref="Advance"/>
/// moves the voices on by time without rendering (for a backend nobody hears). Gain changes glide over a
/// few milliseconds when mixing, so volume steps do not click. Pan keeps the centre at full level: a voice
/// panned right loses only its left side. Voices are mixed in the order they were started.
/// </remarks>
public sealed class VoiceMixer
{
    private const float GAIN_GLIDE_SECONDS = 0.005f;

    // Fades are counted down in float seconds; this absorbs the rounding of many small steps.
    private const float FADE_EPSILON = 1e-5f;

    private readonly List<Voice> _voices = [];
    private readonly float _glide;

    /// <summary>A mixer that outputs sampleRate frames per second.</summary>
    public VoiceMixer(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _glide = 1f - MathF.Exp(-1f / (GAIN_GLIDE_SECONDS * sampleRate));
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>The voices still playing.</summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Starts a voice, replacing one with the same number.</summary>
    public void Start(int voice, SampleBuffer buffer, bool loop, VoiceMix mix)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _voices.RemoveAll(v => v.Id == voice);
        if (buffer.Length == 0)
        {
            return;
        }

        _voices.Add(new Voice(voice, buffer, loop, Sane(mix)));
    }

    /// <summary>Changes a playing voice's mix; unknown voices are ignored.</summary>
    public void SetMix(int voice, VoiceMix mix)
    {
        if (Find(voice) is { } v)
        {
            v.Target = Sane(mix);
        }
    }

    /// <summary>Stops a voice over fadeSeconds (0: at once); a voice already fading keeps the shorter fade.</summary>
    public void Stop(int voice, float fadeSeconds)
    {
        if (Find(voice) is not { } v)
        {
            return;
        }

        if (!(fadeSeconds > 0f))
        {
            _voices.Remove(v);
            return;
        }

        if (v.FadeLeft is { } left && left <= fadeSeconds)
        {
            return;
        }

        // A voice already fading goes on from the level it has reached.
        var level = v.FadeLeft is { } current ? current / v.FadeTotal : 1f;
        v.FadeLeft = fadeSeconds;
        v.FadeTotal = fadeSeconds / level;
    }

    /// <summary>Whether the voice still plays.</summary>
    public bool IsPlaying(int voice) => Find(voice) is not null;

    /// <summary>The current mix of a playing voice, for tests and meters.</summary>
    public VoiceMix? MixOf(int voice) => Find(voice)?.Target;

    /// <summary>Moves every voice on by seconds without rendering.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        foreach (var v in _voices)
        {
            v.Gain = v.Target.Gain;
            v.Position += seconds * v.Buffer.SampleRate * v.Target.Pitch;
            if (v.Loop)
            {
                v.Position %= v.Buffer.Length;
            }
            else if (v.Position >= v.Buffer.Length)
            {
                v.Done = true;
            }

            if (v.FadeLeft is { } left)
            {
                v.FadeLeft = left - seconds;
                v.Done |= v.FadeLeft <= FADE_EPSILON;
            }
        }

        _voices.RemoveAll(v => v.Done);
    }

    /// <summary>Renders interleaved stereo frames (left, right) into output, replacing what it held.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        var secondsPerFrame = 1f / SampleRate;
        foreach (var v in _voices)
        {
            var samples = v.Buffer.Data;
            var length = samples.Length;
            var step = v.Target.Pitch * v.Buffer.SampleRate / SampleRate;
            var left = Math.Min(1f, 1f - v.Target.Pan);
            var right = Math.Min(1f, 1f + v.Target.Pan);
            for (var f = 0; f < frames && !v.Done; f++)
            {
                var index = (int)v.Position;
                var fraction = (float)(v.Position - index);
                var next = index + 1 < length ? samples[index + 1] : v.Loop ? samples[0] : 0f;
                var sample = samples[index] + ((next - samples[index]) * fraction);
                v.Gain += (v.Target.Gain - v.Gain) * _glide;
                var level = v.Gain;
                if (v.FadeLeft is { } fadeLeft)
                {
                    level *= Math.Max(0f, fadeLeft / v.FadeTotal);
                    v.FadeLeft = fadeLeft - secondsPerFrame;
                    v.Done |= v.FadeLeft <= FADE_EPSILON;
                }

                output[2 * f] += sample * level * left;
                output[(2 * f) + 1] += sample * level * right;
                v.Position += step;
                if (v.Position >= length)
                {
                    if (v.Loop)
                    {
                        v.Position %= length;
                    }
                    else
                    {
                        v.Done = true;
                    }
                }
            }
        }

        _voices.RemoveAll(v => v.Done);
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
    }

    private static VoiceMix Sane(VoiceMix mix) => new(
        float.IsFinite(mix.Gain) ? Math.Max(0f, mix.Gain) : 0f,
        float.IsFinite(mix.Pitch) && mix.Pitch > 0f ? mix.Pitch : 1f,
        float.IsFinite(mix.Pan) ? Math.Clamp(mix.Pan, -1f, 1f) : 0f);

    private Voice? Find(int voice) => _voices.Find(v => v.Id == voice);

    private sealed class Voice(int id, SampleBuffer buffer, bool loop, VoiceMix mix)
    {
        public int Id { get; } = id;

        public SampleBuffer Buffer { get; } = buffer;

        public bool Loop { get; } = loop;

        public VoiceMix Target { get; set; } = mix;

        public float Gain { get; set; } = mix.Gain;

        public double Position { get; set; }

        public float FadeTotal { get; set; }

        public float? FadeLeft { get; set; }

        public bool Done { get; set; }
    }
}
