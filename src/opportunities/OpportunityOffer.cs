using HexCrowns.Foundation;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Opportunities;

/// <summary>The cards on offer, the cards the normal draw no longer offers, and the draw that fills the offer.</summary>
/// <remarks>The draw uses the local civilisation's random source, which is saved with the civilisation, so the
/// same snapshot gives the same offers.</remarks>
internal sealed class OpportunityOffer
{
    /// <summary>How many cards an offer holds at most.</summary>
    public const int SIZE = 2;

    private readonly OpportunityDatabase _database;
    private readonly SimulationEngine _simulationEngine;
    private readonly CivController _civilisation;
    private readonly CardExpressions _expressions;
    private readonly ActiveOpportunities _active;
    private readonly List<OpportunityConfig> _shown = [];
    private readonly List<OpportunityConfig> _ignore = [];

    /// <summary>The offer of the database's cards to the local player, leaving out the active ones.</summary>
    public OpportunityOffer(OpportunityDatabase database, SimulationEngine simulationEngine, CivController civilisation, CardExpressions expressions, ActiveOpportunities active)
    {
        _database = database;
        _simulationEngine = simulationEngine;
        _civilisation = civilisation;
        _expressions = expressions;
        _active = active;
    }

    /// <summary>The cards on offer.</summary>
    public List<OpportunityConfig> Shown => _shown;

    /// <summary>The cards set aside.</summary>
    public IReadOnlyList<OpportunityConfig> Ignored => _ignore;

    /// <summary>Draws cards until the offer is full or no card can be offered.</summary>
    public void Fill()
    {
        while (_shown.Count < SIZE && Draw() is { } card)
        {
            // Offered afresh: its goal starts over.
            _active.ForgetFinalProgress(card);
            _shown.Add(card);
        }
    }

    /// <summary>Sets a card aside, once.</summary>
    public void SetAside(OpportunityConfig card)
    {
        if (!_ignore.Contains(card))
        {
            _ignore.Add(card);
        }
    }

    /// <summary>Empties the offer and the cards set aside.</summary>
    public void Clear()
    {
        _ignore.Clear();
        _shown.Clear();
    }

    /// <summary>The offer draw: a valid card sharing the fewest tags with the offer, by weight; else a reusable fallback.</summary>
    private OpportunityConfig? Draw()
    {
        var turn = _simulationEngine.Turn;
        var valid = new List<OpportunityConfig>();
        foreach (var card in _database.Opportunities)
        {
            if (!_ignore.Contains(card) && !_shown.Contains(card) && _active.IndexOf(card) < 0
                && card.MinT <= turn && turn < card.MaxT
                && _expressions.CheckPrerequisites(card) && _expressions.CheckRewardPrerequisites(card))
            {
                valid.Add(card);
            }
        }

        var candidates = Uncommon(valid);
        if (candidates.Count == 0)
        {
            foreach (var card in _database.Opportunities)
            {
                if (card.Reusable && _active.IndexOf(card) < 0 && !_shown.Contains(card) && _expressions.CheckPrerequisites(card))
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
    private List<OpportunityConfig> Uncommon(List<OpportunityConfig> valid)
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
}
