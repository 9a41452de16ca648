namespace HexCrowns.Platform.Audio.Backends;

/// <summary>The backend when no sound device opens: voices run on the clock and end on time, unheard.</summary>
public sealed class SilentAudioBackend : MixingAudioBackend
{
    /// <summary>A silent backend; the sample rate only sets the voices' clock.</summary>
    public SilentAudioBackend(int sampleRate = Synthesis.SoundSynthesizer.SAMPLE_RATE)
        : base(sampleRate)
    {
    }

    /// <inheritdoc />
    public override string Name => "silent";

    /// <inheritdoc />
    public override bool IsAudible => false;

    /// <inheritdoc />
    public override void Update(float deltaTime) => Mixer.Advance(deltaTime);
}
