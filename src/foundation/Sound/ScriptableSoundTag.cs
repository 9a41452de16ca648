using System.Numerics;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Foundation.Sound;

/// <summary>A sound channel for lasting sounds (music, ambience, loops): it plays at most one instance,
/// and starting a sound on it fades out what it played before.</summary>
/// <remarks>The channel's instance lives in its <see cref="SoundTracker"/> on the scene object of the
/// sound's audio runtime (<see cref="AudioSystem.Runtime"/>), found or made there by every operation, so
/// the channel lasts as long as that object. Main thread only.</remarks>
public sealed class ScriptableSoundTag
{
    /// <summary>A channel; the name only serves log lines.</summary>
    public ScriptableSoundTag(string name = "")
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The channel's name for log lines.</summary>
    public string Name { get; }

    /// <summary>Starts <paramref name="sound"/> on the channel at an optional position with extra parameter
    /// values after the defaults; the previous instance fades out as the new one starts. A 3D event without
    /// position plays at the origin and a one-shot event plays all the same, each with an error logged.</summary>
    public void Play(ScriptableSound? sound, Vector3? position, IReadOnlyList<SoundParameter> parameters)
    {
        if (sound is null)
        {
            Log.Error($"No sound to play on the channel {this}");
            return;
        }

        if (!sound.TryGetDescription(out var description) || TrackerFor(sound) is not { } tracker)
        {
            return;
        }

        var instance = sound.Audio!.CreateInstance(description);
        if (description.Is3D)
        {
            instance.Position = position ?? Vector3.Zero;
            if (position is null)
            {
                Log.Error($"{sound} is 3D but no position was provided");
            }
        }

        sound.ApplyParameters(instance, parameters);
        if (description.IsOneShot)
        {
            Log.Error($"{sound} is one shot please use PlayOneShot");
        }

        instance.Start();
        tracker.Set(instance);
    }

    /// <summary>Starts the sound on the channel without position or extra parameters.</summary>
    public void Play(ScriptableSound? sound) => Play(sound, null, []);

    /// <summary>Starts the sound on the channel at the origin.</summary>
    public void PlayAtZero(ScriptableSound? sound) => Play(sound, Vector3.Zero, []);

    /// <summary>Starts the sound unless the channel's instance is of its event (playing, fading out or
    /// ended but not yet let go).</summary>
    public void PlayUnique(ScriptableSound? sound, Vector3? position, IReadOnlyList<SoundParameter> parameters)
    {
        if (sound is not null && Holding(sound) is not null)
        {
            return;
        }

        Play(sound, position, parameters);
    }

    /// <summary>Starts the sound unless the channel's instance is of its event, without position or extra
    /// parameters.</summary>
    public void PlayUnique(ScriptableSound? sound) => PlayUnique(sound, null, []);

    /// <summary>When the channel's instance is of the event of <paramref name="sound"/>, lets it fade out and
    /// empties the channel; otherwise nothing.</summary>
    public void Stop(ScriptableSound? sound)
    {
        if (sound is not null && Holding(sound) is { } tracker)
        {
            tracker.Set(null);
        }
    }

    /// <summary>The channel's tracker on the runtime object of the sound's audio system; null (logged) when
    /// the sound is unbound or its audio system has no runtime object.</summary>
    public SoundTracker? TrackerFor(ScriptableSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        if (sound.Audio?.Runtime is not { IsDestroyed: false } runtime)
        {
            Log.Error($"The channel {this} has no audio runtime to keep its sound on");
            return null;
        }

        return SoundTracker.Get(runtime.Owner, this);
    }

    // The same event: the held instance is valid and its event's identifier (its name) is the sound's.
    private SoundTracker? Holding(ScriptableSound sound) =>
        sound.Audio?.Runtime is { IsDestroyed: false } runtime && SoundTracker.Get(runtime.Owner, this) is var tracker
            && tracker.Holds(sound.Reference)
            ? tracker
            : null;

    /// <inheritdoc />
    public override string ToString() => Name.Length > 0 ? Name : "(unnamed channel)";
}
