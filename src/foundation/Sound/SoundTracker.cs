using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Sound;

/// <summary>Holds the one instance a sound channel plays; one tracker per channel lives on the audio
/// runtime's scene object and lasts as long as it.</summary>
public sealed class SoundTracker : Component
{
    /// <summary>The channel it tracks.</summary>
    public ScriptableSoundTag? Tag { get; set; }

    /// <summary>The held instance, or null.</summary>
    public EventInstance? Instance { get; private set; }

    /// <summary>The first tracker on <paramref name="sceneObject"/> whose <see cref="Tag"/> is
    /// <paramref name="tag"/>; when there is none, a new one added to the object for that tag.</summary>
    public static SoundTracker Get(SceneObject sceneObject, ScriptableSoundTag tag)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var tracker in sceneObject.GetComponents<SoundTracker>())
        {
            if (ReferenceEquals(tracker.Tag, tag))
            {
                return tracker;
            }
        }

        return sceneObject.AddComponent<SoundTracker>(t => t.Tag = tag);
    }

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

    /// <summary>True when the held instance is valid and of the named event, whether it plays, fades or
    /// has ended.</summary>
    internal bool Holds(string eventName) =>
        Instance is { IsValid: true } instance && string.Equals(instance.Description.Name, eventName, StringComparison.Ordinal);

    /// <inheritdoc />
    protected override void OnDestroy() => Set(null);
}
