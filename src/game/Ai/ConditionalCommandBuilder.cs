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
        return new ConditionalCommandBuilder(builder, condition, InterpreterHelper.Names(_text));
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
    /// <summary>The names an expression may read and still give the same value for as long as the mode stays the
    /// same (the mode's weight and multipliers, and the constants).</summary>
    internal static readonly IReadOnlySet<string> ModeNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "Mode_Weight", "Mode_Value", "GetVariable",
        nameof(AISystem.Var.Food), nameof(AISystem.Var.Gold), nameof(AISystem.Var.Science), nameof(AISystem.Var.Power),
        "true", "false",
    };

    private readonly IFuncNode<bool> _condition;
    private readonly bool _modeOnly;
    private int _keptMode = -1;
    private bool _kept;

    /// <summary>Asks inner only while condition holds.</summary>
    /// <param name="inner">The builder asked.</param>
    /// <param name="condition">The bound condition.</param>
    /// <param name="names">The names the condition's text reads; when they are the mode's alone, its value is
    /// kept while the mode stays the same (with <see cref="Functions"/> set).</param>
    public ConditionalCommandBuilder(ICommandBuilder inner, IFuncNode<bool> condition, IReadOnlyList<string>? names = null)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(condition);
        Inner = inner;
        _condition = condition;
        _modeOnly = names is not null && names.All(ModeNames.Contains);
    }

    /// <summary>The player's own functions, whose mode stamp tells when a condition of the mode alone holds
    /// as it did; without them the condition is evaluated at every ask.</summary>
    public PlayerFunctions? Functions { get; set; }

    /// <summary>Whether every ask compares a kept value of the condition with the condition evaluated
    /// afresh; a difference raises <see cref="InvalidOperationException"/>. For tests.</summary>
    public bool CheckKept { get; set; }

    /// <summary>The kept values compared since <see cref="CheckKept"/> was set.</summary>
    public int CheckedValues { get; private set; }

    /// <summary>The builder asked while the condition holds.</summary>
    public ICommandBuilder Inner { get; }

    /// <inheritdoc />
    public string ActionType => Inner.ActionType;

    /// <inheritdoc />
    public void BeginGroup() => Inner.BeginGroup();

    /// <inheritdoc />
    public void EndGroup() => Inner.EndGroup();

    /// <inheritdoc />
    public bool MayPropose() => Inner.MayPropose();

    /// <inheritdoc />
    public void AddCommands(CommandList list)
    {
        if (Holds())
        {
            Inner.AddCommands(list);
        }
    }

    private bool Holds()
    {
        if (!_modeOnly || Functions is not { } functions)
        {
            return _condition.GetValue();
        }

        if (_keptMode != functions.ModeStamp)
        {
            (_kept, _keptMode) = (_condition.GetValue(), functions.ModeStamp);
        }
        else if (CheckKept)
        {
            CheckedValues++;
            if (_condition.GetValue() != _kept)
            {
                throw new InvalidOperationException($"The condition of {Inner.ActionType} was kept as {_kept} for its mode, afresh it is {!_kept}");
            }
        }

        return _kept;
    }

    /// <summary>Compiles the condition now rather than during the first turns; the inner builder compiles its own weight.</summary>
    internal void CompileCondition() => InterpreterHelper.Compile(_condition);
}
