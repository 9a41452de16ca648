namespace HexCrowns.Model.Rules;

/// <summary>The unit rules; here the lines they consume from traits and difficulty.</summary>
public partial class UnitSystem
{
    /// <summary>A line of the price of an army or a fleet.</summary>
    public sealed class UnitPriceModifier : ModifierBase;
}
