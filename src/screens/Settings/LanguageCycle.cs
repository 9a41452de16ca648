using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Screens.Settings;

/// <summary>One language the player can choose.</summary>
/// <param name="Locale">The locale's identifier, such as "en".</param>
/// <param name="Name">The language's name, as shown.</param>
public sealed record LanguageEntry(string Locale, LocalizableString Name);

/// <summary>A stepper over the languages: stepping selects the language, and the label shows its name.</summary>
public sealed class LanguageCycle : Cycler
{
    /// <summary>The table of the languages' names.</summary>
    public const string TABLE = "Game";

    /// <summary>The prefix of a language's name entry; the locale follows ("Language_en").</summary>
    public const string NAME_PREFIX = "Language_";

    private bool _initialized;

    /// <summary>The label showing the language's name.</summary>
    public LocalizedText? Text { get; set; }

    /// <summary>The languages offered.</summary>
    public IReadOnlyList<LanguageEntry> Entries { get; set; } = [];

    /// <summary>The string tables whose language is switched.</summary>
    public LocalizationTables? Tables { get; set; }

    /// <inheritdoc />
    protected override int MaxValue => Entries.Count;

    /// <summary>The entry of a locale: its identifier and its name, the entry "Language_" + the locale.</summary>
    public static LanguageEntry EntryFor(string locale)
    {
        ArgumentException.ThrowIfNullOrEmpty(locale);
        return new LanguageEntry(locale, LocalizableString.Localized(TABLE, NAME_PREFIX + locale));
    }

    /// <summary>One entry per locale, in the order given (the shipped locales: <see cref="LocalizationTables.AvailableLocales"/>).</summary>
    public static IReadOnlyList<LanguageEntry> EntriesFor(IEnumerable<string> locales)
    {
        ArgumentNullException.ThrowIfNull(locales);
        return [.. locales.Select(EntryFor)];
    }

    /// <inheritdoc />
    protected override void Set()
    {
        if (Current < 0 || Current >= Entries.Count)
        {
            return;
        }

        var entry = Entries[Current];
        if (_initialized && Tables is not null && Tables.AvailableLocales.Contains(entry.Locale, StringComparer.Ordinal))
        {
            Tables.SetLocale(entry.Locale);
        }

        Text?.SetString(entry.Name);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        var locale = Tables?.Locale ?? KeyTextSource.Instance.Locale;
        for (var i = 0; i < Entries.Count; i++)
        {
            if (string.Equals(Entries[i].Locale, locale, StringComparison.Ordinal))
            {
                SetCurrentWithoutEvent(i);
                break;
            }
        }

        _initialized = true;
    }
}
