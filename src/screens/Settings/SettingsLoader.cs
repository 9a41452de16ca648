using HexCrowns.Foundation.Shared;
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Screens.Settings;

/// <summary>Applies the stored settings when a scene starts: each channel's volume to the sound system's
/// global parameter and the end-of-turn speed to the shared speed value.</summary>
public sealed class SettingsLoader : Component
{
    /// <summary>The game's channels whose default volume is not 1: the music starts below the sounds, so a
    /// first game is not drowned in it.</summary>
    public static readonly IReadOnlyList<VolumeDefault> GameVolumeDefaults = [new(AudioChannel.Music, 0.7f)];

    /// <summary>The settings store.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The sound system; none applies no volume.</summary>
    public AudioSystem? Audio { get; set; }

    /// <summary>Channels whose default is not 1.</summary>
    public IReadOnlyList<VolumeDefault> DefaultVolumeExceptions { get; set; } = [];

    /// <summary>The shared end-of-turn speed.</summary>
    public ScriptableFloat? EtsSpeed { get; set; }

    /// <summary>The default volume of each channel: a channel listed twice keeps its first entry (logged).</summary>
    public static IReadOnlyDictionary<AudioChannel, float> Defaults(IEnumerable<VolumeDefault> exceptions)
    {
        ArgumentNullException.ThrowIfNull(exceptions);
        var table = new Dictionary<AudioChannel, float>();
        foreach (var exception in exceptions)
        {
            if (!table.TryAdd(exception.Channel, exception.Default))
            {
                Log.Error($"The default volume of {exception.Channel} is given twice: {table[exception.Channel]} is kept");
            }
        }

        return table;
    }

    /// <summary>Adds a loader with the game's default volumes to a scene's object; it applies the stored settings
    /// as the scene starts. Every scene the player can open first carries one, so the stored volumes hold from
    /// the first sound on.</summary>
    public static SettingsLoader AddTo(SceneObject owner, SettingsStore settings, AudioSystem? audio, ScriptableFloat? etsSpeed = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(settings);
        return owner.AddComponent<SettingsLoader>(l =>
        {
            (l.Settings, l.Audio, l.EtsSpeed) = (settings, audio, etsSpeed);
            l.DefaultVolumeExceptions = GameVolumeDefaults;
        });
    }

    /// <summary>Reads and applies the settings.</summary>
    public void Apply()
    {
        if (Settings is not { } settings)
        {
            return;
        }

        var defaults = Defaults(DefaultVolumeExceptions);
        foreach (var channel in AudioChannels.All)
        {
            var value = AudioChannels.ReadVolume(settings, channel, defaults.TryGetValue(channel, out var d) ? d : AudioChannels.DEFAULT_VOLUME);
            Audio?.SetGlobalParameter(AudioChannels.ChannelName(channel), value);
        }

        if (EtsSpeed is not null)
        {
            EtsSpeed.Value = EndOfTurnSpeed.Read(settings);
        }
    }

    /// <summary>Puts a loader, set up by <paramref name="configure"/>, into every scene that loads without one
    /// of its own, so a scene reached without the menus (a resumed game, a game started from the command line)
    /// plays at the stored volumes too. Disposing the handle stops it.</summary>
    public static IDisposable AddToEveryScene(SceneManager scenes, Action<SettingsLoader> configure)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(configure);
        void OnLoaded(Scene scene, SceneLoadMode mode)
        {
            if (!scene.FindAll<SettingsLoader>(includeInactive: true).Any())
            {
                scene.CreateObject("Settings loader").AddComponent<SettingsLoader>(configure);
            }
        }

        scenes.SceneLoaded += OnLoaded;
        return new Foundation.Handle(() => scenes.SceneLoaded -= OnLoaded);
    }

    /// <inheritdoc />
    protected override void OnCreate() => Apply();
}
