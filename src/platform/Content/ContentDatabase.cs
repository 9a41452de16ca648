using System.Diagnostics.CodeAnalysis;

namespace HexCrowns.Platform.Content;

/// <summary>One loaded asset with its kind and name.</summary>
/// <param name="Kind">The asset's kind (such as "maps").</param>
/// <param name="Name">The asset's name, its file name without ".json".</param>
/// <param name="Asset">The asset.</param>
public readonly record struct ContentAsset(string Kind, string Name, object Asset);

/// <summary>Every asset of the content, by kind and name. Read-only once loaded, so any thread may read it.</summary>
public sealed class ContentDatabase
{
    private static readonly IReadOnlyList<ContentAsset> None = [];

    private readonly Dictionary<string, List<ContentAsset>> _byKind = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Kind, string Name), object> _byName = [];
    private readonly Dictionary<object, ContentAsset> _byAsset = new(ReferenceEqualityComparer.Instance);

    internal ContentDatabase()
    {
    }

    /// <summary>The kinds that have at least one asset.</summary>
    public IEnumerable<string> Kinds => _byKind.Keys.Order(StringComparer.Ordinal);

    /// <summary>The number of assets of every kind.</summary>
    public int Count => _byName.Count;

    /// <summary>The asset of a kind and name.</summary>
    public bool TryGet(string kind, string name, [NotNullWhen(true)] out object? asset) =>
        _byName.TryGetValue((kind, name), out asset);

    /// <summary>The asset of a kind and name, when it has type T.</summary>
    public bool TryGet<T>(string kind, string name, [NotNullWhen(true)] out T? asset)
        where T : class
    {
        asset = _byName.TryGetValue((kind, name), out var found) ? found as T : null;
        return asset is not null;
    }

    /// <summary>Every asset of a kind, in the ordinal order of their names.</summary>
    public IReadOnlyList<ContentAsset> GetAll(string kind) => _byKind.TryGetValue(kind, out var list) ? list : None;

    /// <summary>Every asset of a kind that has type T, in name order.</summary>
    public IEnumerable<T> GetAll<T>(string kind)
        where T : class => GetAll(kind).Select(a => a.Asset).OfType<T>();

    /// <summary>The kind and name under which an asset object was loaded.</summary>
    public bool TryGetEntry(object asset, out ContentAsset entry) => _byAsset.TryGetValue(asset, out entry);

    internal void Add(string kind, string name, object asset)
    {
        var entry = new ContentAsset(kind, name, asset);
        _byName.Add((kind, name), asset);
        _byAsset.Add(asset, entry);
        if (!_byKind.TryGetValue(kind, out var list))
        {
            _byKind[kind] = list = [];
        }

        list.Add(entry);
    }

    internal void SortNames()
    {
        foreach (var list in _byKind.Values)
        {
            list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        }
    }
}
