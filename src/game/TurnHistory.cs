using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Simulation;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game;

/// <summary>The turn snapshots of one game, oldest first, and the capture of the live state against the newest.</summary>
/// <remarks>Stored snapshots are never changed; a capture shares the text of every record that did not change
/// since the newest one.</remarks>
internal sealed class TurnHistory
{
    private readonly List<TurnSnapshot> _snapshots = [];
    private readonly RecordTextCache _written = new();

    /// <summary>The snapshots as they are kept.</summary>
    public IReadOnlyList<TurnSnapshot> All => _snapshots;

    /// <summary>The snapshots as documents; each read makes a new document.</summary>
    public IReadOnlyList<JObject> Documents => new SnapshotDocuments(_snapshots);

    /// <summary>The number of snapshots.</summary>
    public int Count => _snapshots.Count;

    /// <summary>Checking mode: every text a capture keeps (a record's, the card state's) is written afresh too
    /// and compared; a difference throws.</summary>
    public bool CheckKept
    {
        get => _written.CheckKept;
        set => _written.CheckKept = value;
    }

    /// <summary>The kept texts compared in checking mode so far.</summary>
    public int KeptCompared => _written.KeptCompared;

    /// <summary>The newest snapshot.</summary>
    public TurnSnapshot Latest => _snapshots[^1];

    /// <summary>A new snapshot of the civilisations in their order, with the card state and the to-the-death flag.</summary>
    public TurnSnapshot Capture(IReadOnlyList<CivController> civilisations, IOpportunitySystem? opportunities, bool toTheDeath) =>
        TurnSnapshot.CaptureLive(civilisations, opportunities, toTheDeath, _snapshots.Count > 0 ? _snapshots[^1] : null, _written);

    /// <summary>Stores a new newest snapshot.</summary>
    public void Add(TurnSnapshot snapshot) => _snapshots.Add(snapshot);

    /// <summary>Drops the newest snapshot.</summary>
    public void RemoveLatest() => _snapshots.RemoveAt(_snapshots.Count - 1);

    /// <summary>Replaces every snapshot.</summary>
    public void Reset(IEnumerable<TurnSnapshot> snapshots)
    {
        _snapshots.Clear();
        _snapshots.AddRange(snapshots);
    }
}
