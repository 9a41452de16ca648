namespace HexCrowns.Model.Rules;

/// <summary>The territory rules; here the lines they consume from traits and difficulty.</summary>
public partial class HexSystem
{
    /// <summary>A line appended to every flag price.</summary>
    public sealed class FlagCostModifier : ModifierBase;
}
