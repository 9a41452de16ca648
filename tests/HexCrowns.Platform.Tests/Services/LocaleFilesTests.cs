/*
 * Checks two validators of locale folders: CheckFiles, which finds broken JSON tables, and
 * CompareLocales, which finds differences between locales. Each test writes small tables into a
 * temporary folder, one subfolder per locale, and compares the reported problems. The English
 * tables are the reference that the French ones are measured against.
 */
using HexCrowns.Platform.Localization;

namespace HexCrowns.Platform.Tests.Services;

public class LocaleFilesTests
{
    public static TheoryData<string, int, string> BrokenTables => new()
    {
        { "{\n  \"Title\": \"Hex Crowns\",\n  \"Play\": \"Play\"\n  \"Quit\": \"Quit\"\n}", 4, "" },
        { "{\n  \"Title\": \"Hex Crowns\",\n  \"Count\": 3\n}", 3, "a text must be a string" },
        { "{\n  \"Title\": \"Hex Crowns\",\n  \"Title\": \"Again\"\n}", 3, "the entry is given twice" },
        { "[\"Title\"]", 1, "a table is one JSON object of texts" },
        { "{\n  \"Title\": \"Hex Crowns\",\n", 3, "" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_is_named_with_its_file_and_line(string json, int line, string message)
    {
        using var temp = new TempFolder();
        // The English table is sound, so the single error must come from the French one.
        temp.Write("en/Game.json", "{\"Title\": \"Hex Crowns\"}");
        temp.Write("fr/Game.json", json);

        var error = Assert.Single(LocaleFiles.CheckFiles(temp.Path));

        Assert.Equal("fr/Game.json", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("fr/Game.json (line " + line, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Sound_tables_have_no_problems()
    {
        using var temp = new TempFolder();
        temp.Write("en/Game.json", "{\"Title\": \"Hex Crowns\", \"Turn\": \"Turn {0}\"}");
        temp.Write("fr/Game.json", "{\"Title\": \"Couronnes d'hexagones\", \"Turn\": \"Tour {0}\"}");

        Assert.Empty(LocaleFiles.CheckFiles(temp.Path));
        Assert.Empty(LocaleFiles.CompareLocales(temp.Path));
    }

    [Fact]
    public void Locales_that_differ_in_entries_tables_or_placeholders_are_told_apart_entry_by_entry()
    {
        using var temp = new TempFolder();
        temp.Write("en/Game.json", "{\"Title\": \"Hex Crowns\", \"Welcome\": \"Welcome, {CivName}!\", \"Turn\": \"Turn {0:0}\", \"Play\": \"Play\"}");
        temp.Write("en/Help.json", "{\"Intro\": \"Read me\"}");
        // Turn is not reported although en has {0:0} and fr has {0}: placeholders are compared by
        // name or index, without the format after the colon. With no fr/Help.json at all, its
        // entries are listed as missing one by one.
        temp.Write("fr/Game.json", "{\"Title\": \"Couronnes\", \"Welcome\": \"Bienvenue !\", \"Turn\": \"Tour {0}\", \"Extra\": \"En trop\"}");

        Assert.Equal(
        [
            "fr/Game: \"Play\" is missing",
            "fr/Game: \"Extra\" is not in en",
            "fr/Game: \"Welcome\" has the placeholders [] where en has [CivName]",
            "fr/Help: \"Intro\" is missing",
        ], LocaleFiles.CompareLocales(temp.Path));
    }
}
