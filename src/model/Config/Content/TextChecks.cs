using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Content;

namespace HexCrowns.Model.Config;

/// <summary>Checks shared by the content kinds of the model.</summary>
internal static class TextChecks
{
    /// <summary>Reports a text that would show nothing: a fixed text without words, or a localised text
    /// without an entry.</summary>
    public static void CheckText(ContentCheck check, string field, LocalizableString? text, bool required)
    {
        if (text is null)
        {
            if (required)
            {
                check.Error(field, "missing text");
            }

            return;
        }

        if (text.Invariant)
        {
            if (string.IsNullOrWhiteSpace(text.InvariantText))
            {
                check.Error(field, "a fixed text needs an InvariantText");
            }
        }
        else if (text.LocalizedText is not { } entry || string.IsNullOrWhiteSpace(entry.Table) || string.IsNullOrWhiteSpace(entry.Entry))
        {
            check.Error(field, "a localised text needs a LocalizedText with a Table and an Entry");
        }
    }

    /// <summary>Reports a negative number.</summary>
    public static void CheckNotNegative(ContentCheck check, string field, int value)
    {
        if (value < 0)
        {
            check.Error(field, $"{value} is out of range: it must not be negative");
        }
    }
}
