using System.Globalization;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;
using HexCrowns.Expression.Tokens;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Expression.Binding;

/// <summary>Binds a syntax tree into a tree of typed evaluators against a host's ordered converter list.</summary>
public static class NodeConverter
{
    // How deep the current thread is inside Convert: plug-ins bind sub-nodes through Convert too, and only
    // the outermost call hands a root to a host.
    [ThreadStatic]
    private static int _depth;

    /// <summary>The evaluator of a node: a value evaluator, an action node when a plug-in binds a call of a
    /// host action, or null when no plug-in accepts a name or call.</summary>
    /// <remarks>The expected type is a hint for the plug-ins and is not checked against the result; the
    /// operands of binary operators are bound with none.</remarks>
    public static object? Convert(INode? node, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected)
    {
        ArgumentNullException.ThrowIfNull(converters);
        object? result;
        _depth++;
        try
        {
            result = ConvertNode(node, converters, span, expected);
        }
        finally
        {
            _depth--;
        }

        // The root a host keeps compiles itself once it is hot.
        return _depth == 0 && result is IRootable rootable ? rootable.AsRoot() : result;
    }

    private static object? ConvertNode(INode? node, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected)
    {
        switch (node)
        {
            case null:
                return null;
            case BinaryExpressionNode binary:
                return ConvertBinary(binary, converters, span);
            case UnaryExpressionNode unary:
                return ConvertUnary(unary, converters, span, expected);
            case NumericLiteralNode number:
                return ConvertNumber(number.TokenData.GetTextSpan(span));
            case StringLiteralNode text:
                return new ValueNode<string>(text.GetStringValue(span));
            case IdentifierNode identifier when identifier.TokenData.GetTextSpan(span) is "true":
                return new ValueNode<bool>(true);
            case IdentifierNode identifier when identifier.TokenData.GetTextSpan(span) is "false":
                return new ValueNode<bool>(false);
        }

        for (var i = 0; i < converters.Count; i++)
        {
            if (converters[i].TryConvert(node, converters, span, expected, out var evaluator))
            {
                return evaluator;
            }
        }

        return null;
    }

    private static IFuncNode ConvertBinary(BinaryExpressionNode binary, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span)
    {
        var left = Convert(binary.Left, converters, span, null) as IFuncNode;
        var right = Convert(binary.Right, converters, span, null) as IFuncNode;
        if (left is null)
        {
            throw new ExpressionException("Left is null \n" + binary.Left.Print(span));
        }

        if (right is null)
        {
            throw new ExpressionException("Right is null \n" + binary.Right.Print(span));
        }

        return BinaryHelper.Build(binary.C.Token, left, right);
    }

    private static IFuncNode ConvertUnary(UnaryExpressionNode unary, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected)
    {
        var operand = Convert(unary.Operand, converters, span, expected) as IFuncNode;
        var type = operand?.GetValueType();
        if (type == typeof(int))
        {
            return NodeFactory.Conversion<int, int, Operators.IntNegate>(BinaryHelper.As<int>(operand!));
        }

        if (type == typeof(float))
        {
            return NodeFactory.Conversion<float, float, Operators.FloatNegate>(BinaryHelper.As<float>(operand!));
        }

        throw new NotImplementedException(type is null
            ? "The prefix minus needs a value: " + unary.Operand.Print(span)
            : "The prefix minus is not defined for " + TypeNames.Of(type));
    }

    private static IFuncNode ConvertNumber(ReadOnlySpan<char> text)
    {
        try
        {
            if (text.Contains('.'))
            {
                return new ValueNode<float>(float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
            }

            return new ValueNode<int>(int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("Input string: " + text.ToString());
            throw;
        }
    }
}
