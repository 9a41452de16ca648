using System.Diagnostics.CodeAnalysis;

namespace HexCrowns.Platform.Links;

/// <summary>What a link must be before it leaves the game: an absolute http or https address.</summary>
public static class WebLinks
{
    /// <summary>The longest link handed on.</summary>
    public const int MAX_LENGTH = 2048;

    /// <summary>The link as an absolute http or https address with a host and no control characters or
    /// spaces; false for anything else (another scheme such as file: or javascript:, a relative path, an
    /// option-like text).</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(text) || text.Length > MAX_LENGTH || text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            return false;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}
