using System.Diagnostics.CodeAnalysis;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;
using LinqExpression = System.Linq.Expressions.Expression;

namespace HexCrowns.Expression.Binding;

/// <summary>Named live values, read through a host getter on every evaluation.</summary>
/// <remarks>Filled while its host is built and only read afterwards. A variable binds only where its type
/// equals the expected type, or anywhere when none is expected.</remarks>
public sealed class VariableBinder : INodeConverter
{
    private readonly List<Entry> _variables = [];

    /// <summary>The registered variables in registration order.</summary>
    public IReadOnlyList<Entry> Variables => _variables;

    /// <summary>Adds a variable whose getter runs on every evaluation; names may repeat and the first fit wins.</summary>
    public void Add<T>(string name, Func<T> func)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(func);
        _variables.Add(new Entry(name, typeof(T), new FuncNode<T>(func)));
    }

    /// <inheritdoc />
    public bool TryConvert(INode node, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected, [NotNullWhen(true)] out object? evaluator)
    {
        evaluator = null;
        if (node is not IdentifierNode identifier)
        {
            return false;
        }

        var name = identifier.TokenData.GetTextSpan(span);
        foreach (var entry in _variables)
        {
            if ((expected is null || entry.Type == expected) && name.SequenceEqual(entry.Name))
            {
                evaluator = entry.Evaluator;
                return true;
            }
        }

        return false;
    }

    /// <summary>One registered variable: its name, its value type and its one shared evaluator.</summary>
    public sealed record Entry(string Name, Type Type, IFuncNode Evaluator);

    /// <summary>A live host value: calls the host getter on every evaluation.</summary>
    /// <typeparam name="T">The type of the value.</typeparam>
    public sealed class FuncNode<T> : EvaluatorNode<T>
    {
        private readonly Func<T> _func;

        /// <summary>Wraps the host getter.</summary>
        public FuncNode(Func<T> func) => _func = func ?? throw new ArgumentNullException(nameof(func));

        internal Func<T> Getter => _func;

        /// <inheritdoc />
        public override T GetValue() => _func();

        internal override LinqExpression ToExpression() => Compilation.CallDelegate(_func);

        // A variable alone gains nothing from compiling.
        internal override IFuncNode AsRoot() => this;
    }
}
