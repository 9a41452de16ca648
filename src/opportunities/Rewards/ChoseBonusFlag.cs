using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities.Rewards;

/// <summary>A free flag on a chosen hex of one terrain.</summary>
public sealed class ChoseBonusFlag : IDelayedReward
{
    private readonly IRewardChoices _choices;
    private readonly HexType _type;

    /// <summary>A free flag on a hex of the type.</summary>
    public ChoseBonusFlag(IRewardChoices choices, HexType type)
    {
        ArgumentNullException.ThrowIfNull(choices);
        _choices = choices;
        _type = type;
    }

    /// <summary>The terrain of the flag.</summary>
    public HexType Type => _type;

    /// <inheritdoc />
    public async Task RewardAsync(CivController civilisation, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        var hex = await _choices.PickFreeFlagAsync(civilisation, RewardCandidates.FlagHexes(civilisation, _type), token);
        if (hex is { } chosen)
        {
            civilisation.HexSystem.PlaceFlag(chosen, false);
        }
        else
        {
            Log.Error("No hex was picked!");
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"free flag on {_type}";
}
