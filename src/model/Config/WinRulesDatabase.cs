using System.Diagnostics.CodeAnalysis;

namespace HexCrowns.Model.Config;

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
