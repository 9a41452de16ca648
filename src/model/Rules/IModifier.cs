namespace HexCrowns.Model.Rules;

/// <summary>One line of a price or an income: a flat amount or a fraction, with the label the buy
/// popups show.</summary>
public interface IModifier
{
    /// <summary>The label, such as "&lt;CITY_COUNT&gt;", or the editor data's text.</summary>
    string? Text { get; }

    /// <summary>True: <see cref="Value"/> is added; false: it is a fraction of the base plus every flat line.</summary>
    bool Linear { get; }

    /// <summary>The amount or the fraction (0.2 is 20 %); negative values lower the result.</summary>
    float Value { get; }

    /// <summary>What the line stands for; a rule system's own lines say it, every other line is named by its text.</summary>
    PriceLineKind Kind => PriceLineKind.Named;
}

/// <summary>A plain line; the typed lines of the rule systems derive from it.</summary>
public class ModifierBase : IModifier
{
    /// <summary>A flat line of value 0 without a label.</summary>
    public ModifierBase()
    {
    }

    /// <summary>A line with the given label, kind and value.</summary>
    public ModifierBase(string? text, bool linear, float value)
    {
        Text = text;
        Linear = linear;
        Value = value;
    }

    /// <summary>A rule system's own line of the given kind, labelled as the logs and the records know it.</summary>
    public ModifierBase(PriceLineKind kind, string label, bool linear, float value)
        : this(label, linear, value)
    {
        Kind = kind;
    }

    /// <inheritdoc />
    public string? Text { get; set; }

    /// <inheritdoc />
    public bool Linear { get; set; } = true;

    /// <inheritdoc />
    public float Value { get; set; }

    /// <inheritdoc />
    public PriceLineKind Kind { get; }

    /// <summary>"text: +value" or "text: value%", for log lines.</summary>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Text}: {(Linear ? Value : Value * 100f)}{(Linear ? string.Empty : "%")}");
}

/// <summary>Evaluates price and income lines.</summary>
public static class ModifierExtensions
{
    /// <summary>The base plus every flat line (their sum truncated toward zero), plus all fractions
    /// together applied once to that total and rounded the game's way.</summary>
    /// <remarks>Sums are taken in single precision in list order. Pure: the lines are only read.</remarks>
    public static int Calculate(this IReadOnlyList<IModifier> modifiers, int value)
    {
        ArgumentNullException.ThrowIfNull(modifiers);
        var sum = default(PriceSum);
        for (var i = 0; i < modifiers.Count; i++)
        {
            var line = modifiers[i];
            sum.Add(line.Linear, line.Value);
        }

        return sum.Result(value);
    }
}

/// <summary>The running sums of <see cref="ModifierExtensions.Calculate"/>: lines added one by one in list
/// order give the same result as the list, so a rule can price without making its lines.</summary>
public struct PriceSum
{
    // Shifts exact halves of the fraction term down: +2.5 gives 2 and -1.5 gives -2.
    private const float HALF_SHIFT = -0.001f;

    private float _flat;
    private float _fraction;

    /// <summary>Adds one line: a flat amount, or a fraction when linear is false.</summary>
    public void Add(bool linear, float value)
    {
        if (linear)
        {
            _flat += value;
        }
        else
        {
            _fraction += value;
        }
    }

    /// <summary>The base plus the flat lines (their sum truncated toward zero), plus the fractions applied
    /// once to that total and rounded the game's way.</summary>
    public readonly int Result(int value)
    {
        var total = value + (int)_flat;

        // Kept as two single-precision steps: the rounding of the rules depends on the float result.
        var product = _fraction * total;
        var shifted = product + HALF_SHIFT;
        return total + Foundation.Utils.Round(shifted);
    }
}
