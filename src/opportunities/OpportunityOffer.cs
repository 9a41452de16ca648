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

    // The draws' working lists, kept from draw to draw (a draw evaluates conditions, which never fill the offer).
    private readonly List<OpportunityConfig> _valid = [];
    private readonly List<OpportunityConfig> _candidates = [];
    private readonly Func<OpportunityConfig, bool> _prerequisitesHold;
    private readonly Func<OpportunityConfig, bool> _rewardPossible;
    private readonly Dictionary<OpportunityConfig, bool> _keptPrerequisites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<OpportunityConfig, bool> _keptRewardPrerequisites = new(ReferenceEqualityComparer.Instance);
    private bool _checkKept;

    /// <summary>The offer of the database's cards to the local player, leaving out the active ones.</summary>
    public OpportunityOffer(OpportunityDatabase database, SimulationEngine simulationEngine, CivController civilisation, CardExpressions expressions, ActiveOpportunities active)
    {
        _database = database;
        _simulationEngine = simulationEngine;
        _civilisation = civilisation;
        _expressions = expressions;
        _active = active;
        _prerequisitesHold = expressions.CheckPrerequisites;
        _rewardPossible = expressions.CheckRewardPrerequisites;
    }

    /// <summary>The cards on offer.</summary>
    public List<OpportunityConfig> Shown => _shown;

    /// <summary>The cards set aside.</summary>
    public IReadOnlyList<OpportunityConfig> Ignored => _ignore;

    /// <summary>The kept verdicts compared in checking mode so far.</summary>
    public int KeptCompared { get; private set; }

    /// <summary>Draws cards until the offer is full or no card can be offered.</summary>
    /// <param name="checkKept">Checking mode: a verdict kept from an earlier draw of this fill is worked out
    /// afresh too and compared.</param>
    /// <remarks>The draws of one fill change nothing the cards' conditions read, so a card's verdict holds
    /// for the whole fill, unless its conditions draw from the random source. A condition that fails throws
    /// out of the fill at its first evaluation, so keeping the verdicts changes no error report.</remarks>
    public void Fill(bool checkKept = false)
    {
        _checkKept = checkKept;
        try
        {
            while (_shown.Count < SIZE && Draw() is { } card)
            {
                // Offered afresh: its goal starts over.
                _active.ForgetFinalProgress(card);
                _shown.Add(card);
            }
        }
        finally
        {
            _keptPrerequisites.Clear();
            _keptRewardPrerequisites.Clear();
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
        var valid = _valid;
        valid.Clear();
        foreach (var card in _database.Opportunities)
        {
            if (!_ignore.Contains(card) && !_shown.Contains(card) && _active.IndexOf(card) < 0
                && card.MinT <= turn && turn < card.MaxT
                && Holds(_keptPrerequisites, _prerequisitesHold, card) && Holds(_keptRewardPrerequisites, _rewardPossible, card))
            {
                valid.Add(card);
            }
        }

        var candidates = Uncommon(valid);
        if (candidates.Count == 0)
        {
            foreach (var card in _database.Opportunities)
            {
                if (card.Reusable && _active.IndexOf(card) < 0 && !_shown.Contains(card) && Holds(_keptPrerequisites, _prerequisitesHold, card))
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

    /// <summary>A card's verdict, evaluated at its first ask in this fill and kept for the later draws.</summary>
    private bool Holds(Dictionary<OpportunityConfig, bool> kept, Func<OpportunityConfig, bool> evaluate, OpportunityConfig card)
    {
        if (!kept.TryGetValue(card, out var verdict))
        {
            verdict = evaluate(card);
            if (!_expressions.ConditionsDraw(card))
            {
                kept[card] = verdict;
            }
        }
        else if (_checkKept)
        {
            KeptCompared++;
            if (evaluate(card) != verdict)
            {
                throw new InvalidOperationException("The kept offer verdict of " + card.AssetName + " differs from a fresh one");
            }
        }

        return verdict;
    }

    /// <summary>The valid cards with the fewest tags among those of the offer, in their order (a list kept for
    /// the draws, good until the next one).</summary>
    private List<OpportunityConfig> Uncommon(List<OpportunityConfig> valid)
    {
        var best = int.MaxValue;
        var result = _candidates;
        result.Clear();
        foreach (var card in valid)
        {
            var shared = 0;
            foreach (var tag in card.Tags)
            {
                if (Offered(tag))
                {
                    shared++;
                }
            }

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

    private bool Offered(string tag)
    {
        foreach (var card in _shown)
        {
            if (Array.IndexOf(card.Tags, tag) >= 0)
            {
                return true;
            }
        }

        return false;
    }
}
