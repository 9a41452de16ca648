using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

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
