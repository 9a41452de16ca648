using System.Runtime.CompilerServices;
using HexCrowns.Model.State;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Snapshots;

/// <summary>The records <see cref="SnapshotReader"/> read from record texts, by text, so a series of turn
/// snapshots that share the text of unchanged records reads each text once.</summary>
/// <remarks>Records are kept while the last two snapshots read used them: consecutive turns share most of
/// their text, and keeping every record of a long game would cost more memory than the game itself. The
/// records handed out are only looked at, never changed. One thread at a time.</remarks>
public sealed class SnapshotReadCache
{
    private readonly Dictionary<JsonFragment, Entry>[] _records =
        [.. SaveHelper.RecordKeys.Select(_ => new Dictionary<JsonFragment, Entry>(ReferenceEqualityComparer.Instance))];

    private readonly List<JsonFragment> _evicted = [];
    private int _snapshot;
    private MapIndex? _map;
    private (HexClaims Owners, HexClaims Cities)? _stamps;

    /// <summary>The numbered hexes of the level's map, made once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal MapIndex Map(Model.Config.GameConfig level)
    {
        if (_map is null || !ReferenceEquals(_map.Map, level.MapData))
        {
            _map = new MapIndex(level.MapData);
            _stamps = null;
        }

        return _map;
    }

    /// <summary>Scratch of the checks across records, emptied for each snapshot: who owns each hex, and
    /// whose city stands on it.</summary>
    internal (HexClaims Owners, HexClaims Cities) StampsFor(MapIndex map)
    {
        _stamps ??= (new HexClaims(map.Count), new HexClaims(map.Count));
        _stamps.Value.Owners.Clear();
        _stamps.Value.Cities.Clear();
        return _stamps.Value;
    }

    /// <summary>The record of a text for the key at index, with the problems of the text alone.</summary>
    internal (IState Record, IReadOnlyList<string> Problems) Record(int index, JsonFragment fragment, Model.Config.GameConfig level)
    {
        var records = _records[index];
        if (records.TryGetValue(fragment, out var entry))
        {
            entry.LastUse = _snapshot;
            return (entry.Record, entry.Problems);
        }

        var (record, problems) = SnapshotReader.ReadRecord(index, fragment, level, this);
        records[fragment] = new Entry(record, problems) { LastUse = _snapshot };
        return (record, problems);
    }

    /// <summary>A new document of the text; none when it is no JSON.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal JToken? Token(JsonFragment fragment)
    {
        try
        {
            return fragment.ToToken();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Ends one snapshot: records neither it nor the one before used are dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void EndSnapshot()
    {
        _snapshot++;
        foreach (var records in _records)
        {
            _evicted.Clear();
            foreach (var (fragment, entry) in records)
            {
                if (entry.LastUse < _snapshot - 2)
                {
                    _evicted.Add(fragment);
                }
            }

            foreach (var fragment in _evicted)
            {
                records.Remove(fragment);
            }
        }
    }

    private sealed class Entry(IState record, IReadOnlyList<string> problems)
    {
        public IState Record { get; } = record;

        public IReadOnlyList<string> Problems { get; } = problems;

        public int LastUse { get; set; }
    }
}

/// <summary>One claimant per numbered hex, emptied in constant time by moving to the next generation.</summary>
internal sealed class HexClaims(int count)
{
    private readonly int[] _generation = new int[count];
    private readonly int[] _claimant = new int[count];
    private int _current = 1;

    /// <summary>Forgets every claim.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clear() => _current++;

    /// <summary>Claims the hex for the claimant; false, with the first claimant, when it was claimed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryClaim(int index, int claimant, out int first)
    {
        if (_generation[index] == _current)
        {
            first = _claimant[index];
            return false;
        }

        _generation[index] = _current;
        _claimant[index] = claimant;
        first = claimant;
        return true;
    }

    /// <summary>Whether the hex is claimed by the claimant.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsClaimedBy(int index, int claimant) => _generation[index] == _current && _claimant[index] == claimant;
}
