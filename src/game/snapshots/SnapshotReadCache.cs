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

    /// <summary>Scratch of the checks across records: the owner of each hex.</summary>
    internal Dictionary<Model.HexGrid.Hex, Model.Simulation.CivController> Owners { get; } = new(Model.HexGrid.HexComparer.Instance);

    /// <summary>Scratch of the checks across records: the civilisation of each city's hex.</summary>
    internal Dictionary<Model.HexGrid.Hex, Model.Simulation.CivController> CityHexes { get; } = new(Model.HexGrid.HexComparer.Instance);
    private int _snapshot;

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
