/*
 * Builds a temporary folder with the English tables and a marked copy under a second locale, then
 * steps the menu's language or starts a game in that locale and looks for visible text without the
 * mark. The constructor writes the folder and Dispose deletes it, around each test, since xUnit
 * makes a new instance for every one. The first test checks the made-up tables themselves, because
 * the other two mean little if keys or placeholders differ.
 */
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Settings;
using HexCrowns.Screens.Tests.Support;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Screens.Tests;

/// <summary>A change of language in the settings relabels the whole menu at once. The second language is a
/// test-only copy of the English tables whose every text is marked, so a text that is not relabelled, or that
/// never came from a table, shows up unmarked.</summary>
public sealed class LanguageSwitchTests : IDisposable
{
    private const string LOCALE = "qx";
    private const string MARK = "ǂ";
    /// <summary>
    /// The Guid gives each test instance a folder of its own, so tests do not delete or overwrite
    /// each other's tables.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"hexcrowns-locales-{Guid.NewGuid():N}");

    public LanguageSwitchTests()
    {
        var shipped = Path.Combine(HudHarness.ContentFolder, "localization", "en");
        foreach (var file in Directory.GetFiles(shipped, "*.json"))
        {
            var english = JObject.Parse(File.ReadAllText(file));
            var marked = new JObject();
            foreach (var property in english.Properties())
            {
                // "Play" becomes "ǂPlayǂ". Placeholders inside the text stay untouched, and the
                // properties are walked in file order, so the copy keeps the keys' order too.
                marked[property.Name] = MARK + property.Value.Value<string>() + MARK;
            }

            // The new locale's display name goes into both tables. With it in one only, the two
            // would no longer have the same keys.
            english["Language_" + LOCALE] = "Marked";
            marked["Language_" + LOCALE] = MARK + "Marked" + MARK;
            Write(Path.Combine(_folder, "en", Path.GetFileName(file)), english);
            Write(Path.Combine(_folder, LOCALE, Path.GetFileName(file)), marked);
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public void The_test_locale_has_the_entries_and_placeholders_of_english()
    {
        Assert.Empty(LocaleFiles.CheckFiles(_folder));
        Assert.Empty(LocaleFiles.CompareLocales(_folder));
    }

    [Fact]
    public void Stepping_the_language_in_the_settings_relabels_every_text_of_the_menu_at_once()
    {
        var tables = new LocalizationTables(_folder);
        // The languages offered come from the folders found, so the cycle holds the made-up locale
        // beside English.
        using var world = new MenuWorld(adjust: s => s with { Texts = tables, Languages = LanguageCycle.EntriesFor(tables.AvailableLocales) });
        world.Load("MainMenu");
        world.Menu.Show(MenuScreen.Settings);
        world.Harness.Seconds(0.5f);
        var cycle = Assert.Single(world.Harness.Loop.Scenes.FindAll<LanguageCycle>());
        Assert.Equal("English", cycle.Text!.Label!.Text);
        // Hidden labels are searched here as well. With no mark anywhere before the step, each
        // mark seen afterwards is the work of the switch.
        Assert.DoesNotContain(Texts(world), t => t.Contains(MARK, StringComparison.Ordinal));

        cycle.Next();
        // One frame is all the relabelling gets; a screen that needs to be reopened to change its
        // language fails here.
        world.Harness.Step();

        Assert.Equal(LOCALE, tables.Locale);
        Assert.Equal(MARK + "Marked" + MARK, cycle.Text!.Label!.Text);
        Assert.Equal([], Unmarked(world));
        // Every other screen shows the new language as it opens.
        foreach (var screen in new[] { MenuScreen.Menu, MenuScreen.SavedGames, MenuScreen.Help, MenuScreen.Tutorials, MenuScreen.LevelSelection })
        {
            world.Menu.Show(screen);
            world.Harness.Seconds(2f);
            Assert.True(Unmarked(world).Count == 0, $"{screen}: {string.Join(" | ", Unmarked(world))}");
        }
    }

    [Fact]
    public void A_game_started_in_the_second_language_shows_only_its_texts_in_the_hud()
    {
        // The locale is set as the tables are made, so the HUD is built in it from the start and
        // no switch takes place.
        var tables = new LocalizationTables(_folder, LOCALE);
        using var hud = new HudHarness(withMap: true, withCards: true, texts: tables);
        hud.Step(3);

        var shown = hud.Loop.Scenes.FindAll<Label>().Where(l => l.Owner.ActiveInHierarchy).Select(l => l.Text ?? string.Empty)
            .Where(t => t.Any(char.IsLetter)).ToList();
        // Guards the next check, which an empty list of texts would pass.
        Assert.NotEmpty(shown);
        Assert.Equal([], shown.Where(t => !t.Contains(MARK, StringComparison.Ordinal)).Distinct());
    }

    // The texts of the menu's labels that hold a letter (a number or a bare glyph is no text to translate).
    private static List<string> Texts(MenuWorld world, bool shownOnly = false) =>
        [.. world.Harness.Loop.Scenes.FindAll<Label>(includeInactive: !shownOnly)
            .Where(l => !shownOnly || l.Owner.ActiveInHierarchy)
            .Select(l => l.Text ?? string.Empty)
            .Where(t => t.Any(char.IsLetter))];

    /// <summary>
    /// Looks at visible labels only, since hidden screens are allowed to keep their old texts until
    /// they open.
    /// </summary>
    private static List<string> Unmarked(MenuWorld world) => [.. Texts(world, shownOnly: true).Where(t => !t.Contains(MARK, StringComparison.Ordinal))];

    private static void Write(string path, JObject table)
    {
        // Creates the locale's folder on the first file and does nothing for the later ones.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, table.ToString());
    }
}
