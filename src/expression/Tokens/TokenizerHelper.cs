using HexCrowns.Foundation.Collections;

namespace HexCrowns.Expression.Tokens;

/// <summary>Cuts expression texts into tokens.</summary>
public static class TokenizerHelper
{
    /// <summary>The operator table: one row per token kind that carries a literal text, in ascending order
    /// of kind, so that two-character operators come before their one-character prefixes.</summary>
    /// <remarks>Built by the type initializer, which the runtime runs once even under concurrent first use.</remarks>
    public static IReadOnlyList<TokenizerEntry> Entries => EntryTable;

    internal static readonly TokenizerEntry[] EntryTable = LoadValues();

    /// <summary>Appends the tokens of a text to the caller's list, without comments and white space,
    /// ending with the one end-of-text token; a null text counts as empty.</summary>
    /// <exception cref="TokenizationException">A character starts no token, or a string is not closed.</exception>
    public static void GetTokens(string? text, List<TokenData> tokenDatas)
    {
        ArgumentNullException.ThrowIfNull(tokenDatas);
        GetTokens(text.AsSpan(), tokenDatas);
    }

    /// <summary>Appends the tokens of a text to the caller's list, as <see cref="GetTokens(string?, List{TokenData})"/>.</summary>
    public static void GetTokens(ReadOnlySpan<char> text, List<TokenData> tokenDatas)
    {
        ArgumentNullException.ThrowIfNull(tokenDatas);
        var tokenizer = new Tokenizer(text);
        while (tokenizer.AdvanceToken(out var data))
        {
            switch (data.Token)
            {
                case Token.Comment:
                case Token.WhiteSpace:
                    continue;
                case Token.Unknown:
                    throw new TokenizationException("Invalid token " + data.GetText(text));
                default:
                    tokenDatas.Add(data);
                    break;
            }
        }
    }

    /// <summary>True when the text is exactly one identifier token, a name that expressions can write.</summary>
    public static bool IsIdentifier(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || !(char.IsLetter(text[0]) || text[0] == '_'))
        {
            return false;
        }

        var tokenizer = new Tokenizer(text);
        return tokenizer.AdvanceToken(out var first) && first.Token == Token.Identifier && first.Length == text.Length;
    }

    private static TokenizerEntry[] LoadValues()
    {
        var entries = new List<TokenizerEntry>();
        foreach (var (token, attribute) in EnumHelper<Token>.GetAttributes<TokenValueAttribute>())
        {
            entries.Add(new TokenizerEntry(token, attribute.Value));
        }

        return [.. entries];
    }
}
