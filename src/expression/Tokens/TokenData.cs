namespace HexCrowns.Expression.Tokens;

/// <summary>One token: its kind and the slice of the source text it covers; it copies no text.</summary>
/// <remarks>Holds plain values only, so a parsed tree can be stored and restored with its text.</remarks>
public readonly struct TokenData : IEquatable<TokenData>
{
    /// <summary>Makes a token of a kind over a slice of its source text.</summary>
    public TokenData(Token token, int start, int length)
    {
        Token = token;
        Start = start;
        Length = length;
    }

    /// <summary>The kind of the token.</summary>
    public Token Token { get; }

    /// <summary>Index of the token's first UTF-16 code unit in the source text.</summary>
    public int Start { get; }

    /// <summary>Number of code units covered; 0 for the end of the text.</summary>
    public int Length { get; }

    /// <summary>True when the kind is not <see cref="Tokens.Token.Unknown"/>.</summary>
    public bool IsValid => Token != Token.Unknown;

    /// <summary>A new string holding the token's slice of the source.</summary>
    public string GetText(ReadOnlySpan<char> source) => GetTextSpan(source).ToString();

    /// <summary>The token's slice of the source, without a copy.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The slice does not lie inside the source.</exception>
    public ReadOnlySpan<char> GetTextSpan(ReadOnlySpan<char> source)
    {
        if (Start < 0 || Length < 0 || (long)Start + Length > source.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(source), $"The token {Token} at {Start} of length {Length} lies outside a text of length {source.Length}");
        }

        return source.Slice(Start, Length);
    }

    /// <inheritdoc />
    public bool Equals(TokenData other) => Token == other.Token && Start == other.Start && Length == other.Length;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is TokenData other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Token, Start, Length);

    /// <summary>The kind's name alone, as parse errors show a token.</summary>
    public override string ToString() => Token.ToString();

    /// <summary>True when the two tokens are of one kind over one slice.</summary>
    public static bool operator ==(TokenData left, TokenData right) => left.Equals(right);

    /// <summary>True when the two tokens differ in kind or slice.</summary>
    public static bool operator !=(TokenData left, TokenData right) => !left.Equals(right);
}

/// <summary>One row of the operator table: a token kind and its literal text.</summary>
public readonly record struct TokenizerEntry(Token Token, string Str);

/// <summary>Raised for a text that cannot be cut into tokens.</summary>
public sealed class TokenizationException : ExpressionException
{
    /// <summary>Makes the error with its message.</summary>
    public TokenizationException(string message)
        : base(message)
    {
    }
}
