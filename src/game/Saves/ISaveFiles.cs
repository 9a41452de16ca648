using HexCrowns.Platform.Storage;

namespace HexCrowns.Game.Saves;

/// <summary>The file operations of the save files, so a test can fail a write where a crash would.</summary>
public interface ISaveFiles
{
    /// <summary>What the path names (following links): nothing, a regular file, a folder or something else.</summary>
    FileKind Inspect(string path);

    /// <summary>Whether the folder exists.</summary>
    bool FolderExists(string path);

    /// <summary>The whole content of a regular file of at most maxBytes.</summary>
    /// <exception cref="IOException">The path is no regular file, is larger, or cannot be read; the
    /// message says which.</exception>
    byte[] ReadAllBytes(string path, long maxBytes);

    /// <summary>Replaces the file in one step: the bytes go to a temporary file beside it, which is then
    /// renamed over it; false (logged) when that fails, the old file then untouched.</summary>
    bool TryReplace(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Copies a file, replacing the target.</summary>
    void Copy(string from, string to);

    /// <summary>Deletes the file when it exists.</summary>
    void Delete(string path);

    /// <summary>The paths of every entry directly in the folder: files, folders and anything else.</summary>
    IEnumerable<string> ListEntries(string folder);
}
