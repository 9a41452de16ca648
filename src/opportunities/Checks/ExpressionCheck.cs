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
    private ParsedText _valueText = ParsedText.Empty;
    private ParsedText _targetText = ParsedText.Empty;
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
    /// <remarks>Its tree is parsed once and shared by every copy of the template, as the target's.</remarks>
    public string ValueExpression
    {
        get => _valueText.Text;
        set => _valueText = _valueText.With(value);
    }

    /// <summary>The integer expression of the target, evaluated once at the pick.</summary>
    public string TargetExpression
    {
        get => _targetText.Text;
        set => _targetText = _targetText.With(value);
    }

    /// <summary>The target fixed at the pick or by a loaded state; none before.</summary>
    public int? Target => _target;

    /// <inheritdoc />
    public override void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine)
    {
        ArgumentNullException.ThrowIfNull(system);
        _simulationEngine = engine;
        _valueNode = AsInteger(_valueText.Text, system.Bind(_valueText, typeof(int)));
        _target ??= AsInteger(_targetText.Text, system.Bind(_targetText, typeof(int))).GetValue();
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
        current = (_valueNode ?? Bind(_valueText, converters)).GetValue();
        target = _target ?? Bind(_targetText, converters).GetValue();
    }

    /// <inheritdoc />
    public override void Validate(IReadOnlyList<INodeConverter> converters)
    {
        var value = Convert(_valueText, converters);
        var target = Convert(_targetText, converters);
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
    public int? SavedValue => _target;

    /// <inheritdoc />
    protected override void ResetRuntime()
    {
        _lastTurnEvaluated = -1;
        _simulationEngine = null;
        _valueNode = null;
        _target = null;
    }

    private static IFuncNode<int> Bind(ParsedText text, IReadOnlyList<INodeConverter> converters) =>
        AsInteger(text.Text, text.Bind(converters, typeof(int)));

    // As the interpreter's evaluator of an integer: one message whether nothing binds or another type does.
    private static IFuncNode<int> AsInteger(string text, object? bound) =>
        bound as IFuncNode<int> ?? throw new ExpressionException("Failed to convert expression " + text);

    private static object Convert(ParsedText text, IReadOnlyList<INodeConverter> converters) =>
        text.Bind(converters, typeof(int)) ?? throw new ExpressionException("Failed to convert expression " + text.Text);
}
