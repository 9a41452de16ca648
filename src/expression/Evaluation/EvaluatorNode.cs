using LinqExpression = System.Linq.Expressions.Expression;

namespace HexCrowns.Expression.Evaluation;

/// <summary>The base of every evaluator this library builds; nodes call their children through it
/// (a virtual call) rather than through the interface.</summary>
/// <typeparam name="T">The type of the values yielded.</typeparam>
public abstract class EvaluatorNode<T> : IFuncNode<T>, IRootable
{
    /// <inheritdoc />
    public abstract T GetValue();

    /// <summary>The type argument the node was built with.</summary>
    public virtual Type GetValueType() => typeof(T);

    /// <summary>The node itself when it is one of ours, otherwise an adapter that calls it through the interface.</summary>
    public static EvaluatorNode<T> From(IFuncNode<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node as EvaluatorNode<T> ?? new FuncNodeAdapter<T>(node);
    }

    /// <summary>The node as a compilable expression that computes what <see cref="GetValue"/> computes;
    /// by default a call of the node itself.</summary>
    internal virtual LinqExpression ToExpression() => Compilation.CallNode(this);

    /// <summary>What a bind hands to its host: the node wrapped so that it compiles itself once it is hot,
    /// or the node itself when there is nothing to gain.</summary>
    internal virtual IFuncNode AsRoot() => new TieredNode<T>(this);

    IFuncNode IRootable.AsRoot() => AsRoot();
}

/// <summary>An evaluator that can be handed to a host as the root of a bound tree.</summary>
internal interface IRootable
{
    IFuncNode AsRoot();
}

/// <summary>Lets an evaluator written by a host stand among ours.</summary>
internal sealed class FuncNodeAdapter<T>(IFuncNode<T> inner) : EvaluatorNode<T>
{
    public override T GetValue() => inner.GetValue();

    public override Type GetValueType() => inner.GetValueType();

    internal override IFuncNode AsRoot() => this;
}

/// <summary>A constant: the same value on every call.</summary>
/// <typeparam name="T">The type of the value.</typeparam>
public sealed class ValueNode<T> : EvaluatorNode<T>
{
    private readonly T _value;

    /// <summary>Makes the constant.</summary>
    public ValueNode(T value) => _value = value;

    /// <summary>The constant value.</summary>
    public T Value => _value;

    /// <inheritdoc />
    public override T GetValue() => _value;

    internal override LinqExpression ToExpression() => LinqExpression.Constant(_value, typeof(T));

    internal override IFuncNode AsRoot() => this;
}
