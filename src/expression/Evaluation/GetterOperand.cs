namespace HexCrowns.Expression.Evaluation;

/// <summary>An operand that is a live host variable, read through its getter.</summary>
internal readonly struct GetterOperand<T>(Func<T> getter) : IOperand<T>
{
    private readonly Func<T> _getter = getter;

    public T GetValue() => _getter();
}
