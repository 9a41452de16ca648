/*
 * Checks how texts are looked up by table and key, how the locale is switched and how placeholders
 * are filled. Most tests share the folder written by Tables, which mixes a good English table, a
 * sparse French one and a damaged German one. Lookups do not throw for missing or unusable
 * entries: they return the key and log the problem, so the tests pair each returned text with a
 * LogCapture.
 */
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tests.Services;

public class LocalizationTests
{
    private static TempFolder Tables()
    {
        var temp = new TempFolder();
        // Count is a number rather than a text, which makes it an unusable entry inside an
        // otherwise readable table.
        temp.Write("en/Game.json", "{\"Title\": \"Hex Crowns\", \"Welcome\": \"Welcome, {CivName}!\", \"Count\": 3}");
        temp.Write("fr/Game.json", "{\"Title\": \"Couronnes\"}");
        // The JSON stops after a comma, so the whole German table fails to parse although its
        // Title looks complete.
        temp.Write("de/Game.json", "{\"Title\": \"Kronen\",");
        return temp;
    }

    [Fact]
    public void Texts_come_from_the_current_locales_table_with_named_placeholders_filled()
    {
        using var temp = Tables();
        ILocalizedTextSource tables = new LocalizationTables(temp.Path);

        Assert.Equal("en", tables.Locale);
        Assert.Equal("Hex Crowns", tables.GetString("Game", "Title"));
        Assert.Equal(
            "Welcome, Aurelia!",
            ((LocalizationTables)tables).GetString("Game", "Welcome", new Dictionary<string, string> { ["CivName"] = "Aurelia" }));
        // The list is sorted, not in the order of writing, and includes de although its table is
        // damaged.
        Assert.Equal(["de", "en", "fr"], ((LocalizationTables)tables).AvailableLocales);
    }

    [Fact]
    public void A_missing_entry_shows_its_key_and_is_logged_once()
    {
        using var temp = Tables();
        using var capture = LogCapture.Begin();
        var tables = new LocalizationTables(temp.Path);

        Assert.Equal("Nowhere", tables.GetString("Game", "Nowhere"));
        Assert.Equal("Nowhere", tables.GetString("Game", "Nowhere"));
        Assert.False(tables.TryGetString("Game", "Count", out var count));
        Assert.Equal("Count", count);
        Assert.Equal("Title", tables.GetString("Missing", "Title"));

        var warnings = capture.OfLevel(LogLevel.Warning).Select(w => w.Message).ToList();
        // Nowhere was asked for twice, yet one warning is expected, so a label redrawn often does
        // not flood the log.
        Assert.Single(warnings, w => w.Contains("\"Nowhere\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Count\" in", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("The table \"Missing\" has no file", StringComparison.Ordinal));
        Assert.Empty(capture.Failures);
    }

    [Fact]
    public void Changing_the_locale_raises_the_change_and_unknown_or_damaged_locales_do_no_harm()
    {
        using var temp = Tables();
        using var capture = LogCapture.Begin();
        var tables = new LocalizationTables(temp.Path);
        var changes = 0;
        tables.LocaleChanged += () => changes++;
        // This handler throws at each change. SetLocale must still return true, and the exception
        // is logged instead, once for each of the two real changes.
        tables.LocaleChanged += () => throw new InvalidOperationException("a broken label");

        Assert.True(tables.SetLocale("fr"));
        Assert.Equal("Couronnes", tables.GetString("Game", "Title"));
        // Choosing the current locale again succeeds without raising the event, which keeps the
        // count at 1; the unknown xx is refused and fr stays.
        Assert.True(tables.SetLocale("fr"));
        Assert.False(tables.SetLocale("xx"));
        Assert.Equal("fr", tables.Locale);
        Assert.Equal(1, changes);

        Assert.True(tables.SetLocale("de"));
        // There is no fallback to the English text: a damaged table yields the key.
        Assert.Equal("Title", tables.GetString("Game", "Title"));
        Assert.Equal(2, changes);
        Assert.Equal(2, capture.OfLevel(LogLevel.Exception).Count);
        Assert.Equal(2, capture.OfLevel(LogLevel.Error).Count);
        Assert.Equal("Hex Crowns", new LocalizationTables(temp.Path).GetString("Game", "Title"));
    }

    [Theory]
    [InlineData("{CivName} pays {Cost}", "Aurelia pays 12")]
    [InlineData("{Unknown} stays, {CivName} goes", "{Unknown} stays, Aurelia goes")]
    [InlineData("{{CivName}}", "{Aurelia}")]
    [InlineData("no placeholders", "no placeholders")]
    [InlineData("{CivName", "{CivName")]
    [InlineData("{Cost}{Cost}", "1212")]
    public void Placeholders_are_replaced_by_name(string template, string expected)
    {
        var values = new Dictionary<string, string> { ["CivName"] = "Aurelia", ["Cost"] = "12" };
        Assert.Equal(expected, TextTemplate.Fill(template, values));
    }

    [Fact]
    public void Table_names_cannot_reach_outside_the_locale_folder()
    {
        using var temp = Tables();
        using var capture = LogCapture.Begin();
        // The file lies one level above the locale folders, exactly where "../secret" would lead
        // from en, so a lookup that followed the path would return "leaked" instead of the key.
        temp.Write("secret.json", "{\"Title\": \"leaked\"}");
        var tables = new LocalizationTables(temp.Path);

        Assert.Equal("Title", tables.GetString("../secret", "Title"));
        Assert.Single(capture.OfLevel(LogLevel.Error));
    }
}
