using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Tokens;
using static HexCrowns.Expression.Evaluation.Operators;

namespace HexCrowns.Expression.Binding;

/// <summary>Types the binary operators and builds their evaluators, widening an int operand beside a float.</summary>
public static class BinaryHelper
{
    /// <summary>The evaluator of a binary operator over two value evaluators.</summary>
    /// <exception cref="ExpressionException">The operand types have no common type.</exception>
    /// <exception cref="NotImplementedException">The common type has no operators (string, enumerations, host types).</exception>
    /// <exception cref="ArgumentOutOfRangeException">The common type does not define the operator.</exception>
    public static IFuncNode Build(Token op, IFuncNode left, IFuncNode right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        var common = GetCommonType(left.GetValueType(), right.GetValueType());
        if (common == typeof(bool))
        {
            return GetBool(op, As<bool>(left), As<bool>(right));
        }

        if (common == typeof(int))
        {
            return GetInt(op, As<int>(left), As<int>(right));
        }

        if (common == typeof(float))
        {
            return GetFloat(op, ToFloat(left), ToFloat(right));
        }

        throw new NotImplementedException("Operators are not defined for " + TypeNames.Of(common));
    }

    /// <summary>The type in which an operator is applied: the same type, or float for an int beside a float.</summary>
    /// <exception cref="ExpressionException">"Cannot find common type for {0} and {1}".</exception>
    public static Type GetCommonType(Type left, Type right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        if (left == right)
        {
            return left;
        }

        if ((left == typeof(int) && right == typeof(float)) || (left == typeof(float) && right == typeof(int)))
        {
            return typeof(float);
        }

        throw new ExpressionException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Cannot find common type for {0} and {1}", TypeNames.Of(left), TypeNames.Of(right)));
    }

    /// <summary>The bool operators: "&amp;&amp;" and "||" skip their right side when the left decides, "==" and "!=".</summary>
    public static EvaluatorNode<bool> GetBool(Token op, EvaluatorNode<bool> left, EvaluatorNode<bool> right) => op switch
    {
        Token.And when left is ValueNode<bool> l && right is ValueNode<bool> r => new ValueNode<bool>(l.Value && r.Value),
        Token.Or when left is ValueNode<bool> l && right is ValueNode<bool> r => new ValueNode<bool>(l.Value || r.Value),
        Token.And => new AndNode(left, right),
        Token.Or => new OrNode(left, right),
        Token.EqualEqual => NodeFactory.Operator<bool, bool, BoolEqual>(left, right),
        Token.NotEqual => NodeFactory.Operator<bool, bool, BoolNotEqual>(left, right),
        _ => throw new ArgumentOutOfRangeException(nameof(op), op, null),
    };

    /// <summary>The int operators: wrapping arithmetic, the quotient and remainder defined for every divisor,
    /// and the comparisons.</summary>
    public static IFuncNode GetInt(Token op, EvaluatorNode<int> left, EvaluatorNode<int> right) => op switch
    {
        Token.Plus => NodeFactory.Operator<int, int, IntAdd>(left, right),
        Token.Minus => NodeFactory.Operator<int, int, IntSubtract>(left, right),
        Token.Multiply => NodeFactory.Operator<int, int, IntMultiply>(left, right),
        Token.Divide => NodeFactory.Operator<int, int, IntDivide>(left, right),
        Token.Modulo => NodeFactory.Operator<int, int, IntModulo>(left, right),
        Token.EqualEqual => NodeFactory.Operator<int, bool, IntEqual>(left, right),
        Token.NotEqual => NodeFactory.Operator<int, bool, IntNotEqual>(left, right),
        Token.BiggerEqual => NodeFactory.Operator<int, bool, IntBiggerEqual>(left, right),
        Token.LessEqual => NodeFactory.Operator<int, bool, IntLessEqual>(left, right),
        Token.Bigger => NodeFactory.Operator<int, bool, IntBigger>(left, right),
        Token.Smaller => NodeFactory.Operator<int, bool, IntSmaller>(left, right),
        _ => throw new ArgumentOutOfRangeException(nameof(op), op, null),
    };

    /// <summary>The float operators in single precision; "==" and "!=" compare within one millionth.</summary>
    public static IFuncNode GetFloat(Token op, EvaluatorNode<float> left, EvaluatorNode<float> right) => op switch
    {
        Token.Plus => NodeFactory.Operator<float, float, FloatAdd>(left, right),
        Token.Minus => NodeFactory.Operator<float, float, FloatSubtract>(left, right),
        Token.Multiply => NodeFactory.Operator<float, float, FloatMultiply>(left, right),
        Token.Divide => NodeFactory.Operator<float, float, FloatDivide>(left, right),
        Token.EqualEqual => NodeFactory.Operator<float, bool, FloatEqual>(left, right),
        Token.NotEqual => NodeFactory.Operator<float, bool, FloatNotEqual>(left, right),
        Token.BiggerEqual => NodeFactory.Operator<float, bool, FloatBiggerEqual>(left, right),
        Token.LessEqual => NodeFactory.Operator<float, bool, FloatLessEqual>(left, right),
        Token.Bigger => NodeFactory.Operator<float, bool, FloatBigger>(left, right),
        Token.Smaller => NodeFactory.Operator<float, bool, FloatSmaller>(left, right),
        _ => throw new ArgumentOutOfRangeException(nameof(op), op, null),
    };

    internal static EvaluatorNode<T> As<T>(IFuncNode node) =>
        node is IFuncNode<T> typed
            ? EvaluatorNode<T>.From(typed)
            : throw new ExpressionException("An evaluator that reports " + TypeNames.Of(node.GetValueType()) + " yields no such values");

    // A constant int beside a float is folded into a float constant; any other int is converted when evaluated.
    private static EvaluatorNode<float> ToFloat(IFuncNode node) =>
        node.GetValueType() == typeof(float)
            ? As<float>(node)
            : NodeFactory.Conversion<int, float, IntToFloat>(As<int>(node));
}
