using HexCrowns.Foundation;
using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Settings;

/// <summary>Ticks while a slider moves: each tick is pitched by the slider's value, from the sound as authored
/// at 0 to an octave up at the maximum, and ticks closer together than <see cref="MinDelay"/> are dropped.</summary>
public sealed class SliderSounds : Component
{
    /// <summary>The default shortest time between two ticks, in seconds.</summary>
    public const float DEFAULT_MIN_DELAY = 0.05f;

    private IDisposable? _subscription;
    private double? _lastPlay;

    /// <summary>The slider listened to.</summary>
    public Slider? Slider { get; set; }

    /// <summary>The tick.</summary>
    public ScriptableSound? ChangeSound { get; set; }

    /// <summary>The shortest unscaled time between two ticks, in seconds.</summary>
    public float MinDelay { get; set; } = DEFAULT_MIN_DELAY;

    /// <summary>Plays the tick for a new value, unless the last tick is too recent.</summary>
    public void SliderChanged(float value)
    {
        var now = Clock.UnscaledTime;
        if (_lastPlay is { } last && now - last < MinDelay)
        {
            return;
        }

        _lastPlay = now;
        if (ChangeSound is not { } sound)
        {
            return;
        }

        var max = Slider?.MaxValue ?? 1f;
        // A slider whose maximum is 0 ticks at the authored pitch rather than at an infinite one.
        var pitch = max > 0f && float.IsFinite(value) ? (value / max) + 1f : 1f;
        sound.PlayOneShot(null, (_, instance) => instance.Pitch = pitch, null);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _subscription = Subscription.To(Slider, s => s.ValueChanged += SliderChanged, s => s.ValueChanged -= SliderChanged);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _subscription?.Dispose();
    }
}
