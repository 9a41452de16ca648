using System.Reflection;
using HexCrowns.Expression.Evaluation;

namespace HexCrowns.Expression.Binding;

/// <summary>Builds constants from values known only at bind time.</summary>
public static class ValueNodeHelper
{
    /// <summary>A constant evaluator whose type is the value's own run-time type.</summary>
    public static IFuncNode BuildFrom(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value switch
        {
            int i => new ValueNode<int>(i),
            float f => new ValueNode<float>(f),
            bool b => new ValueNode<bool>(b),
            string s => new ValueNode<string>(s),
            _ => (IFuncNode)Activator.CreateInstance(typeof(ValueNode<>).MakeGenericType(value.GetType()), value)!,
        };
    }

    /// <summary>Evaluates any value evaluator once, boxing its value; for bind time only.</summary>
    internal static object? EvaluateOnce(IFuncNode node)
    {
        var method = typeof(ValueNodeHelper).GetMethod(nameof(EvaluateTyped), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(node.GetValueType());
        try
        {
            return method.Invoke(null, [node]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static object? EvaluateTyped<T>(IFuncNode node) =>
        node is IFuncNode<T> typed
            ? typed.GetValue()
            : throw new ExpressionException("An evaluator that reports " + TypeNames.Of(typeof(T)) + " yields no such values");
}
