namespace HexCrowns.Platform.Audio.Backends;

/// <summary>How loud a voice is, how fast it plays and where it sits between the speakers.</summary>
/// <param name="Gain">Linear gain, every volume included.</param>
/// <param name="Pitch">Playback rate: 1 as rendered, 2 an octave up.</param>
/// <param name="Pan">-1 fully left, 0 centre, 1 fully right.</param>
public readonly record struct VoiceMix(float Gain, float Pitch, float Pan);

/// <summary>How a playing sound is stopped.</summary>
public enum AudioStopMode
{
    /// <summary>It fades out over its event's fade-out time.</summary>
    AllowFadeOut,

    /// <summary>It stops at once.</summary>
    Immediate,
}

/// <summary>A voice to start: one instance of an event playing one render.</summary>
/// <param name="Voice">The instance's number; starting a number that plays replaces its voice.</param>
/// <param name="Event">The event's name.</param>
/// <param name="Variant">The render's name.</param>
/// <param name="Buffer">The samples.</param>
/// <param name="Loop">Whether the voice repeats until stopped.</param>
/// <param name="Mix">Gain, pitch and pan at the start.</param>
/// <param name="Parameters">The instance's parameter values at the start, in declaration order.</param>
public sealed record VoiceStart(int Voice, string Event, string Variant, SampleBuffer Buffer, bool Loop, VoiceMix Mix,
    IReadOnlyList<KeyValuePair<string, float>> Parameters);

/// <summary>Where the audio system's voices go: a sound device, silence, or a test's record.</summary>
/// <remarks>The audio system does the event logic (parameters, renders, volumes, positions) and hands the
/// backend voices to play, keyed by instance number, then steps it once per frame. Main thread only.</remarks>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs.</summary>
    string Name { get; }

    /// <summary>Whether anything can be heard.</summary>
    bool IsAudible { get; }

    /// <summary>Starts a voice, replacing any voice of the same number.</summary>
    void StartVoice(VoiceStart start);

    /// <summary>Changes a voice's gain, pitch or pan.</summary>
    void SetVoiceMix(int voice, VoiceMix mix);

    /// <summary>Tells that a parameter of an instance of eventName was set, before or after its start (its
    /// effect on the render and the pitch reaches the backend through the start and the mix).</summary>
    void SetVoiceParameter(int voice, string eventName, string name, float value);

    /// <summary>Stops a voice, fading it out over fadeSeconds (0: at once).</summary>
    void StopVoice(int voice, AudioStopMode mode, float fadeSeconds);

    /// <summary>Whether the voice still plays (a fading voice does until its fade ends).</summary>
    bool IsVoicePlaying(int voice);

    /// <summary>Tells that a global parameter was set (volumes reach the voices through their mixes).</summary>
    void SetGlobalParameter(string name, float value);

    /// <summary>Moves playback on by deltaTime seconds.</summary>
    void Update(float deltaTime);
}
