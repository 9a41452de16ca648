using System.Numerics;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.Audio;

/// <summary>Where an instance is in its life.</summary>
public enum PlaybackState
{
    /// <summary>Not started yet, or finished.</summary>
    Stopped,

    /// <summary>Playing.</summary>
    Playing,

    /// <summary>Fading out after a stop; it becomes <see cref="Stopped"/> when the fade ends.</summary>
    Stopping,
}

/// <summary>One playback of a sound event, with its own parameters, volume, pitch and position.</summary>
/// <remarks>
/// Made by <see cref="AudioSystem.CreateInstance(EventDescription)"/>. Set parameters, pitch and position,
/// then <see cref="Start"/>; starting again restarts it. Parameters set before the start take effect at
/// once and choose the render; while it plays a parameter with a seek speed glides to its new value (only
/// the pitch can follow it then). <see cref="Release"/> hands the instance back: it is freed as soon as it
/// is stopped (at once when it is not playing), and a freed instance is no longer valid and ignores every
/// call. Main thread only.
/// </remarks>
public sealed class EventInstance : IVolumeTarget
{
    private readonly AudioSystem _system;
    private readonly float[] _values;
    private readonly float[] _targets;
    private float _volume = 1f;
    private float _pitch = 1f;
    private Vector3 _position;

    internal EventInstance(AudioSystem system, EventDescription description, int id)
    {
        _system = system;
        Description = description;
        Id = id;
        _values = [.. description.Parameters.Select(p => p.Default)];
        _targets = [.. _values];
    }

    /// <summary>The event this is an instance of.</summary>
    public EventDescription Description { get; }

    /// <summary>The instance's number, unique within its audio system.</summary>
    public int Id { get; }

    /// <summary>False once the instance has been freed (released and stopped, or its bank unloaded).</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Whether it is stopped, playing or fading out.</summary>
    public PlaybackState State { get; private set; }

    /// <summary>Whether it is playing or fading out.</summary>
    public bool IsPlaying => State != PlaybackState.Stopped;

    /// <summary>Whether <see cref="Release"/> has been called.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The render chosen at the last start.</summary>
    public SoundVariant? Variant { get; private set; }

    /// <summary>The instance's own gain (1 as authored), multiplied with the event's and the channel's.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            Changed();
        }
    }

    /// <summary>The playback rate (1 as rendered, 2 an octave up), multiplied with any parameter pitch.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) && value > 0f ? Math.Clamp(value, 0.05f, 8f) : 1f;
            Changed();
        }
    }

    /// <summary>The position in audio space; a 3D event pans by it relative to the listener.</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            _position = value;
            Changed();
        }
    }

    internal long StartOrder { get; private set; }

    internal Backends.VoiceMix? LastMix { get; set; }

    /// <summary>Sets a named parameter (clamped to its range); false for an unknown name (with a warning)
    /// or an invalid instance.</summary>
    public bool SetParameter(string name, float value, bool ignoreSeekSpeed = false)
    {
        if (!IsValid)
        {
            return false;
        }

        var index = IndexOf(name);
        if (index < 0)
        {
            Logging.Log.Warning($"The sound event {Description.Name} has no parameter {name}");
            return false;
        }

        var parameter = Description.Parameters[index];
        var clamped = parameter.Clamp(value);
        _targets[index] = clamped;
        if (ignoreSeekSpeed || parameter.SeekSpeed <= 0f || State == PlaybackState.Stopped)
        {
            _values[index] = clamped;
        }

        _system.ParameterSet(this, name, clamped);
        Changed();
        return true;
    }

    /// <summary>The current value of a parameter; false for an unknown name.</summary>
    public bool TryGetParameter(string name, out float value)
    {
        var index = IndexOf(name);
        value = index >= 0 ? _values[index] : 0f;
        return index >= 0;
    }

    /// <summary>The current value of a parameter, or NaN for an unknown name.</summary>
    public float GetParameter(string name) => TryGetParameter(name, out var value) ? value : float.NaN;

    /// <summary>The parameters' current values, in declaration order.</summary>
    public IReadOnlyList<KeyValuePair<string, float>> ParameterValues() =>
        Description.Parameters.Select((p, i) => new KeyValuePair<string, float>(p.Name, _values[i])).ToList();

    /// <summary>Starts (or restarts) playback; false for an invalid instance.</summary>
    public bool Start()
    {
        if (!IsValid)
        {
            return false;
        }

        Variant = Description.VariantParameter is { } name
            ? Description.ChooseVariant(GetParameter(name))
            : Description.Variants[0];
        StartOrder = _system.Started(this);
        State = PlaybackState.Playing;
        return true;
    }

    /// <summary>Stops playback, fading out over the event's fade-out time or at once; false for an invalid
    /// instance.</summary>
    public bool Stop(Backends.AudioStopMode mode = Backends.AudioStopMode.AllowFadeOut)
    {
        if (!IsValid)
        {
            return false;
        }

        var fading = State == PlaybackState.Stopping && mode == Backends.AudioStopMode.AllowFadeOut;
        if (State == PlaybackState.Stopped || fading)
        {
            return true;
        }

        StopWith(mode, Description.FadeOut);
        return true;
    }

    /// <summary>Hands the instance back: it is freed once stopped. False for an invalid instance.</summary>
    public bool Release()
    {
        if (!IsValid)
        {
            return false;
        }

        IsReleased = true;
        if (State == PlaybackState.Stopped)
        {
            Free();
        }

        return true;
    }

    internal void StopWith(Backends.AudioStopMode mode, float fadeSeconds)
    {
        var fade = mode == Backends.AudioStopMode.Immediate ? 0f : fadeSeconds;
        _system.Stopping(this, fade > 0f ? mode : Backends.AudioStopMode.Immediate, fade);
        State = fade > 0f ? PlaybackState.Stopping : PlaybackState.Stopped;
        if (State == PlaybackState.Stopped && IsReleased)
        {
            Free();
        }
    }

    internal void VoiceEnded()
    {
        State = PlaybackState.Stopped;
        if (IsReleased)
        {
            Free();
        }
    }

    internal void Free()
    {
        IsValid = false;
        State = PlaybackState.Stopped;
    }

    // Moves seeking parameters towards their targets; true when any moved.
    internal bool Seek(float deltaTime)
    {
        var moved = false;
        for (var i = 0; i < _values.Length; i++)
        {
            if (_values[i] == _targets[i])
            {
                continue;
            }

            var step = Description.Parameters[i].SeekSpeed * deltaTime;
            var gap = _targets[i] - _values[i];
            _values[i] = Math.Abs(gap) <= step ? _targets[i] : _values[i] + (Math.Sign(gap) * step);
            moved = true;
        }

        return moved;
    }

    private int IndexOf(string name)
    {
        var parameters = Description.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private void Changed()
    {
        if (IsValid && State != PlaybackState.Stopped)
        {
            _system.RefreshMix(this);
        }
    }
}
