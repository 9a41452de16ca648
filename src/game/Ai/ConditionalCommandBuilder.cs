using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;

namespace HexCrowns.Game.Ai;

/// <summary>The condition under which an entry of a brain's command list proposes anything at all: a
/// boolean expression of the player's names (a mode's multiplier read through <c>Mode_Value</c>, say),
/// parsed once per brain and bound once per player; empty for always.</summary>
/// <remarks>A weight only orders the candidates of a draw, and even the lowest is drawn now and then, so an
/// entry meant for one mode alone needs a condition rather than a low weight: a candidate that is never
/// proposed leaves the draws of every other mode as they were.</remarks>
public sealed class CommandCondition
{
    private string _text = string.Empty;
    private INode? _node;

    /// <summary>The boolean expression; empty for always.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Volatile.Write(ref _node, null);
        }
    }

    /// <summary>The parse tree of <see cref="Text"/>, parsed on first use and kept.</summary>
    /// <exception cref="ExpressionException">The text does not parse.</exception>
    public INode Node
    {
        get
        {
            // Set up on the worker pool: two threads may both parse, and either tree is the same.
            var node = Volatile.Read(ref _node);
            if (node is null)
            {
                node = InterpreterHelper.GetNode(_text);
                Volatile.Write(ref _node, node);
            }

            return node;
        }
    }

    /// <summary>The builder itself without a condition; otherwise a builder that asks it only while the
    /// condition, bound against converters, holds.</summary>
    /// <exception cref="CommandConditionException">The condition does not parse, bind, or bind as a boolean expression.</exception>
    public ICommandBuilder Gate(ICommandBuilder builder, IReadOnlyList<INodeConverter> converters)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(converters);
        if (string.IsNullOrWhiteSpace(_text))
        {
            return builder;
        }

        object? bound;
        try
        {
            bound = NodeConverter.Convert(Node, converters, _text, typeof(bool));
        }
        catch (Exception e) when (e is ExpressionException or InvalidCastException)
        {
            throw new CommandConditionException(_text, e.Message, e);
        }

        var condition = bound as IFuncNode<bool> ?? throw new CommandConditionException(_text, "it is no boolean expression", null);
        return new ConditionalCommandBuilder(builder, condition);
    }
}

/// <summary>A command's condition that does not parse, bind, or bind as a boolean expression.</summary>
public sealed class CommandConditionException : Exception
{
    /// <summary>The failure of the condition text, for the reason given.</summary>
    public CommandConditionException(string condition, string reason, Exception? inner)
        : base($"The condition {condition} does not bind as a condition: {reason}", inner)
    {
    }
}

/// <summary>A builder asked for its candidates only while a condition holds: it proposes nothing otherwise.</summary>
/// <remarks>The candidates are the inner builder's own, so the draw carries them out through it.</remarks>
public sealed class ConditionalCommandBuilder : ICommandBuilder
{
    private readonly IFuncNode<bool> _condition;

    /// <summary>Asks inner only while condition holds.</summary>
    public ConditionalCommandBuilder(ICommandBuilder inner, IFuncNode<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(condition);
        Inner = inner;
        _condition = condition;
    }

    /// <summary>The builder asked while the condition holds.</summary>
    public ICommandBuilder Inner { get; }

    /// <inheritdoc />
    public string ActionType => Inner.ActionType;

    /// <inheritdoc />
    public void BeginGroup() => Inner.BeginGroup();

    /// <inheritdoc />
    public void EndGroup() => Inner.EndGroup();

    /// <inheritdoc />
    public void AddCommands(CommandList list)
    {
        if (_condition.GetValue())
        {
            Inner.AddCommands(list);
        }
    }

    /// <summary>Compiles the condition now rather than during the first turns; the inner builder compiles its own weight.</summary>
    internal void CompileCondition() => InterpreterHelper.Compile(_condition);
}
