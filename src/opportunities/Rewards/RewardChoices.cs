using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities.Rewards;

/// <summary>The player's choices that card rewards and disband goals wait for: one candidate of a list,
/// picked on the map or in an upgrade panel. None means nothing was chosen.</summary>
/// <remarks>The map pickers of the gameplay scene implement it; <see cref="FirstCandidateChoices"/> stands
/// in headless. Every list is built by <see cref="RewardCandidates"/>, so each implementation offers the same.</remarks>
public interface IRewardChoices
{
    /// <summary>A hex for a free flag.</summary>
    Task<Hex?> PickFreeFlagAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token);

    /// <summary>A hex for a free new city.</summary>
    Task<Hex?> PickNewCityAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token);

    /// <summary>A city to grow for free.</summary>
    Task<City?> PickCityUpgradeAsync(CivController civ, IReadOnlyList<City> candidates, CancellationToken token);

    /// <summary>A unit to disband.</summary>
    Task<UnitId?> PickUnitAsync(CivController civ, IReadOnlyList<UnitId> candidates, CancellationToken token);

    /// <summary>Lets the player raise one of the lines one level for free (the upgrade panel does the raising);
    /// true when a line was raised, false when nothing was given.</summary>
    Task<bool> RaiseFreeTechAsync(CivController civ, IReadOnlyList<TechId> candidates, CancellationToken token);
}

/// <summary>Headless choices: always the first candidate, at once; none for an empty list.</summary>
public sealed class FirstCandidateChoices : IRewardChoices
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static FirstCandidateChoices Instance { get; } = new();

    /// <inheritdoc />
    public Task<Hex?> PickFreeFlagAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) =>
        Task.FromResult(candidates.Count > 0 ? candidates[0] : (Hex?)null);

    /// <inheritdoc />
    public Task<Hex?> PickNewCityAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) =>
        Task.FromResult(candidates.Count > 0 ? candidates[0] : (Hex?)null);

    /// <inheritdoc />
    public Task<City?> PickCityUpgradeAsync(CivController civ, IReadOnlyList<City> candidates, CancellationToken token) =>
        Task.FromResult(candidates.Count > 0 ? candidates[0] : null);

    /// <inheritdoc />
    public Task<UnitId?> PickUnitAsync(CivController civ, IReadOnlyList<UnitId> candidates, CancellationToken token) =>
        Task.FromResult(candidates.Count > 0 ? candidates[0] : (UnitId?)null);

    /// <inheritdoc />
    /// <remarks>Raises the first line at once.</remarks>
    public Task<bool> RaiseFreeTechAsync(CivController civ, IReadOnlyList<TechId> candidates, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(candidates);
        return Task.FromResult(candidates.Count > 0 && civ.UpgradeSystem.TryUpgradeTech(candidates[0], false));
    }
}

/// <summary>The choices of the gameplay scene once its map pickers exist: the card system is made before the scene
/// is built, so it holds this relay, and the scene sets <see cref="Target"/>. Without a target nothing is chosen.</summary>
public sealed class RewardChoicesRelay : IRewardChoices
{
    /// <summary>The choices that do the work, or none.</summary>
    public IRewardChoices? Target { get; set; }

    /// <inheritdoc />
    public Task<Hex?> PickFreeFlagAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) =>
        Target?.PickFreeFlagAsync(civ, candidates, token) ?? Missing<Hex?>(null);

    /// <inheritdoc />
    public Task<Hex?> PickNewCityAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) =>
        Target?.PickNewCityAsync(civ, candidates, token) ?? Missing<Hex?>(null);

    /// <inheritdoc />
    public Task<City?> PickCityUpgradeAsync(CivController civ, IReadOnlyList<City> candidates, CancellationToken token) =>
        Target?.PickCityUpgradeAsync(civ, candidates, token) ?? Missing<City?>(null);

    /// <inheritdoc />
    public Task<UnitId?> PickUnitAsync(CivController civ, IReadOnlyList<UnitId> candidates, CancellationToken token) =>
        Target?.PickUnitAsync(civ, candidates, token) ?? Missing<UnitId?>(null);

    /// <inheritdoc />
    public Task<bool> RaiseFreeTechAsync(CivController civ, IReadOnlyList<TechId> candidates, CancellationToken token) =>
        Target?.RaiseFreeTechAsync(civ, candidates, token) ?? Missing(false);

    private static Task<T> Missing<T>(T nothing)
    {
        Log.Error("No map choices are set up: nothing is chosen");
        return Task.FromResult(nothing);
    }
}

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
