using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Settings;

/// <summary>Sets the volumes of a mixer's groups from linear volumes: the run's one manager records a volume per
/// channel and hands the mixer its level in decibels; a manager in a later scene finds it and removes its own
/// object.</summary>
public sealed class AudioManager : Component
{
    private readonly Dictionary<Channel, float> _volumes = [];

    /// <summary>The mixer's groups.</summary>
    public enum Channel
    {
        /// <summary>Everything.</summary>
        Master = 0,

        /// <summary>The music.</summary>
        Music = 1,

        /// <summary>The effects.</summary>
        Effects = 2,

        /// <summary>The ambience.</summary>
        Ambient = 3,
    }

    /// <summary>The mixer whose parameters, named after the channels, are set.</summary>
    public IAudioMixer? Mixer { get; set; }

    /// <summary>Whether this manager is the run's.</summary>
    public bool IsInstance { get; private set; }

    /// <summary>The run's manager in these scenes, if one was made.</summary>
    public static AudioManager? Instance(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        return scenes.FindAll<AudioManager>(includeInactive: true).Find(m => m.IsInstance && !m.IsDestroyed);
    }

    /// <summary>A linear volume in decibels: 20 × log10 of it, the smallest positive float standing in for 0
    /// (so silence is a very low level, never minus infinity).</summary>
    public static float RealVolume(float volume) => 20f * MathF.Log10(MathF.Max(volume, float.Epsilon));

    /// <summary>Records the channel's volume and sets the mixer's parameter of that name to it in decibels.</summary>
    public void SetVolume(Channel channel, float volume)
    {
        _volumes[channel] = volume;
        Mixer?.SetFloat(channel.ToString(), RealVolume(volume));
    }

    /// <summary>The volume last recorded for the channel.</summary>
    public float GetVolume(Channel channel) => _volumes.GetValueOrDefault(channel);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Instance(Loop.Scenes) is { } existing && !ReferenceEquals(existing, this))
        {
            Owner.Destroy();
            return;
        }

        IsInstance = true;
        foreach (var channel in Enum.GetValues<Channel>())
        {
            _volumes[channel] = 1f;
        }
    }
}
