using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.Support;

/// <summary>Hex types and small maps built in code for the rule tests.</summary>
internal static class TestMaps
{
    // City costs: a new city 10, then growth from level L at entry L + 1.
    public static readonly LandBasedHexConfig Grass = Land(HexType.Grassland, flagCost: 6, army: 2, fleet: 9);
    public static readonly LandBasedHexConfig Plains = Land(HexType.Plains, flagCost: 1, army: 1, fleet: 9);
    public static readonly LandBasedHexConfig Hills = Land(HexType.Hills, flagCost: 4, army: 3, fleet: 9, defence: 2);
    public static readonly LandBasedHexConfig Forest = Land(HexType.Forest, flagCost: 3, army: 5, fleet: 9, defence: 1);
    public static readonly LandBasedHexConfig LandIslands = Land(HexType.Islands, flagCost: 3, army: 2, fleet: 2);
    public static readonly LandBasedHexConfig LandRiver = Land(HexType.River, flagCost: 2, army: 2, fleet: 2);
    public static readonly HexConfig Sea = new() { HexType = HexType.Sea, FlagCost = 2, ArmyMoveCost = 9, FleetMoveCost = 1 };
    public static readonly HexConfig ShallowRiver = new() { HexType = HexType.River, FlagCost = 2, ArmyMoveCost = 9, FleetMoveCost = 1 };

    public static Hex H(int q, int r) => new(q, r, -q - r);

    /// <summary>A disc of the given radius around (0, 0, 0) filled with one type, then the given hexes
    /// set to their own types.</summary>
    public static MapData Disc(int radius, HexConfig fill, params (int Q, int R, HexConfig Config)[] overrides)
    {
        var map = new MapData();
        foreach (var hex in HexUtils.Disc(Hex.Zero, radius))
        {
            map[hex] = fill;
        }

        foreach (var (q, r, config) in overrides)
        {
            map[H(q, r)] = config;
        }

        return map;
    }

    private static LandBasedHexConfig Land(HexType type, int flagCost, int army, int fleet, int defence = 0) => new()
    {
        HexType = type,
        FlagCost = flagCost,
        ArmyMoveCost = army,
        FleetMoveCost = fleet,
        DefensivePowerBonus = defence,
        CityUpgradeCosts = [10, 4, 8, 25, 30, 35, 40, 45],
    };
}
