using HexCrowns.Platform.Storage;

namespace HexCrowns.Screens.Settings;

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
