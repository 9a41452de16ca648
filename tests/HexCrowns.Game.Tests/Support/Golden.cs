using System.Runtime.CompilerServices;

namespace HexCrowns.Game.Tests.Support;

/// <summary>Golden files under Fixtures/Golden, named after what they show. With HEXCROWNS_WRITE_GOLDEN=1 a
/// test writes the file in the source tree instead of comparing (review the change before committing).</summary>
internal static class Golden
{
    public static void Check(string name, string actual, [CallerFilePath] string source = "")
    {
        actual = actual.ReplaceLineEndings("\n");
        if (Environment.GetEnvironmentVariable("HEXCROWNS_WRITE_GOLDEN") == "1")
        {
            var target = Path.Combine(Path.GetDirectoryName(source)!, "Fixtures", "Golden", name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, actual);
            return;
        }

        var path = Path.Combine(TestContent.Fixtures, "Golden", name);
        Assert.True(File.Exists(path), $"no golden file {name}; run with HEXCROWNS_WRITE_GOLDEN=1 to write it");
        var expected = File.ReadAllText(path).ReplaceLineEndings("\n");
        Assert.Equal(expected, actual);
    }
}

/// <summary>The JSON text inside save files, which are compressed on disk.</summary>
internal static class SaveFiles
{
    /// <summary>The save file's JSON text as it is inside the file (compact).</summary>
    public static string Text(string path) =>
        System.Text.Encoding.UTF8.GetString(Saves.SaveFileFormat.Decode(File.ReadAllBytes(path), long.MaxValue).Span);

    /// <summary>The save file's JSON document as indented text, the form of the golden files.</summary>
    public static string Indented(string path) => Snapshots.SaveHelper.ToText(Snapshots.SaveHelper.Parse(Text(path)));
}

/// <summary>The disk, except that chosen replacements fail after the temporary file was written, as when
/// the game is killed before the rename: the temporary file stays with part of the text.</summary>
internal sealed class KilledMidWriteFiles(Func<string, bool> fails) : Saves.ISaveFiles
{
    private readonly Saves.DiskSaveFiles _disk = Saves.DiskSaveFiles.Instance;

    public List<string> Killed { get; } = [];

    public Platform.Storage.FileKind Inspect(string path) => _disk.Inspect(path);

    public bool FolderExists(string path) => _disk.FolderExists(path);

    public byte[] ReadAllBytes(string path, long maxBytes) => _disk.ReadAllBytes(path, maxBytes);

    public bool TryReplace(string path, ReadOnlySpan<byte> bytes)
    {
        if (!fails(path))
        {
            return _disk.TryReplace(path, bytes);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes($"{path}.4242.tmp", bytes[..(bytes.Length / 2)].ToArray());
        Killed.Add(path);
        Platform.Logging.Log.Error($"Could not write {path}: the process died before the rename");
        return false;
    }

    public void Copy(string from, string to) => _disk.Copy(from, to);

    public void Delete(string path) => _disk.Delete(path);

    public IEnumerable<string> ListEntries(string folder) => _disk.ListEntries(folder);
}
