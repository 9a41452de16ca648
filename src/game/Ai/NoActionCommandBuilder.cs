using System.Globalization;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;

namespace HexCrowns.Game.Ai;

/// <summary>The entry that ends a command group when it is drawn.</summary>
public sealed class NoActionCommandBuilder : ICommandBuilder
{
    private readonly string _actionType;
    private IFuncNode<float>? _funcNode;

    /// <summary>A no-action entry under actionType.</summary>
    public NoActionCommandBuilder(string actionType)
    {
        ArgumentNullException.ThrowIfNull(actionType);
        _actionType = actionType;
    }

    /// <inheritdoc />
    public string ActionType => _actionType;

    /// <summary>Whether the weight expression bound.</summary>
    public bool IsBound => _funcNode is not null;

    /// <summary>Compiles the bound weight now rather than during the first turns.</summary>
    internal void CompileWeight() => Expression.InterpreterHelper.Compile(_funcNode);

    /// <summary>Binds the weight expression against the player's converters, with no names of its own.</summary>
    /// <exception cref="InvalidCastException">The expression binds to something other than a float.</exception>
    public void Initialize(IReadOnlyList<INodeConverter> converters, INode node, string expression)
    {
        var bound = NodeConverter.Convert(node, converters, expression, typeof(float));
        _funcNode = bound switch
        {
            null => null,
            IFuncNode<float> weight => weight,
            _ => throw new InvalidCastException($"The weight expression is not a number with a fraction: {expression}"),
        };
    }

    /// <inheritdoc />
    public void BeginGroup()
    {
    }

    /// <inheritdoc />
    public void EndGroup()
    {
    }

    /// <inheritdoc />
    public void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var weight = (_funcNode ?? throw new InvalidOperationException("The weight expression of the group's end did not bind")).GetValue();
        list.Add(weight, null, this);
    }

    /// <summary>"NoAction(type)", for log lines.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"NoAction({_actionType})");
}
