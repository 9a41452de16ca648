using HexCrowns.Model.Simulation;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities;

/// <summary>The active cards with their mounted goals, in the order they became active, and the progress
/// each completed goal had reached.</summary>
/// <remarks>Every card mounts its own copy of its goal; a goal leaves the list before it is unmounted.</remarks>
internal sealed class ActiveOpportunities
{
    private readonly OpportunitySystem _system;
    private readonly CivController _civilisation;
    private readonly SimulationEngine _simulationEngine;
    private readonly CardExpressions _expressions;
    private readonly List<(OpportunityConfig Card, IOpportunityCheck Check)> _active = [];
    private readonly Dictionary<OpportunityConfig, (int Current, int Target)> _finalProgress = new(ReferenceEqualityComparer.Instance);

    /// <summary>The goals of the system's cards, mounted on the local player.</summary>
    public ActiveOpportunities(OpportunitySystem system, CivController civilisation, SimulationEngine simulationEngine, CardExpressions expressions)
    {
        _system = system;
        _civilisation = civilisation;
        _simulationEngine = simulationEngine;
        _expressions = expressions;
    }

    /// <summary>The active cards with their goals.</summary>
    public IReadOnlyList<(OpportunityConfig Card, IOpportunityCheck Check)> All => _active;

    /// <summary>Counts the clears: a wait that outlived one must not touch the reloaded cards.</summary>
    public int Generation { get; private set; }

    /// <summary>The position of an active card, or −1.</summary>
    public int IndexOf(OpportunityConfig card)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            if (ReferenceEquals(_active[i].Card, card))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Mounts a fresh copy of the card's goal and makes the card active.</summary>
    /// <exception cref="InvalidOperationException">The card has no goal; nothing changes.</exception>
    public void Activate(OpportunityConfig card)
    {
        var check = card.CreateCheckInstance() ?? throw new InvalidOperationException("Opportunity " + card.AssetName + " has no check");
        check.Mount(_system, _civilisation, _simulationEngine);
        _active.Add((card, check));
    }

    /// <summary>Restores a saved card with its goal's saved state; a goal that cannot be restored is logged and dropped.</summary>
    public void Restore(OpportunityConfig card, Newtonsoft.Json.Linq.JToken? state)
    {
        try
        {
            var check = card.CreateCheckInstance()
                ?? throw new InvalidOperationException("Opportunity " + card.AssetName + " has no check");
            if (state is { } value && check is IHaveState saved)
            {
                saved.LoadState(value);
            }

            check.Mount(_system, _civilisation, _simulationEngine);
            _active.Add((card, check));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Opportunity " + card.AssetName + " could not be restored and is dropped");
        }
    }

    /// <summary>Takes the active card at index off the list and stops its goal.</summary>
    /// <param name="index">The card's position.</param>
    /// <param name="keepProgress">True for a completing goal: where it stood is kept for the widgets.</param>
    public void RemoveAt(int index, bool keepProgress)
    {
        var (card, check) = _active[index];
        _active.RemoveAt(index);
        if (keepProgress)
        {
            KeepFinalProgress(card, check);
        }

        Unmount(card, check);
    }

    /// <summary>The progress a card's goal had reached when it completed.</summary>
    public bool TryGetFinalProgress(OpportunityConfig card, out int current, out int target)
    {
        var found = _finalProgress.TryGetValue(card, out var progress);
        (current, target) = progress;
        return found;
    }

    /// <summary>Forgets where the card's last goal stood: offered afresh, it starts over.</summary>
    public void ForgetFinalProgress(OpportunityConfig card) => _finalProgress.Remove(card);

    /// <summary>Stops every goal and forgets every card.</summary>
    public void Clear()
    {
        foreach (var (card, check) in _active)
        {
            Unmount(card, check);
        }

        Generation++;
        _finalProgress.Clear();
        _active.Clear();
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
            progress.GetProgress(_expressions.Converters, out var current, out var target);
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
}
