using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;

namespace HexCrowns.Foundation.Sound;

/// <summary>The one instance a sound channel plays.</summary>
public sealed class SoundTracker
{
    /// <summary>The held instance, or null.</summary>
    public EventInstance? Instance { get; private set; }

    /// <summary>Lets the held instance fade out and go (stopped with fade-out and released), then holds
    /// <paramref name="instance"/> (null: nothing).</summary>
    public void Set(EventInstance? instance)
    {
        var previous = Instance;
        Instance = instance;
        if (previous is { IsValid: true } && !ReferenceEquals(previous, instance))
        {
            previous.Stop(AudioStopMode.AllowFadeOut);
            previous.Release();
        }
    }

    /// <summary>True when the held instance is valid, playing (not fading out) and of the named event.</summary>
    internal bool Plays(string eventName) =>
        Instance is { IsValid: true, State: PlaybackState.Playing } instance
        && string.Equals(instance.Description.Name, eventName, StringComparison.Ordinal);
}
