using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>The city rules; here the lines they consume from traits and difficulty.</summary>
public partial class CitySystem
{
    /// <summary>A line appended to every city-growth price.</summary>
    public sealed class UpgradeCostModifier : ModifierBase;

    /// <summary>A line of the surcharge per city already owned, evaluated on a base of 5.</summary>
    public sealed class IncrementalCostModifier : ModifierBase;
}

/// <summary>The territory rules; here the lines they consume from traits and difficulty.</summary>
public partial class HexSystem
{
    /// <summary>A line appended to every flag price.</summary>
    public sealed class FlagCostModifier : ModifierBase;
}

/// <summary>The unit rules; here the lines they consume from traits and difficulty.</summary>
public partial class UnitSystem
{
    /// <summary>A line of the price of an army or a fleet.</summary>
    public sealed class UnitPriceModifier : ModifierBase;
}

/// <summary>The technology rules; here the lines they consume from traits and difficulty.</summary>
public partial class UpgradeSystem
{
    /// <summary>A line of the price of every technology of one type.</summary>
    public sealed class TechTypeModifier : ModifierBase
    {
        /// <summary>The technology type the line applies to.</summary>
        public TechType Id { get; set; }

        /// <summary>True when the technology's type is <see cref="Id"/>; a Decay line applies to the
        /// decay technologies of every resource.</summary>
        public bool Validate(TechId techId) => techId.TechType == Id;
    }

    /// <summary>A line of the price of every technology of one resource, decay protection excepted.</summary>
    public sealed class TechResourceModifier : ModifierBase
    {
        /// <summary>The technology resource the line applies to.</summary>
        public TechResource Id { get; set; }

        /// <summary>True when the technology's resource is <see cref="Id"/> and it is not a decay technology.</summary>
        public bool Validate(TechId techId) => techId.Resource == Id && techId.TechType != TechType.Decay;
    }
}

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
