/*
 * Loads the fixture content from disk and hands tests its levels and win rules by id. Building a
 * TestContent fails the running test at once if the load or either list is missing, so its
 * properties can be read without further checks. Level and Rule do the same for an unknown id,
 * naming it in the failure. TempFolder is independent of that: it gives a test a private directory
 * for the length of a using block.
 */
using HexCrowns.Model.Config;
using HexCrowns.Platform.Content;

namespace HexCrowns.Game.Tests.Support;

/// <summary>The test levels: a fresh load of the fixture content for each game, so no two tests share
/// a level's caches.</summary>
internal sealed class TestContent
{
    public const string DUEL = "duel-on-the-plain";
    public const string THREE_REALMS = "three-realms";
    public const string TUTORIAL = "plain-tutorial";
    public const string FOUR_REALMS = "four-realms";
    public const string LONE_REALM = "lone-realm";

    public const string AMBER = "amber-realm";
    public const string COBALT = "cobalt-realm";
    public const string JADE = "jade-realm";
    public const string SLATE = "slate-realm";

    public TestContent()
    {
        var result = ModelContent.Load(Folder);
        Assert.True(result.Succeeded, result.Describe());
        // The null-forgiving mark relies on the assertion above, which has already ended the test
        // if the load failed.
        Database = result.Database!;
        Assert.True(Database.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels));
        Assert.True(Database.TryGet<WinRulesDatabase>(WinRuleListContentKind.NAME, WinRuleListContentKind.ASSET_NAME, out var rules));
        Levels = levels;
        WinRules = rules;
    }

    public static string Fixtures { get; } = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Fixtures, whose value it
    /// reads.
    /// </summary>
    public static string Folder { get; } = Path.Combine(Fixtures, "Content");

    public ContentDatabase Database { get; }

    public GameConfigsDatabase Levels { get; }

    public WinRulesDatabase WinRules { get; }

    public GameConfig Level(string id)
    {
        Assert.True(Levels.TryGetGameConfig(id, out var level), $"no level {id}");
        return level;
    }

    public WinRule Rule(string id)
    {
        Assert.True(WinRules.TryGetRule(id, out var rule), $"no rule {id}");
        return rule;
    }
}

/// <summary>A folder under the temporary folder, removed when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The property hides the Path class inside this type, hence the full System.IO.Path names. Its
    /// initialiser runs before the constructor body, which creates the directory.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hexcrowns-game-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // An IOException, such as a file still open or a folder already gone, is swallowed so that
        // cleanup does not fail a test; other exceptions still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
