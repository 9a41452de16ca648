using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>The income rules; here the lines they consume from traits and difficulty.</summary>
public partial class YieldSystem
{
    /// <summary>The common base of the two income lines: the resource they apply to.</summary>
    public class YieldModifierBase : ModifierBase
    {
        /// <summary>The resource whose income the line changes.</summary>
        public Resource Resource { get; set; }
    }

    /// <summary>A line of the first income stage, on the income earned from the territory.</summary>
    public sealed class TotalYieldModifier : YieldModifierBase;

    /// <summary>A line of the second income stage, on the result of the first.</summary>
    public sealed class TotalBonusModifier : YieldModifierBase;
}
