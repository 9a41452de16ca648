using HexCrowns.Expression.Binding;
using LinqExpression = System.Linq.Expressions.Expression;

namespace HexCrowns.Expression.Evaluation;

/// <summary>A binary operator over two child evaluators of type T, yielding TRet; the left child is
/// evaluated first.</summary>
public abstract class BinaryNode<T, TRet> : EvaluatorNode<TRet>
{
    private readonly IFuncNode<T> _left;
    private readonly IFuncNode<T> _right;

    /// <summary>Keeps the two children.</summary>
    protected BinaryNode(IFuncNode<T> left, IFuncNode<T> right)
    {
        _left = left ?? throw new ArgumentNullException(nameof(left));
        _right = right ?? throw new ArgumentNullException(nameof(right));
    }

    /// <summary>The left child.</summary>
    public IFuncNode<T> Left => _left;

    /// <summary>The right child.</summary>
    public IFuncNode<T> Right => _right;
}

/// <summary>An operator that evaluates both sides, left first, and applies TOp to the values.</summary>
internal sealed class OperatorNode<T, TRet, TOp, TLeft, TRight> : BinaryNode<T, TRet>
    where TOp : struct, IBinaryOperator<T, TRet>
    where TLeft : struct, IOperand<T>
    where TRight : struct, IOperand<T>
{
    private readonly TLeft _leftOperand;
    private readonly TRight _rightOperand;

    public OperatorNode(IFuncNode<T> left, IFuncNode<T> right, TLeft leftOperand, TRight rightOperand)
        : base(left, right)
    {
        _leftOperand = leftOperand;
        _rightOperand = rightOperand;
    }

    public override TRet GetValue() => TOp.Apply(_leftOperand.GetValue(), _rightOperand.GetValue());

    internal override LinqExpression ToExpression() => TOp.Build(Compilation.Of(Left), Compilation.Of(Right));
}

/// <summary>The logical and: the right side is evaluated only when the left is true.</summary>
internal sealed class AndNode(EvaluatorNode<bool> left, EvaluatorNode<bool> right) : BinaryNode<bool, bool>(left, right)
{
    private readonly EvaluatorNode<bool> _l = left;
    private readonly EvaluatorNode<bool> _r = right;

    public override bool GetValue() => _l.GetValue() && _r.GetValue();

    internal override LinqExpression ToExpression() => LinqExpression.AndAlso(_l.ToExpression(), _r.ToExpression());
}

/// <summary>The logical or: the right side is evaluated only when the left is false.</summary>
internal sealed class OrNode(EvaluatorNode<bool> left, EvaluatorNode<bool> right) : BinaryNode<bool, bool>(left, right)
{
    private readonly EvaluatorNode<bool> _l = left;
    private readonly EvaluatorNode<bool> _r = right;

    public override bool GetValue() => _l.GetValue() || _r.GetValue();

    internal override LinqExpression ToExpression() => LinqExpression.OrElse(_l.ToExpression(), _r.ToExpression());
}

/// <summary>A one-operand conversion of a child evaluator (the prefix minus, the widening of an int).</summary>
public abstract class ConverterNode<TIn, TOut> : EvaluatorNode<TOut>
{
    private readonly IFuncNode<TIn> _node;

    /// <summary>Keeps the child.</summary>
    protected ConverterNode(IFuncNode<TIn> funcNode) => _node = funcNode ?? throw new ArgumentNullException(nameof(funcNode));

    /// <summary>The converted child.</summary>
    public IFuncNode<TIn> Operand => _node;
}

/// <summary>A conversion applied through TConv to an operand read as TOperand says.</summary>
internal sealed class ConversionNode<TIn, TOut, TConv, TOperand>(IFuncNode<TIn> funcNode, TOperand operand) : ConverterNode<TIn, TOut>(funcNode)
    where TConv : struct, IConversion<TIn, TOut>
    where TOperand : struct, IOperand<TIn>
{
    private readonly TOperand _operand = operand;

    public override TOut GetValue() => TConv.Convert(_operand.GetValue());

    internal override LinqExpression ToExpression() => TConv.Build(Compilation.Of(Operand));
}

/// <summary>Builds operator and conversion nodes, reading constant and variable operands in place and
/// folding operators whose operands are both constant.</summary>
internal static class NodeFactory
{
    public static EvaluatorNode<TRet> Operator<T, TRet, TOp>(EvaluatorNode<T> left, EvaluatorNode<T> right)
        where TOp : struct, IBinaryOperator<T, TRet>
    {
        var leftGetter = (left as VariableBinder.FuncNode<T>)?.Getter;
        var rightGetter = (right as VariableBinder.FuncNode<T>)?.Getter;
        if (left is ValueNode<T> leftValue)
        {
            var l = new ConstOperand<T>(leftValue.Value);
            if (right is ValueNode<T> rightValue)
            {
                return new ValueNode<TRet>(TOp.Apply(leftValue.Value, rightValue.Value));
            }

            return rightGetter is not null
                ? new OperatorNode<T, TRet, TOp, ConstOperand<T>, GetterOperand<T>>(left, right, l, new(rightGetter))
                : new OperatorNode<T, TRet, TOp, ConstOperand<T>, NodeOperand<T>>(left, right, l, new(right));
        }

        if (leftGetter is not null)
        {
            var l = new GetterOperand<T>(leftGetter);
            return right switch
            {
                ValueNode<T> rightValue => new OperatorNode<T, TRet, TOp, GetterOperand<T>, ConstOperand<T>>(left, right, l, new(rightValue.Value)),
                _ when rightGetter is not null => new OperatorNode<T, TRet, TOp, GetterOperand<T>, GetterOperand<T>>(left, right, l, new(rightGetter)),
                _ => new OperatorNode<T, TRet, TOp, GetterOperand<T>, NodeOperand<T>>(left, right, l, new(right)),
            };
        }

        var n = new NodeOperand<T>(left);
        return right switch
        {
            ValueNode<T> rightValue => new OperatorNode<T, TRet, TOp, NodeOperand<T>, ConstOperand<T>>(left, right, n, new(rightValue.Value)),
            _ when rightGetter is not null => new OperatorNode<T, TRet, TOp, NodeOperand<T>, GetterOperand<T>>(left, right, n, new(rightGetter)),
            _ => new OperatorNode<T, TRet, TOp, NodeOperand<T>, NodeOperand<T>>(left, right, n, new(right)),
        };
    }

    public static EvaluatorNode<TOut> Conversion<TIn, TOut, TConv>(EvaluatorNode<TIn> node)
        where TConv : struct, IConversion<TIn, TOut>
    {
        if (node is ValueNode<TIn> value)
        {
            return new ValueNode<TOut>(TConv.Convert(value.Value));
        }

        return node is VariableBinder.FuncNode<TIn> variable
            ? new ConversionNode<TIn, TOut, TConv, GetterOperand<TIn>>(node, new(variable.Getter))
            : new ConversionNode<TIn, TOut, TConv, NodeOperand<TIn>>(node, new(node));
    }
}
