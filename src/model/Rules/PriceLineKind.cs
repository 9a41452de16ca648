namespace HexCrowns.Model.Rules;

/// <summary>What a line of a price stands for, so a screen that explains the price can say it in words
/// without reading the line's label.</summary>
public enum PriceLineKind
{
    /// <summary>A line named by its own text: a trait's, a difficulty's or a card's.</summary>
    Named,

    /// <summary>A flag's base price on the hex's terrain.</summary>
    FlagCost,

    /// <summary>The flag technology's cut for the terrain.</summary>
    FlagCostReduction,

    /// <summary>The distance to the nearest own city.</summary>
    DistanceToClosestCity,

    /// <summary>The cut for own hexes around the flag's hex.</summary>
    AdjacentHexes,

    /// <summary>The cut on the coast.</summary>
    CoastalFlag,

    /// <summary>A new city's base price.</summary>
    BaseCityCost,

    /// <summary>A city's next level's price.</summary>
    CityUpgradeCost,

    /// <summary>The share off a city on the coast.</summary>
    CoastalCity,

    /// <summary>The price added for each city already held.</summary>
    CityCount,
}
