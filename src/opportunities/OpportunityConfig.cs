using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Foundation.Shared;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Opportunities;

/// <summary>One event card: its texts and look, tags and draw weight, turn window, goal template and the
/// expressions of when it may be offered, when its reward is still possible, when it goes by itself and
/// what it gives. It does not change during play, apart from the parse trees it keeps.</summary>
public sealed class OpportunityConfig
{
    private ParsedText _prerequisite = ParsedText.Empty;
    private ParsedText _rewardPrerequisite = ParsedText.Empty;
    private ParsedText _autoRemoveCheck = ParsedText.Empty;

    /// <summary>A card named by its asset name.</summary>
    public OpportunityConfig(string assetName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(assetName);
        AssetName = assetName;
    }

    /// <summary>The card's identity: the key of the saved card state and of the database lookup.</summary>
    public string AssetName { get; }

    /// <summary>The card title.</summary>
    public LocalizableString Name { get; set; } = LocalizableString.Fixed(string.Empty);

    /// <summary>The goal text; "{Target}" stands for the goal's target.</summary>
    public LocalizableString GoalText { get; set; } = LocalizableString.Fixed(string.Empty);

    /// <summary>The story text.</summary>
    public LocalizableString FlavourText { get; set; } = LocalizableString.Fixed(string.Empty);

    /// <summary>The text of the reward.</summary>
    public LocalizableString RewardText { get; set; } = LocalizableString.Fixed(string.Empty);

    /// <summary>The prompt shown while the player chooses a reward on the map; none for an immediate reward.</summary>
    public LocalizableString? ChoicePrompt { get; set; }

    /// <summary>The tags: the draw avoids cards sharing tags with the card already on offer.</summary>
    public string[] Tags { get; set; } = [];

    /// <summary>The goal template; each pick gets its own copy.</summary>
    public OpportunityCheck? Check { get; set; }

    /// <summary>The reward: an action, or an expression giving a reward that asks for a choice.</summary>
    public string RewardExpression { get; set; } = string.Empty;

    /// <summary>Boolean: the reward is still possible; may be empty.</summary>
    public string RewardPrerequisiteExpression
    {
        get => _rewardPrerequisite.Text;
        set => _rewardPrerequisite = _rewardPrerequisite.With(value);
    }

    /// <summary>Boolean: the card may be offered; may be empty.</summary>
    public string PrerequisiteExpression
    {
        get => _prerequisite.Text;
        set => _prerequisite = _prerequisite.With(value);
    }

    /// <summary>Boolean: an active card is cancelled while it holds; may be empty.</summary>
    public string AutoRemoveCheck
    {
        get => _autoRemoveCheck.Text;
        set => _autoRemoveCheck = _autoRemoveCheck.With(value);
    }

    /// <summary>The card colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The draw weight; 0 or less is never drawn by weight.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Whether rejecting or cancelling leaves the card in the draw.</summary>
    public bool Reusable { get; set; }

    /// <summary>The name of the card picture.</summary>
    public string Icon { get; set; } = string.Empty;

    /// <summary>The first turn of the normal draw.</summary>
    public int MinT { get; set; }

    /// <summary>The turn the normal draw stops at (excluded).</summary>
    public int MaxT { get; set; } = int.MaxValue;

    /// <summary>The prerequisite bound as bool; none when nothing binds.</summary>
    /// <exception cref="InvalidCastException">The expression is of another type.</exception>
    public IFuncNode<bool>? GetPrerequisiteEvaluator(IReadOnlyList<INodeConverter> converters)
    {
        var bound = _prerequisite.Bind(converters, typeof(bool));
        return bound is null ? null : bound as IFuncNode<bool> ?? throw new InvalidCastException("The prerequisite of " + AssetName + " is no boolean expression");
    }

    /// <summary>The reward prerequisite bound as bool; none when it is empty or of another type.</summary>
    public IFuncNode<bool>? GetRewardEvaluator(IReadOnlyList<INodeConverter> converters) =>
        _rewardPrerequisite.IsBlank ? null : _rewardPrerequisite.Bind(converters, typeof(bool)) as IFuncNode<bool>;

    /// <summary>The auto-remove condition bound as bool; none when it is empty or of another type.</summary>
    public IFuncNode<bool>? GetAutoRemoveCheckEvaluator(IReadOnlyList<INodeConverter> converters) =>
        _autoRemoveCheck.IsBlank ? null : _autoRemoveCheck.Bind(converters, typeof(bool)) as IFuncNode<bool>;

    /// <summary>A fresh copy of the goal template; none when the card has none.</summary>
    public OpportunityCheck? CreateCheckInstance() => Check?.CreateInstance();

    /// <inheritdoc />
    public override string ToString() => AssetName;
}

/// <summary>Every card of the game, in the order of the draw.</summary>
public sealed class OpportunityDatabase
{
    /// <summary>A database of the given cards.</summary>
    public OpportunityDatabase(IEnumerable<OpportunityConfig> opportunities)
    {
        ArgumentNullException.ThrowIfNull(opportunities);
        Opportunities = [.. opportunities];
    }

    /// <summary>Every card, in the order of the draw.</summary>
    public IReadOnlyList<OpportunityConfig> Opportunities { get; }

    /// <summary>The first card of the name.</summary>
    public bool TryGetOpportunity(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out OpportunityConfig? card)
    {
        foreach (var candidate in Opportunities)
        {
            if (string.Equals(candidate.AssetName, name, StringComparison.Ordinal))
            {
                card = candidate;
                return true;
            }
        }

        card = null;
        return false;
    }

    /// <summary>The cards of the names, in their order; a name without card is logged and skipped.</summary>
    public IEnumerable<OpportunityConfig> GetOpportunities(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
        {
            if (TryGetOpportunity(name, out var card))
            {
                yield return card;
            }
            else
            {
                Platform.Logging.Log.Error("Opportunity " + name + " not found");
            }
        }
    }
}
