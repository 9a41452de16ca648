namespace HexCrowns.Bench.Game;

/// <summary>The game's content with the brains of a bench fixture in place of its own, written to a folder
/// of its own so the game's content loader reads and checks the fixture's brains as it does the shipped
/// ones.</summary>
internal static class FixtureContent
{
    private const string BRAINS = "brains";

    /// <summary>Copies the content folder into the target, its brains replaced by the files of the brains
    /// folder; returns the target.</summary>
    /// <exception cref="DirectoryNotFoundException">The brains folder does not exist.</exception>
    public static string WithBrains(string content, string brains, string target)
    {
        if (!Directory.Exists(brains))
        {
            throw new DirectoryNotFoundException($"No brains folder {brains}");
        }

        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }

        Copy(content, target, skip: BRAINS);
        Copy(brains, Path.Combine(target, BRAINS), skip: null);
        return target;
    }

    private static void Copy(string from, string to, string? skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            var name = Path.GetFileName(folder);
            if (!string.Equals(name, skip, StringComparison.Ordinal))
            {
                Copy(folder, Path.Combine(to, name), skip: null);
            }
        }
    }
}
