/*
 * Copies the source file by file through Add, which a test can also call later to put in or
 * replace a single file without touching the shared fixtures.
 */
namespace HexCrowns.Model.Tests.Support;

/// <summary>A copy of a fixture content folder in the temporary folder, removed when disposed.</summary>
internal sealed class FixtureContent : IDisposable
{
    public FixtureContent(string source)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            Add(file, Path.GetRelativePath(source, file));
        }
    }

    public static string Fixtures { get; } = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "hexcrowns-model-content-" + Guid.NewGuid().ToString("N"));

    public void Add(string file, string relative)
    {
        var target = Path.Combine(Root, relative);
        // A nested file needs its folder before the copy; CreateDirectory accepts one that already
        // exists.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
