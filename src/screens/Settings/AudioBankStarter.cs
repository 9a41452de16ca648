using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Settings;

/// <summary>Keeps the sound banks loaded for the whole run: the first starter of the run is kept across scene
/// loads and enables its bank loader when it starts; a starter in a later scene finds it and removes its own
/// object.</summary>
/// <remarks>Every scene that plays sounds carries one, so the banks are there whichever scene the run opens
/// first. Its object should hold nothing else, since a second starter destroys it.</remarks>
public sealed class AudioBankStarter : Component
{
    /// <summary>The name of the starter's object.</summary>
    public const string OBJECT_NAME = "Audio banks";

    /// <summary>The loader enabled when the starter starts; built disabled.</summary>
    public SoundBankLoader? BankLoader { get; set; }

    /// <summary>Whether this starter is the run's.</summary>
    public bool IsInstance { get; private set; }

    /// <summary>The run's starter in these scenes, if one was made.</summary>
    public static AudioBankStarter? Instance(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        return scenes.FindAll<AudioBankStarter>(includeInactive: true).Find(s => s.IsInstance && !s.IsDestroyed);
    }

    /// <summary>Adds a starter with its loader, on an object of their own, to a scene: it loads the banks from
    /// the recipes of <paramref name="soundsFolder"/> unless the run's starter did already. Nothing without an
    /// audio system or a folder.</summary>
    public static AudioBankStarter? AddTo(Scene scene, AudioSystem? audio, string? soundsFolder, IReadOnlyList<SoundBankSource> banks)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(banks);
        if (audio is null || soundsFolder is null)
        {
            return null;
        }

        var owner = scene.CreateObject(OBJECT_NAME);
        var loader = owner.AddComponent<SoundBankLoader>(l =>
        {
            (l.Audio, l.SoundsFolder, l.Banks) = (audio, soundsFolder, banks);
            l.Enabled = false;
        });
        return owner.AddComponent<AudioBankStarter>(s => s.BankLoader = loader);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Instance(Loop.Scenes) is { } existing && !ReferenceEquals(existing, this))
        {
            Owner.Destroy();
            return;
        }

        IsInstance = true;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (!IsInstance)
        {
            return;
        }

        Loop.Scenes.KeepAcrossLoads(Owner);
        if (BankLoader is { } loader)
        {
            loader.Enabled = true;
        }
    }
}
