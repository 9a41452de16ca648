using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Syntax;
using HexCrowns.Expression.Tokens;

namespace HexCrowns.Expression;

/// <summary>An expression text with its syntax tree, parsed at its first use and kept: a text always parses
/// to the same tree, and trees are never changed, so every later binding of the text starts from it.</summary>
/// <remarks>The text never changes; a host that changes its text makes a new one. A text that fails to parse
/// keeps nothing and fails in the same way at every use. Safe to share between threads: a race parses twice
/// and keeps one of two equal trees.</remarks>
public sealed class ParsedText
{
    private INode? _node;

    /// <summary>A text, parsed when it is first used; a null text counts as empty.</summary>
    public ParsedText(string? text) => Text = text ?? string.Empty;

    /// <summary>The empty text.</summary>
    public static ParsedText Empty { get; } = new(string.Empty);

    /// <summary>The text.</summary>
    public string Text { get; }

    /// <summary>Whether the text is empty or white space only.</summary>
    public bool IsBlank => string.IsNullOrWhiteSpace(Text);

    /// <summary>The syntax tree, parsed now when it is not kept yet.</summary>
    /// <exception cref="TokenizationException">A character starts no token, or a string is not closed.</exception>
    /// <exception cref="ExpressionParseException">The tokens are no single expression.</exception>
    public INode Node => _node ??= InterpreterHelper.GetNode(Text);

    /// <summary>The text instead of the same text's new instance: keeps the tree when the text is the same.</summary>
    public ParsedText With(string? text) => string.Equals(text ?? string.Empty, Text, StringComparison.Ordinal) ? this : new ParsedText(text);

    /// <summary>Binds the tree with the expected type, as <see cref="NodeConverter.Convert"/> does.</summary>
    /// <returns>The bound evaluator or action, or null when nothing binds.</returns>
    public object? Bind(IReadOnlyList<INodeConverter> converters, Type expected)
    {
        ArgumentNullException.ThrowIfNull(converters);
        return NodeConverter.Convert(Node, converters, Text, expected);
    }

    /// <summary>Checking mode: parses the text afresh and compares the tree with the kept one, printed.</summary>
    /// <returns>False when no tree was kept yet, so nothing was compared.</returns>
    /// <exception cref="InvalidOperationException">The kept tree differs from the fresh one.</exception>
    public bool CheckKept()
    {
        if (_node is not { } kept)
        {
            return false;
        }

        var fresh = InterpreterHelper.GetNode(Text);
        if (!string.Equals(kept.Print(Text), fresh.Print(Text), StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The kept syntax tree of \"" + Text + "\" differs from a fresh parse");
        }

        return true;
    }

    /// <inheritdoc />
    public override string ToString() => Text;
}
