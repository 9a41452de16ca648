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
    private bool _initialized;

    /// <summary>The label showing the language's name.</summary>
    public LocalizedText? Text { get; set; }

    /// <summary>The languages offered.</summary>
    public IReadOnlyList<LanguageEntry> Entries { get; set; } = [];

    /// <summary>The string tables whose language is switched.</summary>
    public LocalizationTables? Tables { get; set; }

    /// <inheritdoc />
    protected override int MaxValue => Entries.Count;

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
        var locale = Tables?.Locale ?? Localization.Current.Locale;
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
