using HexCrowns.Platform.Localization;

namespace HexCrowns.Foundation.Shared;

/// <summary>One entry of a localisation table.</summary>
public sealed class LocalizedEntry
{
    /// <summary>The string table, such as "Game".</summary>
    public string Table { get; set; } = string.Empty;

    /// <summary>The entry's key within the table.</summary>
    public string Entry { get; set; } = string.Empty;
}

/// <summary>A text that is either fixed or a localised string, embedded in assets and components.</summary>
public sealed class LocalizableString
{
    /// <summary>True when the text is fixed.</summary>
    public bool Invariant { get; set; }

    /// <summary>The fixed text.</summary>
    public string? InvariantText { get; set; }

    /// <summary>The localisation entry used when the text is not fixed.</summary>
    public LocalizedEntry? LocalizedText { get; set; }

    /// <summary>A fixed text.</summary>
    public static LocalizableString Fixed(string text) => new() { Invariant = true, InvariantText = text };

    /// <summary>A localised text of one table entry.</summary>
    public static LocalizableString Localized(string table, string entry) =>
        new() { LocalizedText = new LocalizedEntry { Table = table, Entry = entry } };

    /// <summary>The fixed text when invariant, otherwise the entry's text in the current locale of source,
    /// looked up at every call; the empty string when there is nothing to show.</summary>
    public string GetText(ILocalizedTextSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Invariant)
        {
            return InvariantText ?? string.Empty;
        }

        if (LocalizedText is not { } entry || string.IsNullOrEmpty(entry.Entry))
        {
            return string.Empty;
        }

        return source.GetString(entry.Table, entry.Entry) ?? string.Empty;
    }
}
