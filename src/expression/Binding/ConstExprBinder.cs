using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;

namespace HexCrowns.Expression.Binding;

/// <summary>The call "constexpr"(x): evaluates x once, at bind time, and binds its value as a constant.</summary>
/// <remarks>A live variable or host function inside x is read once and frozen.</remarks>
public sealed class ConstExprBinder : INodeConverter
{
    /// <summary>The name of the call.</summary>
    public const string NAME = "constexpr";

    /// <inheritdoc />
    public bool TryConvert(INode node, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected, [NotNullWhen(true)] out object? evaluator)
    {
        evaluator = null;
        if (node is not InvocationExpressionNode call || call.IdentifierName.TokenData.GetTextSpan(span) is not NAME)
        {
            return false;
        }

        if (call.Arguments.Count != 1)
        {
            throw new ExpressionException("constexpr must have one argument");
        }

        if (NodeConverter.Convert(call.Arguments[0], converters, span, null) is not IFuncNode argument)
        {
            throw new ExpressionException("constexpr argument must be a constant expression");
        }

        var value = ValueNodeHelper.EvaluateOnce(argument)
            ?? throw new ExpressionException("constexpr argument evaluated to null: " + call.Arguments[0].Print(span));
        evaluator = ValueNodeHelper.BuildFrom(value);
        return true;
    }
}
