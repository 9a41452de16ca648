using HexCrowns.Platform.Storage;

namespace HexCrowns.Game.Saves;

/// <summary>The file operations of the save files, so a test can fail a write where a crash would.</summary>
public interface ISaveFiles
{
    /// <summary>Whether the file exists.</summary>
    bool FileExists(string path);

    /// <summary>Whether the folder exists.</summary>
    bool FolderExists(string path);

    /// <summary>The whole text of the file (UTF-8).</summary>
    string ReadAllText(string path);

    /// <summary>Replaces the file in one step: the text goes to a temporary file beside it, which is then
    /// renamed over it; false (logged) when that fails, the old file then untouched.</summary>
    bool TryReplace(string path, string text);

    /// <summary>Copies a file, replacing the target.</summary>
    void Copy(string from, string to);

    /// <summary>Deletes the file when it exists.</summary>
    void Delete(string path);

    /// <summary>The paths of the files directly in the folder.</summary>
    IEnumerable<string> ListFiles(string folder);
}

/// <summary>The disk, with replacements through <see cref="AtomicFile"/>.</summary>
public sealed class DiskSaveFiles : ISaveFiles
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static DiskSaveFiles Instance { get; } = new();

    /// <inheritdoc />
    public bool FileExists(string path) => File.Exists(path);

    /// <inheritdoc />
    public bool FolderExists(string path) => Directory.Exists(path);

    /// <inheritdoc />
    public string ReadAllText(string path) => File.ReadAllText(path, System.Text.Encoding.UTF8);

    /// <inheritdoc />
    public bool TryReplace(string path, string text) => AtomicFile.TryWriteAllText(path, text);

    /// <inheritdoc />
    public void Copy(string from, string to) => File.Copy(from, to, overwrite: true);

    /// <inheritdoc />
    public void Delete(string path) => File.Delete(path);

    /// <inheritdoc />
    public IEnumerable<string> ListFiles(string folder) => Directory.EnumerateFiles(folder);
}
