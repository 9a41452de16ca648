namespace HexCrowns.Game.Saves;

/// <summary>The ids that may name a file of the game: session ids (GUID strings, "Backup") and level ids,
/// 1 to 64 of the ASCII letters, digits, '-' and '_'.</summary>
/// <remarks>Nothing else may reach a path: no separator, no dot, no "..", nothing a file system reads
/// specially, and never a name longer than any file system allows.</remarks>
public static class SaveIds
{
    /// <summary>The longest id.</summary>
    public const int MAX_LENGTH = 64;

    /// <summary>Whether the text is a valid id.</summary>
    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MAX_LENGTH)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The id quoted for a log line, cut and with control characters shown as '?'.</summary>
    public static string Describe(string? id)
    {
        if (id is null)
        {
            return "none";
        }

        var clipped = id.Length > MAX_LENGTH ? id[..MAX_LENGTH] + "..." : id;
        return "'" + string.Concat(clipped.Select(c => char.IsControl(c) ? '?' : c)) + "'";
    }
}
