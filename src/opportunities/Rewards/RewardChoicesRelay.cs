using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities.Rewards;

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
