namespace HexCrowns.Model.Scripting;

/// <summary>A script's name for one resource of the technology lines, or for a group of them.</summary>
/// <remarks>Scripts write the member names; the values are stored in card and brain data.</remarks>
public enum TechResources
{
    /// <summary>Knowledge.</summary>
    Science = 0,

    /// <summary>Wealth.</summary>
    Gold = 1,

    /// <summary>Food.</summary>
    Food = 2,

    /// <summary>Combat power.</summary>
    Power = 3,

    /// <summary>The flag lines.</summary>
    Expansion = 4,

    /// <summary>Every resource, power and flag.</summary>
    Any = 5,

    /// <summary>Wealth, Food and Knowledge.</summary>
    Yield = 6,

    /// <summary>Wealth, Food and Knowledge.</summary>
    AnyYield = 7,

    /// <summary>Wealth, Food, Knowledge and power.</summary>
    NonExpansion = 8,

    /// <summary>Wealth, Food, Knowledge and flags.</summary>
    NonPower = 9,
}
