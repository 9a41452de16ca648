using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json;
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
    public const int OFFER_SIZE = OpportunityOffer.SIZE;

    private readonly CivController _civilisation;
    private readonly OpportunityDatabase _database;
    private readonly CardExpressions _expressions;
    private readonly ActiveOpportunities _active;
    private readonly OpportunityOffer _offer;
    private readonly PendingRewards _pending;
    private readonly OpportunityState _state;
    private readonly List<(OpportunityConfig Card, IOpportunityCheck Check)> _tickActive = [];
    private readonly List<OpportunityConfig> _tickCancel = [];
    private readonly List<OpportunityConfig> _tickCompleted = [];
    private int _keptCompared;
    private int _ticking;

    /// <summary>The card system of the local player, its choices on the map made through choices.</summary>
    public OpportunitySystem(OpportunityDatabase database, SimulationEngine simulationEngine, CivController civilisation, IRewardChoices choices)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(simulationEngine);
        ArgumentNullException.ThrowIfNull(civilisation);
        ArgumentNullException.ThrowIfNull(choices);
        _database = database;
        _civilisation = civilisation;
        Choices = choices;
        Rewards = new OpportunitiesRewardsHandler(simulationEngine, civilisation, choices);
        _expressions = new CardExpressions(civilisation.GameExtensions, Rewards);
        _active = new ActiveOpportunities(this, civilisation, simulationEngine, _expressions);
        _offer = new OpportunityOffer(database, simulationEngine, civilisation, _expressions, _active);
        _pending = new PendingRewards(_expressions, card => Raise(Rewarded, card), () => Texts);
        _state = new OpportunityState(database, _offer, _active, _pending);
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
    public IReadOnlyList<INodeConverter> Converters => _expressions.Converters;

    /// <summary>Checking mode: every kept answer of the cards (a goal text's tree, a card's verdict shared by
    /// the draws of one offer fill) is worked out afresh too and compared; a difference throws.</summary>
    public bool CheckKept { get; set; }

    /// <summary>The kept answers compared since <see cref="CheckKept"/> was set.</summary>
    public int KeptCompared => _keptCompared + _offer.KeptCompared;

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
    public IReadOnlyList<OpportunityConfig> Shown => _offer.Shown;

    /// <summary>The cards the normal draw no longer offers.</summary>
    public IReadOnlyList<OpportunityConfig> Ignored => _offer.Ignored;

    /// <summary>The active cards with their mounted goals, in the order they became active.</summary>
    public IReadOnlyList<(OpportunityConfig Card, IOpportunityCheck Check)> ActiveOpportunities => _active.All;

    /// <summary>The completed cards whose reward waits for a choice, oldest first (a running one included).</summary>
    public IReadOnlyList<OpportunityConfig> PendingRewards => _pending.All;

    /// <summary>Whether a reward waits for a choice.</summary>
    public bool AnyPendingRewards => _pending.All.Count > 0;

    /// <summary>Binds a goal's text against <see cref="Converters"/> from the text's kept tree.</summary>
    /// <returns>The bound evaluator or action, or null when nothing binds.</returns>
    public object? Bind(ParsedText text, Type expected)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (CheckKept && text.CheckKept())
        {
            _keptCompared++;
        }

        return text.Bind(Converters, expected);
    }

    /// <summary>Binds and compiles every card's conditions ahead of the first offer, as part of a game's
    /// set-up: the same answers, without the binding and the interpreted evaluations in the first turns.</summary>
    public void PrepareConditions() => _expressions.Prepare(_database.Opportunities);

    /// <summary>Whether the card is active.</summary>
    public bool IsActive(OpportunityConfig card) => _active.IndexOf(card) >= 0;

    /// <summary>The mounted goal of an active card.</summary>
    public bool TryGetCheck(OpportunityConfig card, [NotNullWhen(true)] out IOpportunityCheck? check)
    {
        var index = _active.IndexOf(card);
        check = index >= 0 ? _active.All[index].Check : null;
        return check is not null;
    }

    /// <summary>The progress a card's goal had reached when it completed, for the widgets that show the card
    /// after its goal is gone; false for a card that has not completed since it was last offered.</summary>
    public bool TryGetFinalProgress(OpportunityConfig card, out int current, out int target)
        => _active.TryGetFinalProgress(card, out current, out target);

    /// <inheritdoc />
    public void FillShowList() => _offer.Fill(CheckKept);

    /// <summary>Makes an offered card active with its own copy of the goal, then ticks.</summary>
    /// <returns>False, changing nothing, for a card not on offer.</returns>
    /// <exception cref="InvalidOperationException">The card has no goal; it stays on offer.</exception>
    public bool Pick(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!_offer.Shown.Contains(card))
        {
            return false;
        }

        Activate(card);
        return true;
    }

    /// <summary>Takes a card off the offer; a card that is not reusable is not offered again by the normal draw.</summary>
    public bool Reject(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (!_offer.Shown.Remove(card))
        {
            return false;
        }

        if (!card.Reusable)
        {
            _offer.SetAside(card);
        }

        return true;
    }

    /// <summary>Ends an active card without reward.</summary>
    /// <param name="card">The card.</param>
    /// <param name="automatic">True when the game cancels it, false when the player does.</param>
    public bool Cancel(OpportunityConfig card, bool automatic)
    {
        ArgumentNullException.ThrowIfNull(card);
        var index = _active.IndexOf(card);
        if (index < 0)
        {
            return false;
        }

        _active.RemoveAt(index, keepProgress: false);
        if (!card.Reusable)
        {
            _offer.SetAside(card);
        }

        Raise(OpportunityCanceled, card, automatic);
        return true;
    }

    /// <inheritdoc />
    public void Tick()
    {
        // A reward or a subscriber may tick again from inside: only the outermost tick uses the kept lists.
        var outermost = _ticking++ == 0;
        var active = outermost ? _tickActive : [];
        var toCancel = outermost ? _tickCancel : [];
        var completed = outermost ? _tickCompleted : [];
        try
        {
            active.AddRange(_active.All);
            foreach (var (card, check) in active)
            {
                try
                {
                    var cancel = _expressions.AutoRemoveCheck(card) is { } autoRemove
                        ? autoRemove.GetValue()
                        : !_expressions.CheckRewardPrerequisites(card);
                    if (cancel)
                    {
                        toCancel.Add(card);
                    }
                    else if (check.CheckCompleted())
                    {
                        completed.Add(card);
                    }
                }
                catch (Exception e)
                {
                    // One broken card must not stop the others; it stays active.
                    Log.Exception(e, "Opportunity " + card.AssetName + " could not be checked");
                }
            }

            // Completed goals stop counting before any completion is announced.
            foreach (var card in completed)
            {
                _active.RemoveAt(_active.IndexOf(card), keepProgress: true);
            }

            foreach (var card in toCancel)
            {
                Log.Info("Opportunity " + card.AssetName + " canceled!");
                Cancel(card, true);
            }

            foreach (var card in completed)
            {
                RewardPlayer(card);
                Raise(OpportunityCompleted, card);
            }
        }
        finally
        {
            _ticking--;
            active.Clear();
            toCancel.Clear();
            completed.Clear();
        }
    }

    /// <summary>Whether an active action goal may be collected now: it can execute and its reward is still possible.</summary>
    public bool CanCollect(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return TryGetCheck(card, out var check) && check is IAction action && action.CanExecute() && _expressions.CheckRewardPrerequisites(card);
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

        var generation = _active.Generation;
        if (!await ((IAction)check).TryExecute())
        {
            return false;
        }

        // The wait may have outlived the card: cancelled, or the state reloaded meanwhile.
        var index = _active.IndexOf(card);
        if (generation != _active.Generation || index < 0 || !ReferenceEquals(_active.All[index].Check, check))
        {
            Log.Warning("Opportunity " + card.AssetName + " ended while it was being collected: no reward");
            return false;
        }

        _active.RemoveAt(index, keepProgress: true);
        RewardPlayer(card);
        Raise(OpportunityCompleted, card);
        return true;
    }

    /// <inheritdoc />
    public bool TryDequeueDelayedReward([NotNullWhen(true)] out DelayedCardReward? reward) => _pending.TryDequeue(out reward);

    /// <inheritdoc />
    public JObject SaveOpportunities() => _state.Save();

    /// <inheritdoc />
    public void WriteOpportunities(JsonWriter writer) => SaveOpportunities().WriteTo(writer);

    /// <inheritdoc />
    public bool TryWriteOpportunities(IBufferWriter<byte> utf8) => _state.TryWriteUtf8(utf8);

    /// <inheritdoc />
    public bool AppendStateStamp(List<long> stamp) => _state.AppendStamp(stamp);

    /// <inheritdoc />
    public void ClearState()
    {
        _active.Clear();
        _pending.Clear();
        _offer.Clear();
    }

    /// <inheritdoc />
    /// <remarks>Names the database does not hold, malformed members and goals that cannot be restored are
    /// logged and skipped; the rest loads.</remarks>
    public void LoadState(JObject state) => _state.Load(state);

    /// <summary>Developer operation: completes and rewards an active card at once.</summary>
    public void ForceCollect(OpportunityConfig card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var index = _active.IndexOf(card);
        if (index < 0)
        {
            return;
        }

        _active.RemoveAt(index, keepProgress: false);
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

        Activate(card);
    }

    /// <summary>Whether the card may be offered; an empty prerequisite, or one binding to nothing, holds.</summary>
    public bool CheckPrerequisites(OpportunityConfig card) => _expressions.CheckPrerequisites(card);

    /// <summary>Whether the card's reward is still possible; none or a non-boolean expression holds.</summary>
    public bool CheckRewardPrerequisites(OpportunityConfig card) => _expressions.CheckRewardPrerequisites(card);

    /// <summary>Mounts the card's goal (a goal that cannot mount leaves the card where it was), takes it off
    /// the offer, announces it and ticks.</summary>
    private void Activate(OpportunityConfig card)
    {
        _active.Activate(card);
        _offer.Shown.Remove(card);
        Raise(OpportunityPicked, card);
        Tick();
    }

    /// <summary>Sets a completed card aside and grants its reward, or queues it when it asks for a choice.</summary>
    private void RewardPlayer(OpportunityConfig card)
    {
        _offer.SetAside(card);
        try
        {
            switch (_expressions.Reward(card))
            {
                case IActionNode action:
                    action.Invoke();
                    Raise(Rewarded, card);
                    break;
                case IFuncNode<IDelayedReward>:
                    _pending.Add(card);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The reward of opportunity " + card.AssetName + " failed");
        }
    }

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
}
