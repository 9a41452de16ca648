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
