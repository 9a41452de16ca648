using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;

namespace HexCrowns.Expression.Binding;

/// <summary>Named constants; one name may stand for values of several types, chosen by the expected type.</summary>
/// <remarks>Filled while its host is built and only read afterwards; names are case-sensitive.</remarks>
public sealed class ConstBinder : INodeConverter
{
    private readonly Dictionary<string, IReadOnlyList<IFuncNode>> _variables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<IFuncNode>>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    /// <summary>An empty binder.</summary>
    public ConstBinder() => _lookup = _variables.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The constants under each name, in registration order.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<IFuncNode>> Variables => _variables;

    /// <summary>Adds a constant under the name; a repeated name gains one more value.</summary>
    public void Add<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_variables.TryGetValue(name, out var list))
        {
            list = new List<IFuncNode>();
            _variables.Add(name, list);
        }

        ((List<IFuncNode>)list).Add(new ValueNode<T>(value));
    }

    /// <inheritdoc />
    public bool TryConvert(INode node, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected, [NotNullWhen(true)] out object? evaluator)
    {
        evaluator = null;
        if (node is not IdentifierNode identifier || !_lookup.TryGetValue(identifier.TokenData.GetTextSpan(span), out var list))
        {
            return false;
        }

        if (expected is null)
        {
            evaluator = list[0];
            return true;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (TypeNames.MayStandFor(list[i].GetValueType(), expected))
            {
                evaluator = list[i];
                return true;
            }
        }

        return false;
    }
}
