using System.Numerics;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Audio.Synthesis;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Audio;

/// <summary>The game's sound: loaded banks of events, their playing instances, the global parameters
/// (the channel volumes among them) and the listener, over one backend.</summary>
/// <remarks>
/// Create it once for the whole run, so loaded banks stay loaded across scene loads, and call
/// <see cref="Update"/> once per frame with unscaled time (sounds go on while the game is paused). An
/// instance's gain is its own volume × its event's volume × the master volume × its channel's volume; a
/// 3D event pans by the horizontal offset of its position from the listener over the event's pan range.
/// Main thread only.
/// </remarks>
public sealed class AudioSystem : IDisposable
{
    private readonly List<SoundBank> _banks = [];
    private readonly Dictionary<string, (EventDescription Event, SoundBank Bank)> _events = new(StringComparer.Ordinal);
    private readonly List<EventInstance> _instances = [];
    private readonly Dictionary<string, GlobalParameter> _globals = new(StringComparer.Ordinal);
    private int _nextId = 1;
    private long _starts;
    private Vector3 _listener;
    private bool _disposed;

    /// <summary>An audio system playing through backend, which it owns.</summary>
    public AudioSystem(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        foreach (var name in VolumeParameters.All)
        {
            DefineGlobalParameter(name, 0f, 1f, 1f);
        }
    }

    /// <summary>Where the voices go.</summary>
    public IAudioBackend Backend { get; }

    /// <summary>The scene object the system lives on, once installed (<see cref="AudioRuntime.Of"/>).</summary>
    public AudioRuntime? Runtime { get; internal set; }

    /// <summary>The listener's position; 3D events pan relative to it.</summary>
    public Vector3 ListenerPosition
    {
        get => _listener;
        set
        {
            _listener = value;
            RefreshAll();
        }
    }

    /// <summary>The banks loaded, in load order.</summary>
    public IReadOnlyList<SoundBank> Banks => _banks;

    /// <summary>The instances that are valid (not yet freed).</summary>
    public IReadOnlyList<EventInstance> Instances => _instances.Where(i => i.IsValid).ToList();

    /// <summary>Makes a bank's events available until it is unloaded; loading a loaded bank does nothing.
    /// An event whose name another loaded bank already holds is refused with an error (the first stays).</summary>
    public void LoadBank(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        if (_banks.Contains(bank))
        {
            return;
        }

        if (_banks.Any(b => b.Name == bank.Name))
        {
            Log.Error($"A sound bank named {bank.Name} is already loaded");
            return;
        }

        _banks.Add(bank);
        foreach (var description in bank.Events)
        {
            if (!_events.TryAdd(description.Name, (description, bank)))
            {
                var holder = _events[description.Name].Bank.Name;
                Log.Error($"The sound event {description.Name} of bank {bank.Name} is already loaded from bank {holder}");
            }
        }

        Log.Info($"Sound bank {bank.Name} loaded with {bank.Events.Count} events");
    }

    /// <summary>Renders the samples of every loaded bank ahead of play, one bank after the other on one worker
    /// (<see cref="SoundBank.RenderAsync"/>).</summary>
    public async Task RenderBanksAsync()
    {
        foreach (var bank in _banks.ToArray())
        {
            await bank.RenderAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Makes a bank of recipes (their samples rendered when first played) and loads it.</summary>
    public SoundBank LoadBank(string name, IEnumerable<SoundRecipe> recipes)
    {
        var bank = SoundBank.FromRecipes(name, recipes);
        LoadBank(bank);
        return bank;
    }

    /// <summary>Unloads a bank: its events can no longer be found, and its instances stop at once and are
    /// freed.</summary>
    public bool UnloadBank(string name)
    {
        var bank = _banks.Find(b => b.Name == name);
        if (bank is null)
        {
            return false;
        }

        _banks.Remove(bank);
        foreach (var key in _events.Where(e => ReferenceEquals(e.Value.Bank, bank)).Select(e => e.Key).ToList())
        {
            _events.Remove(key);
        }

        foreach (var instance in _instances.Where(i => i.IsValid && bank.Events.Contains(i.Description)).ToList())
        {
            if (instance.IsPlaying)
            {
                Backend.StopVoice(instance.Id, AudioStopMode.Immediate, 0f);
            }

            instance.Free();
        }

        _instances.RemoveAll(i => !i.IsValid);
        return true;
    }

    /// <summary>Whether a bank of that name is loaded.</summary>
    public bool IsBankLoaded(string name) => _banks.Exists(b => b.Name == name);

    /// <summary>Finds a loaded event by name.</summary>
    public bool TryGetEvent(string name, out EventDescription description)
    {
        if (name is not null && _events.TryGetValue(name, out var found))
        {
            description = found.Event;
            return true;
        }

        description = null!;
        return false;
    }

    /// <summary>A new, stopped instance of an event.</summary>
    public EventInstance CreateInstance(EventDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var instance = new EventInstance(this, description, _nextId++);
        _instances.Add(instance);
        return instance;
    }

    /// <summary>A new instance of a loaded event by name, or null (logged) when none is loaded.</summary>
    public EventInstance? CreateInstance(string eventName)
    {
        if (TryGetEvent(eventName, out var description))
        {
            return CreateInstance(description);
        }

        Log.Error($"Unknown sound event {eventName}");
        return null;
    }

    /// <summary>Plays an event once and lets it go: creates an instance, places it (3D events only), sets the
    /// parameters in order, starts and releases it. The instance is returned for inspection.</summary>
    public EventInstance PlayOneShot(EventDescription description, Vector3? position = null,
        params IEnumerable<KeyValuePair<string, float>> parameters)
    {
        var instance = CreateInstance(description);
        if (description.Is3D)
        {
            instance.Position = position ?? Vector3.Zero;
        }

        foreach (var (name, value) in parameters)
        {
            instance.SetParameter(name, value);
        }

        instance.Start();
        instance.Release();
        return instance;
    }

    /// <summary>Declares a global parameter with its range and starting value (the four volumes are declared
    /// by the constructor); declaring one again changes its range and keeps its value, clamped.</summary>
    public void DefineGlobalParameter(string name, float min, float max, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(min <= max))
        {
            throw new ArgumentException($"The range of the global parameter {name} is empty", nameof(max));
        }

        var value = _globals.TryGetValue(name, out var old) ? old.Value : defaultValue;
        _globals[name] = new GlobalParameter(min, max, Math.Clamp(value, min, max));
    }

    /// <summary>Sets a global parameter, clamped to its range; false (logged) for an unknown name.</summary>
    public bool SetGlobalParameter(string name, float value)
    {
        if (name is null || !_globals.TryGetValue(name, out var parameter))
        {
            Log.Error($"Unknown global sound parameter {name}");
            return false;
        }

        var clamped = float.IsNaN(value) ? parameter.Value : Math.Clamp(value, parameter.Min, parameter.Max);
        _globals[name] = parameter with { Value = clamped };
        Backend.SetGlobalParameter(name, clamped);
        RefreshAll();
        return true;
    }

    /// <summary>The value of a global parameter; false for an unknown name.</summary>
    public bool TryGetGlobalParameter(string name, out float value)
    {
        var found = _globals.TryGetValue(name, out var parameter);
        value = found ? parameter.Value : 0f;
        return found;
    }

    /// <summary>The value of a global parameter, or NaN for an unknown name.</summary>
    public float GetGlobalParameter(string name) => TryGetGlobalParameter(name, out var value) ? value : float.NaN;

    /// <summary>The volume of a channel: master × the channel's own (1 for <see cref="AudioBus.Direct"/>).</summary>
    public float BusVolume(AudioBus bus) =>
        VolumeParameters.For(bus) is { } channel
            ? GetGlobalParameter(VolumeParameters.MASTER) * GetGlobalParameter(channel)
            : 1f;

    /// <summary>Moves sound on by unscaledDeltaTime seconds: parameter glides, the backend, finished
    /// instances.</summary>
    public void Update(float unscaledDeltaTime)
    {
        if (_disposed)
        {
            return;
        }

        var delta = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        foreach (var instance in _instances.Where(i => i.IsValid && i.IsPlaying).ToList())
        {
            if (instance.Seek(delta))
            {
                RefreshMix(instance);
            }
        }

        Backend.Update(delta);
        foreach (var instance in _instances.Where(i => i.IsValid && i.IsPlaying).ToList())
        {
            if (!Backend.IsVoicePlaying(instance.Id))
            {
                instance.VoiceEnded();
            }
        }

        _instances.RemoveAll(i => !i.IsValid);
    }

    /// <summary>Stops every voice, frees every instance and closes the backend.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var instance in _instances)
        {
            if (instance.IsValid && instance.IsPlaying)
            {
                Backend.StopVoice(instance.Id, AudioStopMode.Immediate, 0f);
            }

            instance.Free();
        }

        _instances.Clear();
        Backend.Dispose();
    }

    internal long Started(EventInstance instance)
    {
        var description = instance.Description;
        var rivals = _instances
            .Where(i => i != instance && i.IsValid && i.State == PlaybackState.Playing && i.Description == description)
            .OrderBy(i => i.StartOrder)
            .ToList();
        for (var i = 0; i + description.MaxInstances <= rivals.Count; i++)
        {
            rivals[i].StopWith(AudioStopMode.AllowFadeOut, EventDescription.STEAL_FADE);
        }

        var mix = MixOf(instance);
        instance.LastMix = mix;
        Backend.StartVoice(new VoiceStart(instance.Id, description.Name, instance.Variant!.Name, instance.Variant.Buffer,
            !description.IsOneShot, mix, instance.ParameterValues()));
        return ++_starts;
    }

    internal void Stopping(EventInstance instance, AudioStopMode mode, float fadeSeconds) =>
        Backend.StopVoice(instance.Id, mode, fadeSeconds);

    internal void ParameterSet(EventInstance instance, string name, float value) =>
        Backend.SetVoiceParameter(instance.Id, instance.Description.Name, name, value);

    internal void RefreshMix(EventInstance instance)
    {
        var mix = MixOf(instance);
        if (instance.LastMix != mix)
        {
            instance.LastMix = mix;
            Backend.SetVoiceMix(instance.Id, mix);
        }
    }

    private VoiceMix MixOf(EventInstance instance)
    {
        var description = instance.Description;
        var gain = instance.Volume * description.Volume * BusVolume(description.Bus);
        var pitch = instance.Pitch;
        if (description.Pitch is { } mapping && instance.TryGetParameter(mapping.Parameter, out var value))
        {
            pitch *= Notes.Ratio((value - mapping.Center) * mapping.SemitonesPerUnit);
        }

        var offset = instance.Position.X - _listener.X;
        var pan = description.Is3D ? Math.Clamp(offset / description.PanRange, -1f, 1f) : 0f;
        return new VoiceMix(gain, pitch, pan);
    }

    private void RefreshAll()
    {
        foreach (var instance in _instances.Where(i => i.IsValid && i.IsPlaying).ToList())
        {
            RefreshMix(instance);
        }
    }

    private readonly record struct GlobalParameter(float Min, float Max, float Value);
}
