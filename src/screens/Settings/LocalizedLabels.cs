using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Settings;

/// <summary>Makes a label built with <see cref="UiBuilder"/> show a localised string: its text follows every
/// change of language through a <see cref="LocalizedText"/>.</summary>
public static class LocalizedLabels
{
    /// <summary>Lets the label follow a string; a null string leaves the label as it is.</summary>
    public static Label Follow(this Label label, LocalizableString? text, ILocalizedTextSource? texts)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (text is not null)
        {
            label.Owner.AddComponent<LocalizedText>(t => (t.Label, t.String, t.Texts) = (label, text, texts));
        }

        return label;
    }

    /// <summary>Lets the label follow an entry of a string table.</summary>
    public static Label Follow(this Label label, string table, string entry, ILocalizedTextSource? texts) =>
        label.Follow(LocalizableString.Localized(table, entry), texts);
}
