namespace HexCrowns.Expression.Evaluation;

/// <summary>A bound evaluator of some value type; every evaluator reports the type it yields.</summary>
public interface IFuncNode
{
    /// <summary>The type of the values yielded; fixed for the life of the node.</summary>
    Type GetValueType();
}

/// <summary>A bound evaluator that computes its value anew on every call.</summary>
/// <typeparam name="T">The type of the values yielded.</typeparam>
public interface IFuncNode<out T> : IFuncNode
{
    /// <summary>The current value, computed anew; evaluation allocates nothing of its own.</summary>
    T GetValue();
}

/// <summary>A bound host action; it has no value, so it can be neither an operand nor an argument.</summary>
public interface IActionNode
{
    /// <summary>Evaluates the arguments and runs the host action once.</summary>
    void Invoke();
}
