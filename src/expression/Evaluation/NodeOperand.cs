namespace HexCrowns.Expression.Evaluation;

/// <summary>An operand that is a child evaluator.</summary>
internal readonly struct NodeOperand<T>(EvaluatorNode<T> node) : IOperand<T>
{
    private readonly EvaluatorNode<T> _node = node;

    public T GetValue() => _node.GetValue();
}
