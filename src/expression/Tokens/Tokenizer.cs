using System.Globalization;

namespace HexCrowns.Expression.Tokens;

/// <summary>A scanner over one text, living for one tokenizing pass; it must not outlive the text.</summary>
public ref struct Tokenizer
{
    private readonly ReadOnlySpan<char> _span;
    private int _charIndex;

    /// <summary>Starts a scanner at the beginning of the text.</summary>
    public Tokenizer(ReadOnlySpan<char> span)
    {
        _span = span;
        _charIndex = 0;
    }

    /// <summary>Delivers the next token, comments and white space included; false once the end of the
    /// text has been delivered.</summary>
    public bool AdvanceToken(out TokenData data)
    {
        var n = _span.Length;
        var start = _charIndex;
        if (start > n)
        {
            data = default;
            return false;
        }

        if (start == n)
        {
            data = new TokenData(Token.EOF, start, 0);
            _charIndex = n + 1;
            return true;
        }

        var kind = Scan(start);
        data = new TokenData(kind, start, _charIndex - start);
        return true;
    }

    private Token Scan(int p)
    {
        var c = _span[p];
        var remaining = _span.Length - p;

        if (char.IsWhiteSpace(c))
        {
            _charIndex = p + 1;
            while (_charIndex < _span.Length && char.IsWhiteSpace(_span[_charIndex]))
            {
                _charIndex++;
            }

            return Token.WhiteSpace;
        }

        if (remaining >= 2 && c == '/' && _span[p + 1] == '/')
        {
            var rest = _span[(p + 2)..];
            var end = rest.IndexOfAny('\r', '\n');
            _charIndex = end < 0 ? _span.Length : p + 2 + end;
            return Token.Comment;
        }

        if (remaining >= 2 && c == '/' && _span[p + 1] == '*')
        {
            var close = _span[(p + 2)..].IndexOf("*/", StringComparison.Ordinal);

            // An unclosed comment runs to the end of the text rather than leaving its last character behind.
            _charIndex = close < 0 ? _span.Length : p + 2 + close + 2;
            return Token.Comment;
        }

        // The table's rows are tried in order; a row's first character is compared before the rest.
        foreach (var entry in TokenizerHelper.EntryTable)
        {
            var op = entry.Str;
            if (op[0] == c && (op.Length == 1 || (remaining >= op.Length && _span.Slice(p, op.Length).SequenceEqual(op))))
            {
                _charIndex = p + op.Length;
                return entry.Token;
            }
        }

        if (c == '.' || char.IsDigit(c))
        {
            var i = p + 1;
            while (i < _span.Length)
            {
                var d = _span[i];
                if (char.IsDigit(d) || (d == '.' && _span[i - 1] != '.'))
                {
                    i++;
                }
                else
                {
                    break;
                }
            }

            _charIndex = i;
            return Token.NumericLiteral;
        }

        if (c == '"')
        {
            var close = _span[(p + 1)..].IndexOf('"');
            if (close < 0)
            {
                throw new TokenizationException("Unterminated string literal starting at " + p.ToString(CultureInfo.InvariantCulture));
            }

            _charIndex = p + 1 + close + 1;
            return Token.StringLiteral;
        }

        if (char.IsLetter(c) || c == '_')
        {
            var i = p + 1;
            while (i < _span.Length && (char.IsLetter(_span[i]) || _span[i] == '_' || char.IsNumber(_span[i])))
            {
                i++;
            }

            _charIndex = i;
            return Token.Identifier;
        }

        _charIndex = p + 1;
        return Token.Unknown;
    }
}
