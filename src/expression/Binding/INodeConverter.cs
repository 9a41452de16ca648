using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression.Syntax;

namespace HexCrowns.Expression.Binding;

/// <summary>A binder plug-in that gives names or calls their meaning; a host keeps an ordered list of
/// them, and the first that accepts a node wins.</summary>
public interface INodeConverter
{
    /// <summary>Binds the node, or declines it by returning false (never by raising).</summary>
    /// <param name="node">The syntax node to bind.</param>
    /// <param name="converters">The host's whole list, for binding sub-nodes such as call arguments.</param>
    /// <param name="span">The source text of the expression.</param>
    /// <param name="expected">The expected value type, or null when none is expected.</param>
    /// <param name="evaluator">The value evaluator or action node when the node is accepted.</param>
    bool TryConvert(INode node, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected, [NotNullWhen(true)] out object? evaluator);
}
