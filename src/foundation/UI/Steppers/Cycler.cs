using System.Globalization;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Steppers;

/// <summary>A value stepper: a previous and a next button step an integer through
/// <see cref="MinValue"/> to <see cref="MaxValue"/> − 1, clamping at the ends or wrapping around, and a
/// subclass shows the value in <see cref="Set"/>.</summary>
/// <remarks>When created it wires the buttons, calls <see cref="Init"/>, sets 0 without the event and then
/// raises <see cref="OnChanged"/>. Wrapping runs over 0 to <see cref="MaxValue"/> − 1 (a minimum other than
/// 0 is logged at every set); a wrapping stepper whose maximum is 0 or less keeps the value it is given.</remarks>
public abstract class Cycler : Component
{
    private Button? _wiredPrevious;
    private Button? _wiredNext;

    /// <summary>Raised with the value after each change made by <see cref="SetCurrent"/>.</summary>
    public event Action<int>? OnChanged;

    /// <summary>The button that steps down.</summary>
    public Button? PreviousButton { get; set; }

    /// <summary>The button that steps up.</summary>
    public Button? NextButton { get; set; }

    /// <summary>True to wrap around instead of clamping at the ends.</summary>
    public bool Looping { get; set; }

    /// <summary>The value.</summary>
    public int Current { get; private set; }

    /// <summary>The way the last set went: +1 up (or unchanged), −1 down.</summary>
    public int Direction { get; private set; } = 1;

    /// <summary>The lowest value; 0 here.</summary>
    protected virtual int MinValue => 0;

    /// <summary>One above the highest value (never a value itself).</summary>
    protected abstract int MaxValue { get; }

    /// <summary>Sets the value and raises <see cref="OnChanged"/> with the value as stored; setting the
    /// current value does nothing.</summary>
    public void SetCurrent(int value)
    {
        if (value == Current)
        {
            return;
        }

        SetCurrentWithoutEvent(value);
        OnChanged?.Invoke(Current);
    }

    /// <summary>Clamps or wraps the value into the range, stores it, shows it and refreshes the buttons.</summary>
    public void SetCurrentWithoutEvent(int value)
    {
        Direction = value >= Current ? 1 : -1;
        Current = Looping ? Wrap(value) : Clamp(value);
        Set();
        RefreshBounds();
    }

    /// <summary>Steps up by one.</summary>
    public virtual void Next() => SetCurrent(Current + 1);

    /// <summary>Steps down by one.</summary>
    public virtual void Previous() => SetCurrent(Current - 1);

    /// <summary>Updates the buttons: both off while the component is disabled; while clamping, next is on
    /// below the top and previous above the bottom; while wrapping they are left as they are.</summary>
    public void RefreshBounds()
    {
        if (!Enabled)
        {
            SetInteractable(PreviousButton, false);
            SetInteractable(NextButton, false);
            return;
        }

        if (Looping)
        {
            return;
        }

        SetInteractable(NextButton, Current < MaxValue - 1);
        SetInteractable(PreviousButton, Current > MinValue);
    }

    /// <summary>Called once when created, before the first value is set; nothing here.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Shows the current value.</summary>
    protected abstract void Set();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _wiredPrevious = PreviousButton;
        _wiredNext = NextButton;
        if (_wiredPrevious is not null)
        {
            _wiredPrevious.Clicked += Previous;
        }

        if (_wiredNext is not null)
        {
            _wiredNext.Clicked += Next;
        }

        Init();
        SetCurrentWithoutEvent(0);
        OnChanged?.Invoke(Current);
    }

    /// <inheritdoc />
    protected override void OnEnable() => RefreshBounds();

    /// <inheritdoc />
    protected override void OnDisable() => RefreshBounds();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_wiredPrevious is not null)
        {
            _wiredPrevious.Clicked -= Previous;
        }

        if (_wiredNext is not null)
        {
            _wiredNext.Clicked -= Next;
        }
    }

    private static void SetInteractable(Button? button, bool interactable)
    {
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }

    private int Clamp(int value)
    {
        // The lower bound is tested first, so an empty range gives MaxValue − 1 for any value not below it.
        if (value < MinValue)
        {
            return MinValue;
        }

        return value > MaxValue - 1 ? MaxValue - 1 : value;
    }

    private int Wrap(int value)
    {
        if (MinValue != 0)
        {
            Log.Error("Please implement loop for min!=0");
        }

        var max = MaxValue;
        // Adding a maximum of 0 or less to a negative value would never end.
        if (max <= 0)
        {
            return value;
        }

        var wrapped = value % max;
        return wrapped < 0 ? wrapped + max : wrapped;
    }
}

/// <summary>A stepper that shows its value as text in a label.</summary>
public abstract class CyclerWithTextDisplay : Cycler
{
    /// <summary>The label.</summary>
    public Label? DisplayText { get; set; }

    /// <summary>The text for the current value.</summary>
    protected abstract string Display { get; }

    /// <inheritdoc />
    protected override void Set()
    {
        if (DisplayText is not null)
        {
            DisplayText.Text = Display;
        }
    }
}

/// <summary>A stepper over <see cref="Min"/> to <see cref="Max"/> − 1 shown as a number plus
/// <see cref="VisualAdd"/>.</summary>
public class CyclerForGeneralInt : CyclerWithTextDisplay
{
    /// <summary>Added to the value for display only.</summary>
    public int VisualAdd { get; set; }

    /// <summary>One above the highest value.</summary>
    public int Max { get; set; }

    /// <summary>The lowest value.</summary>
    public int Min { get; set; }

    /// <inheritdoc />
    protected override int MaxValue => Max;

    /// <inheritdoc />
    protected override int MinValue => Min;

    /// <summary>The number shown: the value plus <see cref="VisualAdd"/>, in decimal.</summary>
    protected string Number => (Current + VisualAdd).ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    protected override string Display => Number;
}

/// <summary>A number stepper with a localised label: <see cref="Format"/> with the label for "{0}" and the
/// number for "{1}".</summary>
public sealed class LocalizedIntCycler : CyclerForGeneralInt
{
    /// <summary>The label's text.</summary>
    public LocalizableString? LocalizedString { get; set; }

    /// <summary>The display's shape.</summary>
    public string Format { get; set; } = "{0}:{1}";

    /// <summary>Where the label is looked up; when not set, the label shows its entry key.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <inheritdoc />
    protected override string Display
    {
        get
        {
            var label = LocalizedString is null ? string.Empty : LocalizedString.GetText(Texts ?? KeyTextSource.Instance);
            // The number first: it holds no braces, while the label might.
            return (Format ?? string.Empty).Replace("{1}", Number, StringComparison.Ordinal).Replace("{0}", label, StringComparison.Ordinal);
        }
    }
}

/// <summary>A stepper that shows its value by activating one of several objects.</summary>
public sealed class CyclerForObjects : Cycler
{
    /// <summary>The objects, one per value.</summary>
    public SceneObject?[] Objects { get; set; } = [];

    /// <inheritdoc />
    protected override int MaxValue => Objects.Length;

    /// <inheritdoc />
    protected override void Set()
    {
        if (!Owner.ActiveSelf)
        {
            Owner.SetActive(true);
        }

        for (var i = 0; i < Objects.Length; i++)
        {
            // Without objects the value is −1, which names none of them.
            if (Objects[i].IsAlive())
            {
                Objects[i]!.SetActive(i == Current);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => Owner.SetActive(false);
}
