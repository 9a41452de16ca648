using System.Globalization;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Opportunities.Checks;

/// <summary>A counter of game events that has to reach a scripted count; it counts only while mounted.</summary>
public abstract class WaitEvent : OpportunityCheck, IProgress, IHaveState
{
    private ParsedText _count = ParsedText.Empty;
    private int _value;
    private int? _target;
    private SimulationEngine? _simulationEngine;
    private CivController? _civ;
    private OpportunitySystem? _system;

    /// <summary>Whether the count starts again from 0 at every turn end.</summary>
    public bool ResetCountOnNewTurn { get; set; }

    /// <summary>The integer expression of the count to reach, evaluated at every mount.</summary>
    /// <remarks>Its tree is parsed once and shared by every copy of the template.</remarks>
    public string CountExpression
    {
        get => _count.Text;
        set => _count = _count.With(value);
    }

    /// <summary>The count so far.</summary>
    public int Count => _value;

    /// <summary>The engine while mounted.</summary>
    protected SimulationEngine Engine => _simulationEngine ?? throw new InvalidOperationException("The goal is not mounted");

    /// <summary>The civilisation while mounted.</summary>
    protected CivController Civilisation => _civ ?? throw new InvalidOperationException("The goal is not mounted");

    /// <summary>The card system while mounted.</summary>
    protected OpportunitySystem System => _system ?? throw new InvalidOperationException("The goal is not mounted");

    /// <inheritdoc />
    public override void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(civilisation);
        ArgumentNullException.ThrowIfNull(engine);
        var node = AsCount(_count.Text, system.Bind(_count, typeof(int)));
        _system = system;
        _civ = civilisation;
        _simulationEngine = engine;
        _target = node.GetValue();
        if (ResetCountOnNewTurn)
        {
            engine.TurnEnd += ResetCount;
        }

        Subscribe();
    }

    /// <inheritdoc />
    public override void Unmount()
    {
        if (_simulationEngine is null)
        {
            return;
        }

        if (ResetCountOnNewTurn)
        {
            _simulationEngine.TurnEnd -= ResetCount;
        }

        Unsubscribe();
        _simulationEngine = null;
        _civ = null;
        _system = null;
    }

    /// <inheritdoc />
    public override bool CheckCompleted() => _target is { } target && _value >= target;

    /// <inheritdoc />
    public virtual void GetProgress(IReadOnlyList<INodeConverter> converters, out int current, out int target)
    {
        current = _value;
        target = _target ?? Bind(_count, converters).GetValue();
    }

    /// <summary>Checks that the count expression binds as an integer.</summary>
    public override void Validate(IReadOnlyList<INodeConverter> converters) => Bind(_count, converters);

    /// <inheritdoc />
    public void LoadState(JToken value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _value = value.Type == JTokenType.Integer
            ? value.Value<int>()
            : throw new FormatException("The count of an event goal is an integer");
    }

    /// <inheritdoc />
    public JToken SaveState() => new JValue(_value);

    /// <inheritdoc />
    public int? SavedValue => _value;

    /// <summary>Subscribes the kind's own handler; the engine, civilisation and system are set.</summary>
    protected abstract void Subscribe();

    /// <summary>Drops the kind's own handler.</summary>
    protected abstract void Unsubscribe();

    /// <summary>Counts one event.</summary>
    protected void Increment() => _value++;

    /// <summary>Whether the map's hex type of the hex passes the filter.</summary>
    protected bool PassesHexType(bool any, HexType type, Hex hex) =>
        any || (Engine.GameConfig.MapData.TryGetValue(hex, out var config) && config.HexType == type);

    /// <inheritdoc />
    protected override void ResetRuntime()
    {
        _value = 0;
        _target = null;
        _simulationEngine = null;
        _civ = null;
        _system = null;
    }

    private void ResetCount() => _value = 0;

    private static IFuncNode<int> Bind(ParsedText text, IReadOnlyList<INodeConverter> converters) =>
        AsCount(text.Text, text.Bind(converters, typeof(int)));

    private static IFuncNode<int> AsCount(string text, object? bound)
    {
        var node = bound ?? throw new ExpressionException("Failed to convert expression " + text);
        return node as IFuncNode<int> ?? throw new InvalidCastException("The count expression is no integer expression: " + text);
    }
}

/// <summary>Counts the cities the civilisation builds, on one terrain or any.</summary>
public sealed class WaitCityBuiltEvent : WaitEvent
{
    /// <summary>The terrain counted unless <see cref="AnyHexType"/>.</summary>
    public HexType HexType { get; set; }

    /// <summary>Whether every terrain counts.</summary>
    public bool AnyHexType { get; set; }

    /// <inheritdoc />
    protected override void Subscribe() => Civilisation.CitySystem.OnCityBuilt += OnBuilt;

    /// <inheritdoc />
    protected override void Unsubscribe() => Civilisation.CitySystem.OnCityBuilt -= OnBuilt;

    private void OnBuilt(CitySystem system, Hex hex)
    {
        if (PassesHexType(AnyHexType, HexType, hex))
        {
            Increment();
        }
    }
}

/// <summary>Counts the cities built at least a distance away from every other city of the civilisation.</summary>
public sealed class WaitCityBuiltAtDistanceEvent : WaitEvent, IProvideTargetText
{
    /// <summary>The smallest distance to the other cities.</summary>
    public int MinDistance { get; set; }

    /// <inheritdoc />
    public string TargetText => MinDistance.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    protected override void Subscribe() => Civilisation.CitySystem.OnCityBuilt += OnBuilt;

    /// <inheritdoc />
    protected override void Unsubscribe() => Civilisation.CitySystem.OnCityBuilt -= OnBuilt;

    private void OnBuilt(CitySystem system, Hex hex)
    {
        var nearest = int.MaxValue;
        foreach (var city in Civilisation.CityState.Cities)
        {
            if (city.Position != hex)
            {
                nearest = Math.Min(nearest, Hex.Distance(city.Position, hex));
            }
        }

        if (nearest >= MinDistance)
        {
            Increment();
        }
    }
}

/// <summary>Counts every growth of the civilisation's cities.</summary>
public sealed class WaitCityGrownEvent : WaitEvent
{
    /// <inheritdoc />
    protected override void Subscribe() => Civilisation.CitySystem.OnCityGrown += OnGrown;

    /// <inheritdoc />
    protected override void Unsubscribe() => Civilisation.CitySystem.OnCityGrown -= OnGrown;

    private void OnGrown(CitySystem system, Hex hex) => Increment();
}

/// <summary>Counts the flags the civilisation places, on one terrain or any.</summary>
public sealed class WaitFlagPlacedEvent : WaitEvent
{
    /// <summary>The terrain counted unless <see cref="AnyHexType"/>.</summary>
    public HexType HexType { get; set; }

    /// <summary>Whether every terrain counts.</summary>
    public bool AnyHexType { get; set; }

    /// <inheritdoc />
    protected override void Subscribe() => Civilisation.HexSystem.FlagPlaced += OnPlaced;

    /// <inheritdoc />
    protected override void Unsubscribe() => Civilisation.HexSystem.FlagPlaced -= OnPlaced;

    private void OnPlaced(Hex hex)
    {
        if (PassesHexType(AnyHexType, HexType, hex))
        {
            Increment();
        }
    }
}

/// <summary>Counts hexes the civilisation conquers, or loses to conquest.</summary>
public sealed class WaitSpaceConqueredEvent : WaitEvent
{
    /// <summary>Which side of a conquest counts.</summary>
    public enum CheckType
    {
        /// <summary>Hexes the civilisation took.</summary>
        Won = 0,

        /// <summary>Hexes the civilisation lost.</summary>
        Lost = 1,
    }

    /// <summary>Whether every terrain counts.</summary>
    public bool AnyHexType { get; set; }

    /// <summary>The terrain counted unless <see cref="AnyHexType"/>.</summary>
    public HexType HexType { get; set; }

    /// <summary>Which side counts.</summary>
    public CheckType Check { get; set; }

    /// <inheritdoc />
    protected override void Subscribe() => Engine.HexCaptured += OnCaptured;

    /// <inheritdoc />
    protected override void Unsubscribe() => Engine.HexCaptured -= OnCaptured;

    private void OnCaptured(CivController oldOwner, CivController newOwner, Hex hex, City? city)
    {
        if (!PassesHexType(AnyHexType, HexType, hex))
        {
            return;
        }

        switch (Check)
        {
            case CheckType.Won:
                if (ReferenceEquals(newOwner, Civilisation))
                {
                    Increment();
                }

                break;
            case CheckType.Lost:
                if (ReferenceEquals(oldOwner, Civilisation))
                {
                    Increment();
                }

                break;
            default:
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"Unknown target {Check}"));
                break;
        }
    }
}

/// <summary>Counts the rivals the civilisation takes the last city of.</summary>
public sealed class WaitEmpireEliminatedByCivEvent : WaitEvent
{
    /// <inheritdoc />
    protected override void Subscribe() => Engine.HexCaptured += OnCaptured;

    /// <inheritdoc />
    protected override void Unsubscribe() => Engine.HexCaptured -= OnCaptured;

    private void OnCaptured(CivController oldOwner, CivController newOwner, Hex hex, City? city)
    {
        if (city is not null && ReferenceEquals(newOwner, Civilisation) && oldOwner.CityState.Cities.Count == 0)
        {
            Increment();
        }
    }
}

/// <summary>Counts the other cards completed while this one is active.</summary>
public sealed class WaitOpportunityCompletedEvent : WaitEvent
{
    /// <inheritdoc />
    protected override void Subscribe() => System.OpportunityCompleted += OnCompleted;

    /// <inheritdoc />
    protected override void Unsubscribe() => System.OpportunityCompleted -= OnCompleted;

    private void OnCompleted(OpportunitySystem system, OpportunityConfig card) => Increment();
}

/// <summary>Counts the turns that end with none of the civilisation's hexes threatened.</summary>
public sealed class WaitTurnEndedWithoutThreatsEvent : WaitEvent
{
    /// <inheritdoc />
    protected override void Subscribe() => Engine.TurnEnd += OnTurnEnd;

    /// <inheritdoc />
    protected override void Unsubscribe() => Engine.TurnEnd -= OnTurnEnd;

    private void OnTurnEnd()
    {
        if (Civilisation.UnitState.Threatened.Count == 0)
        {
            Increment();
        }
    }
}

/// <summary>Counts the unit moves that cost at least some Food, of one unit type or any.</summary>
public sealed class WaitUnitMovedWithCostEvent : WaitEvent, IProvideTargetText
{
    /// <summary>The smallest Food cost counted.</summary>
    public int MinCost { get; set; }

    /// <summary>Whether every unit type counts (the name is the one the card data uses).</summary>
    public bool AnyHexType { get; set; }

    /// <summary>The unit type counted unless <see cref="AnyHexType"/>.</summary>
    public UnitType Type { get; set; }

    /// <inheritdoc />
    public string TargetText => MinCost.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    protected override void Subscribe() => Civilisation.UnitSystem.UnitMoved += OnMoved;

    /// <inheritdoc />
    protected override void Unsubscribe() => Civilisation.UnitSystem.UnitMoved -= OnMoved;

    private void OnMoved(UnitSystem system, UnitId unit, Hex to, int cost)
    {
        if (cost >= MinCost && (AnyHexType || unit.Type == Type))
        {
            Increment();
        }
    }
}
