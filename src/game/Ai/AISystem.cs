using System.Diagnostics;
using System.Globalization;
using System.Text;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Ai;

/// <summary>One computer player: at the start of its turn it picks the first mode of its brain whose
/// expression holds, sets that mode's wealth shares, then works through its command groups, drawing and
/// carrying out one weighted candidate after another until a group's draw lands on its end.</summary>
/// <remarks>Built on the worker pool (it only binds expressions); it plays on the main thread. Every draw
/// takes its number from the civilisation's own random source, so a turn replayed from the same snapshot
/// makes the same moves.</remarks>
public sealed class AISystem : IComputerPlayer
{
    private static readonly string[] InfluenceNames = ["Inf_Food_Mult", "Inf_Gold_Mult", "Inf_Science_Mult", "Inf_Power_Mult"];

    private readonly BrainConfig _brainConfig;
    private readonly CivController _civilisation;
    private readonly ISimulationDelay _delay;
    private readonly List<INodeConverter> _converters;
    private readonly Dictionary<string, IFuncNode<bool>> _modeCache = new(StringComparer.Ordinal);
    private readonly List<List<ICommandBuilder>> _groups = [];

    // By group and builder: its Mode_Weight under the mode stamp of the functions kept beside it (-1: none
    // yet), since every ask of a group asks every builder and the mode changes once a turn at most.
    private readonly List<(float[] Weights, int[] Stamps)> _modeWeights = [];
    private readonly List<(CommandBuilderFactory Factory, ICommandBuilder Builder)> _builders = [];
    private readonly CommandList _commands = new();
    private readonly PlayerFunctions _functions;
    // The active mode's multiplier of each influence (by Var), set at each mode pick: every technology,
    // army and flag weight reads one, where looking it up in the mode by name cost a string comparison per
    // multiplier of the mode.
    private readonly float[] _influences = [1f, 1f, 1f, 1f];
    private BrainMode? _activeMode;
    private float _modeWeight = 1f;
    private bool _checkKept;
    private int _checkedKept;
    private int _checkedIdle;

    /// <summary>The player of civilisation with brain: binds every mode and builds every command group.</summary>
    /// <param name="civilisation">The civilisation it plays.</param>
    /// <param name="brain">Its behaviour.</param>
    /// <param name="delay">The pauses after the actions the map shows.</param>
    /// <param name="factoryFailures">Where a factory whose builder cannot be made goes; by default the failure
    /// is logged and the factory left out.</param>
    /// <param name="compile">Whether to compile every bound expression and read the map's tables now, as the
    /// set-up on the worker pool does, instead of during the first turns on the main thread; a check of the
    /// brain need not.</param>
    /// <exception cref="Expression.ExpressionException">A mode's expression does not parse or bind.</exception>
    /// <exception cref="InvalidCastException">A mode's expression is not a boolean expression.</exception>
    public AISystem(
        CivController civilisation, BrainConfig brain, ISimulationDelay delay, Action<CommandBuilderFactory, Exception>? factoryFailures = null, bool compile = true)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        ArgumentNullException.ThrowIfNull(brain);
        ArgumentNullException.ThrowIfNull(delay);
        _civilisation = civilisation;
        _brainConfig = brain;
        _delay = delay;
        _functions = new PlayerFunctions(civilisation, name => _activeMode is { } mode && mode.TryGetMultiplier(name, out var value) ? value : null);

        var methods = new MethodBinder();
        var variables = new VariableBinder();
        var constants = new ConstBinder();
        var extensions = civilisation.GameExtensions;
        extensions.RegisterMethods(methods);
        extensions.RegisterVariables(variables);
        extensions.RegisterConstants(constants);
        variables.Add("Mode_Weight", () => _modeWeight);
        _converters = [constants, variables, methods, EnumBinder.Instance];
        methods.Add<Var, float>(GetVariable);
        methods.Add<string, GameExtensions.TechTypes, float>(GetTerrainWeight);
        _functions.Register(methods);

        var watch = Stopwatch.StartNew();
        foreach (var mode in brain.Modes)
        {
            var bound = NodeConverter.Convert(mode.ExpressionNode, _converters, mode.Expression, typeof(bool))
                ?? throw new Expression.ExpressionException("Failed to convert expression " + mode.Expression);
            _modeCache[mode.Name] = bound as IFuncNode<bool>
                ?? throw new InvalidCastException($"The expression of mode {mode.Name} is not a condition: {mode.Expression}");
        }

        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Took {watch.ElapsedMilliseconds}ms to convert mode expression!"));

        // The builders bind against the player's names and then the game's functions once more.
        _converters.Add(methods);
        BuildGroups(factoryFailures ?? LogFactoryFailure);
        foreach (var group in _groups)
        {
            var stamps = new int[group.Count];
            Array.Fill(stamps, -1);
            _modeWeights.Add((new float[group.Count], stamps));
        }

        foreach (var group in _groups)
        {
            foreach (var builder in group)
            {
                if (builder is MoveMilitaryUnitCommandBuilder move)
                {
                    move.MovedUnits = MovedUnits;
                    move.Functions = _functions;
                }

                if (builder is ConditionalCommandBuilder gated)
                {
                    gated.Functions = _functions;
                }

                if ((builder is ConditionalCommandBuilder { Inner: var inner } ? inner : builder) is BuyMilitaryUnitCommandBuilder buy)
                {
                    buy.Functions = _functions;
                }
            }
        }

        if (compile)
        {
            Compile();
            _functions.PrepareMap();
        }
    }

    /// <summary>The influences a mode can scale; <see cref="GetVariable"/> reads their multipliers.</summary>
    public enum Var
    {
        /// <summary>"Inf_Food_Mult".</summary>
        Food = 0,

        /// <summary>"Inf_Gold_Mult".</summary>
        Gold = 1,

        /// <summary>"Inf_Science_Mult".</summary>
        Science = 2,

        /// <summary>"Inf_Power_Mult".</summary>
        Power = 3,
    }

    /// <summary>The units that moved this turn; a unit moves at most once a turn across every group.</summary>
    public HashSet<UnitId> MovedUnits { get; } = [];

    /// <summary>The mode in force: none until one is first picked.</summary>
    public BrainMode? ActiveMode => _activeMode;

    /// <summary>The command groups, each in execution order.</summary>
    public IReadOnlyList<IReadOnlyList<ICommandBuilder>> Groups => _groups;

    /// <summary>Every builder made, with its factory, in the brain's order.</summary>
    public IReadOnlyList<(CommandBuilderFactory Factory, ICommandBuilder Builder)> Builders => _builders;

    /// <summary>The civilisation it plays.</summary>
    public CivController Civilisation => _civilisation;

    /// <summary>The player's own functions, which its expressions call beside the game's vocabulary.</summary>
    public PlayerFunctions Functions => _functions;

    /// <summary>The value of "Mode_Weight" now.</summary>
    public float ModeWeight => _modeWeight;

    /// <summary>Whether every builder's <c>Mode_Weight</c> and every influence multiplier kept for the mode
    /// is compared with the one looked up in the mode afresh, and every kept unit count with the units
    /// counted afresh (<see cref="PlayerFunctions.CheckKept"/>), and every builder left out of an ask as idle
    /// is asked all the same and must propose nothing; a difference raises
    /// <see cref="InvalidOperationException"/> (a builder's is logged as its failure). For tests.</summary>
    public bool CheckKept
    {
        get => _checkKept;
        set => _checkKept = _functions.CheckKept = value;
    }

    /// <summary>The kept mode weights, multipliers and unit counts compared since <see cref="CheckKept"/> was set.</summary>
    public int CheckedKept => _checkedKept + _functions.CheckedCounts;

    /// <summary>The builders left out of an ask because they said they would propose nothing
    /// (<see cref="ICommandBuilder.MayPropose"/>) that were asked all the same since <see cref="CheckKept"/>
    /// was set, to show that they proposed nothing indeed.</summary>
    public int CheckedIdle => _checkedIdle;

    /// <summary>Plays one turn; see the type's summary. With no mode true it plays on with the mode last in
    /// force; only a player that never had a mode skips the turn, logged.</summary>
    /// <param name="actionDelay">Seconds to wait after each flag, city, growth or unit move; whole
    /// milliseconds count, so less than a millisecond is no wait.</param>
    /// <param name="token">Ends the turn between two draws.</param>
    public async Task ExecuteAsync(float actionDelay, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var extensions = _civilisation.GameExtensions;
        extensions.InvalidateCache();
        _commands.Clear();
        MovedUnits.Clear();
        if (!PickMode())
        {
            return;
        }

        var milliseconds = float.IsFinite(actionDelay) && actionDelay > 0f ? (int)Math.Min(actionDelay * 1000f, int.MaxValue) : 0;
        for (var g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g];
            foreach (var builder in group)
            {
                builder.BeginGroup();
            }

            while (true)
            {
                token.ThrowIfCancellationRequested();
                _functions.Refresh();
                Ask(g);
                if (!_commands.ExecuteCommand(ShouldPickAction, out var owner))
                {
                    break;
                }

                // Only this civilisation acted since the last refresh: nothing else runs between two commands.
                extensions.InvalidateOwnCache();
                if (milliseconds >= 1 && owner is PlaceFlagCommandBuilder or BuildCityCommandBuilder or GrowCityCommandBuilder or MoveMilitaryUnitCommandBuilder)
                {
                    await _delay.WaitAsync(milliseconds / 1000f, token);

                    // Frames ran meanwhile, and with them whatever the local player's cards did.
                    extensions.InvalidateCache();
                }
            }

            foreach (var builder in group)
            {
                builder.EndGroup();
            }
        }
    }

    /// <summary>The active mode's multiplier of an influence: the script function "GetVariable"; 1 when the
    /// mode has none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is no influence ("var").</exception>
    public float GetVariable(Var v)
    {
        if (v is < Var.Food or > Var.Power)
        {
            throw new ArgumentOutOfRangeException("var", v, "Unknown influence");
        }

        var kept = _influences[(int)v];
        if (_checkKept)
        {
            CompareKept(kept, Multiplier(InfluenceNames[(int)v]), InfluenceNames[(int)v]);
        }

        return kept;
    }

    /// <summary>The brain's weight of a terrain (or of cities) in the row named key: the script function
    /// "GetTerrainWeight".</summary>
    /// <exception cref="ArgumentException">No row is named key, or the value is neither a terrain nor City.</exception>
    public float GetTerrainWeight(string key, GameExtensions.TechTypes terrain)
    {
        var modifier = _brainConfig.GetTerrainModifier(key) ?? throw new ArgumentException("Unknown terrain modifier " + key, nameof(key));
        if (terrain == GameExtensions.TechTypes.City)
        {
            return modifier.City;
        }

        if (terrain is >= GameExtensions.TechTypes.Sea and <= GameExtensions.TechTypes.Plains && GameExtensions.TryGetHexType(terrain, out var hexType))
        {
            return modifier.GetModifier(hexType);
        }

        throw new ArgumentException($"Unknown terrain {terrain}", nameof(terrain));
    }

    /// <summary>Whether the draw takes the candidate it looks at: a number from the civilisation's random
    /// source above 1 minus the active mode's chance.</summary>
    public bool ShouldPickAction()
    {
        var chance = _activeMode?.PickPercentage ?? 0f;
        return _civilisation.Random.NextDouble() > 1f - chance;
    }

    /// <summary>Makes the first mode whose expression holds the active one and applies its wealth shares.
    /// When none holds (logged), the mode last in force stays and the player plays on with it; false only
    /// when no mode was ever picked.</summary>
    public bool PickMode()
    {
        _functions.Refresh();
        BrainMode? picked = null;
        foreach (var mode in _brainConfig.Modes)
        {
            if (_modeCache[mode.Name].GetValue())
            {
                picked = mode;
                break;
            }
        }

        if (picked is null)
        {
            Log.Error("No mode picked");
            if (_activeMode is null)
            {
                // Without any mode there is no chance to draw with and no multipliers: the turn is passed.
                Log.Warning($"{_civilisation.UniqueId} has never had a mode and skips its turn");
                return false;
            }

            return true;
        }

        _activeMode = picked;
        for (var v = 0; v < InfluenceNames.Length; v++)
        {
            _influences[v] = Multiplier(InfluenceNames[v]);
        }

        _functions.ModePicked();
        var exchange = _civilisation.ExchangeState;
        var line = new StringBuilder("Picked mode: ").Append(picked.Name);
        foreach (var distribution in picked.Distributions)
        {
            exchange[distribution.Resource] = distribution.Percentage;
            line.Append(' ').Append(distribution.Resource.ToString()).Append(':')
                .Append((distribution.Percentage * 100f).ToString(CultureInfo.InvariantCulture));
        }

        Log.Info(line.ToString());
        return true;
    }

    // The weights are evaluated hundreds of times a turn and the modes once: both would compile themselves
    // on the main thread after their first evaluations, so a weight asked twice a turn would stay slow for
    // dozens of turns. Compiling here moves the whole cost to the set-up.
    private void Compile()
    {
        var watch = Stopwatch.StartNew();
        foreach (var evaluator in _modeCache.Values)
        {
            Expression.InterpreterHelper.Compile(evaluator);
        }

        foreach (var (_, builder) in _builders)
        {
            CompileBuilder(builder);
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Took {watch.ElapsedMilliseconds}ms to compile the expressions of {_civilisation}"));
    }

    private static void CompileBuilder(ICommandBuilder builder)
    {
        switch (builder)
        {
            case CommandBuilder weighed:
                weighed.CompileWeight();
                break;
            case NoActionCommandBuilder end:
                end.CompileWeight();
                break;
            case ConditionalCommandBuilder gated:
                gated.CompileCondition();
                CompileBuilder(gated.Inner);
                break;
        }
    }

    private void Ask(int g)
    {
        var group = _groups[g];
        var (weights, stamps) = _modeWeights[g];
        for (var i = 0; i < group.Count; i++)
        {
            var builder = group[i];
            try
            {
                if (!builder.MayPropose())
                {
                    if (_checkKept)
                    {
                        CheckIdle(builder);
                    }

                    continue;
                }

                if (stamps[i] != _functions.ModeStamp)
                {
                    weights[i] = Multiplier(builder.ActionType);
                    stamps[i] = _functions.ModeStamp;
                }
                else if (_checkKept)
                {
                    CompareKept(weights[i], Multiplier(builder.ActionType), builder.ActionType);
                }

                _modeWeight = weights[i];
                builder.AddCommands(_commands);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, $"{_civilisation}: the builder {builder.GetType().Name} failed to propose its actions");
            }
        }
    }

    // The active mode's multiplier of name; 1 when it has none or no mode was picked.
    private float Multiplier(string name) => _activeMode is { } mode && mode.TryGetMultiplier(name, out var multiplier) ? multiplier : 1f;

    // Asks a builder that said it would propose nothing, as the ask would have without the shortcut.
    private void CheckIdle(ICommandBuilder builder)
    {
        _checkedIdle++;
        var before = _commands.Count;
        builder.AddCommands(_commands);
        if (_commands.Count != before)
        {
            throw new InvalidOperationException($"{_civilisation}: the builder of {builder.ActionType} said it would propose nothing and proposed {_commands.Count - before}");
        }
    }

    private void CompareKept(float kept, float fresh, string name)
    {
        _checkedKept++;
        if (BitConverter.SingleToInt32Bits(kept) != BitConverter.SingleToInt32Bits(fresh))
        {
            throw new InvalidOperationException($"{_civilisation}: the multiplier {name} was kept as {kept} for the mode, afresh it is {fresh}");
        }
    }

    private void BuildGroups(Action<CommandBuilderFactory, Exception> failed)
    {
        List<ICommandBuilder>? open = null;
        foreach (var factory in _brainConfig.Commands)
        {
            ICommandBuilder builder;
            try
            {
                builder = factory.CreateCommandBuilder(_civilisation, _converters);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failed(factory, e);
                continue;
            }

            if (open is null)
            {
                open = [];
                _groups.Add(open);
            }

            open.Add(builder);
            _builders.Add((factory, builder));
            if (factory is NoActionCommandFactory)
            {
                open = null;
            }
        }
    }

    private static void LogFactoryFailure(CommandBuilderFactory factory, Exception e)
    {
        Log.Error(factory.GetType().Name);
        Log.Error(factory.Expression);
        Log.Exception(e, "The command builder could not be made and is left out");
    }
}
