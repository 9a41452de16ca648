using System.Runtime.CompilerServices;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Snapshots;

/// <summary>One member of a turn snapshot: a civilisation, split into its members, or a single value (the
/// card state, the to-the-death flag, or whatever a file holds under another name).</summary>
/// <param name="Name">The member's key.</param>
/// <param name="Value">The value when it is kept whole; none for a civilisation.</param>
/// <param name="Members">A civilisation's members (its records and random state) in order; none for a value.</param>
public sealed record SnapshotMember(string Name, JsonFragment? Value, IReadOnlyList<(string Name, JsonFragment Value)>? Members)
{
    /// <summary>The fragment of a civilisation's member; none when it has none of that name.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public JsonFragment? Find(string name)
    {
        if (Members is { } members)
        {
            foreach (var (key, value) in members)
            {
                if (string.Equals(key, name, StringComparison.Ordinal))
                {
                    return value;
                }
            }
        }

        return null;
    }
}

/// <summary>A turn snapshot kept compactly: every civilisation's records, the card state and the to-the-death
/// flag, each record as its compact JSON text. Immutable; a snapshot taken after another shares the text
/// of every record that did not change, so a stored turn costs only what changed in it.</summary>
/// <remarks>Its document (<see cref="ToJObject"/>) is the turn snapshot of the save files: one member per
/// civilisation in ranking order, then "Opportunities" and "ToTheDeath".</remarks>
public sealed class TurnSnapshot
{
    private TurnSnapshot(IReadOnlyList<SnapshotMember> members) => Members = members;

    /// <summary>The members in order.</summary>
    public IReadOnlyList<SnapshotMember> Members { get; }

    /// <summary>The snapshot of the live state: each civilisation's seven records and random state, the card
    /// state when there is one, and the flag; text equal to the previous snapshot's is shared with it.</summary>
    /// <param name="civilisations">The civilisations, in the order they are written.</param>
    /// <param name="cards">The card state; none before the card system exists.</param>
    /// <param name="toTheDeath">Whether the game is played to the death.</param>
    /// <param name="previous">The snapshot to share unchanged text with; none for none.</param>
    public static TurnSnapshot Capture(IEnumerable<CivController> civilisations, JObject? cards, bool toTheDeath, TurnSnapshot? previous) =>
        Capture(civilisations, cards, toTheDeath, previous, null);

    /// <summary>As <see cref="Capture(IEnumerable{CivController}, JObject?, bool, TurnSnapshot?)"/>, writing
    /// again only the records that changed since the cache last saw them.</summary>
    /// <param name="civilisations">The civilisations, in the order they are written.</param>
    /// <param name="cards">The card state; none before the card system exists.</param>
    /// <param name="toTheDeath">Whether the game is played to the death.</param>
    /// <param name="previous">The snapshot to share unchanged text with; none for none.</param>
    /// <param name="written">The text of the records as last captured, kept up to date here; none to write
    /// every record.</param>
    internal static TurnSnapshot Capture(IEnumerable<CivController> civilisations, JObject? cards, bool toTheDeath, TurnSnapshot? previous, RecordTextCache? written) =>
        Capture(civilisations, cards, null, toTheDeath, previous, written);

    /// <summary>As <see cref="Capture(IEnumerable{CivController}, JObject?, bool, TurnSnapshot?, RecordTextCache?)"/>,
    /// the card state written by the card system itself, and kept while the system's stamp stays the same.</summary>
    /// <param name="civilisations">The civilisations, in the order they are written.</param>
    /// <param name="cards">The card system; none before it exists.</param>
    /// <param name="toTheDeath">Whether the game is played to the death.</param>
    /// <param name="previous">The snapshot to share unchanged text with; none for none.</param>
    /// <param name="written">The text of the records as last captured, kept up to date here; none to write
    /// every record.</param>
    internal static TurnSnapshot CaptureLive(IEnumerable<CivController> civilisations, IOpportunitySystem? cards, bool toTheDeath, TurnSnapshot? previous, RecordTextCache? written) =>
        Capture(civilisations, null, cards, toTheDeath, previous, written);

    private static TurnSnapshot Capture(
        IEnumerable<CivController> civilisations, JObject? cards, IOpportunitySystem? cardSystem, bool toTheDeath, TurnSnapshot? previous, RecordTextCache? written)
    {
        ArgumentNullException.ThrowIfNull(civilisations);
        var members = new List<SnapshotMember>(civilisations.TryGetNonEnumeratedCount(out var count) ? count + 2 : 16);
        var writer = written?.Writer ?? new FragmentWriter();
        written?.Begin();
        foreach (var civ in civilisations)
        {
            var before = previous?.Find(civ.UniqueId);
            var records = new (string, JsonFragment)[SaveHelper.RecordKeys.Count + 1];
            for (var i = 0; i < SaveHelper.RecordKeys.Count; i++)
            {
                var key = SaveHelper.RecordKeys[i];
                var record = SaveHelper.Record(civ, key);
                var same = before?.Find(key);
                JsonFragment text;
                if (written is not null && written.TryGet(record, out var kept))
                {
                    // The same text as writing it again: shared with the previous snapshot where that has it.
                    text = kept.ContentEquals(same) ? same! : kept;
                }
                else
                {
                    text = writer.Write(record, same);
                    written?.Store(record, text);
                }

                records[i] = (key, text);
            }

            records[^1] = (SaveHelper.RANDOM_STATE, writer.Write(civ.Random.State, before?.Find(SaveHelper.RANDOM_STATE)));

            // A civilisation whose every member is shared with the previous snapshot shares the whole entry (at
            // the start of the end of the turn, every computer player's; a defeated civilisation's at every turn).
            members.Add(before is not null && SharesAll(before, records) ? before : new SnapshotMember(civ.UniqueId, null, records));
        }

        if (cards is not null || cardSystem is not null)
        {
            var same = previous?.Find(SnapshotReader.OPPORTUNITIES)?.Value;
            JsonFragment text;
            if (cardSystem is not null && written is not null && written.TryGetCards(cardSystem, out var kept))
            {
                text = kept.ContentEquals(same) ? same! : kept;
            }
            else
            {
                text = cardSystem is null ? writer.Write(cards!.WriteTo, same) : writer.Write(cardSystem, same);
                if (cardSystem is not null)
                {
                    written?.StoreCards(cardSystem, text);
                }
            }

            members.Add(new SnapshotMember(SnapshotReader.OPPORTUNITIES, text, null));
        }

        members.Add(new SnapshotMember(SnapshotReader.TO_THE_DEATH, toTheDeath ? JsonFragment.True : JsonFragment.False, null));
        return new TurnSnapshot(members);
    }

    /// <summary>The snapshot of a document; objects under a civilisation's place are split into their
    /// members, text equal to the previous snapshot's is shared with it.</summary>
    public static TurnSnapshot FromJObject(JObject snapshot, TurnSnapshot? previous = null)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var members = new List<SnapshotMember>(snapshot.Count);
        foreach (var property in snapshot.Properties())
        {
            var before = previous?.Find(property.Name);
            if (IsSplit(property.Name) && property.Value is JObject civ)
            {
                var inner = new List<(string, JsonFragment)>(civ.Count);
                foreach (var member in civ.Properties())
                {
                    inner.Add((member.Name, Shared(JsonFragment.FromToken(member.Value), before?.Find(member.Name))));
                }

                members.Add(new SnapshotMember(property.Name, null, inner));
            }
            else
            {
                members.Add(new SnapshotMember(property.Name, Shared(JsonFragment.FromToken(property.Value), before?.Value), null));
            }
        }

        return new TurnSnapshot(members);
    }

    /// <summary>A snapshot of members read from a file.</summary>
    public static TurnSnapshot FromMembers(IReadOnlyList<SnapshotMember> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        return new TurnSnapshot(members);
    }

    /// <summary>Whether a member of that name is kept split into its own members: every member but the
    /// card state and the flag (the civilisations).</summary>
    public static bool IsSplit(string name) => name is not SnapshotReader.OPPORTUNITIES and not SnapshotReader.TO_THE_DEATH;

    /// <summary>The member of that name; none when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SnapshotMember? Find(string name)
    {
        foreach (var member in Members)
        {
            if (string.Equals(member.Name, name, StringComparison.Ordinal))
            {
                return member;
            }
        }

        return null;
    }

    /// <summary>Whether the snapshot says the game is played to the death.</summary>
    public bool IsToTheDeath => Find(SnapshotReader.TO_THE_DEATH)?.Value is { } flag && flag.Utf8Text.SequenceEqual("true"u8);

    /// <summary>A new standing record of the civilisation at this turn, read from its "State"; the start
    /// values when the snapshot does not hold it or it cannot be read (the results graph reads these).</summary>
    public CivState GetStanding(string civilisation)
    {
        var standing = new CivState();
        if (Find(civilisation)?.Find(SaveHelper.CIV_STATE) is not { } fragment)
        {
            return standing;
        }

        try
        {
            RecordTextReader.Read(fragment.Utf8Text, standing);
        }
        catch (FormatException e)
        {
            Platform.Logging.Log.Warning($"A standing could not be read ({e.Message}); it counts as the start");
            standing = new CivState();
        }

        return standing;
    }

    /// <summary>A new document of the snapshot.</summary>
    public JObject ToJObject()
    {
        var snapshot = new JObject();
        foreach (var member in Members)
        {
            if (member.Members is { } members)
            {
                var civ = new JObject();
                foreach (var (name, value) in members)
                {
                    civ[name] = value.ToToken();
                }

                snapshot[member.Name] = civ;
            }
            else
            {
                snapshot[member.Name] = member.Value!.ToToken();
            }
        }

        return snapshot;
    }

    /// <summary>The bytes of text the snapshot holds that the other one does not share (all of them when
    /// the other is none): what storing it after the other costs.</summary>
    public long BytesBeyond(TurnSnapshot? other)
    {
        var shared = new HashSet<JsonFragment>(ReferenceEqualityComparer.Instance);
        if (other is not null)
        {
            foreach (var fragment in other.Fragments())
            {
                shared.Add(fragment);
            }
        }

        long bytes = 0;
        foreach (var fragment in Fragments())
        {
            if (shared.Add(fragment))
            {
                bytes += fragment.Length;
            }
        }

        return bytes;
    }

    /// <summary>Every fragment, in order.</summary>
    public IEnumerable<JsonFragment> Fragments()
    {
        foreach (var member in Members)
        {
            if (member.Members is { } members)
            {
                foreach (var (_, value) in members)
                {
                    yield return value;
                }
            }
            else
            {
                yield return member.Value!;
            }
        }
    }

    // Whether the previous entry holds exactly these members, each the same fragment.
    private static bool SharesAll(SnapshotMember before, (string Name, JsonFragment Value)[] records)
    {
        if (before.Members is not { } members || members.Count != records.Length)
        {
            return false;
        }

        for (var i = 0; i < records.Length; i++)
        {
            if (!ReferenceEquals(members[i].Value, records[i].Value) || !string.Equals(members[i].Name, records[i].Name, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private static JsonFragment Shared(JsonFragment fragment, JsonFragment? before) =>
        fragment.ContentEquals(before) ? before! : fragment;
}
