using System.Globalization;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes a flag on every hex the civilisation may flag and can pay for.</summary>
public sealed class PlaceFlagCommandBuilder(CivController civilisation) : CommandBuilder(civilisation)
{
    /// <summary>The action type of flags.</summary>
    public const string ACTION_TYPE = "PlaceFlag";

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    public override void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var civ = Civilisation;
        var hexes = civ.HexSystem;
        var map = hexes.MapData;
        var food = civ.ResourcesState[Resource.Food];
        foreach (var hex in hexes.PlaceableFlagLocations(civ.SimulationEngine.GetOwnedHexes()))
        {
            var price = Math.Max(1, hexes.GetFlagCost(hex).Calculate(0));
            if (food < price || !map.TryGetValue(hex, out var config))
            {
                continue;
            }

            ActionCost = price;
            SetTileAndTerrain(hex, config.HexType);
            var target = hex;
            list.Add(Evaluate(), () => hexes.PlaceFlag(target, pay: true), this);
        }
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterTerrain(variables);
        RegisterCost(methods);
    }
}

/// <summary>Proposes a level-1 city on every owned hex that may take one, borders no other civilisation and
/// can be paid for.</summary>
public sealed class BuildCityCommandBuilder(CivController civilisation) : CommandBuilder(civilisation)
{
    /// <summary>The action type of new cities.</summary>
    public const string ACTION_TYPE = "BuildCity";

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    public override void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var civ = Civilisation;
        var cities = civ.CitySystem;
        var map = civ.HexSystem.MapData;
        var owners = civ.SimulationEngine.GetOwnedHexes();
        var food = civ.ResourcesState[Resource.Food];
        foreach (var hex in civ.HexState.OwnedHexes)
        {
            if (!cities.CanBuild(hex) || CitySystem.EnemyBordered(civ, owners, hex))
            {
                continue;
            }

            var price = Math.Max(1, cities.GetBuildCost(hex).Calculate(0));
            if (food < price || !map.TryGetValue(hex, out var config))
            {
                continue;
            }

            ActionCost = price;
            SetTileAndTerrain(hex, config.HexType);
            var target = hex;
            list.Add(Evaluate(), () => Build(civ, target, price), this);
        }
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterTerrain(variables);
        RegisterCost(methods);
    }

    private static void Build(CivController civ, Hex hex, int price)
    {
        if (civ.CitySystem.TryBuild(hex, 1, out _))
        {
            civ.ResourcesState.Spend(Resource.Food, price);
            Log.Info($"Placed city at {hex}");
        }
        else
        {
            Log.Error($"Failed to place city at {hex}");
        }
    }
}

/// <summary>Proposes one growth step for every city that may grow this turn and can be paid for.</summary>
public sealed class GrowCityCommandBuilder(CivController civilisation) : CommandBuilder(civilisation)
{
    /// <summary>The action type of city growth.</summary>
    public const string ACTION_TYPE = "GrowCity";

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    public override void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var civ = Civilisation;
        var cities = civ.CitySystem;
        var map = civ.HexSystem.MapData;
        var food = civ.ResourcesState[Resource.Food];
        foreach (var city in civ.CityState.Cities)
        {
            if (!cities.CanUpgrade(city))
            {
                continue;
            }

            var price = Math.Max(1, cities.GetUpgradeCost(city).Calculate(0));
            if (food < price || !map.TryGetValue(city.Position, out var config))
            {
                continue;
            }

            ActionCost = price;
            SetTileAndTerrain(city.Position, config.HexType);
            var target = city;
            list.Add(Evaluate(), () => Grow(civ, target, price), this);
        }
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterTerrain(variables);
        RegisterCost(methods);
    }

    private static void Grow(CivController civ, City city, int price)
    {
        if (civ.CitySystem.TryUpgrade(city))
        {
            civ.ResourcesState.Spend(Resource.Food, price);
            Log.Info($"Upgraded city at {city.Position}");
        }
        else
        {
            Log.Error($"Failed to upgrade {city.Position}");
        }
    }
}

/// <summary>Proposes buying the unit of a type that brings the civilisation's count of that type to the
/// factory's level, when a city can take it and the Wealth is there; the bought unit waits unplaced.</summary>
public sealed class BuyMilitaryUnitCommandBuilder : CommandBuilder
{
    /// <summary>The action type of buying a fleet.</summary>
    public const string BUY_FLEET = "BuyFleet";

    /// <summary>The action type of buying an army.</summary>
    public const string BUY_ARMY = "BuyArmy";

    private readonly UnitType _type;
    private readonly int _level;

    /// <summary>A builder of the type's purchase at level (the count of the type once bought).</summary>
    public BuyMilitaryUnitCommandBuilder(CivController civilisation, UnitType type, int level)
        : base(civilisation)
    {
        _type = type;
        _level = level;
    }

    /// <inheritdoc />
    /// <exception cref="ArgumentOutOfRangeException">The type is neither Fleet nor Army.</exception>
    public override string ActionType => _type switch
    {
        UnitType.Fleet => BUY_FLEET,
        UnitType.Army => BUY_ARMY,
        _ => throw new ArgumentOutOfRangeException("type", _type, "Unknown unit type"),
    };

    /// <inheritdoc />
    public override void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var civ = Civilisation;
        var units = civ.UnitState;
        var count = units.Count(_type);
        if (count + 1 != _level || !AnyCityTakes(civ, _type))
        {
            return;
        }

        var price = civ.UnitSystem.GetPrice(_type, count, units.Units.Count);
        if (civ.ResourcesState[Resource.Wealth] < price)
        {
            return;
        }

        ActionCost = price;
        var type = _type;
        list.Add(Evaluate(), () =>
        {
            civ.ResourcesState.Spend(Resource.Wealth, price);
            civ.UnitSystem.AddUnplaced(type);
        }, this);
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods) => RegisterCost(methods);

    private static bool AnyCityTakes(CivController civ, UnitType type)
    {
        foreach (var city in civ.CityState.Cities)
        {
            if (civ.UnitSystem.CanPlace(city.Position, type))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Proposes putting each waiting unit of a type into each city that can take it.</summary>
public sealed class PlaceMilitaryUnitCommandBuilder : CommandBuilder
{
    /// <summary>The action type of placing a bought unit.</summary>
    public const string ACTION_TYPE = "PlaceMilitaryUnit";

    private readonly UnitType _type;

    /// <summary>A builder placing units of type.</summary>
    public PlaceMilitaryUnitCommandBuilder(CivController civilisation, UnitType type)
        : base(civilisation) => _type = type;

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    public override void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var civ = Civilisation;
        var waiting = civ.UnitState.GetUnplacedUnits(_type);
        if (waiting.Count == 0)
        {
            return;
        }

        foreach (var city in civ.CityState.Cities)
        {
            var hex = city.Position;
            if (!civ.UnitSystem.CanPlace(hex, _type))
            {
                continue;
            }

            foreach (var unit in waiting)
            {
                SetTile(hex);
                UnitId = unit;
                var (id, target) = (unit, hex);
                list.Add(Evaluate(), () =>
                {
                    civ.UnitState.Units[id] = target;
                    Log.Info($"Placed unit {id} at {target}");
                }, this);
            }
        }
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterUnit(variables);
    }
}

/// <summary>Proposes, for every hex of the territory where a unit of the type may stand, the move of the
/// unit that reaches it most cheaply; each unit moves at most once a turn.</summary>
/// <remarks>The walkable ground and the destinations are fixed when the group begins; each ask runs one
/// search per unit (per city for a unit still waiting) and keeps the cheapest unit per destination.</remarks>
public sealed class MoveMilitaryUnitCommandBuilder : CommandBuilder
{
    /// <summary>The action type of unit moves.</summary>
    public const string ACTION_TYPE = "MoveMilitaryUnit";

    private readonly UnitType _type;
    private readonly AStarSearch _searcher = new();
    private readonly List<Hex> _validHexes = [];
    private readonly Dictionary<Hex, int> _standing = new(HexComparer.Instance);
    private Dictionary<Hex, int> _moveCosts = new(HexComparer.Instance);
    private (UnitId Unit, int Cost)?[] _cheapest = [];

    /// <summary>A builder moving units of type.</summary>
    public MoveMilitaryUnitCommandBuilder(CivController civilisation, UnitType type)
        : base(civilisation) => _type = type;

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <summary>The units that moved this turn, shared by every move builder of the player.</summary>
    public HashSet<UnitId> MovedUnits { get; set; } = [];

    /// <inheritdoc />
    public override void BeginGroup()
    {
        var units = Civilisation.UnitSystem;
        _moveCosts = units.GetNavigationCosts(_type);
        _validHexes.Clear();
        foreach (var hex in Civilisation.HexState.OwnedHexes)
        {
            if (units.CanPlace(hex, _type))
            {
                _validHexes.Add(hex);
            }
        }

        _cheapest = new (UnitId, int)?[_validHexes.Count];
    }

    /// <inheritdoc />
    public override void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var civ = Civilisation;
        var units = civ.UnitState.Units;
        if (units.Count == 0)
        {
            return;
        }

        Array.Clear(_cheapest);
        _standing.Clear();
        foreach (var position in units.Values)
        {
            _standing[position] = _standing.GetValueOrDefault(position) + 1;
        }

        foreach (var (unit, position) in units)
        {
            if (unit.Type != _type || MovedUnits.Contains(unit))
            {
                continue;
            }

            if (position == UnitState.Unplaced)
            {
                foreach (var city in civ.CityState.Cities)
                {
                    if (civ.UnitSystem.CanPlace(city.Position, _type))
                    {
                        Search(unit, city.Position, position);
                    }
                }
            }
            else
            {
                Search(unit, position, position);
            }
        }

        var food = civ.ResourcesState[Resource.Food];
        for (var i = 0; i < _cheapest.Length; i++)
        {
            if (_cheapest[i] is not { } slot || food < slot.Cost)
            {
                continue;
            }

            var hex = _validHexes[i];
            ActionCost = slot.Cost;
            SetTile(hex);
            UnitId = slot.Unit;
            var moved = MovedUnits;
            list.Add(Evaluate(), () =>
            {
                civ.ResourcesState.Spend(Resource.Food, slot.Cost);
                civ.UnitState.Units[slot.Unit] = hex;
                moved.Add(slot.Unit);
            }, this);
        }
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterUnit(variables);
        RegisterCost(methods);
    }

    private void Search(UnitId unit, Hex start, Hex position)
    {
        _searcher.BuildSearchDictionary(start, _moveCosts);
        for (var i = 0; i < _validHexes.Count; i++)
        {
            var hex = _validHexes[i];
            if (!_searcher.TryGetCost(hex, out var cost))
            {
                continue;
            }

            if (_cheapest[i] is { } held && cost >= held.Cost)
            {
                continue;
            }

            // Another unit's hex is no destination; the unit's own hex is (a move of 0 that spends its turn).
            var standing = _standing.GetValueOrDefault(hex);
            if (standing > (hex == position ? 1 : 0))
            {
                continue;
            }

            _cheapest[i] = (unit, cost);
        }
    }
}

/// <summary>Proposes the next level of one technology line when it is the factory's level (or any level)
/// and the civilisation can pay for it.</summary>
public sealed class BuyTechCommandBuilder : CommandBuilder
{
    private readonly TechId _techId;
    private readonly int _level;
    private readonly string _actionType;

    /// <summary>A builder of the line's purchase at level (−1: whatever level is next).</summary>
    public BuyTechCommandBuilder(CivController civilisation, TechId techId, int level, string actionType)
        : base(civilisation)
    {
        ArgumentNullException.ThrowIfNull(actionType);
        _techId = techId;
        _level = level;
        _actionType = actionType;
    }

    /// <inheritdoc />
    public override string ActionType => _actionType;

    /// <inheritdoc />
    public override void AddCommands(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var civ = Civilisation;
        var current = civ.UpgradeSystem.GetLevel(_techId);
        if ((_level != -1 && current + 1 != _level)
            || !civ.UpgradeSystem.TryGetPrice(_techId, current, out var price, out var resource)
            || civ.ResourcesState[resource] < price)
        {
            return;
        }

        ActionCost = price;
        var id = _techId;
        list.Add(Evaluate(), () =>
        {
            civ.ResourcesState.Spend(resource, price);
            civ.TechState[id] = current + 1;
        }, this);
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods) => RegisterCost(methods);
}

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
