using System.Text;
using HexCrowns.Expression.Tokens;

namespace HexCrowns.Expression.Syntax;

/// <summary>A node of a parsed expression; it holds tokens and child nodes only, never its source text.</summary>
public interface INode
{
    /// <summary>Appends the node's printed form to the builder, reading token texts from the source.</summary>
    void Print(ReadOnlySpan<char> asSpan, StringBuilder builder);
}

/// <summary>Printing helpers for syntax trees.</summary>
public static class NodeExtensions
{
    /// <summary>The printed form of a node as a new string.</summary>
    public static string Print(this INode node, ReadOnlySpan<char> asSpan)
    {
        ArgumentNullException.ThrowIfNull(node);
        var builder = new StringBuilder();
        node.Print(asSpan, builder);
        return builder.ToString();
    }
}

/// <summary>A binary operator applied to two operands.</summary>
public sealed class BinaryExpressionNode : INode
{
    private readonly INode _left;
    private readonly INode _right;
    private readonly TokenData _c;

    /// <summary>Makes the node from its operands and the operator token.</summary>
    public BinaryExpressionNode(INode left, TokenData tokenData, INode right)
    {
        _left = left ?? throw new ArgumentNullException(nameof(left));
        _right = right ?? throw new ArgumentNullException(nameof(right));
        _c = tokenData;
    }

    /// <summary>The left operand.</summary>
    public INode Left => _left;

    /// <summary>The operator token.</summary>
    public TokenData C => _c;

    /// <summary>The right operand.</summary>
    public INode Right => _right;

    /// <inheritdoc />
    public void Print(ReadOnlySpan<char> asSpan, StringBuilder builder)
    {
        builder.Append('(');
        _left.Print(asSpan, builder);
        builder.Append(_c.GetTextSpan(asSpan));
        _right.Print(asSpan, builder);
        builder.Append(')');
    }
}

/// <summary>The prefix minus applied to one operand.</summary>
public sealed class UnaryExpressionNode : INode
{
    private readonly TokenData _operator;
    private readonly INode _operand;

    /// <summary>Makes the node from the operator token and its operand.</summary>
    public UnaryExpressionNode(TokenData @operator, INode operand)
    {
        _operator = @operator;
        _operand = operand ?? throw new ArgumentNullException(nameof(operand));
    }

    /// <summary>The operator token.</summary>
    public TokenData Operator => _operator;

    /// <summary>The operand.</summary>
    public INode Operand => _operand;

    /// <inheritdoc />
    public void Print(ReadOnlySpan<char> asSpan, StringBuilder builder)
    {
        builder.Append('(');
        builder.Append(_operator.GetTextSpan(asSpan));
        _operand.Print(asSpan, builder);
        builder.Append(')');
    }
}

/// <summary>A name: a constant, variable or enumeration member, or the callee of a call.</summary>
public sealed class IdentifierNode : INode
{
    private readonly TokenData _tokenData;

    /// <summary>Makes the node from its identifier token.</summary>
    public IdentifierNode(TokenData tokenData) => _tokenData = tokenData;

    /// <summary>The identifier token.</summary>
    public TokenData TokenData => _tokenData;

    /// <inheritdoc />
    public void Print(ReadOnlySpan<char> asSpan, StringBuilder builder) => builder.Append(_tokenData.GetTextSpan(asSpan));
}

/// <summary>A call of a host function or action, with its arguments in text order.</summary>
public sealed class InvocationExpressionNode : INode
{
    private readonly IdentifierNode _identifierName;
    private readonly IReadOnlyList<INode> _arguments;

    /// <summary>Makes the node from its callee and arguments.</summary>
    public InvocationExpressionNode(IdentifierNode identifierName, IReadOnlyList<INode> arguments)
    {
        _identifierName = identifierName ?? throw new ArgumentNullException(nameof(identifierName));
        ArgumentNullException.ThrowIfNull(arguments);
        _arguments = [.. arguments];
    }

    /// <summary>The name that is called.</summary>
    public IdentifierNode IdentifierName => _identifierName;

    /// <summary>The arguments in text order; empty for a call without arguments.</summary>
    public IReadOnlyList<INode> Arguments => _arguments;

    /// <inheritdoc />
    public void Print(ReadOnlySpan<char> asSpan, StringBuilder builder)
    {
        _identifierName.Print(asSpan, builder);
        builder.Append('(');
        for (var i = 0; i < _arguments.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }

            _arguments[i].Print(asSpan, builder);
        }

        builder.Append(')');
    }
}

/// <summary>A number as written.</summary>
public sealed class NumericLiteralNode : INode
{
    private readonly TokenData _tokenData;

    /// <summary>Makes the node from a numeric-literal token.</summary>
    public NumericLiteralNode(TokenData tokenData)
    {
        if (tokenData.Token != Token.NumericLiteral)
        {
            throw new ArgumentException("TokenData must be of type NumericLiteral", nameof(tokenData));
        }

        _tokenData = tokenData;
    }

    /// <summary>The numeric-literal token.</summary>
    public TokenData TokenData => _tokenData;

    /// <inheritdoc />
    public void Print(ReadOnlySpan<char> asSpan, StringBuilder builder) => builder.Append(_tokenData.GetTextSpan(asSpan));
}

/// <summary>A double-quoted string as written.</summary>
public sealed class StringLiteralNode : INode
{
    private readonly TokenData _tokenData;

    /// <summary>Makes the node from a string-literal token.</summary>
    public StringLiteralNode(TokenData tokenData)
    {
        if (tokenData.Token != Token.StringLiteral)
        {
            throw new ArgumentException("TokenData must be of type StringLiteral", nameof(tokenData));
        }

        _tokenData = tokenData;
    }

    /// <summary>The string-literal token, quotes included.</summary>
    public TokenData TokenData => _tokenData;

    /// <summary>The text between the quotes.</summary>
    public string GetStringValue(ReadOnlySpan<char> asSpan) =>
        asSpan.Slice(_tokenData.Start + 1, _tokenData.Length - 2).ToString();

    /// <inheritdoc />
    public void Print(ReadOnlySpan<char> asSpan, StringBuilder builder) => builder.Append(_tokenData.GetTextSpan(asSpan));
}
