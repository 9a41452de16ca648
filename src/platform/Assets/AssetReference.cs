namespace HexCrowns.Platform.Assets;

/// <summary>The address of an asset: its kind (the content folder, such as "maps" or "sprites") and its
/// name within the kind.</summary>
/// <param name="Kind">The asset kind.</param>
/// <param name="Name">The asset's name within its kind.</param>
public readonly record struct AssetReference(string Kind, string Name)
{
    /// <summary>True for the empty reference (no kind or no name), which addresses nothing.</summary>
    public bool IsEmpty => string.IsNullOrEmpty(Kind) || string.IsNullOrEmpty(Name);

    /// <inheritdoc />
    public override string ToString() => IsEmpty ? "(no asset)" : $"{Kind}/{Name}";
}

/// <summary>Where assets come from: the content registry, procedurally drawn pictures, or an in-memory set
/// in tests. Sources are called on the main thread.</summary>
public interface IAssetSource
{
    /// <summary>True when the source has an asset at the address.</summary>
    bool Contains(string kind, string name);

    /// <summary>Makes (or fetches) the asset; false when there is none. May throw on damaged data.</summary>
    bool TryLoad(string kind, string name, out object asset);

    /// <summary>Called when the last holder released an asset this source made (free GPU memory here).</summary>
    void Unload(string kind, string name, object asset);
}

/// <summary>An asset source filled by code: for tests, and for assets made at start.</summary>
public sealed class InMemoryAssetSource : IAssetSource
{
    private readonly Dictionary<(string Kind, string Name), object> _assets = [];
    private readonly List<AssetReference> _loads = [];
    private readonly List<AssetReference> _unloads = [];

    /// <summary>Every load the source served, in order.</summary>
    public IReadOnlyList<AssetReference> Loads => _loads;

    /// <summary>Every unload the source was asked for, in order.</summary>
    public IReadOnlyList<AssetReference> Unloads => _unloads;

    /// <summary>Adds (or replaces) an asset.</summary>
    public InMemoryAssetSource Add(string kind, string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _assets[(kind, name)] = asset;
        return this;
    }

    /// <inheritdoc />
    public bool Contains(string kind, string name) => _assets.ContainsKey((kind, name));

    /// <inheritdoc />
    public bool TryLoad(string kind, string name, out object asset)
    {
        if (_assets.TryGetValue((kind, name), out var found))
        {
            _loads.Add(new AssetReference(kind, name));
            asset = found;
            return true;
        }

        asset = null!;
        return false;
    }

    /// <inheritdoc />
    public void Unload(string kind, string name, object asset) => _unloads.Add(new AssetReference(kind, name));
}
