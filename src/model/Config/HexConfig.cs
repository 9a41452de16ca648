using HexCrowns.Platform.Graphics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Model.State;
using Newtonsoft.Json;

namespace HexCrowns.Model.Config;

/// <summary>A hex type shared by every hex of one terrain: its colour, name and the numbers the rules read.
/// A plain hex type takes no city and no army; <see cref="LandBasedHexConfig"/> does.</summary>
public class HexConfig
{
    /// <summary>The default Food cost of a unit entering the hex.</summary>
    public const int DEFAULT_MOVE_COST = 5;

    /// <summary>The flat colour of the terrain.</summary>
    public Rgba FlatColor { get; set; } = Rgba.White;

    /// <summary>The localised name, written "Name" in content files.</summary>
    [JsonProperty("Name")]
    public LocalizableString? LocalizedName { get; set; }

    /// <summary>The text of the localised name.</summary>
    public string NameText(ILocalizedTextSource texts) => LocalizedName?.GetText(texts) ?? string.Empty;

    /// <summary>The terrain kind.</summary>
    [JsonProperty(Required = Required.Always)]
    public HexType HexType { get; set; }

    /// <summary>The base Food price of a flag on the hex.</summary>
    public int FlagCost { get; set; }

    /// <summary>The defence added on the hex.</summary>
    public int DefensivePowerBonus { get; set; }

    /// <summary>The Food cost of an army entering the hex.</summary>
    public int ArmyMoveCost { get; set; } = DEFAULT_MOVE_COST;

    /// <summary>The Food cost of a fleet entering the hex.</summary>
    public int FleetMoveCost { get; set; } = DEFAULT_MOVE_COST;
}

/// <summary>A land hex type: it takes cities and armies and carries the city prices.</summary>
public class LandBasedHexConfig : HexConfig
{
    /// <summary>The number of city prices: a new city, then growth from each level 0 to 6.</summary>
    public const int CITY_COST_COUNT = City.MAX_LEVEL + 1;

    /// <summary>Entry 0: the base Food price of a new city; entry L + 1: growing a city from level L.</summary>
    public int[] CityUpgradeCosts { get; set; } = [];
}
