using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Settings;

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
