namespace HexCrowns.Platform.Content;

/// <summary>One kind of content asset: the folder its files live in, how a file becomes an asset, and how
/// the asset is completed and validated once every reference is resolved.</summary>
/// <remarks>Derive from <see cref="ContentKind{TAsset}"/> when the file is the asset, or from
/// <see cref="ContentKind{TFile, TAsset}"/> when a stored form is turned into the asset.</remarks>
public abstract class ContentKind
{
    private protected ContentKind(string name, string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Name = name;
        Folder = folder;
    }

    /// <summary>The kind's name, under which its assets are looked up (such as "maps").</summary>
    public string Name { get; }

    /// <summary>The folder under the content folder that holds the kind's files.</summary>
    public string Folder { get; }

    /// <summary>The type of the kind's assets.</summary>
    public abstract Type AssetType { get; }

    internal abstract Type FileType { get; }

    /// <summary>Whether the kind reads the file of this asset name; by default every name except those
    /// beginning with "_", which hold a folder's lists.</summary>
    public virtual bool Accepts(string assetName) => !assetName.StartsWith('_');

    /// <summary>Whether each asset of the kind is completed and checked on its own, reading nothing that
    /// another asset of the kind changes, so that the loader may complete them side by side; false by default.</summary>
    /// <remarks>For kinds whose checks are long (a throwaway game for each asset). Their problems are still
    /// reported in the order of the asset names.</remarks>
    public virtual bool CompletesAssetsApart => false;

    internal abstract object CreateAsset(object file, string name);

    internal abstract void CompleteAsset(object file, object asset, ContentCheck check);
}

/// <summary>A kind whose files are read as TFile and turned into TAsset.</summary>
public abstract class ContentKind<TFile, TAsset> : ContentKind
    where TFile : class
    where TAsset : class
{
    /// <summary>A kind named name reading the folder of the same name.</summary>
    protected ContentKind(string name)
        : this(name, name)
    {
    }

    /// <summary>A kind named name reading folder.</summary>
    protected ContentKind(string name, string folder)
        : base(name, folder)
    {
    }

    /// <inheritdoc />
    public sealed override Type AssetType => typeof(TAsset);

    internal sealed override Type FileType => typeof(TFile);

    /// <summary>Makes the asset object that other assets will refer to, before references are resolved;
    /// it may stay empty until <see cref="Complete"/>.</summary>
    protected abstract TAsset Create(TFile file, string name);

    /// <summary>Fills and validates the asset once every reference of every file is resolved; problems
    /// go to check. Kinds complete in the order they were registered.</summary>
    protected abstract void Complete(TFile file, TAsset asset, ContentCheck check);

    internal sealed override object CreateAsset(object file, string name) => Create((TFile)file, name);

    internal sealed override void CompleteAsset(object file, object asset, ContentCheck check) =>
        Complete((TFile)file, (TAsset)asset, check);
}

/// <summary>A kind whose file is read straight into the asset.</summary>
public abstract class ContentKind<TAsset> : ContentKind<TAsset, TAsset>
    where TAsset : class
{
    /// <summary>A kind named name reading the folder of the same name.</summary>
    protected ContentKind(string name)
        : base(name)
    {
    }

    /// <summary>A kind named name reading folder.</summary>
    protected ContentKind(string name, string folder)
        : base(name, folder)
    {
    }

    /// <summary>The asset is the file.</summary>
    protected sealed override TAsset Create(TAsset file, string name) => file;

    /// <summary>Validates the asset; problems go to check.</summary>
    protected abstract void Validate(TAsset asset, ContentCheck check);

    /// <inheritdoc />
    protected sealed override void Complete(TAsset file, TAsset asset, ContentCheck check) => Validate(asset, check);
}
