using HexCrowns.Platform.Localization;
using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities;

/// <summary>The completed cards whose reward waits for a choice on the map, oldest first, and the one running.</summary>
/// <remarks>A card stays queued, and so in every snapshot, until its reward has been granted.</remarks>
internal sealed class PendingRewards
{
    private readonly CardExpressions _expressions;
    private readonly Action<OpportunityConfig> _rewarded;
    private readonly Func<ILocalizedTextSource> _texts;
    private readonly List<OpportunityConfig> _pending = [];

    // The card whose delayed reward is running, and the generation of the queue it was taken from: a
    // reload while it runs must not let its end touch the reloaded queue.
    private OpportunityConfig? _running;
    private int _generation;

    /// <summary>The queue of the cards' delayed rewards; rewarded hears of each reward as it is taken, and the
    /// rewards' prompts are looked up in the texts.</summary>
    public PendingRewards(CardExpressions expressions, Action<OpportunityConfig> rewarded, Func<ILocalizedTextSource> texts)
    {
        _expressions = expressions;
        _rewarded = rewarded;
        _texts = texts;
    }

    /// <summary>The queued cards, a running one included.</summary>
    public IReadOnlyList<OpportunityConfig> All => _pending;

    /// <summary>Queues a card.</summary>
    public void Add(OpportunityConfig card) => _pending.Add(card);

    /// <summary>Takes the oldest card's reward to run, unless one runs already; a reward that cannot be made
    /// takes its card off the queue.</summary>
    public bool TryDequeue([NotNullWhen(true)] out DelayedCardReward? reward)
    {
        reward = null;
        if (_running is not null || _pending.Count == 0)
        {
            return false;
        }

        var card = _pending[0];
        IDelayedReward? delayed = null;
        try
        {
            _rewarded(card);
            if (_expressions.Reward(card) is IFuncNode<IDelayedReward> evaluator)
            {
                delayed = evaluator.GetValue();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The reward of opportunity " + card.AssetName + " could not be made");
        }

        if (delayed is null)
        {
            _pending.Remove(card);
            return false;
        }

        _running = card;
        reward = new DelayedCardReward(card.AssetName, card.ChoicePrompt?.GetText(_texts()) ?? string.Empty, new RunningReward(this, card, delayed, _generation));
        return true;
    }

    /// <summary>Empties the queue; a reward still running no longer touches it when it ends.</summary>
    public void Clear()
    {
        _generation++;
        _running = null;
        _pending.Clear();
    }

    /// <summary>A delayed reward that takes its card off the queue once it has run, however it ends.</summary>
    private sealed class RunningReward(PendingRewards owner, OpportunityConfig card, IDelayedReward inner, int generation) : IDelayedReward
    {
        public async Task RewardAsync(CivController civilisation, CancellationToken token)
        {
            try
            {
                await inner.RewardAsync(civilisation, token);
            }
            finally
            {
                if (owner._generation == generation && ReferenceEquals(owner._running, card))
                {
                    owner._running = null;
                    owner._pending.Remove(card);
                }
            }
        }

        public override string ToString() => inner.ToString() ?? string.Empty;
    }
}
