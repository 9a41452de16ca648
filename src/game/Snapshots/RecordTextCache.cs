using System.Runtime.InteropServices;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Snapshots;

/// <summary>The text each record of a game was last written as, with a stamp of what it was written from, so
/// that a capture writes again only the records that changed since: a round takes two snapshots, and the one
/// before the computer players' turns finds every record but the local player's as the last one left it. The
/// card state's text is kept the same way, under the card system's own stamp.</summary>
/// <remarks>
/// <para>Equal stamps (<see cref="RecordStamp"/>) of the same record mean equal text; a record of a kind
/// without a stamp is always written.</para>
/// <para>A record that a capture does not meet is forgotten at the next, so the records of civilisations
/// replaced by others are not kept alive.</para>
/// </remarks>
internal sealed class RecordTextCache
{
    private readonly Dictionary<IState, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<IState> _forgotten = [];
    private readonly List<long> _stamp = [];
    private readonly List<long> _cardStamp = [];
    private readonly List<long> _keptCardStamp = [];
    private IOpportunitySystem? _cardSystem;
    private IOpportunitySystem? _stampedCards;
    private JsonFragment? _cards;
    private IState? _stamped;
    private int _capture;
    private int _met;

    /// <summary>The writer of the captures that keep their text here, with its buffers.</summary>
    public FragmentWriter Writer { get; } = new();

    /// <summary>Checking mode: every kept text is written afresh too and compared; a difference throws.</summary>
    public bool CheckKept { get; set; }

    /// <summary>The kept texts compared since <see cref="CheckKept"/> was set.</summary>
    public int KeptCompared { get; private set; }

    /// <summary>Starts a capture: the records that the one before did not meet are forgotten.</summary>
    public void Begin()
    {
        var last = _capture++;
        if (_entries.Count > _met)
        {
            foreach (var (record, entry) in _entries)
            {
                if (entry.Capture != last)
                {
                    _forgotten.Add(record);
                }
            }

            foreach (var record in _forgotten)
            {
                _entries.Remove(record);
            }

            _forgotten.Clear();
        }

        _met = 0;
        _stamped = null;
    }

    /// <summary>The text of the record as last stored, when it is unchanged since; the stamp read is kept for
    /// <see cref="Store"/>.</summary>
    public bool TryGet(IState record, out JsonFragment text)
    {
        _stamp.Clear();
        _stamped = RecordStamp.Append(record, _stamp) ? record : null;
        if (_stamped is not null && _entries.TryGetValue(record, out var entry) && entry.Stamp.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(_stamp)))
        {
            entry.Capture = _capture;
            _met++;
            text = entry.Text;
            if (CheckKept)
            {
                Compare(Writer.Write(record, text), text, record.GetType().Name);
            }

            return true;
        }

        text = null!;
        return false;
    }

    /// <summary>Keeps the text just written of the record, under the stamp read by the last
    /// <see cref="TryGet"/> of the same record.</summary>
    public void Store(IState record, JsonFragment text)
    {
        if (!ReferenceEquals(_stamped, record))
        {
            _stamp.Clear();
            _stamped = RecordStamp.Append(record, _stamp) ? record : null;
            if (_stamped is null)
            {
                return;
            }
        }

        // A record's stamp keeps its length while its collections do (a city stamp grows with the cities).
        if (_entries.TryGetValue(record, out var entry) && entry.Stamp.Length == _stamp.Count)
        {
            _stamp.CopyTo(entry.Stamp);
            entry.Text = text;
            entry.Capture = _capture;
        }
        else
        {
            _entries[record] = new Entry([.. _stamp], text) { Capture = _capture };
        }

        _stamped = null;
        _met++;
    }

    /// <summary>The card state's text as last stored, when the card system's stamp is the same since; the
    /// stamp read is kept for <see cref="StoreCards"/>.</summary>
    public bool TryGetCards(IOpportunitySystem system, out JsonFragment text)
    {
        _cardStamp.Clear();
        _stampedCards = system.AppendStateStamp(_cardStamp) ? system : null;
        if (_stampedCards is not null && ReferenceEquals(system, _cardSystem) && _cards is { } kept
            && CollectionsMarshal.AsSpan(_cardStamp).SequenceEqual(CollectionsMarshal.AsSpan(_keptCardStamp)))
        {
            text = kept;
            if (CheckKept)
            {
                Compare(Writer.Write(system, kept), kept, "card state");
            }

            return true;
        }

        text = null!;
        return false;
    }

    /// <summary>Keeps the card state's text just written, under the stamp read by the last
    /// <see cref="TryGetCards"/> of the same system; a system that cannot stamp its state keeps nothing.</summary>
    public void StoreCards(IOpportunitySystem system, JsonFragment text)
    {
        if (ReferenceEquals(_stampedCards, system))
        {
            _keptCardStamp.Clear();
            _keptCardStamp.AddRange(_cardStamp);
            (_cardSystem, _cards) = (system, text);
        }
        else
        {
            (_cardSystem, _cards) = (null, null);
        }

        _stampedCards = null;
    }

    private void Compare(JsonFragment fresh, JsonFragment kept, string what)
    {
        KeptCompared++;
        if (!fresh.ContentEquals(kept))
        {
            throw new InvalidOperationException($"The kept text of a {what} differs from the text written afresh:\n{kept.Text}\n{fresh.Text}");
        }
    }

    private sealed class Entry(long[] stamp, JsonFragment text)
    {
        public long[] Stamp { get; } = stamp;

        public JsonFragment Text { get; set; } = text;

        // The capture that last met the record.
        public int Capture { get; set; }
    }
}
