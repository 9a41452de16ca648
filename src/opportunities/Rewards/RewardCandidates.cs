using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Opportunities.Rewards;

/// <summary>What a choice may offer, in a fixed order (the records' insertion order).</summary>
public static class RewardCandidates
{
    /// <summary>Hexes a free flag may go to: placeable, not flagged yet, of the type when given.</summary>
    public static List<Hex> FlagHexes(CivController civ, HexType? type)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var engine = civ.SimulationEngine;
        var map = engine.GameConfig.MapData;
        var result = new List<Hex>();
        foreach (var hex in civ.HexSystem.PlaceableFlagLocations(engine.GetOwnedHexes()))
        {
            if ((type is null || (map.TryGetValue(hex, out var config) && config.HexType == type)) && !civ.HexState.PlacedFlags.Contains(hex))
            {
                result.Add(hex);
            }
        }

        return result;
    }

    /// <summary>Owned hexes a free city may be founded on; on Sea the land test is skipped.</summary>
    public static List<Hex> NewCityHexes(CivController civ, HexType? type)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var owners = civ.SimulationEngine.GetOwnedHexes();
        var map = civ.SimulationEngine.GameConfig.MapData;
        var ignoreHexType = type == HexType.Sea;
        var result = new List<Hex>();
        foreach (var hex in civ.HexState.OwnedHexes)
        {
            if (type is { } wanted && (!map.TryGetValue(hex, out var config) || config.HexType != wanted))
            {
                continue;
            }

            if (civ.CitySystem.CanBuild(hex, ignoreHexType) && !CitySystem.EnemyBordered(civ, owners, hex))
            {
                result.Add(hex);
            }
        }

        return result;
    }

    /// <summary>The civilisation's cities that may grow now, on the type when given.</summary>
    public static List<City> CitiesToGrow(CivController civ, HexType? type)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var map = civ.SimulationEngine.GameConfig.MapData;
        var result = new List<City>();
        foreach (var city in civ.CityState.Cities)
        {
            if (type is { } wanted && (!map.TryGetValue(city.Position, out var config) || config.HexType != wanted))
            {
                continue;
            }

            if (civ.CitySystem.CanUpgrade(city, false))
            {
                result.Add(city);
            }
        }

        return result;
    }

    /// <summary>The civilisation's placed units of a type.</summary>
    public static List<UnitId> UnitsToDisband(CivController civ, UnitType type)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var result = new List<UnitId>();
        foreach (var (unit, hex) in civ.UnitState.Units)
        {
            if (unit.Type == type && hex != UnitState.Unplaced)
            {
                result.Add(unit);
            }
        }

        return result;
    }

    /// <summary>The listed lines the level has and the civilisation has not maxed, each once.</summary>
    public static List<TechId> FreeTechs(CivController civ, IEnumerable<TechId> techs)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(techs);
        var config = civ.SimulationEngine.GameConfig.TechConfig;
        var result = new List<TechId>();
        foreach (var id in techs)
        {
            if (config.TryGetValue(id, out _) && !civ.UpgradeSystem.IsMaxed(id) && !result.Contains(id))
            {
                result.Add(id);
            }
        }

        return result;
    }
}
