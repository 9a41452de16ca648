using System.Collections;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Snapshots;

/// <summary>Turn snapshots read as documents: each access makes a new document of the stored snapshot.</summary>
/// <remarks>For readers that want the document form; a document costs far more memory than the kept form,
/// so none is kept.</remarks>
public sealed class SnapshotDocuments(IReadOnlyList<TurnSnapshot> snapshots) : IReadOnlyList<JObject>
{
    /// <inheritdoc />
    public int Count => snapshots.Count;

    /// <inheritdoc />
    public JObject this[int index] => snapshots[index].ToJObject();

    /// <inheritdoc />
    public IEnumerator<JObject> GetEnumerator()
    {
        for (var i = 0; i < snapshots.Count; i++)
        {
            yield return snapshots[i].ToJObject();
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
