using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Audio;

/// <summary>The scene object the audio system lives on: made in the scene kept across loads, so what is kept
/// on it (the sound channels' trackers) lasts the whole run.</summary>
public sealed class AudioRuntime : Component
{
    /// <summary>The name of the runtime's scene object.</summary>
    public const string OBJECT_NAME = "Audio runtime";

    /// <summary>The audio system this object stands for.</summary>
    public AudioSystem? Audio { get; private set; }

    /// <summary>The runtime object of an audio system in these scenes: the one it has, or a new one made in
    /// the scenes' kept scene (which the audio system then points to).</summary>
    public static AudioRuntime Of(SceneManager scenes, AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(audio);
        if (audio.Runtime is { IsDestroyed: false } existing && ReferenceEquals(existing.Owner.Scene.Manager, scenes))
        {
            return existing;
        }

        var runtime = scenes.KeptScene.CreateObject(OBJECT_NAME).AddComponent<AudioRuntime>(r => r.Audio = audio);
        audio.Runtime = runtime;
        return runtime;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Audio is { } audio && ReferenceEquals(audio.Runtime, this))
        {
            audio.Runtime = null;
        }
    }
}
