namespace HexCrowns.Expression.Evaluation;

/// <summary>How an operator node reads one operand; the struct kinds let the runtime compile a node whose
/// constant or variable operand is read in place, without a call to a child node.</summary>
internal interface IOperand<T>
{
    T GetValue();
}

/// <summary>An operand that is a child evaluator.</summary>
internal readonly struct NodeOperand<T>(EvaluatorNode<T> node) : IOperand<T>
{
    private readonly EvaluatorNode<T> _node = node;

    public T GetValue() => _node.GetValue();
}

/// <summary>An operand that is a constant.</summary>
internal readonly struct ConstOperand<T>(T value) : IOperand<T>
{
    private readonly T _value = value;

    public T GetValue() => _value;
}

/// <summary>An operand that is a live host variable, read through its getter.</summary>
internal readonly struct GetterOperand<T>(Func<T> getter) : IOperand<T>
{
    private readonly Func<T> _getter = getter;

    public T GetValue() => _getter();
}
