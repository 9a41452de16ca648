using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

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
