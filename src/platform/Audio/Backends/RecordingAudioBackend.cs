namespace HexCrowns.Platform.Audio.Backends;

/// <summary>The kinds of call a <see cref="RecordingAudioBackend"/> records.</summary>
public enum AudioCallKind
{
    Start,
    Mix,
    Parameter,
    Stop,
    GlobalParameter,
}

/// <summary>One recorded call.</summary>
/// <param name="Kind">What was called.</param>
/// <param name="Voice">The instance number (0 for a global parameter).</param>
/// <param name="Event">The event's name (known for every call on a voice that was started).</param>
/// <param name="Name">The variant of a start, or the parameter of a parameter call.</param>
/// <param name="Value">The parameter's value, or the fade seconds of a stop.</param>
/// <param name="Mix">The mix of a start or a mix call.</param>
/// <param name="StopMode">The mode of a stop.</param>
/// <param name="Parameters">The parameter values of a start; empty otherwise.</param>
public sealed record AudioCall(AudioCallKind Kind, int Voice, string Event, string Name, float Value, VoiceMix Mix,
    AudioStopMode StopMode, IReadOnlyList<KeyValuePair<string, float>> Parameters);

/// <summary>A silent backend for tests that records every call, so a test can assert what was played,
/// stopped, set and how loud.</summary>
public sealed class RecordingAudioBackend : MixingAudioBackend
{
    private readonly List<AudioCall> _calls = [];
    private readonly Dictionary<int, string> _events = [];

    /// <summary>A recording backend whose voices run on the clock like the silent one.</summary>
    public RecordingAudioBackend(int sampleRate = Synthesis.SoundSynthesizer.SAMPLE_RATE)
        : base(sampleRate)
    {
    }

    /// <inheritdoc />
    public override string Name => "recording";

    /// <inheritdoc />
    public override bool IsAudible => false;

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<AudioCall> Calls => _calls;

    /// <summary>The starts of the named event, in order.</summary>
    public IReadOnlyList<AudioCall> StartsOf(string eventName) =>
        _calls.Where(c => c.Kind == AudioCallKind.Start && c.Event == eventName).ToList();

    /// <summary>The calls of one kind, in order.</summary>
    public IReadOnlyList<AudioCall> CallsOf(AudioCallKind kind) => _calls.Where(c => c.Kind == kind).ToList();

    /// <summary>The current mix of a playing voice.</summary>
    public VoiceMix? MixOf(int voice) => Mixer.MixOf(voice);

    /// <summary>Forgets the calls recorded so far.</summary>
    public void Clear() => _calls.Clear();

    /// <inheritdoc />
    public override void StartVoice(VoiceStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _events[start.Voice] = start.Event;
        _calls.Add(new AudioCall(AudioCallKind.Start, start.Voice, start.Event, start.Variant, 0f, start.Mix,
            default, start.Parameters));
        base.StartVoice(start);
    }

    /// <inheritdoc />
    public override void SetVoiceMix(int voice, VoiceMix mix)
    {
        _calls.Add(new AudioCall(AudioCallKind.Mix, voice, EventOf(voice), string.Empty, 0f, mix, default, []));
        base.SetVoiceMix(voice, mix);
    }

    /// <inheritdoc />
    public override void SetVoiceParameter(int voice, string eventName, string name, float value) =>
        _calls.Add(new AudioCall(AudioCallKind.Parameter, voice, eventName, name, value, default, default, []));

    /// <inheritdoc />
    public override void StopVoice(int voice, AudioStopMode mode, float fadeSeconds)
    {
        _calls.Add(new AudioCall(AudioCallKind.Stop, voice, EventOf(voice), string.Empty, fadeSeconds, default, mode,
            []));
        base.StopVoice(voice, mode, fadeSeconds);
    }

    /// <inheritdoc />
    public override void SetGlobalParameter(string name, float value) =>
        _calls.Add(new AudioCall(AudioCallKind.GlobalParameter, 0, string.Empty, name, value, default, default, []));

    /// <inheritdoc />
    public override void Update(float deltaTime) => Mixer.Advance(deltaTime);

    private string EventOf(int voice) => _events.GetValueOrDefault(voice, string.Empty);
}
