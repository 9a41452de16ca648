namespace HexCrowns.Model.Config;

/// <summary>One chosen rule with the index of its chosen threshold.</summary>
/// <param name="Rule">The rule.</param>
/// <param name="ThresholdIndex">The chosen threshold; meeting it is worth ThresholdIndex + 1 crowns.</param>
public readonly record struct WinRuleData(WinRule Rule, int ThresholdIndex);
