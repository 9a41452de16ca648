namespace HexCrowns.Model.Rules;

/// <summary>The city rules; here the lines they consume from traits and difficulty.</summary>
public partial class CitySystem
{
    /// <summary>A line appended to every city-growth price.</summary>
    public sealed class UpgradeCostModifier : ModifierBase;

    /// <summary>A line of the surcharge per city already owned, evaluated on a base of 5.</summary>
    public sealed class IncrementalCostModifier : ModifierBase;
}
