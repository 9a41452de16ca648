using System.Linq.Expressions;
using static System.Linq.Expressions.Expression;
using LinqExpression = System.Linq.Expressions.Expression;

namespace HexCrowns.Expression.Evaluation;

/// <summary>An operator applied to two evaluated operands; implemented by stateless structs so that the
/// runtime compiles each operator node with its operation inlined.</summary>
/// <remarks><see cref="Build"/> must compute exactly what <see cref="Apply"/> computes, evaluating the left
/// operand first: the compiled form of a tree replaces the tree once it is hot.</remarks>
internal interface IBinaryOperator<T, TRet>
{
    static abstract TRet Apply(T left, T right);

    static abstract LinqExpression Build(LinqExpression left, LinqExpression right);
}

/// <summary>A one-operand conversion, implemented by stateless structs like the operators.</summary>
internal interface IConversion<TIn, TOut>
{
    static abstract TOut Convert(TIn value);

    static abstract LinqExpression Build(LinqExpression value);
}

/// <summary>The operator implementations of the language.</summary>
internal static class Operators
{
    /// <summary>Single-precision values closer than this compare equal.</summary>
    public const float FLOAT_EPSILON = 1e-6f;

    private static readonly System.Reflection.MethodInfo AbsMethod = typeof(MathF).GetMethod(nameof(MathF.Abs), [typeof(float)])!;

    public readonly struct IntAdd : IBinaryOperator<int, int>
    {
        public static int Apply(int a, int b) => unchecked(a + b);

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Add(a, b);
    }

    public readonly struct IntSubtract : IBinaryOperator<int, int>
    {
        public static int Apply(int a, int b) => unchecked(a - b);

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Subtract(a, b);
    }

    public readonly struct IntMultiply : IBinaryOperator<int, int>
    {
        public static int Apply(int a, int b) => unchecked(a * b);

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Multiply(a, b);
    }

    /// <summary>Truncated quotient; 0 for a divisor of 0, and the wrapped negation for a divisor of -1
    /// (int.MinValue / -1 is int.MinValue), where C# would throw.</summary>
    public readonly struct IntDivide : IBinaryOperator<int, int>
    {
        public static int Apply(int a, int b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => WithValues(a, b, (x, y) =>
            Condition(Equal(y, Constant(0)), Constant(0), Condition(Equal(y, Constant(-1)), Negate(x), Divide(x, y))));
    }

    /// <summary>Remainder with the sign of the dividend; the dividend for a divisor of 0, and 0 for a divisor
    /// of -1, where C# would throw for int.MinValue.</summary>
    public readonly struct IntModulo : IBinaryOperator<int, int>
    {
        public static int Apply(int a, int b) => b == 0 ? a : b == -1 ? 0 : a % b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => WithValues(a, b, (x, y) =>
            Condition(Equal(y, Constant(0)), x, Condition(Equal(y, Constant(-1)), Constant(0), Modulo(x, y))));
    }

    public readonly struct IntEqual : IBinaryOperator<int, bool>
    {
        public static bool Apply(int a, int b) => a == b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Equal(a, b);
    }

    public readonly struct IntNotEqual : IBinaryOperator<int, bool>
    {
        public static bool Apply(int a, int b) => a != b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => NotEqual(a, b);
    }

    public readonly struct IntBiggerEqual : IBinaryOperator<int, bool>
    {
        public static bool Apply(int a, int b) => a >= b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => GreaterThanOrEqual(a, b);
    }

    public readonly struct IntLessEqual : IBinaryOperator<int, bool>
    {
        public static bool Apply(int a, int b) => a <= b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => LessThanOrEqual(a, b);
    }

    public readonly struct IntBigger : IBinaryOperator<int, bool>
    {
        public static bool Apply(int a, int b) => a > b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => GreaterThan(a, b);
    }

    public readonly struct IntSmaller : IBinaryOperator<int, bool>
    {
        public static bool Apply(int a, int b) => a < b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => LessThan(a, b);
    }

    public readonly struct FloatAdd : IBinaryOperator<float, float>
    {
        public static float Apply(float a, float b) => a + b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Add(a, b);
    }

    public readonly struct FloatSubtract : IBinaryOperator<float, float>
    {
        public static float Apply(float a, float b) => a - b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Subtract(a, b);
    }

    public readonly struct FloatMultiply : IBinaryOperator<float, float>
    {
        public static float Apply(float a, float b) => a * b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Multiply(a, b);
    }

    public readonly struct FloatDivide : IBinaryOperator<float, float>
    {
        public static float Apply(float a, float b) => a / b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Divide(a, b);
    }

    /// <summary>True when the values differ by less than <see cref="FLOAT_EPSILON"/>; false with a NaN.</summary>
    public readonly struct FloatEqual : IBinaryOperator<float, bool>
    {
        public static bool Apply(float a, float b) => MathF.Abs(a - b) < FLOAT_EPSILON;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) =>
            LessThan(Call(AbsMethod, Subtract(a, b)), Constant(FLOAT_EPSILON));
    }

    /// <summary>True when the values differ by <see cref="FLOAT_EPSILON"/> or more; false with a NaN.</summary>
    public readonly struct FloatNotEqual : IBinaryOperator<float, bool>
    {
        public static bool Apply(float a, float b) => MathF.Abs(a - b) >= FLOAT_EPSILON;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) =>
            GreaterThanOrEqual(Call(AbsMethod, Subtract(a, b)), Constant(FLOAT_EPSILON));
    }

    public readonly struct FloatBiggerEqual : IBinaryOperator<float, bool>
    {
        public static bool Apply(float a, float b) => a >= b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => GreaterThanOrEqual(a, b);
    }

    public readonly struct FloatLessEqual : IBinaryOperator<float, bool>
    {
        public static bool Apply(float a, float b) => a <= b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => LessThanOrEqual(a, b);
    }

    public readonly struct FloatBigger : IBinaryOperator<float, bool>
    {
        public static bool Apply(float a, float b) => a > b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => GreaterThan(a, b);
    }

    public readonly struct FloatSmaller : IBinaryOperator<float, bool>
    {
        public static bool Apply(float a, float b) => a < b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => LessThan(a, b);
    }

    public readonly struct BoolEqual : IBinaryOperator<bool, bool>
    {
        public static bool Apply(bool a, bool b) => a == b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => Equal(a, b);
    }

    public readonly struct BoolNotEqual : IBinaryOperator<bool, bool>
    {
        public static bool Apply(bool a, bool b) => a != b;

        public static LinqExpression Build(LinqExpression a, LinqExpression b) => NotEqual(a, b);
    }

    /// <summary>Negation that wraps: the negation of int.MinValue is int.MinValue.</summary>
    public readonly struct IntNegate : IConversion<int, int>
    {
        public static int Convert(int value) => unchecked(-value);

        public static LinqExpression Build(LinqExpression value) => Negate(value);
    }

    public readonly struct FloatNegate : IConversion<float, float>
    {
        public static float Convert(float value) => -value;

        public static LinqExpression Build(LinqExpression value) => Negate(value);
    }

    /// <summary>The nearest float to an int.</summary>
    public readonly struct IntToFloat : IConversion<int, float>
    {
        public static float Convert(int value) => value;

        public static LinqExpression Build(LinqExpression value) => LinqExpression.Convert(value, typeof(float));
    }

    // Evaluates both operands once, left first, into locals, for operators that read them more than once.
    private static BlockExpression WithValues(LinqExpression a, LinqExpression b, Func<ParameterExpression, ParameterExpression, LinqExpression> body)
    {
        var x = Variable(typeof(int), "left");
        var y = Variable(typeof(int), "right");
        return Block(typeof(int), [x, y], Assign(x, a), Assign(y, b), body(x, y));
    }
}
