namespace HexCrowns.Platform.Scenes;

/// <summary>Places the callbacks of a component kind before (negative) or after (positive) those of the
/// kinds with the default order 0. Subclasses inherit the order of their base unless they set their own.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    /// <summary>The order; lower runs first.</summary>
    public int Order { get; } = order;
}
