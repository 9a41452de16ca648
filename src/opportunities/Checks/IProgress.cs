using HexCrowns.Expression.Binding;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A goal that can tell how far it is, mounted or not.</summary>
public interface IProgress
{
    /// <summary>The current value and the target.</summary>
    void GetProgress(IReadOnlyList<INodeConverter> converters, out int current, out int target);
}
