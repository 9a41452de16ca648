using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression.Calls;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;
using HexCrowns.Expression.Tokens;

namespace HexCrowns.Expression.Binding;

/// <summary>Host functions and actions offered to expressions under script names; a name may hold
/// overloads, chosen by argument count and exact argument types in registration order.</summary>
/// <remarks>Filled while its host is built and only read by binds afterwards; it has no lock. The result
/// type plays no part in the choice.</remarks>
public sealed class MethodBinder : INodeConverter
{
    private readonly Dictionary<string, List<Overload>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Overload>>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    /// <summary>An empty binder.</summary>
    public MethodBinder() => _lookup = _methods.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Builds the call node of one overload from the argument evaluators, in argument order.</summary>
    public delegate object FactoryDelegate(IFuncNode?[] args);

    /// <summary>The registered script names.</summary>
    public IEnumerable<string> Names => _methods.Keys;

    /// <summary>Registers a function of no argument, under the name or its own method name.</summary>
    public void Add<TRet>(Func<TRet> func, string? name = null) =>
        Add(func, [], name, _ => new GenericFuncCaller<TRet>(func));

    /// <summary>Registers a function of one argument, under the name or its own method name.</summary>
    public void Add<T, TRet>(Func<T, TRet> func, string? name = null) =>
        Add(func, [typeof(T)], name, args => new GenericFuncCaller<T, TRet>(func, args));

    /// <summary>Registers a function of two arguments, under the name or its own method name.</summary>
    public void Add<T, T1, TRet>(Func<T, T1, TRet> func, string? name = null) =>
        Add(func, [typeof(T), typeof(T1)], name, args => new GenericFuncCaller<T, T1, TRet>(func, args));

    /// <summary>Registers a function of three arguments, under the name or its own method name.</summary>
    public void Add<T, T1, T2, TRet>(Func<T, T1, T2, TRet> func, string? name = null) =>
        Add(func, [typeof(T), typeof(T1), typeof(T2)], name, args => new GenericFuncCaller<T, T1, T2, TRet>(func, args));

    /// <summary>Registers a function of eight arguments, under the name or its own method name.</summary>
    public void Add<T1, T2, T3, T4, T5, T6, T7, T8, TRet>(Func<T1, T2, T3, T4, T5, T6, T7, T8, TRet> func, string? name = null) =>
        Add(
            func,
            [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8)],
            name,
            args => new GenericFuncCaller<T1, T2, T3, T4, T5, T6, T7, T8, TRet>(func, args));

    /// <summary>Registers an action of one argument, under the name or its own method name.</summary>
    public void Add<T>(Action<T> action, string? name = null) =>
        Add(action, [typeof(T)], name, args => new GenericActionCaller<T>(action, args));

    /// <summary>Registers an action of two arguments, under the name or its own method name.</summary>
    public void Add<T1, T2>(Action<T1, T2> action, string? name = null) =>
        Add(action, [typeof(T1), typeof(T2)], name, args => new GenericActionCaller<T1, T2>(action, args));

    /// <summary>Registers an action of three arguments, under the name or its own method name.</summary>
    public void Add<T1, T2, T3>(Action<T1, T2, T3> action, string? name = null) =>
        Add(action, [typeof(T1), typeof(T2), typeof(T3)], name, args => new GenericActionCaller<T1, T2, T3>(action, args));

    /// <summary>Registers an action of four arguments, under the name or its own method name.</summary>
    public void Add<T1, T2, T3, T4>(Action<T1, T2, T3, T4> action, string? name = null) =>
        Add(action, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], name, args => new GenericActionCaller<T1, T2, T3, T4>(action, args));

    /// <summary>Registers an action of six arguments, under the name or its own method name.</summary>
    public void Add<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> action, string? name = null) =>
        Add(
            action,
            [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)],
            name,
            args => new GenericActionCaller<T1, T2, T3, T4, T5, T6>(action, args));

    /// <inheritdoc />
    public bool TryConvert(INode node, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected, [NotNullWhen(true)] out object? evaluator)
    {
        evaluator = null;
        if (node is not InvocationExpressionNode call || !_lookup.TryGetValue(call.IdentifierName.TokenData.GetTextSpan(span), out var overloads))
        {
            return false;
        }

        var arguments = call.Arguments;
        var args = arguments.Count == 0 ? [] : new IFuncNode?[arguments.Count];
        foreach (var overload in overloads)
        {
            var parameters = overload.ParameterTypes;
            if (parameters.Length != args.Length)
            {
                continue;
            }

            var fits = true;
            for (var i = 0; i < args.Length; i++)
            {
                // An error while binding an argument ends the whole bind; later overloads are not tried.
                args[i] = NodeConverter.Convert(arguments[i], converters, span, parameters[i]) as IFuncNode;
                if (args[i] is null || args[i]!.GetValueType() != parameters[i])
                {
                    fits = false;
                    break;
                }
            }

            if (fits)
            {
                evaluator = overload.Factory(args);
                return true;
            }
        }

        return false;
    }

    private void Add(Delegate callable, Type[] parameterTypes, string? name, FactoryDelegate factory)
    {
        ArgumentNullException.ThrowIfNull(callable);
        if (name is null)
        {
            name = callable.Method.Name;

            // A lambda or local function carries a compiler-made name such as "<Main>b__0_0" that no
            // expression could ever call, so it must be given a name.
            if (!TokenizerHelper.IsIdentifier(name))
            {
                throw new ArgumentException("A lambda or local function needs an explicit name; its own name " + name + " can never be called", nameof(name));
            }
        }
        else if (!TokenizerHelper.IsIdentifier(name))
        {
            throw new ArgumentException("The name " + name + " is no identifier, so it can never be called", nameof(name));
        }

        if (!_methods.TryGetValue(name, out var overloads))
        {
            overloads = [];
            _methods.Add(name, overloads);
        }

        overloads.Add(new Overload(callable, parameterTypes, factory));
    }

    private sealed record Overload(Delegate Callable, Type[] ParameterTypes, FactoryDelegate Factory);
}
