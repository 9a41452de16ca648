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
    private readonly Dictionary<OpportunityConfig, bool> _conditionsDraw = new(ReferenceEqualityComparer.Instance);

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

    /// <summary>Whether the card's prerequisite or reward prerequisite may draw from the player's random
    /// source, so that each of its evaluations has to run; true for a text that does not even tokenize (its
    /// evaluation reports that, as before).</summary>
    public bool ConditionsDraw(OpportunityConfig card)
    {
        if (!_conditionsDraw.TryGetValue(card, out var draws))
        {
            draws = Draws(card.PrerequisiteExpression) || Draws(card.RewardPrerequisiteExpression);
            _conditionsDraw[card] = draws;
        }

        return draws;
    }

    /// <summary>Binds and compiles the conditions of the cards now (when they may be offered, when their reward
    /// is still possible, when they go by themselves), so that the draws of the first turns neither bind them
    /// nor run them interpreted until they compile themselves, one turn for many of them.</summary>
    /// <remarks>The bound conditions are the ones a first ask would bind, and the compiled form gives the same
    /// values. A text that freezes a value at binding (constexpr) or may draw from the random source, and one
    /// that fails to bind, is left to its first ask, which binds it then and reports its failure as before.</remarks>
    public void Prepare(IEnumerable<OpportunityConfig> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        foreach (var card in cards)
        {
            if (!BindsAlike(card.PrerequisiteExpression) || !BindsAlike(card.RewardPrerequisiteExpression) || !BindsAlike(card.AutoRemoveCheck))
            {
                continue;
            }

            try
            {
                if (!string.IsNullOrWhiteSpace(card.PrerequisiteExpression) && !_prerequisites.ContainsKey(card))
                {
                    _prerequisites[card] = Compiled(card.GetPrerequisiteEvaluator(_converters));
                }

                if (!_rewardPrerequisites.ContainsKey(card))
                {
                    _rewardPrerequisites[card] = Compiled(card.GetRewardEvaluator(_converters));
                }

                if (!_autoRemoveChecks.ContainsKey(card))
                {
                    _autoRemoveChecks[card] = Compiled(card.GetAutoRemoveCheckEvaluator(_converters));
                }
            }
            catch (Exception)
            {
                // Left unbound: its first ask binds it again and reports the failure there.
            }
        }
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

    private static bool Draws(string text)
    {
        try
        {
            return InterpreterHelper.Names(text).Any(name => OpportunitiesRewardsHandler.DrawingFunctions.Contains(name, StringComparer.Ordinal));
        }
        catch (ExpressionException)
        {
            return true;
        }
    }

    // Whether binding the text now gives what binding it later would: nothing in it is read at binding.
    private static bool BindsAlike(string text)
    {
        try
        {
            return !InterpreterHelper.Names(text).Contains(ConstExprBinder.NAME, StringComparer.Ordinal) && !Draws(text);
        }
        catch (ExpressionException)
        {
            return false;
        }
    }

    private static IFuncNode<bool>? Compiled(IFuncNode<bool>? node)
    {
        InterpreterHelper.Compile(node);
        return node;
    }
}
