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

/// <summary>The disk, with replacements through <see cref="AtomicFile"/> and reads through <see cref="RegularFile"/>.</summary>
public sealed class DiskSaveFiles : ISaveFiles
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static DiskSaveFiles Instance { get; } = new();

    /// <inheritdoc />
    public FileKind Inspect(string path) => RegularFile.Inspect(path, out _);

    /// <inheritdoc />
    public bool FolderExists(string path) => Directory.Exists(path);

    /// <inheritdoc />
    public byte[] ReadAllBytes(string path, long maxBytes) =>
        RegularFile.TryReadAllBytes(path, maxBytes, out var bytes, out var problem)
            ? bytes
            : throw new IOException($"{path} is not read: {problem}");

    /// <inheritdoc />
    public bool TryReplace(string path, ReadOnlySpan<byte> bytes) => AtomicFile.TryWriteAllBytes(path, bytes);

    /// <inheritdoc />
    public void Copy(string from, string to) => File.Copy(from, to, overwrite: true);

    /// <inheritdoc />
    public void Delete(string path) => File.Delete(path);

    /// <inheritdoc />
    public IEnumerable<string> ListEntries(string folder) => Directory.EnumerateFileSystemEntries(folder);
}

/// <summary>Reading helpers over <see cref="ISaveFiles"/>.</summary>
public static class SaveFileExtensions
{
    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Whether the path names a regular file.</summary>
    public static bool FileExists(this ISaveFiles files, string path)
    {
        ArgumentNullException.ThrowIfNull(files);
        return files.Inspect(path) == FileKind.Regular;
    }

    /// <summary>The UTF-8 text (a byte-order mark skipped) of a regular file of at most maxBytes.</summary>
    /// <exception cref="IOException">The path is no regular file, is larger, or cannot be read.</exception>
    public static string ReadAllText(this ISaveFiles files, string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(files);
        var bytes = files.ReadAllBytes(path, maxBytes).AsSpan();
        if (bytes.StartsWith(Utf8.Preamble))
        {
            bytes = bytes[Utf8.Preamble.Length..];
        }

        return Utf8.GetString(bytes);
    }

    /// <summary>Replaces the file with the text in UTF-8 without byte-order mark.</summary>
    public static bool TryReplace(this ISaveFiles files, string path, string text)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(text);
        return files.TryReplace(path, Utf8.GetBytes(text));
    }
}
