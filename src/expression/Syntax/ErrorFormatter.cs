using System.Text;
using HexCrowns.Expression.Tokens;
using Pidgin;

namespace HexCrowns.Expression.Syntax;

/// <summary>Renders a parse failure as the text carried by the parse error; the text holds no position.</summary>
public static class ErrorFormatter
{
    /// <summary>The text of a parse failure, reading token texts from the source.</summary>
    public static string GetErrorMessage(ParseError<TokenData> owner, ReadOnlySpan<char> span)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var builder = new StringBuilder();
        RenderErrorMessage(owner, span, builder);
        return builder.ToString();
    }

    /// <summary>The text of a failure found outside the parser, in the same layout: a message and,
    /// when given, the unexpected token.</summary>
    public static string GetErrorMessage(string message, TokenData? unexpected, ReadOnlySpan<char> span)
    {
        ArgumentNullException.ThrowIfNull(message);
        var sb = new StringBuilder();
        sb.Append("    ").Append(message).Append(Environment.NewLine);
        if (unexpected is { } token)
        {
            AppendUnexpected(token, span, sb);
        }

        return sb.ToString();
    }

    /// <summary>Appends the message, the unexpected token and the expected items, each on its own line.</summary>
    public static void RenderErrorMessage(ParseError<TokenData> owner, ReadOnlySpan<char> span, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(sb);
        if (owner.Message is not null)
        {
            sb.Append("    ").Append(owner.Message).Append(Environment.NewLine);
        }

        if (owner.EOF)
        {
            sb.Append(Environment.NewLine).Append("    unexpected EOF");
        }
        else if (owner.Unexpected.HasValue)
        {
            AppendUnexpected(owner.Unexpected.Value, span, sb);
        }

        var expected = owner.Expected.Where(IsShown).ToList();
        if (expected.Count > 0)
        {
            sb.Append(Environment.NewLine).Append("    expected ");
            AppendExpectedString(expected, sb);
        }
    }

    /// <summary>Appends the expected items: "a", "a, or b", "a, b, or c".</summary>
    public static void AppendExpectedString(IReadOnlyList<Expected<TokenData>> expected, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(sb);
        for (var i = 0; i < expected.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(i == expected.Count - 1 ? ", or " : ", ");
            }

            AppendTo(expected[i], sb);
        }
    }

    /// <summary>Appends one expected item: the end of input, a label, or a quoted list of token kinds.</summary>
    public static void AppendTo(Expected<TokenData> owner, StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        if (owner.IsEof)
        {
            sb.Append("end of input");
            return;
        }

        if (owner.Label is not null)
        {
            sb.Append(owner.Label);
            return;
        }

        sb.Append('"');
        var tokens = owner.Tokens.IsDefault ? [] : owner.Tokens;
        for (var i = 0; i < tokens.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }

            sb.Append(tokens[i].Token.ToString());
        }

        sb.Append('"');
    }

    private static void AppendUnexpected(TokenData token, ReadOnlySpan<char> span, StringBuilder sb)
    {
        sb.Append(Environment.NewLine).Append("    unexpected ");
        if (token.Token == Token.EOF)
        {
            sb.Append("EOF");
        }
        else
        {
            sb.Append(token.Token.ToString()).Append(" '").Append(TextOf(token, span)).Append('\'');
        }
    }

    private static bool IsShown(Expected<TokenData> item) =>
        item.IsEof || item.Label is not null || (!item.Tokens.IsDefault && item.Tokens.Length > 0);

    // A token from another text prints by kind only rather than failing the report.
    private static string TextOf(TokenData token, ReadOnlySpan<char> span) =>
        token.Start >= 0 && token.Length >= 0 && (long)token.Start + token.Length <= span.Length
            ? token.GetText(span)
            : string.Empty;
}
