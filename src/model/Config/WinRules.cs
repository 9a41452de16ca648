using System.Diagnostics.CodeAnalysis;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Model.State;
using Newtonsoft.Json;

namespace HexCrowns.Model.Config;

/// <summary>A win rule (a wonder to the player): one measure of a civilisation against rising thresholds;
/// meeting the threshold at index i is worth i + 1 crowns.</summary>
public abstract class WinRule
{
    /// <summary>The rule's persistent key; saves name each chosen rule by it.</summary>
    [JsonProperty(Required = Required.Always)]
    public string UniqueId { get; set; } = string.Empty;

    /// <summary>The localised name, written "Name" in content files.</summary>
    [JsonProperty("Name")]
    public LocalizableString? LocalizedName { get; set; }

    /// <summary>The localised description, written "Description" in content files.</summary>
    [JsonProperty("Description")]
    public LocalizableString? LocalizedDescription { get; set; }

    /// <summary>The rule's script name; scripts find a chosen rule by this text exactly.</summary>
    public string ModeId { get; set; } = string.Empty;

    /// <summary>The targets, positive and rising; entry i is worth i + 1 crowns.</summary>
    public int[] Thresholds { get; set; } = [];

    /// <summary>The text of the name.</summary>
    public string NameText(ILocalizedTextSource texts) => LocalizedName?.GetText(texts) ?? string.Empty;

    /// <summary>The text of the description.</summary>
    public string DescriptionText(ILocalizedTextSource texts) => LocalizedDescription?.GetText(texts) ?? string.Empty;

    /// <summary>The threshold at index.</summary>
    /// <exception cref="IndexOutOfRangeException">The rule has no threshold at index.</exception>
    public int GetThreshold(int index) => Thresholds[index];

    /// <summary>Whether the rule has a threshold at index; a saved choice is checked with it before use.</summary>
    public bool HasThreshold(int index) => index >= 0 && index < Thresholds.Length;

    /// <summary>The rule's measure of the civilisation now.</summary>
    public abstract int GetCurrentValue(ICivilisationRecords civ);

    /// <inheritdoc />
    public override string ToString() => UniqueId;
}

/// <summary>The number of armies and fleets, placed or not.</summary>
public sealed class ArmiesAndFleetsWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.UnitState.Units.Count;
}

/// <summary>The number of cities taken from other civilisations.</summary>
public sealed class CapturedCitiesRuleWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ)
    {
        var count = 0;
        foreach (var city in civ.CityState.Cities)
        {
            if (city.Captured)
            {
                count++;
            }
        }

        return count;
    }
}

/// <summary>The total population of the cities.</summary>
public sealed class CityPopulationWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.CityState.TotalCityPop();
}

/// <summary>The sum of the power technology levels of every terrain and of cities.</summary>
public sealed class PowerTechnologiesWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ)
    {
        var tech = civ.TechState;
        return PowerTechItem.CountPowerLevels(id => tech[id]);
    }
}

/// <summary>The power of one unit: the unit power plus 1.</summary>
public sealed class PowerWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.UnitState.UnitPower + 1;
}

/// <summary>The number of owned hexes.</summary>
public sealed class SpacesOnTheMapWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.HexState.OwnedHexes.Count;
}

/// <summary>The Wealth stock.</summary>
public sealed class WealthWinRule : WinRule
{
    /// <inheritdoc />
    public override int GetCurrentValue(ICivilisationRecords civ) => civ.ResourcesState[Resource.Wealth];
}

/// <summary>One chosen rule with the index of its chosen threshold.</summary>
/// <param name="Rule">The rule.</param>
/// <param name="ThresholdIndex">The chosen threshold; meeting it is worth ThresholdIndex + 1 crowns.</param>
public readonly record struct WinRuleData(WinRule Rule, int ThresholdIndex);

/// <summary>The win rules of one game and the crowns that win it; a game played to the death has none.</summary>
public readonly struct WinRuleConfig
{
    private readonly IReadOnlyList<WinRuleData>? _winRules;

    /// <summary>The configuration of the given rules; the list is kept, not copied.</summary>
    public WinRuleConfig(int requiredCrowns, IReadOnlyList<WinRuleData> winRules)
    {
        ArgumentNullException.ThrowIfNull(winRules);
        RequiredCrowns = requiredCrowns;
        _winRules = winRules;
    }

    /// <summary>The crowns that win the game.</summary>
    public int RequiredCrowns { get; }

    /// <summary>The chosen rules in order.</summary>
    public IReadOnlyList<WinRuleData> WinRules => _winRules ?? [];

    /// <summary>The civilisation's crowns (its bonus crowns plus the worth of every target met) and its
    /// progress, the mean fraction of the targets reached, each capped at 1. Met rules are appended to
    /// completed when given.</summary>
    /// <remarks>A threshold of 0 or below is met when the value reaches it and then counts as reached in
    /// full (never a division by 0); without rules the progress is 0.</remarks>
    public (int Crowns, float Progress) GetCrowns(ICivilisationRecords civ, List<WinRule>? completed)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var crowns = civ.CivState.BonusCrowns;
        var rules = WinRules;
        if (civ.ForceWin)
        {
            for (var i = 0; i < rules.Count; i++)
            {
                var (rule, index) = rules[i];
                crowns += index + 1;
                completed?.Add(rule);
            }

            return (crowns, 1f);
        }

        // Indexed walks: the crowns are recomputed every frame, and an interface enumerator would be
        // allocated for each civilisation each time.
        var sum = 0.0;
        for (var i = 0; i < rules.Count; i++)
        {
            var (rule, index) = rules[i];
            var value = rule.GetCurrentValue(civ);
            var threshold = rule.GetThreshold(index);
            var met = value >= threshold;
            sum += threshold > 0 ? Math.Clamp((float)value / threshold, 0f, 1f) : met ? 1f : 0f;
            if (met)
            {
                crowns += index + 1;
                completed?.Add(rule);
            }
        }

        var progress = rules.Count == 0 ? 0f : (float)(sum / rules.Count);
        return (crowns, progress);
    }

    /// <summary>The civilisation's crowns when they reach <see cref="RequiredCrowns"/>, otherwise null;
    /// met rules are appended to completed either way.</summary>
    public int? WonGame(ICivilisationRecords civ, List<WinRule>? completed)
    {
        var (crowns, _) = GetCrowns(civ, completed);
        return crowns >= RequiredCrowns ? crowns : null;
    }
}

/// <summary>Every win rule, so that saved games can name their rules by id.</summary>
public sealed class WinRulesDatabase
{
    /// <summary>The rules in list order.</summary>
    public WinRule[] Rules { get; set; } = [];

    /// <summary>The first rule whose id is exactly uniqueId.</summary>
    public bool TryGetRule(string uniqueId, [NotNullWhen(true)] out WinRule? rule)
    {
        rule = Rules.FirstOrDefault(r => string.Equals(r.UniqueId, uniqueId, StringComparison.Ordinal));
        return rule is not null;
    }
}
