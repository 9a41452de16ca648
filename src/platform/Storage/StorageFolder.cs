namespace HexCrowns.Platform.Storage;

/// <summary>The persistent data folder of the game (saves, statistics, the log) and paths inside it.
/// The path is fixed when the folder is made, so it may be read from any thread.</summary>
public sealed class StorageFolder
{
    /// <summary>The folder at the given path (made absolute); it is created on first use of
    /// <see cref="EnsureExists"/>, not here.</summary>
    public StorageFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The absolute path of the folder.</summary>
    public string Root { get; }

    /// <summary>A path inside the folder from relative parts ("Saves", "Backup.json"); parts that would lead
    /// out of the folder (an absolute path, "..") are refused.</summary>
    public string GetPath(params string[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var combined = Path.GetFullPath(Path.Combine([Root, .. parts]));
        var prefix = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!combined.Equals(Root, StringComparison.Ordinal) && !combined.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The path {string.Join('/', parts)} leads out of the data folder", nameof(parts));
        }

        return combined;
    }

    /// <summary>Creates the folder (and a sub-folder of it, when parts are given) and returns its path.</summary>
    public string EnsureExists(params string[] parts)
    {
        var path = GetPath(parts);
        Directory.CreateDirectory(path);
        return path;
    }
}
