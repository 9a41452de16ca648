using HexCrowns.Expression.Evaluation;

namespace HexCrowns.Expression.Calls;

/// <summary>The checks every call node makes on its argument array when it is built.</summary>
internal static class CallArguments
{
    public static IFuncNode?[] Check(IFuncNode?[]? args, int count)
    {
        if (args is null || args.Length != count)
        {
            throw new ExpressionException("Wrong number of arguments");
        }

        return args;
    }

    public static EvaluatorNode<T> Get<T>(IFuncNode?[] args, int index) =>
        args[index] is IFuncNode<T> typed ? EvaluatorNode<T>.From(typed) : throw new ExpressionException("Wrong argument type");
}
