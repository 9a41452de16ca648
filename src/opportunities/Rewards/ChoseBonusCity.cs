using System.Globalization;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities.Rewards;

/// <summary>A free new city on a chosen hex (with a start level), or a free growth of a chosen city (without).</summary>
public sealed class ChoseBonusCity : IDelayedReward
{
    private readonly IRewardChoices _choices;
    private readonly HexType? _hexType;
    private readonly int? _startLevel;

    /// <summary>A reward on the given terrain (none: any), founding at startLevel or growing when none.</summary>
    public ChoseBonusCity(IRewardChoices choices, HexType? hexType, int? startLevel)
    {
        ArgumentNullException.ThrowIfNull(choices);
        _choices = choices;
        _hexType = hexType;
        _startLevel = startLevel;
    }

    /// <summary>The terrain; none for any.</summary>
    public HexType? HexType => _hexType;

    /// <summary>The level of the new city; none when an existing city grows.</summary>
    public int? StartLevel => _startLevel;

    /// <inheritdoc />
    public async Task RewardAsync(CivController civilisation, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        if (_startLevel is { } level)
        {
            var hex = await _choices.PickNewCityAsync(civilisation, RewardCandidates.NewCityHexes(civilisation, _hexType), token);
            if (hex is { } chosen)
            {
                civilisation.CitySystem.TryBuild(chosen, level, out _, _hexType == Model.State.HexType.Sea);
            }
            else
            {
                Log.Error("No hex was picked for free new city!");
            }

            return;
        }

        var city = await _choices.PickCityUpgradeAsync(civilisation, RewardCandidates.CitiesToGrow(civilisation, _hexType), token);
        if (city is not null)
        {
            civilisation.CitySystem.TryUpgrade(city);
        }
        else
        {
            Log.Error("No city was picked for free new city!");
        }
    }

    /// <inheritdoc />
    public override string ToString() => _startLevel is { } level
        ? string.Create(CultureInfo.InvariantCulture, $"new city of level {level} on {(_hexType?.ToString() ?? "any terrain")}")
        : $"growth of a city on {(_hexType?.ToString() ?? "any terrain")}";
}
