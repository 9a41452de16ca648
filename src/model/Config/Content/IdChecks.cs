using System.Text.RegularExpressions;
using HexCrowns.Platform.Content;

namespace HexCrowns.Model.Config;

/// <summary>The check of persistent ids, which saves and won-game files are named and keyed by.</summary>
internal static partial class IdChecks
{
    /// <summary>Reports an id that is not 1 to 64 letters, digits, "_" or "-" (GUIDs pass).</summary>
    public static void CheckUniqueId(ContentCheck check, string field, string? id)
    {
        if (id is null || !IdPattern().IsMatch(id))
        {
            check.Error(field, $"'{id}' is not an id: it must be 1 to 64 letters, digits, '_' or '-'");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();
}
