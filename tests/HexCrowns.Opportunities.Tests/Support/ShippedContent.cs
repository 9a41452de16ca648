/*
 * Finds the content folder above the test binaries and shares one loaded database among the tests.
 * The folder is searched for when the class is first used, and the load waits until Database is
 * first read, directly or through Cards or Level. Tests that change content need LoadFresh, as a
 * change to the shared database would reach later tests.
 */
using HexCrowns.Model.Config;
using HexCrowns.Opportunities.Content;
using HexCrowns.Platform.Content;

namespace HexCrowns.Opportunities.Tests.Support;

/// <summary>The repository's content folder, loaded with the cards: once per test process, read-only use.</summary>
internal static class ShippedContent
{
    private static readonly string ContentFolder = FindContent();

    /// <summary>
    /// Lazy also caches an exception from its factory, so after a failed load each later read
    /// reports the same failure without loading again.
    /// </summary>
    private static readonly Lazy<ContentDatabase> Loaded = new(() =>
    {
        var result = CardContent.Load(ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        return result.Database!;
    });

    public static string Folder => ContentFolder;

    public static ContentDatabase Database => Loaded.Value;

    public static OpportunityDatabase Cards
    {
        get
        {
            Assert.True(CardContent.TryGetCards(Database, out var cards));
            return cards;
        }
    }

    public static GameConfig Level(string id)
    {
        Assert.True(Database.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels));
        Assert.True(levels.TryGetGameConfig(id, out var level), $"no level {id}");
        return level;
    }

    /// <summary>A fresh load, for a test that changes what it loads.</summary>
    public static ContentDatabase LoadFresh()
    {
        var result = CardContent.Load(ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        return result.Database!;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Both subfolders are required, so a directory that merely happens to be called
            // content is passed over and the climb goes on to the parent.
            if (Directory.Exists(Path.Combine(candidate, "cards")) && Directory.Exists(Path.Combine(candidate, "levels")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("No content folder with cards above " + AppContext.BaseDirectory);
    }
}
