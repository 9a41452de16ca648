using System.Numerics;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Foundation.Sound;

/// <summary>A sound channel for lasting sounds (music, ambience, loops): it plays at most one instance,
/// and starting a sound on it fades out what it played before.</summary>
/// <remarks>The channel's instance lives in its <see cref="Tracker"/> for as long as the asset, which the
/// app keeps for the whole run like the audio system. Main thread only.</remarks>
public sealed class ScriptableSoundTag
{
    /// <summary>A channel; the name only serves log lines.</summary>
    public ScriptableSoundTag(string name = "")
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The channel's name for log lines.</summary>
    public string Name { get; }

    /// <summary>The holder of the channel's instance.</summary>
    public SoundTracker Tracker { get; } = new();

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

        if (!sound.TryGetDescription(out var description))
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
        Tracker.Set(instance);
    }

    /// <summary>Starts the sound on the channel without position or extra parameters.</summary>
    public void Play(ScriptableSound? sound) => Play(sound, null, []);

    /// <summary>Starts the sound on the channel at the origin.</summary>
    public void PlayAtZero(ScriptableSound? sound) => Play(sound, Vector3.Zero, []);

    /// <summary>Starts the sound unless the channel already plays its event.</summary>
    public void PlayUnique(ScriptableSound? sound, Vector3? position, IReadOnlyList<SoundParameter> parameters)
    {
        if (sound is not null && Tracker.Plays(sound.Reference))
        {
            return;
        }

        Play(sound, position, parameters);
    }

    /// <summary>Starts the sound unless the channel already plays its event, without position or extra
    /// parameters.</summary>
    public void PlayUnique(ScriptableSound? sound) => PlayUnique(sound, null, []);

    /// <summary>When the channel plays the event of <paramref name="sound"/>, lets it fade out and empties
    /// the channel; otherwise nothing.</summary>
    public void Stop(ScriptableSound? sound)
    {
        if (sound is not null && Tracker.Plays(sound.Reference))
        {
            Tracker.Set(null);
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name.Length > 0 ? Name : "(unnamed channel)";
}
