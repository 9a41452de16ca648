using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Game;
using HexCrowns.Model.Scripting;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities;

/// <summary>The expressions of the cards bound against the local player's vocabulary, each bound once and kept.</summary>
internal sealed class CardExpressions
{
    private readonly INodeConverter[] _converters;
    private readonly Dictionary<OpportunityConfig, IFuncNode<bool>?> _prerequisites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<OpportunityConfig, IFuncNode<bool>?> _rewardPrerequisites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<OpportunityConfig, IFuncNode<bool>?> _autoRemoveChecks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<OpportunityConfig, object?> _rewards = new(ReferenceEqualityComparer.Instance);

    /// <summary>The converter chain of the vocabulary and the reward methods.</summary>
    public CardExpressions(GameExtensions vocabulary, OpportunitiesRewardsHandler rewards)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(rewards);
        var constants = new ConstBinder();
        var variables = new VariableBinder();
        var methods = new MethodBinder();
        vocabulary.RegisterConstants(constants);
        vocabulary.RegisterVariables(variables);
        vocabulary.RegisterMethods(methods);
        rewards.RegisterMethods(methods);
        _converters = [constants, variables, methods, new ConstExprBinder(), EnumBinder.Instance];
    }

    /// <summary>The converter chain every card expression binds against.</summary>
    public IReadOnlyList<INodeConverter> Converters => _converters;

    /// <summary>Whether the card may be offered; an empty prerequisite, or one binding to nothing, holds.</summary>
    public bool CheckPrerequisites(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (string.IsNullOrWhiteSpace(card.PrerequisiteExpression))
        {
            return true;
        }

        if (!_prerequisites.TryGetValue(card, out var node))
        {
            try
            {
                node = card.GetPrerequisiteEvaluator(_converters);
            }
            catch (Exception)
            {
                Log.Error("Failed to parse prerequisite expression for " + card.AssetName);
                throw;
            }

            _prerequisites[card] = node;
        }

        return node?.GetValue() ?? true;
    }

    /// <summary>Whether the card's reward is still possible; none or a non-boolean expression holds.</summary>
    public bool CheckRewardPrerequisites(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!_rewardPrerequisites.TryGetValue(card, out var node))
        {
            try
            {
                node = card.GetRewardEvaluator(_converters);
            }
            catch (Exception)
            {
                Log.Error("Failed to parse reward prerequisite expression for " + card.AssetName);
                throw;
            }

            _rewardPrerequisites[card] = node;
        }

        return node?.GetValue() ?? true;
    }

    /// <summary>The card's own cancel condition, or null when it has none.</summary>
    public IFuncNode<bool>? AutoRemoveCheck(OpportunityConfig card)
    {
        if (!_autoRemoveChecks.TryGetValue(card, out var node))
        {
            node = card.GetAutoRemoveCheckEvaluator(_converters);
            _autoRemoveChecks[card] = node;
        }

        return node;
    }

    /// <summary>The card's reward: an action run at once, or a function that makes a delayed reward.</summary>
    public object? Reward(OpportunityConfig card)
    {
        if (!_rewards.TryGetValue(card, out var node))
        {
            try
            {
                var text = card.RewardExpression;
                node = NodeConverter.Convert(InterpreterHelper.GetNode(text), _converters, text, typeof(IDelayedReward))
                    ?? throw new ExpressionException("Failed to convert expression " + text);
            }
            catch (Exception)
            {
                Log.Error("Failed to parse reward expression for " + card.AssetName);
                throw;
            }

            _rewards[card] = node;
        }

        return node;
    }
}
