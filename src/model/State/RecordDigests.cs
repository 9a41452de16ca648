using System.Runtime.InteropServices;

namespace HexCrowns.Model.State;

/// <summary>One digest over a fixed row of records, each record hashed again only when its
/// <see cref="RecordStamp"/> moved: after one command of a player, one or two records of many changed.</summary>
/// <remarks>The digest is taken over the records' own digests, so it differs from one taken over their
/// contents in a row, and equals an earlier one of the same row exactly when every record's does.</remarks>
public sealed class RecordDigests
{
    private readonly StateDigest _record = new();
    private readonly StateDigest _combined = new();
    private UInt128[] _digests = [];
    private List<long>[] _stamps = [];
    private readonly List<long> _stampNow = [];
    private IState[] _records = [];

    /// <summary>The digest of the records, in their order.</summary>
    public UInt128 Digest(ReadOnlySpan<IState> records)
    {
        if (_records.Length != records.Length)
        {
            _records = new IState[records.Length];
            _digests = new UInt128[records.Length];
            _stamps = new List<long>[records.Length];
            for (var i = 0; i < records.Length; i++)
            {
                _stamps[i] = [];
            }
        }

        _combined.Reset();
        for (var i = 0; i < records.Length; i++)
        {
            var record = records[i];
            var stamp = _stampNow;
            stamp.Clear();

            // Stamped before the comparison, also for a record newly in this place, so the stamp kept with
            // its digest is its own and the next call does not hash it again.
            var stamped = RecordStamp.Append(record, stamp);
            if (!stamped || !ReferenceEquals(_records[i], record) ||
                !CollectionsMarshal.AsSpan(stamp).SequenceEqual(CollectionsMarshal.AsSpan(_stamps[i])))
            {
                _record.Reset();
                record.BuildHash(_record);
                _digests[i] = _record.Current;
                _records[i] = record;

                // Copied, not swapped: each list keeps the room its record's stamps need, so a stamp of the
                // usual length allocates nothing.
                _stamps[i].Clear();
                _stamps[i].AddRange(stamp);
            }

            var digest = _digests[i];
            _combined.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<UInt128>(ref digest)));
        }

        return _combined.Current;
    }
}
