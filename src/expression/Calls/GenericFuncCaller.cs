using HexCrowns.Expression.Evaluation;
using LinqExpression = System.Linq.Expressions.Expression;

namespace HexCrowns.Expression.Calls;

/// <summary>A call of a host function of no argument.</summary>
/// <typeparam name="TRet">The declared result type.</typeparam>
public sealed class GenericFuncCaller<TRet> : EvaluatorNode<TRet>
{
    private readonly Func<TRet> _func;

    /// <summary>Makes the call node over the host function.</summary>
    public GenericFuncCaller(Func<TRet> f) => _func = f ?? throw new ArgumentNullException(nameof(f));

    /// <summary>The arguments: none.</summary>
    public IReadOnlyList<IFuncNode> Arguments => [];

    /// <inheritdoc />
    public override TRet GetValue() => _func();

    internal override LinqExpression ToExpression() => Compilation.CallDelegate(_func);
}

/// <summary>A call of a host function of 1 argument: evaluates the arguments left to right, then calls the function.</summary>
public sealed class GenericFuncCaller<Arg1, TRet> : EvaluatorNode<TRet>
{
    private readonly Func<Arg1, TRet> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<Arg1> _arg1;

    /// <summary>Makes the call node over the host function and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericFuncCaller(Func<Arg1, TRet> func, IFuncNode?[] args)
    {
        _func = func ?? throw new ArgumentNullException(nameof(func));
        _args = CallArguments.Check(args, 1);
        _arg1 = CallArguments.Get<Arg1>(_args, 0);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public override TRet GetValue() => _func(_arg1.GetValue());

    internal override LinqExpression ToExpression() => Compilation.CallDelegate(_func, _arg1.ToExpression());
}

/// <summary>A call of a host function of 2 arguments: evaluates the arguments left to right, then calls the function.</summary>
public sealed class GenericFuncCaller<Arg1, Arg2, TRet> : EvaluatorNode<TRet>
{
    private readonly Func<Arg1, Arg2, TRet> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<Arg1> _arg1;
    private readonly EvaluatorNode<Arg2> _arg2;

    /// <summary>Makes the call node over the host function and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericFuncCaller(Func<Arg1, Arg2, TRet> func, IFuncNode?[] args)
    {
        _func = func ?? throw new ArgumentNullException(nameof(func));
        _args = CallArguments.Check(args, 2);
        _arg1 = CallArguments.Get<Arg1>(_args, 0);
        _arg2 = CallArguments.Get<Arg2>(_args, 1);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public override TRet GetValue() => _func(_arg1.GetValue(), _arg2.GetValue());

    internal override LinqExpression ToExpression() => Compilation.CallDelegate(_func, _arg1.ToExpression(), _arg2.ToExpression());
}

/// <summary>A call of a host function of 3 arguments: evaluates the arguments left to right, then calls the function.</summary>
public sealed class GenericFuncCaller<Arg1, Arg2, Arg3, TRet> : EvaluatorNode<TRet>
{
    private readonly Func<Arg1, Arg2, Arg3, TRet> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<Arg1> _arg1;
    private readonly EvaluatorNode<Arg2> _arg2;
    private readonly EvaluatorNode<Arg3> _arg3;

    /// <summary>Makes the call node over the host function and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericFuncCaller(Func<Arg1, Arg2, Arg3, TRet> func, IFuncNode?[] args)
    {
        _func = func ?? throw new ArgumentNullException(nameof(func));
        _args = CallArguments.Check(args, 3);
        _arg1 = CallArguments.Get<Arg1>(_args, 0);
        _arg2 = CallArguments.Get<Arg2>(_args, 1);
        _arg3 = CallArguments.Get<Arg3>(_args, 2);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public override TRet GetValue() => _func(_arg1.GetValue(), _arg2.GetValue(), _arg3.GetValue());

    internal override LinqExpression ToExpression() => Compilation.CallDelegate(_func, _arg1.ToExpression(), _arg2.ToExpression(), _arg3.ToExpression());
}

/// <summary>A call of a host function of 8 arguments: evaluates the arguments left to right, then calls the function.</summary>
public sealed class GenericFuncCaller<Arg1, Arg2, Arg3, Arg4, Arg5, Arg6, Arg7, Arg8, TRet> : EvaluatorNode<TRet>
{
    private readonly Func<Arg1, Arg2, Arg3, Arg4, Arg5, Arg6, Arg7, Arg8, TRet> _func;
    private readonly IFuncNode?[] _args;
    private readonly EvaluatorNode<Arg1> _arg1;
    private readonly EvaluatorNode<Arg2> _arg2;
    private readonly EvaluatorNode<Arg3> _arg3;
    private readonly EvaluatorNode<Arg4> _arg4;
    private readonly EvaluatorNode<Arg5> _arg5;
    private readonly EvaluatorNode<Arg6> _arg6;
    private readonly EvaluatorNode<Arg7> _arg7;
    private readonly EvaluatorNode<Arg8> _arg8;

    /// <summary>Makes the call node over the host function and one evaluator per parameter.</summary>
    /// <exception cref="ExpressionException">"Wrong number of arguments" or "Wrong argument type".</exception>
    public GenericFuncCaller(Func<Arg1, Arg2, Arg3, Arg4, Arg5, Arg6, Arg7, Arg8, TRet> func, IFuncNode?[] args)
    {
        _func = func ?? throw new ArgumentNullException(nameof(func));
        _args = CallArguments.Check(args, 8);
        _arg1 = CallArguments.Get<Arg1>(_args, 0);
        _arg2 = CallArguments.Get<Arg2>(_args, 1);
        _arg3 = CallArguments.Get<Arg3>(_args, 2);
        _arg4 = CallArguments.Get<Arg4>(_args, 3);
        _arg5 = CallArguments.Get<Arg5>(_args, 4);
        _arg6 = CallArguments.Get<Arg6>(_args, 5);
        _arg7 = CallArguments.Get<Arg7>(_args, 6);
        _arg8 = CallArguments.Get<Arg8>(_args, 7);
    }

    /// <summary>The argument evaluators in parameter order.</summary>
    public IReadOnlyList<IFuncNode> Arguments => _args!;

    /// <inheritdoc />
    public override TRet GetValue() => _func(_arg1.GetValue(), _arg2.GetValue(), _arg3.GetValue(), _arg4.GetValue(), _arg5.GetValue(), _arg6.GetValue(), _arg7.GetValue(), _arg8.GetValue());

    internal override LinqExpression ToExpression() => Compilation.CallDelegate(_func, _arg1.ToExpression(), _arg2.ToExpression(), _arg3.ToExpression(), _arg4.ToExpression(), _arg5.ToExpression(), _arg6.ToExpression(), _arg7.ToExpression(), _arg8.ToExpression());
}
