using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities.Rewards;

/// <summary>A free level of one technology line chosen from a list.</summary>
public sealed class ChoseBonusTechReward : IDelayedReward
{
    private readonly IRewardChoices _choices;
    private readonly TechId[] _techs;

    /// <summary>A free level of one of the listed lines.</summary>
    public ChoseBonusTechReward(IRewardChoices choices, IEnumerable<TechId> techs)
    {
        ArgumentNullException.ThrowIfNull(choices);
        ArgumentNullException.ThrowIfNull(techs);
        _choices = choices;
        _techs = [.. techs];
    }

    /// <summary>The listed lines, as the script gave them.</summary>
    public IReadOnlyList<TechId> Techs => _techs;

    /// <inheritdoc />
    public async Task RewardAsync(CivController civilisation, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civilisation);

        // Only lines the level has and that can still rise: a choice among maxed or absent lines would grant nothing.
        var candidates = RewardCandidates.FreeTechs(civilisation, _techs);
        if (candidates.Count == 0)
        {
            Log.Warning($"No technology of the free-tech reward can rise for {civilisation.UniqueId}: the reward is lost");
            return;
        }

        // The choice raises the line itself: the upgrade panel's free row buys it without payment.
        if (!await _choices.RaiseFreeTechAsync(civilisation, candidates, token))
        {
            Log.Error("No technology was raised for the free tech!");
        }
    }

    /// <inheritdoc />
    public override string ToString() => "free tech of " + string.Join(", ", _techs);
}
