using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes the weighted candidates of one kind of action to a computer player's draw.</summary>
public interface ICommandBuilder
{
    /// <summary>The name under which a mode's multipliers hold this builder's <c>Mode_Weight</c>.</summary>
    string ActionType { get; }

    /// <summary>Called once when the player starts a group with this builder.</summary>
    void BeginGroup();

    /// <summary>Called once when the player leaves the group.</summary>
    void EndGroup();

    /// <summary>Adds every action of the kind the civilisation can take and afford now, each weighed by the
    /// builder's expression.</summary>
    void AddCommands(CommandList list);

    /// <summary>False when the builder can tell at once, before any condition or weight is evaluated, that
    /// <see cref="AddCommands"/> would add nothing now; the player then leaves it out of the ask.</summary>
    bool MayPropose() => true;
}

/// <summary>A builder that carries out its own candidates by number.</summary>
public interface ICandidateOwner : ICommandBuilder
{
    /// <summary>Carries out the candidate of that number from the builder's last ask.</summary>
    void Execute(int candidate);
}

/// <summary>A builder that keeps the candidates of its last ask and carries out the drawn one itself, so
/// proposing allocates nothing.</summary>
/// <typeparam name="TCandidate">What one candidate needs to be carried out: its own copy of the hex, city,
/// unit and price, so later candidates do not change it.</typeparam>
public abstract class CommandBuilder<TCandidate> : CommandBuilder, ICandidateOwner
{
    private readonly List<TCandidate> _candidates = [];

    /// <summary>A builder playing civilisation.</summary>
    protected CommandBuilder(CivController civilisation)
        : base(civilisation)
    {
    }

    /// <inheritdoc />
    public sealed override void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _candidates.Clear();
        Collect(list);
    }

    /// <summary>The candidates of the last ask, by number.</summary>
    public IReadOnlyList<TCandidate> Candidates => _candidates;

    /// <inheritdoc />
    public void Execute(int candidate) => Carry(_candidates[candidate]);

    /// <summary>Proposes every candidate of the kind through <see cref="Propose(CommandList, TCandidate)"/>, with the fields set.</summary>
    protected abstract void Collect(CommandList list);

    /// <summary>Weighs the candidate described by the fields now and adds it to the list.</summary>
    protected void Propose(CommandList list, TCandidate candidate) => Propose(list, candidate, Evaluate());

    /// <summary>Adds the candidate with a weight already known: the one the expression gives for it now.</summary>
    protected void Propose(CommandList list, TCandidate candidate, float weight)
    {
        _candidates.Add(candidate);
        list.Add(weight, this, _candidates.Count - 1);
    }

    /// <summary>Carries out a drawn candidate.</summary>
    protected abstract void Carry(TCandidate candidate);
}

/// <summary>The common part of the builders that act for a civilisation: the bound weight expression and the
/// script names that expose the candidate being weighed.</summary>
/// <remarks>The candidate fields only mean something while the expression is evaluated in
/// <see cref="AddCommands"/>; the neighbour list is one list, refilled for each candidate that asks.</remarks>
public abstract class CommandBuilder : ICommandBuilder
{
    private readonly List<Hex> _tileNeighbours = new(Hex.DirectionCount);
    private bool _neighboursFound;
    private IFuncNode<float>? _funcNode;

    /// <summary>A builder playing civilisation.</summary>
    protected CommandBuilder(CivController civilisation)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        Civilisation = civilisation;
    }

    /// <inheritdoc />
    public abstract string ActionType { get; }

    /// <summary>The civilisation the builder plays.</summary>
    protected CivController Civilisation { get; }

    /// <summary>The price of the candidate being weighed.</summary>
    protected float ActionCost { get; set; }

    /// <summary>The hex of the candidate being weighed.</summary>
    protected Hex TileId { get; private set; }

    /// <summary>The unit of the candidate being weighed.</summary>
    protected UnitId UnitId { get; set; }

    /// <summary>Whether the weight expression bound.</summary>
    public bool IsBound => _funcNode is not null;

    /// <summary>The names the weight expression reads (functions, variables, constants and enumeration
    /// members, each once), in text order; empty before it is bound.</summary>
    public IReadOnlyList<string> WeightNames { get; private set; } = [];

    /// <summary>Compiles the bound weight now rather than during the first turns.</summary>
    internal void CompileWeight() => InterpreterHelper.Compile(_funcNode);

    private GameExtensions.TechTypes Terrain { get; set; }

    private GameExtensions.HexFlag TerrainFlag { get; set; }

    /// <summary>Registers the builder's names and binds its weight expression with the expected type float.</summary>
    /// <param name="converters">The player's converter list; the builder's own binders follow it.</param>
    /// <param name="node">The expression's parse tree.</param>
    /// <param name="expression">The expression's text.</param>
    /// <exception cref="InvalidCastException">The expression binds to something other than a float.</exception>
    public void Initialize(IReadOnlyList<INodeConverter> converters, INode node, string expression)
    {
        ArgumentNullException.ThrowIfNull(converters);
        var variables = new VariableBinder();
        var methods = new MethodBinder();
        RegisterNames(variables, methods);
        List<INodeConverter> own = [.. converters];
        if (variables.Variables.Count > 0)
        {
            own.Add(variables);
        }

        if (methods.Names.Any())
        {
            own.Add(methods);
        }

        var bound = NodeConverter.Convert(node, own, expression, typeof(float));
        WeightNames = InterpreterHelper.Names(expression);
        _funcNode = bound switch
        {
            null => null,
            IFuncNode<float> weight => weight,
            IFuncNode other => throw new InvalidCastException($"The weight expression gives {other.GetValueType().Name}, not a number with a fraction: {expression}"),
            _ => throw new InvalidCastException($"The weight expression is an action, not a number: {expression}"),
        };
    }

    /// <inheritdoc />
    public virtual void BeginGroup()
    {
    }

    /// <inheritdoc />
    public virtual void EndGroup()
    {
    }

    /// <inheritdoc />
    public abstract void AddCommands(CommandList list);

    /// <inheritdoc />
    public virtual bool MayPropose() => true;

    /// <summary>Registers the builder's script names.</summary>
    protected abstract void RegisterNames(VariableBinder variables, MethodBinder methods);

    /// <summary>Registers the hex of the candidate and its on-map neighbours.</summary>
    protected void RegisterTile(VariableBinder variables)
    {
        variables.Add("TILE_ID", () => TileId);
        variables.Add("Neighbours_of_tile_TILE_ID", TileNeighbours);
    }

    /// <summary>Registers the terrain of the candidate's hex, as a tech type and as a hex flag.</summary>
    protected void RegisterTerrain(VariableBinder variables)
    {
        variables.Add("TERRAIN", () => Terrain);
        variables.Add("TERRAIN", () => TerrainFlag);
    }

    /// <summary>Registers the unit of the candidate.</summary>
    protected void RegisterUnit(VariableBinder variables) => variables.Add("UNIT_ID", () => UnitId);

    /// <summary>Registers the price of the candidate.</summary>
    protected void RegisterCost(MethodBinder methods) => methods.Add<float>(Get_This_Action_Cost);

    /// <summary>The candidate's price: the script function "Get_This_Action_Cost".</summary>
    public float Get_This_Action_Cost() => ActionCost;

    /// <summary>Makes hex the candidate's hex; its neighbours are found when a weight first asks for them.</summary>
    protected void SetTile(Hex hex)
    {
        TileId = hex;
        _neighboursFound = false;
    }

    // The candidate hex's neighbours on the map, in direction order: few weights ask for them, and finding
    // them for every candidate cost more than many a weight.
    private List<Hex> TileNeighbours()
    {
        if (_neighboursFound)
        {
            return _tileNeighbours;
        }

        _neighboursFound = true;
        var hex = TileId;
        _tileNeighbours.Clear();

        // The map's numbering holds each hex's neighbours on the map in direction order: a step and an
        // index, where a lookup per neighbour cost more than many a weight.
        var index = Civilisation.HexSystem.MapData.Index.Get();
        if (index.TryGetNumber(hex, out var number))
        {
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var neighbour = index.Neighbour(number, d);
                if (neighbour != MapIndex.OFF_MAP)
                {
                    _tileNeighbours.Add(index[neighbour]);
                }
            }

            return _tileNeighbours;
        }

        var map = Civilisation.HexSystem.MapData;
        foreach (var neighbour in hex.Adjacent())
        {
            if (map.HasKey(neighbour))
            {
                _tileNeighbours.Add(neighbour);
            }
        }

        return _tileNeighbours;
    }

    /// <summary>Makes hex the candidate's hex, with its terrain.</summary>
    protected void SetTileAndTerrain(Hex hex, HexType hexType)
    {
        SetTile(hex);
        Terrain = GameExtensions.ConvertToTechType(hexType);
        TerrainFlag = GameExtensions.GetFlag(hexType);
    }

    /// <summary>The weight of the candidate now described by the fields.</summary>
    /// <exception cref="InvalidOperationException">The expression did not bind.</exception>
    protected float Evaluate() =>
        (_funcNode ?? throw new InvalidOperationException($"The weight expression of {GetType().Name} did not bind")).GetValue();
}
