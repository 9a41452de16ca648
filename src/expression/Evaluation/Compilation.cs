using System.Reflection;
using LinqExpression = System.Linq.Expressions.Expression;

namespace HexCrowns.Expression.Evaluation;

/// <summary>Helpers that turn evaluator trees into compilable expressions.</summary>
internal static class Compilation
{
    /// <summary>The expression of any value evaluator: ours translate themselves, others are called.</summary>
    public static LinqExpression Of<T>(IFuncNode<T> node) => node switch
    {
        EvaluatorNode<T> ours => ours.ToExpression(),
        _ => LinqExpression.Call(LinqExpression.Constant(node, typeof(IFuncNode<T>)), typeof(IFuncNode<T>).GetMethod(nameof(IFuncNode<T>.GetValue))!),
    };

    /// <summary>A call of an evaluator's own <see cref="EvaluatorNode{T}.GetValue"/>.</summary>
    public static LinqExpression CallNode<T>(EvaluatorNode<T> node) =>
        LinqExpression.Call(LinqExpression.Constant(node, typeof(EvaluatorNode<T>)), typeof(EvaluatorNode<T>).GetMethod(nameof(EvaluatorNode<T>.GetValue))!);

    /// <summary>A call of a host delegate with the given arguments: a direct call of its method when it
    /// is a plain single method whose signature is the delegate's, otherwise an invocation of the delegate.</summary>
    public static LinqExpression CallDelegate(Delegate callable, params LinqExpression[] arguments)
    {
        var method = callable.Method;
        if (IsPlainMethod(callable, method))
        {
            if (method.IsStatic && callable.Target is null)
            {
                return LinqExpression.Call(method, arguments);
            }

            if (!method.IsStatic && callable.Target is not null && !method.DeclaringType!.IsValueType)
            {
                return LinqExpression.Call(LinqExpression.Constant(callable.Target, method.DeclaringType), method, arguments);
            }
        }

        return LinqExpression.Invoke(LinqExpression.Constant(callable), arguments);
    }

    private static bool IsPlainMethod(Delegate callable, MethodInfo method)
    {
        if (method.DeclaringType is null || method.ContainsGenericParameters || callable.GetInvocationList().Length != 1)
        {
            return false;
        }

        // A delegate may be bound to a method with a compatible but different signature (variance).
        var invoke = callable.GetType().GetMethod("Invoke")!;
        if (invoke.ReturnType != method.ReturnType)
        {
            return false;
        }

        var expected = invoke.GetParameters();
        var actual = method.GetParameters();
        if (expected.Length != actual.Length)
        {
            return false;
        }

        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i].ParameterType != actual[i].ParameterType)
            {
                return false;
            }
        }

        return true;
    }
}
