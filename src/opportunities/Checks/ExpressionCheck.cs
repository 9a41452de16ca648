using System.Globalization;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Model.Simulation;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A script goal: a value expression that has to reach a target fixed when the card is picked.</summary>
public sealed class ExpressionCheck : OpportunityCheck, IProgress, IHaveState
{
    private int _lastTurnEvaluated = -1;
    private SimulationEngine? _simulationEngine;
    private IFuncNode<int>? _valueNode;
    private int? _target;

    /// <summary>When the goal is tested.</summary>
    public enum EvaluateTime
    {
        /// <summary>On every tick.</summary>
        EveryTime = 0,

        /// <summary>On the first tick of each turn only.</summary>
        NewTurn = 1,
    }

    /// <summary>When the goal is tested.</summary>
    public EvaluateTime EvalAt { get; set; }

    /// <summary>The integer expression of the current value.</summary>
    public string ValueExpression { get; set; } = string.Empty;

    /// <summary>The integer expression of the target, evaluated once at the pick.</summary>
    public string TargetExpression { get; set; } = string.Empty;

    /// <summary>The target fixed at the pick or by a loaded state; none before.</summary>
    public int? Target => _target;

    /// <inheritdoc />
    public override void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine)
    {
        ArgumentNullException.ThrowIfNull(system);
        _simulationEngine = engine;
        _valueNode = Bind(ValueExpression, system.Converters);
        _target ??= Bind(TargetExpression, system.Converters).GetValue();
    }

    /// <inheritdoc />
    public override void Unmount()
    {
        _simulationEngine = null;
        _valueNode = null;
        _target = null;
    }

    /// <inheritdoc />
    public override bool CheckCompleted()
    {
        if (_valueNode is null || _target is not { } target)
        {
            return false;
        }

        switch (EvalAt)
        {
            case EvaluateTime.EveryTime:
                return _valueNode.GetValue() >= target;
            case EvaluateTime.NewTurn:
                var turn = _simulationEngine!.Turn;
                if (turn == _lastTurnEvaluated)
                {
                    return false;
                }

                _lastTurnEvaluated = turn;
                return _valueNode.GetValue() >= target;
            default:
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Unknown EvaluateTime: {EvalAt}"));
        }
    }

    /// <inheritdoc />
    public void GetProgress(IReadOnlyList<INodeConverter> converters, out int current, out int target)
    {
        current = (_valueNode ?? Bind(ValueExpression, converters)).GetValue();
        target = _target ?? Bind(TargetExpression, converters).GetValue();
    }

    /// <inheritdoc />
    public override void Validate(IReadOnlyList<INodeConverter> converters)
    {
        var value = Convert(ValueExpression, converters);
        var target = Convert(TargetExpression, converters);
        if (value is not IFuncNode<int>)
        {
            throw new ExpressionException("Failed to convert value expression " + ValueExpression);
        }

        if (target is not IFuncNode<int>)
        {
            throw new ExpressionException("Failed to convert target expression " + TargetExpression);
        }
    }

    /// <inheritdoc />
    public void LoadState(JToken value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _target = value.Type == JTokenType.Integer
            ? value.Value<int>()
            : throw new FormatException("The target of a script goal is an integer");
    }

    /// <inheritdoc />
    public JToken SaveState() => _target is { } target ? new JValue(target) : JValue.CreateNull();

    /// <inheritdoc />
    protected override void ResetRuntime()
    {
        _lastTurnEvaluated = -1;
        _simulationEngine = null;
        _valueNode = null;
        _target = null;
    }

    private static IFuncNode<int> Bind(string text, IReadOnlyList<INodeConverter> converters) =>
        InterpreterHelper.GetNodeEvaluator<int>(text, converters)
        ?? throw new ExpressionException("Failed to convert expression " + text);

    private static object Convert(string text, IReadOnlyList<INodeConverter> converters) =>
        NodeConverter.Convert(InterpreterHelper.GetNode(text), converters, text, typeof(int))
        ?? throw new ExpressionException("Failed to convert expression " + text);
}
