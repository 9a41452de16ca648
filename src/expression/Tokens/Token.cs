namespace HexCrowns.Expression.Tokens;

/// <summary>The kinds of token of the expression language; their names appear in parse-error texts.</summary>
public enum Token
{
    /// <summary>One character that starts no other token.</summary>
    Unknown = 0,

    /// <summary>The end of the text, delivered once with length 0.</summary>
    EOF = 1,

    /// <summary>Never produced: no word of the language is reserved.</summary>
    Keyword = 2,

    /// <summary>An unsigned number, an int without "." and a float with one.</summary>
    NumericLiteral = 3,

    /// <summary>A double-quoted string, both quotes included.</summary>
    StringLiteral = 4,

    /// <summary>A word.</summary>
    Identifier = 5,

    /// <summary>The plus operator.</summary>
    [TokenValue("+")]
    Plus = 6,

    /// <summary>The minus operator, binary or prefix.</summary>
    [TokenValue("-")]
    Minus = 7,

    /// <summary>The multiplication operator.</summary>
    [TokenValue("*")]
    Multiply = 8,

    /// <summary>The division operator.</summary>
    [TokenValue("/")]
    Divide = 9,

    /// <summary>The remainder operator.</summary>
    [TokenValue("%")]
    Modulo = 10,

    /// <summary>An opening parenthesis.</summary>
    [TokenValue("(")]
    OpenParan = 11,

    /// <summary>A closing parenthesis.</summary>
    [TokenValue(")")]
    CloseParan = 12,

    /// <summary>The separator of call arguments.</summary>
    [TokenValue(",")]
    Comma = 13,

    /// <summary>A semicolon; no rule of the grammar accepts it.</summary>
    [TokenValue(";")]
    Semicolon = 14,

    /// <summary>An opening brace; no rule of the grammar accepts it.</summary>
    [TokenValue("{")]
    OpenBracket = 15,

    /// <summary>A closing brace; no rule of the grammar accepts it.</summary>
    [TokenValue("}")]
    CloseBracket = 16,

    /// <summary>The equality comparison.</summary>
    [TokenValue("==")]
    EqualEqual = 17,

    /// <summary>The inequality comparison.</summary>
    [TokenValue("!=")]
    NotEqual = 18,

    /// <summary>The greater-or-equal comparison.</summary>
    [TokenValue(">=")]
    BiggerEqual = 19,

    /// <summary>The less-or-equal comparison.</summary>
    [TokenValue("<=")]
    LessEqual = 20,

    /// <summary>The greater-than comparison.</summary>
    [TokenValue(">")]
    Bigger = 21,

    /// <summary>The less-than comparison.</summary>
    [TokenValue("<")]
    Smaller = 22,

    /// <summary>A single equals sign; no rule of the grammar accepts it.</summary>
    [TokenValue("=")]
    Equal = 23,

    /// <summary>The logical and, which skips its right side when the left is false.</summary>
    [TokenValue("&&")]
    And = 24,

    /// <summary>The logical or, which skips its right side when the left is true.</summary>
    [TokenValue("||")]
    Or = 25,

    /// <summary>A line or block comment; dropped by the tokenizer.</summary>
    Comment = 26,

    /// <summary>A run of white space; dropped by the tokenizer.</summary>
    WhiteSpace = 27,
}

/// <summary>The literal text of an operator token kind.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TokenValueAttribute(string value) : Attribute
{
    /// <summary>The operator's text as written in expressions.</summary>
    public string Value { get; } = value;
}
