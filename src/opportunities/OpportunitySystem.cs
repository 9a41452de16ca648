using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Opportunities;

/// <summary>The local player's event cards in one game: the offer, the cards set aside, the active cards
/// with their goals, and the rewards waiting for a choice on the map; saved as the "Opportunities" member
/// of every turn snapshot.</summary>
/// <remarks>Main thread only. The offer draws from the local civilisation's random source, which is saved
/// with the civilisation, so the same snapshot gives the same offers. Every card change is made whole
/// before anyone hears of it: a failing reward or subscriber is logged and leaves no half-done card.</remarks>
public sealed class OpportunitySystem : IOpportunitySystem
{
    /// <summary>How many cards an offer holds at most.</summary>
    public const int OFFER_SIZE = 2;

    private const string SHOWN = "Shown";
    private const string IGNORE = "Ignore";
    private const string ACTIVE = "Active";
    private const string PENDING = "Pending";
    private const string STATES = "States";

    private readonly CivController _civilisation;
    private readonly SimulationEngine _simulationEngine;
    private readonly OpportunityDatabase _database;
    private readonly INodeConverter[] _converters;
    private readonly List<OpportunityConfig> _shown = [];
    private readonly List<OpportunityConfig> _ignore = [];
    private readonly List<(OpportunityConfig Card, IOpportunityCheck Check)> _activeOpportunities = [];
    private readonly List<OpportunityConfig> _pendingRewards = [];
    private readonly Dictionary<OpportunityConfig, (int Current, int Target)> _finalProgress = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<OpportunityConfig, IFuncNode<bool>?> _prerequisiteEvalNodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<OpportunityConfig, IFuncNode<bool>?> _rewardPrerequisiteEvalNodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<OpportunityConfig, IFuncNode<bool>?> _autoRemoveCheckEvalNodes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<OpportunityConfig, object?> _rewardEvalNodes = new(ReferenceEqualityComparer.Instance);

    // The card whose delayed reward is running, and the generation of the state it was taken from: a
    // reload while it runs must not let its end touch the reloaded queue.
    private OpportunityConfig? _running;
    private int _generation;

    /// <summary>The card system of the local player, its choices on the map made through choices.</summary>
    public OpportunitySystem(OpportunityDatabase database, SimulationEngine simulationEngine, CivController civilisation, IRewardChoices choices)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(simulationEngine);
        ArgumentNullException.ThrowIfNull(civilisation);
        ArgumentNullException.ThrowIfNull(choices);
        _database = database;
        _simulationEngine = simulationEngine;
        _civilisation = civilisation;
        Choices = choices;
        Rewards = new OpportunitiesRewardsHandler(simulationEngine, civilisation, choices);
        var constants = new ConstBinder();
        var variables = new VariableBinder();
        var methods = new MethodBinder();
        var vocabulary = civilisation.GameExtensions;
        vocabulary.RegisterConstants(constants);
        vocabulary.RegisterVariables(variables);
        vocabulary.RegisterMethods(methods);
        Rewards.RegisterMethods(methods);
        _converters = [constants, variables, methods, new ConstExprBinder(), EnumBinder.Instance];
    }

    /// <summary>Raised when a picked card is active, before the tick that follows the pick.</summary>
    public event Action<OpportunitySystem, OpportunityConfig>? OpportunityPicked;

    /// <summary>Raised when a completed card has left the active cards and been rewarded (or queued).</summary>
    public event Action<OpportunitySystem, OpportunityConfig>? OpportunityCompleted;

    /// <summary>Raised when an active card was cancelled; true when the tick did it, false for the player.</summary>
    public event Action<OpportunitySystem, OpportunityConfig, bool>? OpportunityCanceled;

    /// <summary>Raised when an immediate reward has run, and when a delayed one is taken from the queue.</summary>
    public event Action<OpportunitySystem, OpportunityConfig>? Rewarded;

    /// <summary>The converter chain every card expression binds against.</summary>
    public IReadOnlyList<INodeConverter> Converters => _converters;

    /// <summary>Where the player's choices on the map are made.</summary>
    public IRewardChoices Choices { get; }

    /// <summary>Where the prompts of the delayed rewards are looked up; by default they show their entry keys.</summary>
    public ILocalizedTextSource Texts { get; init; } = KeyTextSource.Instance;

    /// <summary>The reward vocabulary of the local player.</summary>
    public OpportunitiesRewardsHandler Rewards { get; }

    /// <summary>The local player.</summary>
    public CivController Civilisation => _civilisation;

    /// <summary>The cards database.</summary>
    public OpportunityDatabase Database => _database;

    /// <summary>The cards on offer.</summary>
    public IReadOnlyList<OpportunityConfig> Shown => _shown;

    /// <summary>The cards the normal draw no longer offers.</summary>
    public IReadOnlyList<OpportunityConfig> Ignored => _ignore;

    /// <summary>The active cards with their mounted goals, in the order they became active.</summary>
    public IReadOnlyList<(OpportunityConfig Card, IOpportunityCheck Check)> ActiveOpportunities => _activeOpportunities;

    /// <summary>The completed cards whose reward waits for a choice, oldest first (a running one included).</summary>
    public IReadOnlyList<OpportunityConfig> PendingRewards => _pendingRewards;

    /// <summary>Whether a reward waits for a choice.</summary>
    public bool AnyPendingRewards => _pendingRewards.Count > 0;

    /// <summary>Whether the card is active.</summary>
    public bool IsActive(OpportunityConfig card) => IndexOfActive(card) >= 0;

    /// <summary>The mounted goal of an active card.</summary>
    public bool TryGetCheck(OpportunityConfig card, [NotNullWhen(true)] out IOpportunityCheck? check)
    {
        var index = IndexOfActive(card);
        check = index >= 0 ? _activeOpportunities[index].Check : null;
        return check is not null;
    }

    /// <summary>The progress a card's goal had reached when it completed, for the widgets that show the card
    /// after its goal is gone; false for a card that has not completed since it was last offered.</summary>
    public bool TryGetFinalProgress(OpportunityConfig card, out int current, out int target)
    {
        var found = _finalProgress.TryGetValue(card, out var progress);
        (current, target) = progress;
        return found;
    }

    /// <inheritdoc />
    public void FillShowList()
    {
        while (_shown.Count < OFFER_SIZE && GetPotentialOpportunity() is { } card)
        {
            // Offered afresh: its goal starts over.
            _finalProgress.Remove(card);
            _shown.Add(card);
        }
    }

    /// <summary>Makes an offered card active with its own copy of the goal, then ticks.</summary>
    /// <returns>False, changing nothing, for a card not on offer.</returns>
    /// <exception cref="InvalidOperationException">The card has no goal; it stays on offer.</exception>
    public bool Pick(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!_shown.Contains(card))
        {
            return false;
        }

        // Mounted first: a goal that cannot mount leaves the card on offer rather than lost.
        var check = Mount(card);
        _shown.Remove(card);
        _activeOpportunities.Add((card, check));
        Raise(OpportunityPicked, card);
        Tick();
        return true;
    }

    /// <summary>Takes a card off the offer; a card that is not reusable is not offered again by the normal draw.</summary>
    public bool Reject(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!_shown.Remove(card))
        {
            return false;
        }

        if (!card.Reusable)
        {
            AddIgnored(card);
        }

        return true;
    }

    /// <summary>Ends an active card without reward.</summary>
    /// <param name="card">The card.</param>
    /// <param name="automatic">True when the game cancels it, false when the player does.</param>
    public bool Cancel(OpportunityConfig card, bool automatic)
    {
        ArgumentNullException.ThrowIfNull(card);
        var index = IndexOfActive(card);
        if (index < 0)
        {
            return false;
        }

        var check = _activeOpportunities[index].Check;
        _activeOpportunities.RemoveAt(index);
        Unmount(card, check);
        if (!card.Reusable)
        {
            AddIgnored(card);
        }

        Raise(OpportunityCanceled, card, automatic);
        return true;
    }

    /// <inheritdoc />
    public void Tick()
    {
        var toCancel = new List<OpportunityConfig>();
        var completed = new List<(OpportunityConfig Card, IOpportunityCheck Check)>();
        foreach (var (card, check) in _activeOpportunities.ToArray())
        {
            try
            {
                var cancel = GetAutoRemoveCheck(card) is { } autoRemove
                    ? autoRemove.GetValue()
                    : !CheckRewardPrerequisites(card);
                if (cancel)
                {
                    toCancel.Add(card);
                }
                else if (check.CheckCompleted())
                {
                    completed.Add((card, check));
                }
            }
            catch (Exception e)
            {
                // One broken card must not stop the others; it stays active.
                Log.Exception(e, "Opportunity " + card.AssetName + " could not be checked");
            }
        }

        // Completed goals stop counting before any completion is announced.
        foreach (var (card, check) in completed)
        {
            _activeOpportunities.Remove((card, check));
            KeepFinalProgress(card, check);
            Unmount(card, check);
        }

        foreach (var card in toCancel)
        {
            Log.Info("Opportunity " + card.AssetName + " canceled!");
            Cancel(card, true);
        }

        foreach (var (card, _) in completed)
        {
            RewardPlayer(card);
            Raise(OpportunityCompleted, card);
        }
    }

    /// <summary>Whether an active action goal may be collected now: it can execute and its reward is still possible.</summary>
    public bool CanCollect(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return TryGetCheck(card, out var check) && check is IAction action && action.CanExecute() && CheckRewardPrerequisites(card);
    }

    /// <summary>Does an active action goal; when it is done, the card completes and is rewarded.</summary>
    /// <returns>True when the card completed; false when it cannot be collected or the action refused.</returns>
    public async Task<bool> TryCollectAsync(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!CanCollect(card) || !TryGetCheck(card, out var check))
        {
            return false;
        }

        var generation = _generation;
        if (!await ((IAction)check).TryExecute())
        {
            return false;
        }

        // The wait may have outlived the card: cancelled, or the state reloaded meanwhile.
        var index = IndexOfActive(card);
        if (generation != _generation || index < 0 || !ReferenceEquals(_activeOpportunities[index].Check, check))
        {
            Log.Warning("Opportunity " + card.AssetName + " ended while it was being collected: no reward");
            return false;
        }

        _activeOpportunities.RemoveAt(index);
        KeepFinalProgress(card, check);
        Unmount(card, check);
        RewardPlayer(card);
        Raise(OpportunityCompleted, card);
        return true;
    }

    /// <inheritdoc />
    public bool TryDequeueDelayedReward([NotNullWhen(true)] out DelayedCardReward? reward)
    {
        reward = null;
        if (_running is not null || _pendingRewards.Count == 0)
        {
            return false;
        }

        var card = _pendingRewards[0];
        IDelayedReward? delayed = null;
        try
        {
            Raise(Rewarded, card);
            if (GetRewardEvaluator(card) is IFuncNode<IDelayedReward> evaluator)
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
            _pendingRewards.Remove(card);
            return false;
        }

        // The card stays queued, and so in every snapshot, until its reward has been granted.
        _running = card;
        reward = new DelayedCardReward(card.AssetName, card.ChoicePrompt?.GetText(Texts) ?? string.Empty, new RunningReward(this, card, delayed, _generation));
        return true;
    }

    /// <inheritdoc />
    public JObject SaveOpportunities()
    {
        var state = new JObject();
        if (_shown.Count > 0)
        {
            state[SHOWN] = Names(_shown);
        }

        if (_ignore.Count > 0)
        {
            state[IGNORE] = Names(_ignore);
        }

        if (_activeOpportunities.Count > 0)
        {
            state[ACTIVE] = Names(_activeOpportunities.Select(a => a.Card));
        }

        if (_pendingRewards.Count > 0)
        {
            state[PENDING] = Names(_pendingRewards);
        }

        var states = new JObject();
        foreach (var (card, check) in _activeOpportunities)
        {
            if (check is IHaveState saved)
            {
                states[card.AssetName] = saved.SaveState();
            }
        }

        if (states.Count > 0)
        {
            state[STATES] = states;
        }

        return state;
    }

    /// <inheritdoc />
    public void ClearState()
    {
        foreach (var (card, check) in _activeOpportunities)
        {
            Unmount(card, check);
        }

        _generation++;
        _running = null;
        _finalProgress.Clear();
        _pendingRewards.Clear();
        _activeOpportunities.Clear();
        _ignore.Clear();
        _shown.Clear();
    }

    /// <inheritdoc />
    /// <remarks>Names the database does not hold, malformed members and goals that cannot be restored are
    /// logged and skipped; the rest loads.</remarks>
    public void LoadState(JObject state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var card in Cards(state, SHOWN))
        {
            if (!_shown.Contains(card))
            {
                _shown.Add(card);
            }
        }

        foreach (var card in Cards(state, IGNORE))
        {
            AddIgnored(card);
        }

        foreach (var card in Cards(state, PENDING))
        {
            _pendingRewards.Add(card);
        }

        var states = state[STATES] as JObject;
        foreach (var card in Cards(state, ACTIVE))
        {
            if (IsActive(card))
            {
                continue;
            }

            try
            {
                var check = card.CreateCheckInstance()
                    ?? throw new InvalidOperationException("Opportunity " + card.AssetName + " has no check");
                if (states?[card.AssetName] is { } value && check is IHaveState saved)
                {
                    saved.LoadState(value);
                }

                check.Mount(this, _civilisation, _simulationEngine);
                _activeOpportunities.Add((card, check));
            }
            catch (Exception e)
            {
                Log.Exception(e, "Opportunity " + card.AssetName + " could not be restored and is dropped");
            }
        }
    }

    /// <summary>Developer operation: completes and rewards an active card at once.</summary>
    public void ForceCollect(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var index = IndexOfActive(card);
        if (index < 0)
        {
            return;
        }

        var check = _activeOpportunities[index].Check;
        _activeOpportunities.RemoveAt(index);
        Unmount(card, check);
        RewardPlayer(card);
        Raise(OpportunityCompleted, card);
    }

    /// <summary>Developer operation: makes a card active directly when its conditions hold.</summary>
    public void TryAdd(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!CheckPrerequisites(card))
        {
            Log.Info("Prerequisites not met for " + card.AssetName);
            return;
        }

        if (!CheckRewardPrerequisites(card))
        {
            Log.Info("Reward prerequisites not met for " + card.AssetName);
            return;
        }

        if (IsActive(card))
        {
            return;
        }

        var check = Mount(card);
        _shown.Remove(card);
        _activeOpportunities.Add((card, check));
        Raise(OpportunityPicked, card);
        Tick();
    }

    /// <summary>Whether the card may be offered; an empty prerequisite, or one binding to nothing, holds.</summary>
    public bool CheckPrerequisites(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (string.IsNullOrWhiteSpace(card.PrerequisiteExpression))
        {
            return true;
        }

        if (!_prerequisiteEvalNodes.TryGetValue(card, out var node))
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

            _prerequisiteEvalNodes[card] = node;
        }

        return node?.GetValue() ?? true;
    }

    /// <summary>Whether the card's reward is still possible; none or a non-boolean expression holds.</summary>
    public bool CheckRewardPrerequisites(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!_rewardPrerequisiteEvalNodes.TryGetValue(card, out var node))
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

            _rewardPrerequisiteEvalNodes[card] = node;
        }

        return node?.GetValue() ?? true;
    }

    /// <summary>The offer draw: a valid card sharing the fewest tags with the offer, by weight; else a reusable fallback.</summary>
    private OpportunityConfig? GetPotentialOpportunity()
    {
        var turn = _simulationEngine.Turn;
        var valid = new List<OpportunityConfig>();
        foreach (var card in _database.Opportunities)
        {
            if (!_ignore.Contains(card) && !_shown.Contains(card) && !IsActive(card)
                && card.MinT <= turn && turn < card.MaxT
                && CheckPrerequisites(card) && CheckRewardPrerequisites(card))
            {
                valid.Add(card);
            }
        }

        var candidates = GetUncommonConfigs(valid);
        if (candidates.Count == 0)
        {
            foreach (var card in _database.Opportunities)
            {
                if (card.Reusable && !IsActive(card) && !_shown.Contains(card) && CheckPrerequisites(card))
                {
                    candidates.Add(card);
                }
            }
        }

        if (candidates.Count == 0)
        {
            return null;
        }

        var index = Utils.WeightedRandom(candidates, c => c.Weight, _civilisation.Random.NextDouble());
        return candidates[index];
    }

    /// <summary>The valid cards with the fewest tags among those of the offer, in their order.</summary>
    private List<OpportunityConfig> GetUncommonConfigs(List<OpportunityConfig> valid)
    {
        var offeredTags = _shown.SelectMany(c => c.Tags).ToHashSet(StringComparer.Ordinal);
        var best = int.MaxValue;
        var result = new List<OpportunityConfig>();
        foreach (var card in valid)
        {
            var shared = card.Tags.Count(offeredTags.Contains);
            if (shared < best)
            {
                best = shared;
                result.Clear();
            }

            if (shared == best)
            {
                result.Add(card);
            }
        }

        return result;
    }

    private IFuncNode<bool>? GetAutoRemoveCheck(OpportunityConfig card)
    {
        if (!_autoRemoveCheckEvalNodes.TryGetValue(card, out var node))
        {
            node = card.GetAutoRemoveCheckEvaluator(_converters);
            _autoRemoveCheckEvalNodes[card] = node;
        }

        return node;
    }

    private object? GetRewardEvaluator(OpportunityConfig card)
    {
        if (!_rewardEvalNodes.TryGetValue(card, out var node))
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

            _rewardEvalNodes[card] = node;
        }

        return node;
    }

    /// <summary>Sets a completed card aside and grants its reward, or queues it when it asks for a choice.</summary>
    private void RewardPlayer(OpportunityConfig card)
    {
        AddIgnored(card);
        try
        {
            switch (GetRewardEvaluator(card))
            {
                case IActionNode action:
                    action.Invoke();
                    Raise(Rewarded, card);
                    break;
                case IFuncNode<IDelayedReward>:
                    _pendingRewards.Add(card);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The reward of opportunity " + card.AssetName + " failed");
        }
    }

    private IOpportunityCheck Mount(OpportunityConfig card)
    {
        var check = card.CreateCheckInstance() ?? throw new InvalidOperationException("Opportunity " + card.AssetName + " has no check");
        check.Mount(this, _civilisation, _simulationEngine);
        return check;
    }

    /// <summary>Remembers where a completing goal stood: once it is unmounted, a script goal would work out a
    /// new target from the state of the moment.</summary>
    private void KeepFinalProgress(OpportunityConfig card, IOpportunityCheck check)
    {
        if (check is not IProgress progress)
        {
            return;
        }

        try
        {
            progress.GetProgress(_converters, out var current, out var target);
            _finalProgress[card] = (Math.Min(current, target), target);
        }
        catch (Exception e)
        {
            Log.Exception(e, "The progress of opportunity " + card.AssetName + " could not be read");
        }
    }

    private static void Unmount(OpportunityConfig card, IOpportunityCheck check)
    {
        try
        {
            check.Unmount();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The goal of opportunity " + card.AssetName + " failed to stop");
        }
    }

    private void AddIgnored(OpportunityConfig card)
    {
        if (!_ignore.Contains(card))
        {
            _ignore.Add(card);
        }
    }

    private int IndexOfActive(OpportunityConfig card)
    {
        for (var i = 0; i < _activeOpportunities.Count; i++)
        {
            if (ReferenceEquals(_activeOpportunities[i].Card, card))
            {
                return i;
            }
        }

        return -1;
    }

    private IEnumerable<OpportunityConfig> Cards(JObject state, string key)
    {
        var token = state[key];
        if (token is null)
        {
            return [];
        }

        if (token is not JArray array || array.Any(t => t.Type != JTokenType.String))
        {
            Log.Error($"The card state's \"{key}\" is no list of card names: it is skipped");
            return [];
        }

        return _database.GetOpportunities([.. array.Select(t => (string)t!)]);
    }

    private static JArray Names(IEnumerable<OpportunityConfig> cards) => [.. cards.Select(c => c.AssetName)];

    private void Raise(Action<OpportunitySystem, OpportunityConfig>? handlers, OpportunityConfig card)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<OpportunitySystem, OpportunityConfig>)handler)(this, card);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A listener of opportunity " + card.AssetName + " failed");
            }
        }
    }

    private void Raise(Action<OpportunitySystem, OpportunityConfig, bool>? handlers, OpportunityConfig card, bool automatic)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<OpportunitySystem, OpportunityConfig, bool>)handler)(this, card, automatic);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A listener of opportunity " + card.AssetName + " failed");
            }
        }
    }

    /// <summary>A delayed reward that takes its card off the queue once it has run, however it ends.</summary>
    private sealed class RunningReward(OpportunitySystem owner, OpportunityConfig card, IDelayedReward inner, int generation) : IDelayedReward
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
                    owner._pendingRewards.Remove(card);
                }
            }
        }

        public override string ToString() => inner.ToString() ?? string.Empty;
    }
}
