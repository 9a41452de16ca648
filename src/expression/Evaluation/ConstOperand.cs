namespace HexCrowns.Expression.Evaluation;

/// <summary>An operand that is a constant.</summary>
internal readonly struct ConstOperand<T>(T value) : IOperand<T>
{
    private readonly T _value = value;

    public T GetValue() => _value;
}
