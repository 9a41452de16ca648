using System.Runtime.InteropServices;

namespace HexCrowns.Game.Ai;

/// <summary>The candidates of one draw: each a weight, the action that carries it out (none for the entry
/// that ends a group) and the builder that proposed it. One list serves a whole turn and is emptied after
/// every draw.</summary>
public sealed class CommandList
{
    private const int NO_CANDIDATE = -1;

    private readonly List<Entry> _entries = [];

    /// <summary>The candidates proposed since the last draw, in the order they were added.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The number of candidates.</summary>
    public int Count => _entries.Count;

    /// <summary>Appends one candidate.</summary>
    public void Add(float weight, Action? action, ICommandBuilder owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _entries.Add(new Entry(weight, action, owner, _entries.Count, NO_CANDIDATE));
    }

    /// <summary>Appends one candidate that its owner carries out by number, so proposing it allocates nothing.</summary>
    /// <param name="weight">Orders the candidates, highest first.</param>
    /// <param name="owner">The builder that proposed it and carries it out.</param>
    /// <param name="candidate">The owner's number of the candidate, 0 or more, valid until the owner is asked again.</param>
    public void Add(float weight, ICandidateOwner owner, int candidate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentOutOfRangeException.ThrowIfNegative(candidate);
        _entries.Add(new Entry(weight, null, owner, _entries.Count, candidate));
    }

    /// <summary>Draws one candidate and carries it out: the candidates are ordered by weight, highest first,
    /// and walked with pickTest asked for every one but the last, which is taken when no other was. The list
    /// is empty afterwards.</summary>
    /// <param name="pickTest">Asked once per candidate looked at; true takes it.</param>
    /// <param name="owner">The builder of the drawn candidate; none for an empty list.</param>
    /// <returns>True when the drawn candidate had an action, which was run (by its owner for a numbered one); false for the group's end or an
    /// empty list.</returns>
    /// <remarks>Equal weights keep the order they were added in, and a weight that is no number comes last,
    /// so a draw depends only on the candidates and the random source. The list is emptied before the
    /// action runs, so a failing action leaves no stale candidates behind.</remarks>
    public bool ExecuteCommand(Func<bool> pickTest, out ICommandBuilder? owner)
    {
        ArgumentNullException.ThrowIfNull(pickTest);
        if (_entries.Count == 0)
        {
            owner = null;
            return false;
        }

        // The candidates are put in order only as far as the draw looks: each step brings the best of the rest
        // forward, so a draw that takes an early candidate does not pay for sorting a long list.
        var last = _entries.Count - 1;
        var chosen = last;
        for (var i = 0; i < last; i++)
        {
            BringBestForward(_entries, i);
            if (pickTest())
            {
                chosen = i;
                break;
            }
        }

        if (chosen == last)
        {
            BringBestForward(_entries, last);
        }

        var entry = _entries[chosen];
        _entries.Clear();
        owner = entry.Owner;
        if (entry.Action is { } action)
        {
            action();
            return true;
        }

        if (entry.Candidate != NO_CANDIDATE && entry.Owner is ICandidateOwner candidates)
        {
            candidates.Execute(entry.Candidate);
            return true;
        }

        return false;
    }

    /// <summary>Drops every candidate.</summary>
    public void Clear() => _entries.Clear();

    // Swaps the first of entries[from..] in the draw's order into place from. The entries are compared where
    // they lie (the list's own storage), not copied out of the list two at a time.
    private static void BringBestForward(List<Entry> entries, int from)
    {
        var span = CollectionsMarshal.AsSpan(entries);
        var best = from;
        for (var i = from + 1; i < span.Length; i++)
        {
            if (Before(in span[i], in span[best]))
            {
                best = i;
            }
        }

        if (best != from)
        {
            (span[from], span[best]) = (span[best], span[from]);
        }
    }

    // Highest weight first, a weight that is no number last, equal weights in the order they were added.
    private static bool Before(in Entry a, in Entry b)
    {
        if (float.IsNaN(a.Weight) || float.IsNaN(b.Weight))
        {
            return !float.IsNaN(a.Weight) || (float.IsNaN(b.Weight) && a.Order < b.Order);
        }

        return a.Weight > b.Weight || (a.Weight == b.Weight && a.Order < b.Order);
    }

    /// <summary>One candidate.</summary>
    /// <param name="Weight">Orders the candidates, highest first.</param>
    /// <param name="Action">What the candidate does; none for the entry that ends the group.</param>
    /// <param name="Owner">The builder that proposed it.</param>
    /// <param name="Order">Its place among the candidates of the draw, which settles equal weights.</param>
    /// <param name="Candidate">The owner's number of the candidate it carries out itself; -1 for none.</param>
    public readonly record struct Entry(float Weight, Action? Action, ICommandBuilder Owner, int Order, int Candidate)
    {
        /// <summary>Whether drawing the entry does something (false for the end of a group).</summary>
        public bool HasAction => Action is not null || Candidate >= 0;
    }
}
