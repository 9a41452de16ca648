using HexCrowns.Platform.Storage;

namespace HexCrowns.Game.Saves;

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
