/*
 * Answers every reward choice with an already completed task, so awaiting it does not suspend and
 * the cancellation token is never read. The four picks only hand back a candidate and change
 * nothing on the civilisation, whereas the tech choice performs the upgrade itself and reports the
 * outcome.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Opportunities.Rewards;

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
        // The method is not async, so a null argument throws at the call itself, not through the
        // returned task.
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(candidates);
        // An empty list short-circuits to false before the upgrade system is touched. If the first
        // line is refused, the answer is false too: later candidates are not tried.
        return Task.FromResult(candidates.Count > 0 && civ.UpgradeSystem.TryUpgradeTech(candidates[0], false));
    }
}
