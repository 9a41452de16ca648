using System.Globalization;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Settings;

/// <summary>A label that follows one localised string: while enabled it receives the string's text now and
/// again after every change of language, and hands it to <see cref="UpdateString"/>, whose default writes it
/// into the label.</summary>
public class LocalizedText : Component
{
    private ILocalizedTextSource? _followed;

    /// <summary>The string shown.</summary>
    public LocalizableString? String { get; set; }

    /// <summary>The label written to.</summary>
    public Label? Label { get; set; }

    /// <summary>The localisation facility; their entry keys when none is set.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The facility in use.</summary>
    protected ILocalizedTextSource Source => Texts ?? KeyTextSource.Instance;

    /// <summary>Replaces the string and shows its text at once when enabled.</summary>
    public void SetString(LocalizableString? value)
    {
        String = value;
        if (Enabled && Owner.ActiveInHierarchy)
        {
            Deliver();
        }
    }

    /// <summary>Receives each new text of the main string; the default writes it into the label.</summary>
    protected virtual void UpdateString(string text)
    {
        if (Label is not null)
        {
            Label.Text = text;
        }
    }

    /// <summary>Called after each change of language, before the main string's new text is delivered.</summary>
    protected virtual void OnLocaleChanged()
    {
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _followed = Source;
        _followed.LocaleChanged += HandleLocaleChanged;
        Deliver();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_followed is not null)
        {
            _followed.LocaleChanged -= HandleLocaleChanged;
            _followed = null;
        }
    }

    /// <summary>The text of a string in the facility in use; empty for none.</summary>
    protected string TextOf(LocalizableString? value) => value?.GetText(Source) ?? string.Empty;

    private void HandleLocaleChanged()
    {
        OnLocaleChanged();
        Deliver();
    }

    private void Deliver() => UpdateString(TextOf(String));
}

/// <summary>A label that shows its localised text inside a format holding "{0}", such as "Turn {0}".</summary>
public class LocalizedTextFormatted : LocalizedText
{
    /// <summary>The format; "{0}" stands for the localised text.</summary>
    public string Format { get; set; } = "{0}";

    /// <inheritdoc />
    protected override void UpdateString(string text)
    {
        base.UpdateString(text);
        FormatString(text);
    }

    /// <summary>Puts the text received into the format and writes the result into the label.</summary>
    protected virtual void FormatString(string text)
    {
        if (Label is not null)
        {
            Label.Text = Format.Replace("{0}", text, StringComparison.Ordinal);
        }
    }
}

/// <summary>A label made of several localised strings in one format ("{0}" the main string, "{1}" the first
/// additional one, ...), rebuilt at most once per frame, after any of them changed.</summary>
public sealed class LocalizedTextCombined : LocalizedTextFormatted
{
    private readonly List<Entry> _entries = [];
    private bool _dirty;

    /// <summary>The strings after the main one, in format order.</summary>
    public IReadOnlyList<LocalizableString?> AdditionalStrings { get; set; } = [];

    /// <summary>The texts of every string, the main one first, as last received.</summary>
    public IReadOnlyList<string> Translate() => _entries.Select(e => e.Localized).ToList();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _entries.Clear();
        _entries.Add(new Entry(null));
        foreach (var extra in AdditionalStrings)
        {
            _entries.Add(new Entry(extra) { Localized = TextOf(extra) });
        }

        base.OnEnable();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        base.OnDisable();
        _entries.Clear();
    }

    /// <inheritdoc />
    protected override void OnLocaleChanged()
    {
        // Every additional string follows the language too: a label whose only change is in one of them is
        // rebuilt as well.
        foreach (var entry in _entries.Skip(1))
        {
            entry.Localized = TextOf(entry.Str);
        }

        _dirty = true;
    }

    /// <inheritdoc />
    protected override void UpdateString(string text)
    {
        if (_entries.Count > 0)
        {
            _entries[0].Localized = text;
        }

        FormatString(text);
    }

    /// <inheritdoc />
    protected override void FormatString(string text) => _dirty = true;

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (!_dirty || Label is null)
        {
            return;
        }

        _dirty = false;
        try
        {
            Label.Text = string.Format(CultureInfo.CurrentCulture, Format, Translate().Cast<object>().ToArray());
        }
        catch (FormatException e)
        {
            // A format naming more strings than the label has (or with stray braces) shows the main text alone.
            Log.Exception(e, $"The format \"{Format}\" of {Owner.Name} does not fit its {_entries.Count} strings");
            Label.Text = _entries.Count > 0 ? _entries[0].Localized : string.Empty;
        }
    }

    private sealed class Entry(LocalizableString? str)
    {
        public LocalizableString? Str { get; } = str;

        public string Localized { get; set; } = string.Empty;
    }
}

/// <summary>A localised label that raises an event after every text update.</summary>
public sealed class LocalizedTextEvents : LocalizedText
{
    /// <summary>Raised after each text update.</summary>
    public event Action? OnLocalizationUpdated;

    /// <summary>The text last received.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <inheritdoc />
    protected override void UpdateString(string text)
    {
        Text = text;
        base.UpdateString(text);
        OnLocalizationUpdated?.Invoke();
    }
}
