using HexCrowns.Model.Config;

namespace HexCrowns.Game.Loaders;

/// <summary>The choices the setup screens would make, fixed in advance: for the developer start and the
/// headless runner.</summary>
/// <param name="civilisationId">The civilisation to play; none for the first slot's.</param>
/// <param name="difficulty">The difficulty.</param>
/// <param name="winRules">The win rules; none to play to the death.</param>
public sealed class FixedNewGameChoices(string? civilisationId, UserDifficulty difficulty, WinRuleConfig? winRules)
    : ICivilisationSelector, IWinRuleSelector
{
    /// <summary>The crowns a game of the default rules asks for.</summary>
    public const int DEFAULT_REQUIRED_CROWNS = 7;

    /// <summary>The crowns each default rule is worth.</summary>
    public const int DEFAULT_RULE_CROWNS = 2;

    /// <summary>The civilisation to play; none for the first slot's.</summary>
    public string? CivilisationId { get; } = civilisationId;

    /// <summary>The difficulty.</summary>
    public UserDifficulty Difficulty { get; } = difficulty;

    /// <summary>The win rules; none to play to the death.</summary>
    public WinRuleConfig? WinRules { get; } = winRules;

    /// <summary>The rules the setup offers by default: every rule of the list worth two crowns (its second
    /// threshold, or its last when it has fewer), seven crowns to win; none when the list is empty.</summary>
    public static WinRuleConfig? DefaultWinRules(WinRulesDatabase rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var chosen = rules.Rules
            .Where(r => r.Thresholds.Length > 0)
            .Select(r => new WinRuleData(r, Math.Min(DEFAULT_RULE_CROWNS, r.Thresholds.Length) - 1))
            .ToList();
        if (chosen.Count == 0)
        {
            return null;
        }

        var offered = chosen.Sum(r => r.ThresholdIndex + 1);
        return new WinRuleConfig(Math.Min(DEFAULT_REQUIRED_CROWNS, offered), chosen);
    }

    /// <inheritdoc />
    public Task<CivilisationChoice?> SelectAsync(GameController controller, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(controller);
        token.ThrowIfCancellationRequested();
        var engine = controller.SimulationEngine ?? throw new InvalidOperationException("The game is not initialised");
        var civ = CivilisationId is null
            ? engine.Controllers.FirstOrDefault()
            : engine.Controllers.FirstOrDefault(c => string.Equals(c.UniqueId, CivilisationId, StringComparison.Ordinal));
        if (civ is null)
        {
            Platform.Logging.Log.Error($"The level {engine.GameConfig.UniqueId} has no civilisation {CivilisationId ?? "at all"}");
            return Task.FromResult<CivilisationChoice?>(null);
        }

        return Task.FromResult<CivilisationChoice?>(new CivilisationChoice(civ, Difficulty));
    }

    /// <inheritdoc />
    public WinRuleConfig? GetWinRuleConfig() => WinRules;
}
