using System.Text;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Platform.Localization;

/// <summary>The game's string tables, read from a folder of locales: each table of a locale is one file
/// <c>&lt;folder&gt;/&lt;locale&gt;/&lt;table&gt;.json</c> holding a flat JSON object from entry key to text
/// (for example {"Title": "Hex Crowns", "Welcome": "Welcome, {CivName}!"}). Tables are read on first use
/// and kept. A missing entry, table or locale shows the entry's key and is logged once; a damaged file is
/// logged and read as empty.</summary>
public sealed class LocalizationTables : ILocalizedTextSource
{
    private readonly string _folder;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Locale, string Table), IReadOnlyDictionary<string, string>> _tables = [];
    private readonly HashSet<(string Locale, string Table, string Entry)> _reportedMissing = [];
    private string _locale;

    /// <summary>Tables under <paramref name="folder"/>, starting in <paramref name="locale"/>.</summary>
    public LocalizationTables(string folder, string locale = "en")
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(locale);
        _folder = Path.GetFullPath(folder);
        _locale = locale;
        if (!Directory.Exists(Path.Combine(_folder, locale)))
        {
            Log.Warning($"There are no texts for the locale \"{locale}\" in {_folder}");
        }
    }

    /// <inheritdoc />
    public event Action? LocaleChanged;

    /// <inheritdoc />
    public string Locale
    {
        get
        {
            lock (_gate)
            {
                return _locale;
            }
        }
    }

    /// <summary>The locales that have a folder of tables, in ordinal order.</summary>
    public IReadOnlyList<string> AvailableLocales
    {
        get
        {
            if (!Directory.Exists(_folder))
            {
                return [];
            }

            return Directory.GetDirectories(_folder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>Switches to another locale and raises <see cref="LocaleChanged"/> (each subscriber guarded);
    /// a locale without tables is refused with an error log and nothing changes.</summary>
    public bool SetLocale(string locale)
    {
        ArgumentException.ThrowIfNullOrEmpty(locale);
        if (!Directory.Exists(Path.Combine(_folder, locale)))
        {
            Log.Error($"There are no texts for the locale \"{locale}\"");
            return false;
        }

        lock (_gate)
        {
            if (string.Equals(_locale, locale, StringComparison.Ordinal))
            {
                return true;
            }

            _locale = locale;
        }

        Guarded.Raise(LocaleChanged, "A subscriber of the locale change failed");
        return true;
    }

    /// <inheritdoc />
    public string GetString(string table, string entry) => TryGetString(table, entry, out var text) ? text : entry;

    /// <summary>The text of the entry with its named placeholders ("{CivName}") filled in.</summary>
    public string GetString(string table, string entry, IReadOnlyDictionary<string, string> values) =>
        TextTemplate.Fill(GetString(table, entry), values);

    /// <summary>The text of the entry in the current locale, with true; false (logged once per entry) when
    /// there is none.</summary>
    public bool TryGetString(string table, string entry, out string text)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(entry);
        string locale;
        lock (_gate)
        {
            locale = _locale;
        }

        if (GetTable(locale, table).TryGetValue(entry, out var found))
        {
            text = found;
            return true;
        }

        bool first;
        lock (_gate)
        {
            first = _reportedMissing.Add((locale, table, entry));
        }

        if (first)
        {
            Log.Warning($"The text \"{entry}\" of the table \"{table}\" is missing in \"{locale}\"");
        }

        text = entry;
        return false;
    }

    private IReadOnlyDictionary<string, string> GetTable(string locale, string table)
    {
        lock (_gate)
        {
            if (_tables.TryGetValue((locale, table), out var cached))
            {
                return cached;
            }
        }

        var read = Read(locale, table);
        lock (_gate)
        {
            _tables.TryAdd((locale, table), read);
            return _tables[(locale, table)];
        }
    }

    private Dictionary<string, string> Read(string locale, string table)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (table.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || table.Contains("..", StringComparison.Ordinal))
        {
            Log.Error($"\"{table}\" is not a table name");
            return entries;
        }

        var path = Path.Combine(_folder, locale, table + ".json");
        if (!File.Exists(path))
        {
            Log.Warning($"The table \"{table}\" has no file for \"{locale}\" ({path})");
            return entries;
        }

        try
        {
            var root = JObject.Parse(File.ReadAllText(path, Encoding.UTF8), new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            foreach (var property in root.Properties())
            {
                if (property.Value.Type == JTokenType.String)
                {
                    entries[property.Name] = property.Value.Value<string>()!;
                }
                else
                {
                    Log.Warning($"The text \"{property.Name}\" in {path} is not a string; it is ignored");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The table file {path} cannot be read ({e.Message}); its texts show their keys");
            entries.Clear();
        }

        return entries;
    }
}

/// <summary>Texts with named placeholders in braces: "{CivName} has {Cost}".</summary>
public static class TextTemplate
{
    /// <summary>Replaces each "{Name}" whose name has a value; other braces stay as they are.</summary>
    public static string Fill(string template, IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0 || template.IndexOf('{', StringComparison.Ordinal) < 0)
        {
            return template;
        }

        var result = new StringBuilder(template.Length);
        var i = 0;
        while (i < template.Length)
        {
            var open = template.IndexOf('{', i);
            if (open < 0)
            {
                break;
            }

            var close = template.IndexOf('}', open + 1);
            if (close < 0)
            {
                break;
            }

            var name = template.Substring(open + 1, close - open - 1);
            if (values.TryGetValue(name, out var value))
            {
                result.Append(template, i, open - i).Append(value);
                i = close + 1;
            }
            else
            {
                result.Append(template, i, open + 1 - i);
                i = open + 1;
            }
        }

        return result.Append(template, i, template.Length - i).ToString();
    }
}
