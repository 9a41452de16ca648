namespace HexCrowns.Platform.Localization;

/// <summary>The localisation facility: the current locale's text of one entry of a string table.</summary>
public interface ILocalizedTextSource
{
    /// <summary>The current locale, such as "en".</summary>
    string Locale { get; }

    /// <summary>Raised after the current locale (and so every looked-up text) changed.</summary>
    event Action? LocaleChanged;

    /// <summary>The text of the entry in the current locale; a missing entry gives its key.</summary>
    string GetString(string table, string entry);
}
