using System.Runtime.InteropServices;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Snapshots;

/// <summary>The text each record of a game was last written as, with a stamp of what it was written from, so
/// that a capture writes again only the records that changed since: a round takes two snapshots, and the one
/// before the computer players' turns finds every record but the local player's as the last one left it.</summary>
/// <remarks>
/// <para>Equal stamps (<see cref="RecordStamp"/>) of the same record mean equal text; a record of a kind
/// without a stamp is always written.</para>
/// <para>A record that a capture does not meet is forgotten at the next, so the records of civilisations
/// replaced by others are not kept alive.</para>
/// </remarks>
internal sealed class RecordTextCache
{
    private readonly Dictionary<IState, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<long> _stamp = [];
    private IState? _stamped;
    private int _capture;
    private int _met;

    /// <summary>The writer of the captures that keep their text here, with its buffers.</summary>
    public FragmentWriter Writer { get; } = new();

    /// <summary>Starts a capture: the records that the one before did not meet are forgotten.</summary>
    public void Begin()
    {
        var last = _capture++;
        if (_entries.Count > _met)
        {
            foreach (var (record, _) in _entries.Where(e => e.Value.Capture != last).ToList())
            {
                _entries.Remove(record);
            }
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

    private sealed class Entry(long[] stamp, JsonFragment text)
    {
        public long[] Stamp { get; } = stamp;

        public JsonFragment Text { get; set; } = text;

        // The capture that last met the record.
        public int Capture { get; set; }
    }
}
