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

/// <summary>The application's localisation facility; the app installs its tables at start.</summary>
/// <remarks>Until then (and in tests that install nothing) every lookup shows the entry's key.</remarks>
public static class Localization
{
    private static ILocalizedTextSource _current = KeyTextSource.Instance;

    /// <summary>The facility every localised text is looked up in.</summary>
    public static ILocalizedTextSource Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
