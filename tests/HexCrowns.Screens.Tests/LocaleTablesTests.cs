/*
 * Compares each shipped locale's table with the English one and checks its characters against
 * those the font has. Differences does the comparing and returns messages, an empty list meaning
 * no difference; it reads the tables with Read and reduces each text to its placeholders. The
 * shipped locales are found from the folders on disk, so a new one is tested without a change
 * here. The last test feeds Differences small faulty tables, to show that it reports what it
 * should.
 */
using System.Text.RegularExpressions;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Text;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Screens.Tests;

/// <summary>Every shipped language has the English table's keys, in the same order, with the same
/// placeholders in each text, and only letters the game's font draws.</summary>
public sealed partial class LocaleTablesTests
{
    private const string REFERENCE = "en";
    private const string TABLE = "Game.json";

    private static string LocalizationFolder => Path.Combine(ContentLocation.Resolve(null, AppContext.BaseDirectory), "localization");

    /// <summary>What differs between a locale's table and the English one: keys missing, extra or out of order,
    /// and texts whose placeholders ("{Cost}", "{0}", a plural choice, an angle-bracket label) are not the
    /// same as the English text's.</summary>
    internal static List<string> Differences(string folder, string locale)
    {
        var reference = Read(Path.Combine(folder, REFERENCE, TABLE));
        var other = Read(Path.Combine(folder, locale, TABLE));
        var problems = new List<string>();
        problems.AddRange(reference.Keys.Except(other.Keys).Select(k => $"{locale}: \"{k}\" is missing"));
        problems.AddRange(other.Keys.Except(reference.Keys).Select(k => $"{locale}: \"{k}\" is not an English key"));
        // Order and placeholders are compared over the shared keys only, so a missing or extra key
        // is reported once and does not also count as a change of order.
        var common = reference.Keys.Where(other.ContainsKey).ToList();
        if (!common.SequenceEqual(other.Keys.Where(reference.ContainsKey)))
        {
            problems.Add($"{locale}: the keys are not in the English order");
        }

        foreach (var key in common)
        {
            var expected = Placeholders(reference[key]);
            var found = Placeholders(other[key]);
            // Both lists are sorted, so a translation may move its placeholders about but not
            // drop, add or rename one.
            if (!expected.SequenceEqual(found))
            {
                problems.Add($"{locale}: \"{key}\" has [{string.Join(" ", found)}] where English has [{string.Join(" ", expected)}]");
            }
        }

        return problems;
    }

    private static Dictionary<string, string> Read(string file)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in JObject.Parse(File.ReadAllText(file)).Properties())
        {
            // Entries go in as the file has them and none is removed; the order check reads the
            // keys back in that sequence. A null value becomes an empty text, which then lacks any
            // placeholder English has.
            table.Add(property.Name, property.Value.Value<string>() ?? string.Empty);
        }

        return table;
    }

    /// <summary>
    /// Repeats are kept: a text with {0} twice does not match one that has it once. Ordinal sorting
    /// makes the result the same under any culture.
    /// </summary>
    private static List<string> Placeholders(string text) =>
        [.. PlaceholderPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Matches a brace pair with no braces inside, the literal "|plural", or a label of capitals
    /// and underscores in angle brackets. "{Num}|plural(one=unit,other=units)here" gives {Num} and
    /// |plural; the words in the round brackets are left out, as they are there to be translated.
    /// </summary>
    [GeneratedRegex(@"\{[^{}]*\}|\|plural|<[A-Z_]+>")]
    private static partial Regex PlaceholderPattern();

    /// <summary>
    /// Sorted because the file system promises no order, which keeps the test cases in a steady
    /// sequence.
    /// </summary>
    private static List<string> OtherLocales() =>
        [.. Directory.GetDirectories(LocalizationFolder).Select(Path.GetFileName).OfType<string>().Where(l => l != REFERENCE).Order(StringComparer.Ordinal)];

    public static TheoryData<string> ShippedLocales() => [.. OtherLocales()];

    /// <summary>
    /// Names a locale outright, as the tests below take whatever folders they find.
    /// </summary>
    [Fact]
    public void A_second_language_is_shipped_beside_English() => Assert.Contains("fr", OtherLocales());

    [Theory]
    [MemberData(nameof(ShippedLocales))]
    public void A_shipped_language_has_every_English_key_with_its_placeholders(string locale) =>
        Assert.Empty(Differences(LocalizationFolder, locale));

    [Theory]
    [MemberData(nameof(ShippedLocales))]
    public void A_shipped_language_uses_only_letters_the_font_draws(string locale)
    {
        // Runes are compared in place of chars, so a character made of a surrogate pair counts as
        // one code point. Line breaks are passed over since they are not drawn. A miss is listed
        // by key and code, in the form "Title: U+0153".
        var drawn = FontLibrary.Codepoints.ToHashSet();
        var missing = Read(Path.Combine(LocalizationFolder, locale, TABLE))
            .SelectMany(entry => entry.Value.EnumerateRunes().Where(r => r.Value != '\n' && !drawn.Contains(r.Value))
                .Select(r => $"{entry.Key}: U+{r.Value:X4}"))
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void A_table_with_a_missing_key_a_lost_placeholder_or_a_changed_order_is_told()
    {
        var folder = Directory.CreateTempSubdirectory("locales").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "en"));
            Directory.CreateDirectory(Path.Combine(folder, "xx"));
            File.WriteAllText(Path.Combine(folder, "en", TABLE),
                """{"Title": "Hex", "Price": "{Cost} Food", "Units": "{Num}|plural(one=unit,other=units)here", "Level": "Level {0} of {1}", "Label": "<CITY_COUNT>"}""");
            // Price comes before Title and loses {Cost}, Units loses its plural choice, and Extra
            // is new. Level only swaps {0} and {1}, which is allowed, so it must not appear among
            // the problems.
            File.WriteAllText(Path.Combine(folder, "xx", TABLE),
                """{"Price": "Nourriture", "Title": "Hex", "Units": "{Num} unités ici", "Level": "Niveau {1} sur {0}", "Label": "<CITY_COUNT>", "Extra": "?"}""");

            var problems = Differences(folder, "xx");

            // The messages are compared in sequence: Differences adds missing keys first, then
            // extra ones, then the order, then placeholders in the order of the English keys.
            Assert.Equal(
                [
                    "xx: \"Extra\" is not an English key",
                    "xx: the keys are not in the English order",
                    "xx: \"Price\" has [] where English has [{Cost}]",
                    "xx: \"Units\" has [{Num}] where English has [{Num} |plural]",
                ],
                problems);

            // All is right here but the absent Label. The remaining keys are in the English order,
            // so one message is expected and none about order.
            File.WriteAllText(Path.Combine(folder, "xx", TABLE), """{"Title": "Hex", "Price": "{Cost} Nourriture", "Units": "{Num}|plural(one=unité,other=unités)ici", "Level": "Niveau {0} sur {1}"}""");
            Assert.Equal(["xx: \"Label\" is missing"], Differences(folder, "xx"));
        }
        finally
        {
            // In a finally block, so the temporary folder goes even when an assertion above
            // throws.
            Directory.Delete(folder, recursive: true);
        }
    }
}
