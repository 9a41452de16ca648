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
/// <remarks>The border and its prices change only with the territories, the cities and the technologies,
/// so they are worked out once and reused by every ask until one of those changes; the flags planted
/// meanwhile are left out as they come.</remarks>
public sealed class PlaceFlagCommandBuilder(CivController civilisation) : CommandBuilder<Hex>(civilisation)
{
    /// <summary>The action type of flags.</summary>
    public const string ACTION_TYPE = "PlaceFlag";

    private readonly List<(Hex Hex, int Price, HexType Type)> _border = [];
    private (long Territories, int Cities, int Techs) _borderKey = (-1, -1, -1);

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var key = (WorldKeys.Territories(civ), civ.CityState.Cities.Version, civ.TechState.State.Version);
        if (key != _borderKey)
        {
            FillBorder(civ);
            _borderKey = key;
        }

        var flags = civ.HexState.PlacedFlags;
        var food = civ.ResourcesState[Resource.Food];
        foreach (var (hex, price, type) in _border)
        {
            if (food < price || flags.Contains(hex))
            {
                continue;
            }

            ActionCost = price;
            SetTileAndTerrain(hex, type);
            Propose(list, hex);
        }
    }

    /// <inheritdoc />
    protected override void Carry(Hex candidate) => Civilisation.HexSystem.PlaceFlag(candidate, pay: true);

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterTerrain(variables);
        RegisterCost(methods);
    }

    private void FillBorder(CivController civ)
    {
        _border.Clear();
        var hexes = civ.HexSystem;
        var map = hexes.MapData;
        foreach (var hex in hexes.Adjacent(civ.SimulationEngine.GetOwnedHexes()))
        {
            if (map.TryGetValue(hex, out var config))
            {
                _border.Add((hex, Math.Max(1, hexes.GetFlagCost(hex).Calculate(0)), config.HexType));
            }
        }
    }
}

/// <summary>Keys of what the builders' cached candidates depend on.</summary>
internal static class WorldKeys
{
    /// <summary>Changes whenever any civilisation's territory changes (every version only grows).</summary>
    public static long Territories(CivController civ)
    {
        long sum = 0;
        foreach (var other in civ.SimulationEngine.Controllers)
        {
            sum += other.HexState.OwnedHexes.Version;
        }

        return sum;
    }
}

/// <summary>Proposes a level-1 city on every owned hex that may take one, borders no other civilisation and
/// can be paid for.</summary>
/// <remarks>The sites and their prices are worked out again only when a territory, the cities or the
/// threatened hexes changed.</remarks>
public sealed class BuildCityCommandBuilder(CivController civilisation) : CommandBuilder<(Hex Hex, int Price)>(civilisation)
{
    /// <summary>The action type of new cities.</summary>
    public const string ACTION_TYPE = "BuildCity";

    private readonly List<(Hex Hex, int Price, HexType Type)> _sites = [];
    private (long Territories, int Cities, int Threats) _sitesKey = (-1, -1, -1);

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var key = (WorldKeys.Territories(civ), civ.CityState.Cities.Version, civ.UnitState.Threatened.Version);
        if (key != _sitesKey)
        {
            FillSites(civ);
            _sitesKey = key;
        }

        var food = civ.ResourcesState[Resource.Food];
        foreach (var (hex, price, type) in _sites)
        {
            if (food < price)
            {
                continue;
            }

            ActionCost = price;
            SetTileAndTerrain(hex, type);
            Propose(list, (hex, price));
        }
    }

    /// <inheritdoc />
    protected override void Carry((Hex Hex, int Price) candidate) => Build(Civilisation, candidate.Hex, candidate.Price);

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterTerrain(variables);
        RegisterCost(methods);
    }

    private void FillSites(CivController civ)
    {
        _sites.Clear();
        var cities = civ.CitySystem;
        var map = civ.HexSystem.MapData;
        var owners = civ.SimulationEngine.GetOwnedHexes();
        foreach (var hex in civ.HexState.OwnedHexes)
        {
            if (cities.CanBuild(hex) && !CitySystem.EnemyBordered(civ, owners, hex) && map.TryGetValue(hex, out var config))
            {
                _sites.Add((hex, Math.Max(1, cities.GetBuildCost(hex).Calculate(0)), config.HexType));
            }
        }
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
public sealed class GrowCityCommandBuilder(CivController civilisation) : CommandBuilder<(City City, int Price)>(civilisation)
{
    /// <summary>The action type of city growth.</summary>
    public const string ACTION_TYPE = "GrowCity";

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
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
            Propose(list, (city, price));
        }
    }

    /// <inheritdoc />
    protected override void Carry((City City, int Price) candidate) => Grow(Civilisation, candidate.City, candidate.Price);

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
public sealed class BuyMilitaryUnitCommandBuilder : CommandBuilder<int>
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
    protected override void Collect(CommandList list)
    {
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
        Propose(list, price);
    }

    /// <inheritdoc />
    protected override void Carry(int candidate)
    {
        Civilisation.ResourcesState.Spend(Resource.Wealth, candidate);
        Civilisation.UnitSystem.AddUnplaced(_type);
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
public sealed class PlaceMilitaryUnitCommandBuilder : CommandBuilder<(UnitId Unit, Hex Hex)>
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
    protected override void Collect(CommandList list)
    {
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
                Propose(list, (unit, hex));
            }
        }
    }

    /// <inheritdoc />
    protected override void Carry((UnitId Unit, Hex Hex) candidate)
    {
        Civilisation.UnitState.Units[candidate.Unit] = candidate.Hex;
        Log.Info($"Placed unit {candidate.Unit} at {candidate.Hex}");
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
/// <remarks>The walkable ground and the destinations are fixed when the group begins, so the cheapest costs
/// from a start hex stay the same for the whole group: each start is searched once per group over the map's
/// numbered hexes, and each ask only shares the destinations out among the units.</remarks>
public sealed class MoveMilitaryUnitCommandBuilder : CommandBuilder<(UnitId Unit, Hex Hex, int Cost)>
{
    /// <summary>The action type of unit moves.</summary>
    public const string ACTION_TYPE = "MoveMilitaryUnit";

    private const int UNREACHED = -1;

    private readonly UnitType _type;
    private readonly List<Hex> _validHexes = [];
    private readonly List<int> _validNumbers = [];
    private readonly Dictionary<Hex, int[]> _searches = new(HexComparer.Instance);
    private readonly Stack<int[]> _spareSearches = new();
    private readonly List<List<int>> _buckets = [];
    private MapIndex? _index;
    private int[] _enterCost = [];
    private int[] _costSoFar = [];

    // By map number: the units standing on a hex as of the ask stamped there.
    private int[] _standing = [];
    private int[] _standingStamp = [];

    // By destination: the cheapest unit and its cost as of the ask stamped there.
    private int[] _slotStamp = [];
    private UnitId[] _slotUnit = [];
    private int[] _slotCost = [];
    private int _stamp;

    // The destination of each map number (-1 for none), and the units' hexes as of the last ask.
    private int[] _slotOfNumber = [];
    private readonly List<(UnitId Unit, Hex Position)> _previous = [];
    private int _previousMoved;
    private int _previousCities;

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
        var civ = Civilisation;
        var units = civ.UnitSystem;
        var index = civ.HexSystem.MapData.Index.Get();
        _index = index;
        if (_enterCost.Length != index.Count)
        {
            _enterCost = new int[index.Count];
            _costSoFar = new int[index.Count];
            _standing = new int[index.Count];
            _standingStamp = new int[index.Count];
        }

        // The entry costs are those of the unit system's navigation table: every owned hex, nothing else.
        Array.Fill(_enterCost, UNREACHED);
        foreach (var (hex, cost) in units.GetNavigationCosts(_type))
        {
            if (index.TryGetNumber(hex, out var number))
            {
                _enterCost[number] = Math.Max(0, cost);
            }
        }

        _validHexes.Clear();
        _validNumbers.Clear();
        foreach (var hex in civ.HexState.OwnedHexes)
        {
            if (units.CanPlace(hex, _type) && index.TryGetNumber(hex, out var number))
            {
                _validHexes.Add(hex);
                _validNumbers.Add(number);
            }
        }

        // The search tables of the last group are kept for reuse when the destinations are as many.
        if (_spareSearches.TryPeek(out var spare) && spare.Length != _validHexes.Count)
        {
            _spareSearches.Clear();
        }

        foreach (var costs in _searches.Values)
        {
            if (costs.Length == _validHexes.Count)
            {
                _spareSearches.Push(costs);
            }
        }

        _searches.Clear();
        _previous.Clear();
        if (_slotOfNumber.Length != index.Count)
        {
            _slotOfNumber = new int[index.Count];
        }

        Array.Fill(_slotOfNumber, -1);
        for (var i = 0; i < _validNumbers.Count; i++)
        {
            _slotOfNumber[_validNumbers[i]] = i;
        }

        if (_slotStamp.Length < _validHexes.Count)
        {
            _slotStamp = new int[_validHexes.Count];
            _slotUnit = new UnitId[_validHexes.Count];
            _slotCost = new int[_validHexes.Count];
        }
        else
        {
            Array.Clear(_slotStamp);
        }
    }

    /// <inheritdoc />
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var units = civ.UnitState.Units;
        if (units.Count == 0 || _index is null)
        {
            _previous.Clear();
            return;
        }

        // Between two asks of a group the usual change is one move: only the destinations that unit held,
        // and the hexes it left and entered, can change hands. Anything else shares every destination out
        // again, exactly as the first ask of the group does.
        if (TryFindOneMove(out var moved, out var from, out var to))
        {
            Stand(from, -1);
            Stand(to, +1);
            for (var i = 0; i < _validHexes.Count; i++)
            {
                if (_slotStamp[i] == _stamp && _slotUnit[i] == moved)
                {
                    Reassign(i);
                }
            }

            if (_slotOfNumber.Length > 0)
            {
                if (from != MapIndex.OFF_MAP && _slotOfNumber[from] >= 0)
                {
                    Reassign(_slotOfNumber[from]);
                }

                if (to != MapIndex.OFF_MAP && _slotOfNumber[to] >= 0)
                {
                    Reassign(_slotOfNumber[to]);
                }
            }
        }
        else
        {
            ShareOut(civ);
        }

        Remember(civ);
        var food = civ.ResourcesState[Resource.Food];
        for (var i = 0; i < _validHexes.Count; i++)
        {
            if (_slotStamp[i] != _stamp || food < _slotCost[i])
            {
                continue;
            }

            var hex = _validHexes[i];
            var unit = _slotUnit[i];
            var cost = _slotCost[i];
            ActionCost = cost;
            SetTile(hex);
            UnitId = unit;
            Propose(list, (unit, hex, cost));
        }
    }

    // Every destination to the unit that reaches it most cheaply, the earlier unit (and start) on equal cost.
    private void ShareOut(CivController civ)
    {
        // A new stamp empties every slot and every count of the last ask at once.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_slotStamp);
            Array.Clear(_standingStamp);
            _stamp = 1;
        }

        var index = _index!;
        var units = civ.UnitState.Units;
        foreach (var position in units.Values)
        {
            if (index.TryGetNumber(position, out var number))
            {
                Stand(number, +1);
            }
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
                        Offer(unit, city.Position, position);
                    }
                }
            }
            else
            {
                Offer(unit, position, position);
            }
        }
    }

    // Destination i to the unit that reaches it most cheaply now, walked in the order of the whole share-out.
    private void Reassign(int i)
    {
        var civ = Civilisation;
        var found = false;
        var bestUnit = default(UnitId);
        var bestCost = 0;
        var number = _validNumbers[i];
        var standing = Standing(number);
        foreach (var (unit, position) in civ.UnitState.Units)
        {
            if (unit.Type != _type || MovedUnits.Contains(unit))
            {
                continue;
            }

            var own = _index!.TryGetNumber(position, out var ownNumber) ? ownNumber : MapIndex.OFF_MAP;
            if (standing > (number == own ? 1 : 0))
            {
                continue;
            }

            if (position == UnitState.Unplaced)
            {
                foreach (var city in civ.CityState.Cities)
                {
                    if (civ.UnitSystem.CanPlace(city.Position, _type))
                    {
                        Consider(CostsFrom(city.Position)[i], unit);
                    }
                }
            }
            else
            {
                Consider(CostsFrom(position)[i], unit);
            }
        }

        if (found)
        {
            (_slotStamp[i], _slotUnit[i], _slotCost[i]) = (_stamp, bestUnit, bestCost);
        }
        else
        {
            _slotStamp[i] = 0;
        }

        void Consider(int cost, UnitId unit)
        {
            if (cost != UNREACHED && (!found || cost < bestCost))
            {
                (found, bestUnit, bestCost) = (true, unit, cost);
            }
        }
    }

    // Whether exactly one unit changed its hex since the last ask, by a move of this turn, and nothing else
    // that the share-out reads changed; the numbers of its hexes before and after (OFF_MAP off the map).
    private bool TryFindOneMove(out UnitId moved, out int from, out int to)
    {
        moved = default;
        from = to = MapIndex.OFF_MAP;
        var civ = Civilisation;
        var units = civ.UnitState.Units;
        if (_previous.Count != units.Count || MovedUnits.Count != _previousMoved + 1 || civ.CityState.Cities.Version != _previousCities)
        {
            return false;
        }

        var k = 0;
        var changed = 0;
        foreach (var (unit, position) in units)
        {
            var (was, wasAt) = _previous[k++];
            if (unit != was)
            {
                return false;
            }

            if (position == wasAt)
            {
                continue;
            }

            if (++changed > 1 || !MovedUnits.Contains(unit))
            {
                return false;
            }

            moved = unit;
            from = _index!.TryGetNumber(wasAt, out var a) ? a : MapIndex.OFF_MAP;
            to = _index.TryGetNumber(position, out var b) ? b : MapIndex.OFF_MAP;
        }

        return changed == 1;
    }

    private void Remember(CivController civ)
    {
        _previous.Clear();
        foreach (var pair in civ.UnitState.Units)
        {
            _previous.Add((pair.Key, pair.Value));
        }

        _previousMoved = MovedUnits.Count;
        _previousCities = civ.CityState.Cities.Version;
    }

    private int Standing(int number) => _standingStamp[number] == _stamp ? _standing[number] : 0;

    private void Stand(int number, int change)
    {
        if (number == MapIndex.OFF_MAP)
        {
            return;
        }

        _standing[number] = Standing(number) + change;
        _standingStamp[number] = _stamp;
    }

    /// <inheritdoc />
    protected override void Carry((UnitId Unit, Hex Hex, int Cost) candidate)
    {
        Civilisation.ResourcesState.Spend(Resource.Food, candidate.Cost);
        Civilisation.UnitState.Units[candidate.Unit] = candidate.Hex;
        MovedUnits.Add(candidate.Unit);
    }

    /// <inheritdoc />
    protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
    {
        RegisterTile(variables);
        RegisterUnit(variables);
        RegisterCost(methods);
    }

    // Offers the unit every destination it reaches from start more cheaply than the units before it.
    private void Offer(UnitId unit, Hex start, Hex position)
    {
        var costs = CostsFrom(start);
        var own = _index!.TryGetNumber(position, out var ownNumber) ? ownNumber : MapIndex.OFF_MAP;
        for (var i = 0; i < _validHexes.Count; i++)
        {
            var cost = costs[i];
            if (cost == UNREACHED || (_slotStamp[i] == _stamp && cost >= _slotCost[i]))
            {
                continue;
            }

            // Another unit's hex is no destination; the unit's own hex is (a move of 0 that spends its turn).
            var number = _validNumbers[i];
            if (Standing(number) > (number == own ? 1 : 0))
            {
                continue;
            }

            _slotStamp[i] = _stamp;
            _slotUnit[i] = unit;
            _slotCost[i] = cost;
        }
    }

    // The cheapest cost from start to each destination (UNREACHED where none), searched once per group.
    private int[] CostsFrom(Hex start)
    {
        if (_searches.TryGetValue(start, out var known))
        {
            return known;
        }

        var costs = _spareSearches.TryPop(out var spare) ? spare : new int[_validHexes.Count];
        Array.Fill(costs, UNREACHED);
        var index = _index!;
        if (index.TryGetNumber(start, out var origin))
        {
            Search(index, origin);
            for (var i = 0; i < _validNumbers.Count; i++)
            {
                costs[i] = _costSoFar[_validNumbers[i]];
            }
        }

        _searches.Add(start, costs);
        return costs;
    }

    // The cheapest cost of every hex reachable from origin over the owned ground, the origin at 0 whether it
    // is walkable or not. The entry costs are small whole numbers: the hexes are settled in order of cost from
    // one list per cost, each hex once (a later, dearer entry of a settled hex is passed over).
    private void Search(MapIndex index, int origin)
    {
        Array.Fill(_costSoFar, UNREACHED);
        _costSoFar[origin] = 0;
        foreach (var bucket in _buckets)
        {
            bucket.Clear();
        }

        Bucket(0).Add(origin);
        for (var cost = 0; cost < _buckets.Count; cost++)
        {
            var bucket = _buckets[cost];

            // Entries of cost 0 join the list being walked.
            for (var k = 0; k < bucket.Count; k++)
            {
                var current = bucket[k];
                if (_costSoFar[current] != cost)
                {
                    continue;
                }

                for (var d = 0; d < Hex.DirectionCount; d++)
                {
                    var next = index.Neighbour(current, d);
                    if (next == MapIndex.OFF_MAP || _enterCost[next] == UNREACHED)
                    {
                        continue;
                    }

                    var reached = cost + _enterCost[next];
                    if (_costSoFar[next] == UNREACHED || reached < _costSoFar[next])
                    {
                        _costSoFar[next] = reached;
                        Bucket(reached).Add(next);
                    }
                }
            }
        }
    }

    private List<int> Bucket(int cost)
    {
        while (_buckets.Count <= cost)
        {
            _buckets.Add([]);
        }

        return _buckets[cost];
    }
}

/// <summary>Proposes the next level of one technology line when it is the factory's level (or any level)
/// and the civilisation can pay for it.</summary>
public sealed class BuyTechCommandBuilder : CommandBuilder<(int Level, int Price, Resource Resource)>
{
    private readonly TechId _techId;
    private readonly int _level;
    private readonly string _actionType;

    // The level and price of the line as of the technology record's versions: prices change only with it.
    private long _priceKey = -1;
    private int _current;
    private bool _priced;
    private int _price;
    private Resource _resource;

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
    protected override void Collect(CommandList list)
    {
        var civ = Civilisation;
        var tech = civ.TechState;
        var key = ((long)tech.State.Version << 32) | (uint)tech.PriceDiscounts.Version;
        if (key != _priceKey)
        {
            _current = civ.UpgradeSystem.GetLevel(_techId);
            _priced = civ.UpgradeSystem.TryGetPrice(_techId, _current, out _price, out _resource);
            _priceKey = key;
        }

        var (current, price, resource) = (_current, _price, _resource);
        if ((_level != -1 && current + 1 != _level) || !_priced || civ.ResourcesState[resource] < price)
        {
            return;
        }

        ActionCost = price;
        Propose(list, (current, price, resource));
    }

    /// <inheritdoc />
    protected override void Carry((int Level, int Price, Resource Resource) candidate)
    {
        Civilisation.ResourcesState.Spend(candidate.Resource, candidate.Price);
        Civilisation.TechState[_techId] = candidate.Level + 1;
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
