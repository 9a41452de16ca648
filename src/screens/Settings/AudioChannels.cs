using System.Globalization;
using HexCrowns.Foundation.Shared;
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Settings;

/// <summary>The sound channels whose volume the player sets.</summary>
public enum AudioChannel
{
    /// <summary>Scales every channel.</summary>
    Master = 0,

    /// <summary>The effects.</summary>
    Sound = 1,

    /// <summary>The ambience.</summary>
    Ambience = 2,

    /// <summary>The music.</summary>
    Music = 3,
}

/// <summary>The names of a channel's volume: the sound system's global parameter and the settings key.</summary>
public static class AudioChannels
{
    /// <summary>The default volume of a channel with no exception.</summary>
    public const float DEFAULT_VOLUME = 1f;

    /// <summary>Every channel, in declaration order.</summary>
    public static IReadOnlyList<AudioChannel> All { get; } = Enum.GetValues<AudioChannel>();

    /// <summary>The global parameter of the channel, such as "Volume_Master".</summary>
    public static string ChannelName(AudioChannel channel) => "Volume_" + channel;

    /// <summary>The settings key of the channel: its parameter name in upper case ("VOLUME_MASTER").</summary>
    public static string ChannelKey(AudioChannel channel) => ChannelName(channel).ToUpperInvariant();

    /// <summary>The stored volume of the channel, brought into 0 to 1; <paramref name="defaultValue"/> when
    /// nothing (or no number) is stored.</summary>
    public static float ReadVolume(SettingsStore settings, AudioChannel channel, float defaultValue = DEFAULT_VOLUME)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var value = settings.GetFloat(ChannelKey(channel), defaultValue);
        return float.IsNaN(value) ? defaultValue : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A channel whose default volume is not 1.</summary>
/// <param name="Channel">The channel.</param>
/// <param name="Default">Its volume when nothing is stored.</param>
public sealed record VolumeDefault(AudioChannel Channel, float Default);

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

/// <summary>A settings slider of one channel's volume: moving it sets the channel's global parameter at once
/// and stores the value.</summary>
[ExecutionOrder(999)]
public sealed class AudioVolumeSlider : Component
{
    private Slider? _listened;

    /// <summary>The slider, 0 to 1.</summary>
    public Slider? Slider { get; set; }

    /// <summary>The channel.</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>The settings store.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The sound system.</summary>
    public AudioSystem? Audio { get; set; }

    /// <summary>The channel's global parameter.</summary>
    public string ChannelName => AudioChannels.ChannelName(Channel);

    /// <summary>The channel's settings key.</summary>
    public string ChannelKey => AudioChannels.ChannelKey(Channel);

    /// <summary>Sets and stores the channel's volume (brought into 0 to 1).</summary>
    public void SliderChanged(float value)
    {
        var volume = float.IsNaN(value) ? AudioChannels.DEFAULT_VOLUME : Math.Clamp(value, 0f, 1f);
        Audio?.SetGlobalParameter(ChannelName, volume);
        Settings?.SetFloat(ChannelKey, volume);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Slider is null)
        {
            return;
        }

        // The slider shows the current value before it is listened to, so showing it stores nothing.
        var current = Audio is not null && Audio.TryGetGlobalParameter(ChannelName, out var value)
            ? value
            : Settings is not null ? AudioChannels.ReadVolume(Settings, Channel) : AudioChannels.DEFAULT_VOLUME;
        Slider.SetValueWithoutNotify(current);
        _listened = Slider;
        _listened.ValueChanged += SliderChanged;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_listened is not null)
        {
            _listened.ValueChanged -= SliderChanged;
            _listened = null;
        }
    }
}

/// <summary>The end-of-turn speed slider: snaps to its step, shows the speed ("1.25x", or the skip text at
/// its maximum) and stores it under "ETS_SPEED".</summary>
public sealed class SliderTurnSequenceSpeed : Component
{
    /// <summary>The default step of the slider.</summary>
    public const float DEFAULT_STEP = EndOfTurnSpeed.STEP;

    private Slider? _listened;

    /// <summary>The slider; its range should be the speed's (<see cref="EndOfTurnSpeed.MIN"/> to <see cref="EndOfTurnSpeed.MAX"/>).</summary>
    public Slider? Slider { get; set; }

    /// <summary>The label of the speed.</summary>
    public Label? Text { get; set; }

    /// <summary>The shared end-of-turn speed.</summary>
    public ScriptableFloat? Value { get; set; }

    /// <summary>The settings store.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The step the slider snaps to.</summary>
    public float Step { get; set; } = DEFAULT_STEP;

    /// <summary>The text shown at the maximum.</summary>
    public string Skip { get; set; } = "Skip";

    /// <summary>The text of a speed below the maximum; "{0}" takes the speed.</summary>
    public string ValueFormat { get; set; } = "{0}x";

    /// <summary>The value snapped to the step, halves to the even neighbour.</summary>
    public float StepValue(float value) => Step * MathF.Round(value / Step, MidpointRounding.ToEven);

    /// <summary>Snaps, shares, shows and stores a new slider value.</summary>
    public void ValueChanged(float value)
    {
        var snapped = EndOfTurnSpeed.Clamp(StepValue(value));
        if (Value is not null)
        {
            Value.Value = snapped;
        }

        Slider?.SetValueWithoutNotify(snapped);
        SetText();
        Settings?.SetFloat(EndOfTurnSpeed.SETTINGS_KEY, snapped);
    }

    /// <summary>Shows the current speed.</summary>
    public void SetText()
    {
        if (Text is null)
        {
            return;
        }

        var value = Slider?.Value ?? Value?.Value ?? EndOfTurnSpeed.DEFAULT;
        var max = Slider?.MaxValue ?? EndOfTurnSpeed.MAX;
        Text.Text = value < max ? ValueFormat.Replace("{0}", value.ToString("0.##", CultureInfo.CurrentCulture), StringComparison.Ordinal) : Skip;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Slider is null)
        {
            return;
        }

        _listened = Slider;
        _listened.ValueChanged += ValueChanged;
        var current = Value?.Value ?? EndOfTurnSpeed.Read(Settings);
        Slider.SetValueWithoutNotify(EndOfTurnSpeed.Clamp(current));
        SetText();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_listened is not null)
        {
            _listened.ValueChanged -= ValueChanged;
            _listened = null;
        }
    }
}
