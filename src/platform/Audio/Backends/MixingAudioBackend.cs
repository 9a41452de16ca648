namespace HexCrowns.Platform.Audio.Backends;

/// <summary>A backend whose voices are played by a <see cref="VoiceMixer"/>; subclasses decide where the
/// mixed sound goes.</summary>
public abstract class MixingAudioBackend : IAudioBackend
{
    /// <summary>A backend mixing at sampleRate frames per second.</summary>
    protected MixingAudioBackend(int sampleRate) => Mixer = new VoiceMixer(sampleRate);

    /// <inheritdoc />
    public abstract string Name { get; }

    /// <inheritdoc />
    public abstract bool IsAudible { get; }

    /// <summary>The voices.</summary>
    protected VoiceMixer Mixer { get; }

    /// <inheritdoc />
    public virtual void StartVoice(VoiceStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Mixer.Start(start.Voice, start.Buffer, start.Loop, start.Mix);
    }

    /// <inheritdoc />
    public virtual void SetVoiceMix(int voice, VoiceMix mix) => Mixer.SetMix(voice, mix);

    /// <inheritdoc />
    public virtual void SetVoiceParameter(int voice, string eventName, string name, float value)
    {
    }

    /// <inheritdoc />
    public virtual void StopVoice(int voice, AudioStopMode mode, float fadeSeconds) =>
        Mixer.Stop(voice, mode == AudioStopMode.Immediate ? 0f : fadeSeconds);

    /// <inheritdoc />
    public bool IsVoicePlaying(int voice) => Mixer.IsPlaying(voice);

    /// <inheritdoc />
    public virtual void SetGlobalParameter(string name, float value)
    {
    }

    /// <inheritdoc />
    public abstract void Update(float deltaTime);

    /// <inheritdoc />
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the backend holds.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
