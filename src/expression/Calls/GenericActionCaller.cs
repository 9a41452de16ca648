using HexCrowns.Expression.Evaluation;

namespace HexCrowns.Expression.Calls;

/// <summary>A call of a host action of 1 argument: evaluates the arguments left to right, then runs the action.</summary>
public sealed class GenericActionCaller<T> : IActionNode
{
    private readonly Action<T> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<T> _arg1;

    /// <summary>Makes the call node over the host action and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericActionCaller(Action<T> action, IFuncNode?[] args)
    {
        _func = action ?? throw new ArgumentNullException(nameof(action));
        _args = CallArguments.Check(args, 1);
        _arg1 = CallArguments.Get<T>(_args, 0);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public void Invoke() => _func(_arg1.GetValue());
}

/// <summary>A call of a host action of 2 arguments: evaluates the arguments left to right, then runs the action.</summary>
public sealed class GenericActionCaller<T1, T2> : IActionNode
{
    private readonly Action<T1, T2> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<T1> _arg1;
    private readonly EvaluatorNode<T2> _arg2;

    /// <summary>Makes the call node over the host action and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericActionCaller(Action<T1, T2> action, IFuncNode?[] args)
    {
        _func = action ?? throw new ArgumentNullException(nameof(action));
        _args = CallArguments.Check(args, 2);
        _arg1 = CallArguments.Get<T1>(_args, 0);
        _arg2 = CallArguments.Get<T2>(_args, 1);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public void Invoke() => _func(_arg1.GetValue(), _arg2.GetValue());
}

/// <summary>A call of a host action of 3 arguments: evaluates the arguments left to right, then runs the action.</summary>
public sealed class GenericActionCaller<T1, T2, T3> : IActionNode
{
    private readonly Action<T1, T2, T3> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<T1> _arg1;
    private readonly EvaluatorNode<T2> _arg2;
    private readonly EvaluatorNode<T3> _arg3;

    /// <summary>Makes the call node over the host action and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericActionCaller(Action<T1, T2, T3> action, IFuncNode?[] args)
    {
        _func = action ?? throw new ArgumentNullException(nameof(action));
        _args = CallArguments.Check(args, 3);
        _arg1 = CallArguments.Get<T1>(_args, 0);
        _arg2 = CallArguments.Get<T2>(_args, 1);
        _arg3 = CallArguments.Get<T3>(_args, 2);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public void Invoke() => _func(_arg1.GetValue(), _arg2.GetValue(), _arg3.GetValue());
}

/// <summary>A call of a host action of 4 arguments: evaluates the arguments left to right, then runs the action.</summary>
public sealed class GenericActionCaller<T1, T2, T3, T4> : IActionNode
{
    private readonly Action<T1, T2, T3, T4> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<T1> _arg1;
    private readonly EvaluatorNode<T2> _arg2;
    private readonly EvaluatorNode<T3> _arg3;
    private readonly EvaluatorNode<T4> _arg4;

    /// <summary>Makes the call node over the host action and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericActionCaller(Action<T1, T2, T3, T4> action, IFuncNode?[] args)
    {
        _func = action ?? throw new ArgumentNullException(nameof(action));
        _args = CallArguments.Check(args, 4);
        _arg1 = CallArguments.Get<T1>(_args, 0);
        _arg2 = CallArguments.Get<T2>(_args, 1);
        _arg3 = CallArguments.Get<T3>(_args, 2);
        _arg4 = CallArguments.Get<T4>(_args, 3);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public void Invoke() => _func(_arg1.GetValue(), _arg2.GetValue(), _arg3.GetValue(), _arg4.GetValue());
}

/// <summary>A call of a host action of 6 arguments: evaluates the arguments left to right, then runs the action.</summary>
public sealed class GenericActionCaller<T1, T2, T3, T4, T5, T6> : IActionNode
{
    private readonly Action<T1, T2, T3, T4, T5, T6> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<T1> _arg1;
    private readonly EvaluatorNode<T2> _arg2;
    private readonly EvaluatorNode<T3> _arg3;
    private readonly EvaluatorNode<T4> _arg4;
    private readonly EvaluatorNode<T5> _arg5;
    private readonly EvaluatorNode<T6> _arg6;

    /// <summary>Makes the call node over the host action and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericActionCaller(Action<T1, T2, T3, T4, T5, T6> action, IFuncNode?[] args)
    {
        _func = action ?? throw new ArgumentNullException(nameof(action));
        _args = CallArguments.Check(args, 6);
        _arg1 = CallArguments.Get<T1>(_args, 0);
        _arg2 = CallArguments.Get<T2>(_args, 1);
        _arg3 = CallArguments.Get<T3>(_args, 2);
        _arg4 = CallArguments.Get<T4>(_args, 3);
        _arg5 = CallArguments.Get<T5>(_args, 4);
        _arg6 = CallArguments.Get<T6>(_args, 5);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public void Invoke() => _func(_arg1.GetValue(), _arg2.GetValue(), _arg3.GetValue(), _arg4.GetValue(), _arg5.GetValue(), _arg6.GetValue());
}
