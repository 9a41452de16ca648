using System.Text;
using System.Text.RegularExpressions;
using HexCrowns.Platform.Content;
using Newtonsoft.Json;

namespace HexCrowns.Platform.Localization;

/// <summary>Checks of a folder of locales (<c>&lt;folder&gt;/&lt;locale&gt;/&lt;table&gt;.json</c>): that every
/// table file is a flat object of texts, and that the locales hold the same entries with the same
/// placeholders.</summary>
public static partial class LocaleFiles
{
    /// <summary>Every problem of the table files under the folder, each naming its file (relative to the folder)
    /// and, where the reader knows it, its line: a file that is not JSON, a text that is not a string, an entry
    /// given twice. None for a folder that does not exist.</summary>
    public static IReadOnlyList<ContentError> CheckFiles(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var errors = new List<ContentError>();
        if (!Directory.Exists(folder))
        {
            return errors;
        }

        foreach (var file in TableFiles(folder))
        {
            var name = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                CheckFile(File.ReadAllText(file, Encoding.UTF8), name, errors);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(new ContentError(name, string.Empty, 0, 0, $"the file cannot be read ({e.Message})"));
            }
        }

        return errors;
    }

    /// <summary>Every difference between the locales of the folder: for each locale other than
    /// <paramref name="reference"/>, each table or entry it lacks or has in excess, and each entry whose
    /// placeholders ("{Name}", "{0}") differ from the reference's. Texts that cannot be read count as empty
    /// tables (<see cref="CheckFiles"/> tells why).</summary>
    public static IReadOnlyList<string> CompareLocales(string folder, string reference = "en")
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(reference);
        var differences = new List<string>();
        var referenceTables = ReadLocale(Path.Combine(folder, reference));
        foreach (var locale in Directory.GetDirectories(folder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal))
        {
            if (string.Equals(locale, reference, StringComparison.Ordinal))
            {
                continue;
            }

            var tables = ReadLocale(Path.Combine(folder, locale));
            foreach (var table in referenceTables.Keys.Union(tables.Keys).Order(StringComparer.Ordinal))
            {
                var expected = referenceTables.GetValueOrDefault(table) ?? [];
                var actual = tables.GetValueOrDefault(table) ?? [];
                foreach (var entry in expected.Keys.Except(actual.Keys).Order(StringComparer.Ordinal))
                {
                    differences.Add($"{locale}/{table}: \"{entry}\" is missing");
                }

                foreach (var entry in actual.Keys.Except(expected.Keys).Order(StringComparer.Ordinal))
                {
                    differences.Add($"{locale}/{table}: \"{entry}\" is not in {reference}");
                }

                foreach (var entry in expected.Keys.Intersect(actual.Keys).Order(StringComparer.Ordinal))
                {
                    var want = Placeholders(expected[entry]);
                    var have = Placeholders(actual[entry]);
                    if (!want.SetEquals(have))
                    {
                        differences.Add($"{locale}/{table}: \"{entry}\" has the placeholders [{string.Join(", ", have.Order(StringComparer.Ordinal))}]"
                            + $" where {reference} has [{string.Join(", ", want.Order(StringComparer.Ordinal))}]");
                    }
                }
            }
        }

        return differences;
    }

    /// <summary>The placeholders of a text: the names or numbers in braces ("{CivName}", "{0}", "{0:0.#}"
    /// counts as "0").</summary>
    public static IReadOnlySet<string> Placeholders(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return PlaceholderPattern().Matches(text).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
    }

    [GeneratedRegex(@"\{([A-Za-z0-9_]+)(?:[:,][^}]*)?\}")]
    private static partial Regex PlaceholderPattern();

    private static IEnumerable<string> TableFiles(string folder) =>
        Directory.GetDirectories(folder)
            .Order(StringComparer.Ordinal)
            .SelectMany(locale => Directory.GetFiles(locale, "*.json").Order(StringComparer.Ordinal));

    private static Dictionary<string, Dictionary<string, string>> ReadLocale(string folder)
    {
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            return tables;
        }

        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                CheckFile(File.ReadAllText(file, Encoding.UTF8), file, [], entries);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                entries.Clear();
            }

            tables[Path.GetFileNameWithoutExtension(file)] = entries;
        }

        return tables;
    }

    // Reads a table token by token, so that every problem carries the line the reader was on.
    private static void CheckFile(string json, string name, List<ContentError> errors, Dictionary<string, string>? entries = null)
    {
        entries ??= new Dictionary<string, string>(StringComparer.Ordinal);
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        void Add(string field, string message) => errors.Add(new ContentError(name, field, reader.LineNumber, reader.LinePosition, message));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
            {
                Add(string.Empty, "a table is one JSON object of texts");
                return;
            }

            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                var key = (string)reader.Value!;
                if (!reader.Read())
                {
                    break;
                }

                if (reader.TokenType != JsonToken.String)
                {
                    Add(key, "a text must be a string");
                    reader.Skip();
                }
                else if (!entries.TryAdd(key, (string)reader.Value!))
                {
                    Add(key, "the entry is given twice");
                }
            }

            if (reader.TokenType != JsonToken.EndObject)
            {
                Add(string.Empty, "the table's object is not closed");
            }
            else if (reader.Read())
            {
                Add(string.Empty, "there is more after the table's object");
            }
        }
        catch (JsonReaderException e)
        {
            errors.Add(new ContentError(name, string.Empty, e.LineNumber, e.LinePosition, e.Message));
        }
    }
}
