using System.Globalization;
using HexCrowns.Foundation.UI.Steppers;

namespace HexCrowns.Screens.Hud.Spending;

/// <summary>A stepper over percentages in fixed steps: with steps of 10 its values 0 to 10 show 0 % to 100 %.</summary>
public sealed class CyclerForPercentage : CyclerWithTextDisplay
{
    /// <summary>The step in percent; set before the stepper is created.</summary>
    public int Increments { get; set; } = 10;

    /// <summary>The percentage shown.</summary>
    public int Percent => Current * Increments;

    /// <inheritdoc />
    protected override int MaxValue => (100 / Math.Max(1, Increments)) + 1;

    /// <inheritdoc />
    protected override string Display => Percent.ToString(CultureInfo.CurrentCulture) + "%";
}
