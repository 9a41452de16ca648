using System.Runtime.CompilerServices;
using HexCrowns.Platform.Logging;
using LinqExpression = System.Linq.Expressions.Expression;

namespace HexCrowns.Expression.Evaluation;

/// <summary>The root of a bound tree as its host receives it: it evaluates the tree of nodes, and once
/// the tree has been evaluated <see cref="COMPILE_AFTER"/> times it compiles the tree into one delegate that
/// computes the same values, so hot expressions (a computer player's weights) run as compiled code.</summary>
/// <remarks>The compiled form reads the same host getters and calls the same host functions in the same
/// order; only the speed differs. Binding stays cheap because only hot trees pay for compiling (about a
/// tenth of a millisecond, once, on the thread that evaluates). A tree that cannot be compiled is logged
/// once and stays interpreted, and where the runtime cannot compile code nothing is tried.</remarks>
internal sealed class TieredNode<T> : EvaluatorNode<T>, ICompilableRoot
{
    /// <summary>Evaluations before the tree is compiled.</summary>
    public const int COMPILE_AFTER = 64;

    private readonly EvaluatorNode<T> _inner;
    private Func<T>? _compiled;
    private int _evaluations;

    public TieredNode(EvaluatorNode<T> inner) => _inner = inner;

    /// <summary>The bound tree.</summary>
    public EvaluatorNode<T> Inner => _inner;

    /// <summary>True once the compiled form is in use.</summary>
    public bool IsCompiled => Volatile.Read(ref _compiled) is not null;

    public override T GetValue()
    {
        var compiled = _compiled;
        if (compiled is not null)
        {
            return compiled();
        }

        // A race between two threads at most compiles twice or a little late; both forms give the same values.
        if (_evaluations < COMPILE_AFTER && ++_evaluations == COMPILE_AFTER && RuntimeFeature.IsDynamicCodeCompiled)
        {
            Compile();
        }

        return _inner.GetValue();
    }

    public override Type GetValueType() => _inner.GetValueType();

    internal override LinqExpression ToExpression() => _inner.ToExpression();

    internal override IFuncNode AsRoot() => this;

    /// <summary>Compiles the tree now, whatever its count.</summary>
    public void Compile()
    {
        try
        {
            var compiled = LinqExpression.Lambda<Func<T>>(_inner.ToExpression()).Compile();
            Volatile.Write(ref _compiled, compiled);
        }
        catch (Exception e)
        {
            _evaluations = COMPILE_AFTER;
            Log.Warning("An expression evaluator stays interpreted, it could not be compiled: " + e.Message);
        }
    }
}

/// <summary>A root that can be compiled ahead of its evaluations.</summary>
internal interface ICompilableRoot
{
    /// <summary>True once the compiled form is in use.</summary>
    bool IsCompiled { get; }

    /// <summary>Compiles the tree now, whatever its count.</summary>
    void Compile();
}
