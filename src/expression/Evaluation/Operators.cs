namespace HexCrowns.Expression.Evaluation;

/// <summary>An operator applied to two evaluated operands; implemented by stateless structs so that the
/// runtime compiles each operator node with its operation inlined.</summary>
internal interface IBinaryOperator<T, TRet>
{
    /// <summary>Applies the operator to the two values.</summary>
    static abstract TRet Apply(T left, T right);
}

/// <summary>A one-operand conversion, implemented by stateless structs like the operators.</summary>
internal interface IConversion<TIn, TOut>
{
    /// <summary>Converts one value.</summary>
    static abstract TOut Convert(TIn value);
}

/// <summary>The operator implementations of the language.</summary>
internal static class Operators
{
    /// <summary>Single-precision values closer than this compare equal.</summary>
    public const float FLOAT_EPSILON = 1e-6f;

    public readonly struct IntAdd : IBinaryOperator<int, int> { public static int Apply(int a, int b) => unchecked(a + b); }
    public readonly struct IntSubtract : IBinaryOperator<int, int> { public static int Apply(int a, int b) => unchecked(a - b); }
    public readonly struct IntMultiply : IBinaryOperator<int, int> { public static int Apply(int a, int b) => unchecked(a * b); }

    /// <summary>Truncated quotient; 0 for a divisor of 0, and the dividend for int.MinValue / -1, where C# would throw.</summary>
    public readonly struct IntDivide : IBinaryOperator<int, int>
    {
        public static int Apply(int a, int b) => b == 0 ? 0 : b == -1 ? unchecked(-a) : a / b;
    }

    /// <summary>Remainder with the sign of the dividend; the dividend for a divisor of 0, and 0 for a divisor of -1.</summary>
    public readonly struct IntModulo : IBinaryOperator<int, int>
    {
        public static int Apply(int a, int b) => b == 0 ? a : b == -1 ? 0 : a % b;
    }

    public readonly struct IntEqual : IBinaryOperator<int, bool> { public static bool Apply(int a, int b) => a == b; }
    public readonly struct IntNotEqual : IBinaryOperator<int, bool> { public static bool Apply(int a, int b) => a != b; }
    public readonly struct IntBiggerEqual : IBinaryOperator<int, bool> { public static bool Apply(int a, int b) => a >= b; }
    public readonly struct IntLessEqual : IBinaryOperator<int, bool> { public static bool Apply(int a, int b) => a <= b; }
    public readonly struct IntBigger : IBinaryOperator<int, bool> { public static bool Apply(int a, int b) => a > b; }
    public readonly struct IntSmaller : IBinaryOperator<int, bool> { public static bool Apply(int a, int b) => a < b; }

    public readonly struct FloatAdd : IBinaryOperator<float, float> { public static float Apply(float a, float b) => a + b; }
    public readonly struct FloatSubtract : IBinaryOperator<float, float> { public static float Apply(float a, float b) => a - b; }
    public readonly struct FloatMultiply : IBinaryOperator<float, float> { public static float Apply(float a, float b) => a * b; }
    public readonly struct FloatDivide : IBinaryOperator<float, float> { public static float Apply(float a, float b) => a / b; }

    /// <summary>True when the values differ by less than <see cref="FLOAT_EPSILON"/>; false with a NaN.</summary>
    public readonly struct FloatEqual : IBinaryOperator<float, bool> { public static bool Apply(float a, float b) => MathF.Abs(a - b) < FLOAT_EPSILON; }

    /// <summary>True when the values differ by <see cref="FLOAT_EPSILON"/> or more; false with a NaN.</summary>
    public readonly struct FloatNotEqual : IBinaryOperator<float, bool> { public static bool Apply(float a, float b) => MathF.Abs(a - b) >= FLOAT_EPSILON; }

    public readonly struct FloatBiggerEqual : IBinaryOperator<float, bool> { public static bool Apply(float a, float b) => a >= b; }
    public readonly struct FloatLessEqual : IBinaryOperator<float, bool> { public static bool Apply(float a, float b) => a <= b; }
    public readonly struct FloatBigger : IBinaryOperator<float, bool> { public static bool Apply(float a, float b) => a > b; }
    public readonly struct FloatSmaller : IBinaryOperator<float, bool> { public static bool Apply(float a, float b) => a < b; }

    public readonly struct BoolEqual : IBinaryOperator<bool, bool> { public static bool Apply(bool a, bool b) => a == b; }
    public readonly struct BoolNotEqual : IBinaryOperator<bool, bool> { public static bool Apply(bool a, bool b) => a != b; }

    /// <summary>Negation that wraps: the negation of int.MinValue is int.MinValue.</summary>
    public readonly struct IntNegate : IConversion<int, int> { public static int Convert(int value) => unchecked(-value); }

    public readonly struct FloatNegate : IConversion<float, float> { public static float Convert(float value) => -value; }

    /// <summary>The nearest float to an int.</summary>
    public readonly struct IntToFloat : IConversion<int, float> { public static float Convert(int value) => value; }
}
