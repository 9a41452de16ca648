using System.Globalization;
using HexCrowns.Foundation.Shared;
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Settings;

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
