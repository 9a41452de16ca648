using System.Runtime.InteropServices;
using HexCrowns.Expression.Binding;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Proposes, for every hex of the territory where a unit of the type may stand, the move of the
/// unit that reaches it most cheaply; each unit moves at most once a turn.</summary>
/// <remarks>The walkable ground and the destinations are fixed when the group begins, so the cheapest costs
/// from a start hex stay the same for the whole group: each start is searched once over the map's numbered
/// hexes, and each ask only shares the destinations out among the units. A search reads nothing but the
/// ground's entry costs and the destinations, so the searches are kept from group to group (and turn to turn)
/// for as long as both stay the same.</remarks>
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
    private int[] _nextEnterCost = [];
    private readonly List<int> _nextValidNumbers = [];
    private readonly List<Hex> _nextValidHexes = [];
    private int[] _checkCosts = [];
    private int[] _costSoFar = [];

    // By map number, read with the entry costs for the walkable hexes (the others have none): where the hex's
    // walkable neighbours start in _ground and how many there are, and those neighbours (in direction order)
    // with their entry costs, so a search steps onto walkable ground alone.
    private readonly List<int> _walkable = [];
    private bool _groundRead;
    private int[] _groundFirst = [];
    private int[] _groundCount = [];
    private int[] _ground = [];
    private int[] _groundEnter = [];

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
    private readonly UnitPositions _previous = new();
    private int _previousMoved;
    private int _previousCities;

    // The units of the ask that may move, in the order of units, with their own map number and the costs from
    // their start. Every unplaced unit starts from the same cities, so the first of them stands for all: with
    // the same costs a later unit never beats an earlier one, and a unit with several starts wins a destination
    // with the cheapest of them, so that start's costs are the least of the cities' costs, kept for the cities.
    private readonly List<(UnitId Unit, int Own, int[] Costs)> _contenders = [];
    private readonly List<Hex> _placeable = [];
    private readonly List<Hex> _fromCitiesKey = [];
    private int[] _fromCities = [];
    private bool _fromCitiesKnown;

    // By destination: the weight last worked out there, for its unit at its cost, under the fronts' stamp and
    // the mode stamp of the player's functions (0: none). The own hex of each destination's unit as of the ask.
    private int[] _slotOwn = [];
    private int[] _weightStamp = [];
    private UnitId[] _weightUnit = [];
    private int[] _weightCost = [];
    private float[] _weight = [];
    private int _weightMode;
    private bool? _weightKeepable;

    // For the checking mode: the slots as kept, to compare with a share-out made afresh.
    private int[] _keptStamp = [];
    private UnitId[] _keptUnit = [];
    private int[] _keptCost = [];

    /// <summary>A builder moving units of type.</summary>
    public MoveMilitaryUnitCommandBuilder(CivController civilisation, UnitType type)
        : base(civilisation) => _type = type;

    /// <inheritdoc />
    public override string ActionType => ACTION_TYPE;

    /// <summary>The units that moved this turn, shared by every move builder of the player.</summary>
    public HashSet<UnitId> MovedUnits { get; set; } = [];

    /// <summary>Whether every ask compares the destinations it kept from the asks before, bit for bit, with a
    /// share-out made afresh the slow way (every unit, every start of every unplaced unit); a difference
    /// raises <see cref="InvalidOperationException"/>. For tests and benches.</summary>
    public bool CheckKept { get; set; }

    /// <summary>The asks compared since <see cref="CheckKept"/> was set.</summary>
    public int CheckedAsks { get; private set; }

    /// <summary>The weights kept from an earlier ask that <see cref="CheckKept"/> compared with the
    /// expression evaluated afresh.</summary>
    public int CheckedWeights { get; private set; }

    /// <summary>The player's own functions, whose fronts tell which weights of the asks before still hold;
    /// without them every destination is weighed again at every ask.</summary>
    public PlayerFunctions? Functions { get; set; }

    // The names a weight may read and still be kept while the fronts around its two hexes and the mode stay
    // the same: the candidate, its price, the mode's multipliers and the gains that the fronts answer.
    private static readonly HashSet<string> KeepableNames = new(StringComparer.Ordinal)
    {
        "TILE_ID", "UNIT_ID", "Get_This_Action_Cost", "Mode_Weight", "Mode_Value", "GetVariable",
        nameof(AISystem.Var.Food), nameof(AISystem.Var.Gold), nameof(AISystem.Var.Science), nameof(AISystem.Var.Power),
        "Attack_Gain", "Defence_Gain", "Approach_Gain", "Enemy_Cities_Near",
    };

    /// <inheritdoc />
    public override void BeginGroup()
    {
        var civ = Civilisation;
        var units = civ.UnitSystem;
        var index = civ.HexSystem.MapData.Index.Get();
        var sameMap = ReferenceEquals(index, _index) && _enterCost.Length == index.Count;
        _index = index;
        if (_nextEnterCost.Length != index.Count)
        {
            _nextEnterCost = new int[index.Count];
        }

        if (_costSoFar.Length != index.Count)
        {
            _costSoFar = new int[index.Count];
            _standing = new int[index.Count];
            _standingStamp = new int[index.Count];
        }

        // The entry costs are those of the unit system's navigation table: every owned hex, nothing else.
        Array.Fill(_nextEnterCost, UNREACHED);
        foreach (var (hex, cost) in units.NavigationCosts(_type))
        {
            if (index.TryGetNumber(hex, out var number))
            {
                _nextEnterCost[number] = Math.Max(0, cost);
            }
        }

        _nextValidHexes.Clear();
        _nextValidNumbers.Clear();
        foreach (var hex in civ.HexState.OwnedHexes)
        {
            if (units.CanPlace(hex, _type) && index.TryGetNumber(hex, out var number))
            {
                _nextValidHexes.Add(hex);
                _nextValidNumbers.Add(number);
            }
        }

        var sameSearches = sameMap && _nextEnterCost.AsSpan().SequenceEqual(_enterCost)
            && CollectionsMarshal.AsSpan(_nextValidNumbers).SequenceEqual(CollectionsMarshal.AsSpan(_validNumbers));
        (_enterCost, _nextEnterCost) = (_nextEnterCost, _enterCost);
        _validHexes.Clear();
        _validHexes.AddRange(_nextValidHexes);
        _validNumbers.Clear();
        _validNumbers.AddRange(_nextValidNumbers);
        if (!sameSearches)
        {
            ForgetSearches();

            // Read at the first search: a builder of a type the player has no unit of searches nothing.
            _groundRead = false;
        }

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
            _slotOwn = new int[_validHexes.Count];
            _weightStamp = new int[_validHexes.Count];
            _weightUnit = new UnitId[_validHexes.Count];
            _weightCost = new int[_validHexes.Count];
            _weight = new float[_validHexes.Count];
        }
        else
        {
            Array.Clear(_slotStamp);
            Array.Clear(_weightStamp);
        }
    }

    // Lists each walkable hex's walkable neighbours and their entry costs.
    private void ReadGround(MapIndex index)
    {
        var count = index.Count;
        if (_groundCount.Length != count)
        {
            _groundFirst = new int[count];
            _groundCount = new int[count];
        }
        else
        {
            foreach (var number in _walkable)
            {
                _groundCount[number] = 0;
            }
        }

        _walkable.Clear();
        for (var number = 0; number < count; number++)
        {
            if (_enterCost[number] != UNREACHED)
            {
                _walkable.Add(number);
            }
        }

        if (_ground.Length < _walkable.Count * Hex.DirectionCount)
        {
            _ground = new int[_walkable.Count * Hex.DirectionCount];
            _groundEnter = new int[_ground.Length];
        }

        var k = 0;
        foreach (var number in _walkable)
        {
            _groundFirst[number] = k;
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var next = index.Neighbour(number, d);
                if (next != MapIndex.OFF_MAP && _enterCost[next] != UNREACHED)
                {
                    _ground[k] = next;
                    _groundEnter[k] = _enterCost[next];
                    k++;
                }
            }

            _groundCount[number] = k - _groundFirst[number];
        }
    }

    // The search tables are kept for reuse when the destinations are as many.
    private void ForgetSearches()
    {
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
        _fromCitiesKnown = false;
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
        var oneMove = TryFindOneMove(out var moved, out var from, out var to);
        FindContenders(civ);
        if (oneMove)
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

        if (CheckKept)
        {
            CompareWithAfresh(civ);
        }

        Remember(civ);
        var fronts = KeptWeightsStamp();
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
            if (fronts == 0)
            {
                Propose(list, (unit, hex, cost));
                continue;
            }

            // Kept from an ask before while the destination has the same unit at the same price and the
            // fronts changed nowhere near the destination and the unit's hex.
            var functions = Functions!;
            if (_weightStamp[i] != 0 && _weightUnit[i] == unit && _weightCost[i] == cost
                && functions.FrontsSameSince(_weightStamp[i], _validNumbers[i], _slotOwn[i]))
            {
                if (CheckKept)
                {
                    CompareWeight(i, hex);
                }

                Propose(list, (unit, hex, cost), _weight[i]);
                continue;
            }

            var weight = Evaluate();
            (_weightStamp[i], _weightUnit[i], _weightCost[i], _weight[i]) = (fronts, unit, cost, weight);
            Propose(list, (unit, hex, cost), weight);
        }
    }

    // The fronts' stamp under which this ask's weights are kept: 0 when they are not, for a weight that reads
    // anything else, or without the player's functions; every kept weight is dropped when the mode changed.
    private int KeptWeightsStamp()
    {
        if (Functions is not { } functions || _index is null)
        {
            return 0;
        }

        _weightKeepable ??= WeightNames.All(KeepableNames.Contains);
        if (_weightKeepable != true)
        {
            return 0;
        }

        if (_weightMode != functions.ModeStamp)
        {
            _weightMode = functions.ModeStamp;
            Array.Clear(_weightStamp);
        }

        return functions.FrontsStamp(_index);
    }

    private void CompareWeight(int i, Hex hex)
    {
        var fresh = Evaluate();
        CheckedWeights++;
        if (BitConverter.SingleToInt32Bits(fresh) != BitConverter.SingleToInt32Bits(_weight[i]))
        {
            throw new InvalidOperationException(
                $"{_type}: the weight kept for {_weightUnit[i]} to {hex} at {_weightCost[i]} is {_weight[i]}, afresh {fresh}");
        }
    }

    // Every destination to the unit that reaches it most cheaply, the earlier unit (and start) on equal cost.
    private void ShareOut(CivController civ)
    {
        NewAsk(civ);
        foreach (var (unit, own, costs) in _contenders)
        {
            Offer(unit, costs, own);
        }
    }

    // Empties every slot and every count of the last ask at once with a new stamp, and counts the units
    // standing on each hex.
    private void NewAsk(CivController civ)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_slotStamp);
            Array.Clear(_standingStamp);
            _stamp = 1;
        }

        var index = _index!;
        foreach (var position in civ.UnitState.Units.Values)
        {
            if (index.TryGetNumber(position, out var number))
            {
                Stand(number, +1);
            }
        }
    }

    // The units of this ask that may move, each with its costs; one entry for all the unplaced units.
    private void FindContenders(CivController civ)
    {
        _contenders.Clear();
        var index = _index!;
        var unplacedSeen = false;
        foreach (var (unit, position) in civ.UnitState.Units)
        {
            if (unit.Type != _type || MovedUnits.Contains(unit))
            {
                continue;
            }

            if (position == UnitState.Unplaced)
            {
                if (!unplacedSeen)
                {
                    unplacedSeen = true;
                    _contenders.Add((unit, MapIndex.OFF_MAP, CostsFromCities(civ)));
                }
            }
            else
            {
                var own = index.TryGetNumber(position, out var number) ? number : MapIndex.OFF_MAP;
                _contenders.Add((unit, own, CostsFrom(position)));
            }
        }
    }

    // The least cost to each destination from the cities where a unit may be placed now; the searches are
    // fixed for the group, so the answer is kept while those cities stay the same.
    private int[] CostsFromCities(CivController civ)
    {
        _placeable.Clear();
        foreach (var city in civ.CityState.Cities)
        {
            if (civ.UnitSystem.CanPlace(city.Position, _type))
            {
                _placeable.Add(city.Position);
            }
        }

        if (_fromCitiesKnown && _placeable.SequenceEqual(_fromCitiesKey, HexComparer.Instance))
        {
            return _fromCities;
        }

        if (_fromCities.Length != _validHexes.Count)
        {
            _fromCities = new int[_validHexes.Count];
        }

        Array.Fill(_fromCities, UNREACHED);
        foreach (var start in _placeable)
        {
            var costs = CostsFrom(start);
            for (var i = 0; i < costs.Length; i++)
            {
                var cost = costs[i];
                if (cost != UNREACHED && (_fromCities[i] == UNREACHED || cost < _fromCities[i]))
                {
                    _fromCities[i] = cost;
                }
            }
        }

        _fromCitiesKey.Clear();
        _fromCitiesKey.AddRange(_placeable);
        _fromCitiesKnown = true;
        return _fromCities;
    }

    // Destination i to the unit that reaches it most cheaply now, walked in the order of the whole share-out.
    private void Reassign(int i)
    {
        var found = false;
        var bestUnit = default(UnitId);
        var bestCost = 0;
        var bestOwn = MapIndex.OFF_MAP;
        var number = _validNumbers[i];
        var standing = Standing(number);
        foreach (var (unit, own, costs) in _contenders)
        {
            if (standing > (number == own ? 1 : 0))
            {
                continue;
            }

            var cost = costs[i];
            if (cost != UNREACHED && (!found || cost < bestCost))
            {
                (found, bestUnit, bestCost, bestOwn) = (true, unit, cost, own);
            }
        }

        if (found)
        {
            (_slotStamp[i], _slotUnit[i], _slotCost[i], _slotOwn[i]) = (_stamp, bestUnit, bestCost, bestOwn);
        }
        else
        {
            _slotStamp[i] = 0;
        }
    }

    // Keeps the slots as the ask found them, shares every destination out again the slow way, and raises if
    // any slot differs.
    private void CompareWithAfresh(CivController civ)
    {
        var count = _validHexes.Count;
        if (_keptStamp.Length < count)
        {
            (_keptStamp, _keptUnit, _keptCost) = (new int[count], new UnitId[count], new int[count]);
        }

        for (var i = 0; i < count; i++)
        {
            (_keptStamp[i], _keptUnit[i], _keptCost[i]) = (_slotStamp[i] == _stamp ? 1 : 0, _slotUnit[i], _slotCost[i]);
        }

        var kept = _stamp;
        ShareOutAfresh(civ);
        for (var i = 0; i < count; i++)
        {
            var held = _slotStamp[i] == _stamp;
            if (held != (_keptStamp[i] == 1) || (held && (_slotUnit[i] != _keptUnit[i] || _slotCost[i] != _keptCost[i])))
            {
                throw new InvalidOperationException(
                    $"{_type}: destination {_validHexes[i]} kept as {(_keptStamp[i] == 1 ? $"{_keptUnit[i]} at {_keptCost[i]}" : "none")}, afresh {(held ? $"{_slotUnit[i]} at {_slotCost[i]}" : "none")} (ask {kept})");
            }
        }

        CheckedAsks++;
    }

    // The share-out as the first builder made it: every unit on its own and every start of an unplaced unit.
    private void ShareOutAfresh(CivController civ)
    {
        NewAsk(civ);
        var index = _index!;
        foreach (var (unit, position) in civ.UnitState.Units)
        {
            if (unit.Type != _type || MovedUnits.Contains(unit))
            {
                continue;
            }

            var own = index.TryGetNumber(position, out var ownNumber) ? ownNumber : MapIndex.OFF_MAP;
            if (position == UnitState.Unplaced)
            {
                foreach (var city in civ.CityState.Cities)
                {
                    if (civ.UnitSystem.CanPlace(city.Position, _type))
                    {
                        Offer(unit, CostsFrom(city.Position), own);
                    }
                }
            }
            else
            {
                Offer(unit, CostsFrom(position), own);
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
        if (MovedUnits.Count != _previousMoved + 1 || civ.CityState.Cities.Version != _previousCities
            || !_previous.TryFindOneMove(civ.UnitState.Units, out moved, out var wasAt, out var position) || !MovedUnits.Contains(moved))
        {
            return false;
        }

        from = _index!.TryGetNumber(wasAt, out var a) ? a : MapIndex.OFF_MAP;
        to = _index.TryGetNumber(position, out var b) ? b : MapIndex.OFF_MAP;
        return true;
    }

    private void Remember(CivController civ)
    {
        _previous.Remember(civ.UnitState.Units);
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
    private void Offer(UnitId unit, int[] costs, int own)
    {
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
            _slotOwn[i] = own;
        }
    }

    // The cheapest cost from start to each destination (UNREACHED where none), searched once per group.
    private int[] CostsFrom(Hex start)
    {
        if (_searches.TryGetValue(start, out var known))
        {
            if (CheckKept)
            {
                if (_checkCosts.Length != known.Length)
                {
                    _checkCosts = new int[known.Length];
                }

                SearchInto(start, _checkCosts);
                if (!_checkCosts.AsSpan().SequenceEqual(known))
                {
                    throw new InvalidOperationException($"{_type}: the costs kept from {start} differ from a search made afresh");
                }
            }

            return known;
        }

        var costs = _spareSearches.TryPop(out var spare) ? spare : new int[_validHexes.Count];
        SearchInto(start, costs);
        _searches.Add(start, costs);
        return costs;
    }

    private void SearchInto(Hex start, int[] costs)
    {
        Array.Fill(costs, UNREACHED);
        var index = _index!;
        if (index.TryGetNumber(start, out var origin))
        {
            if (!_groundRead)
            {
                ReadGround(index);
                _groundRead = true;
            }

            Search(index, origin);
            for (var i = 0; i < _validNumbers.Count; i++)
            {
                costs[i] = _costSoFar[_validNumbers[i]];
            }
        }
    }

    // The cheapest cost of every hex reachable from origin over the owned ground, the origin at 0 whether it
    // is walkable or not. The entry costs are small whole numbers: the hexes are settled in order of cost from
    // one list per cost, each hex once (a later, dearer entry of a settled hex is passed over).
    private void Search(MapIndex index, int origin)
    {
        // Locals, so that the adds to the lists do not make every step read the fields again.
        var costSoFar = _costSoFar;
        var groundFirst = _groundFirst;
        var groundCount = _groundCount;
        var ground = _ground;
        var groundEnter = _groundEnter;
        Array.Fill(costSoFar, UNREACHED);
        costSoFar[origin] = 0;
        foreach (var bucket in _buckets)
        {
            bucket.Clear();
        }

        Bucket(0).Add(origin);

        // An origin off the walkable ground has no list: its walkable neighbours are entered from it here.
        if (_enterCost[origin] == UNREACHED)
        {
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var next = index.Neighbour(origin, d);
                if (next != MapIndex.OFF_MAP && _enterCost[next] != UNREACHED && (costSoFar[next] == UNREACHED || _enterCost[next] < costSoFar[next]))
                {
                    costSoFar[next] = _enterCost[next];
                    Bucket(_enterCost[next]).Add(next);
                }
            }
        }

        for (var cost = 0; cost < _buckets.Count; cost++)
        {
            var bucket = _buckets[cost];

            // Entries of cost 0 join the list being walked.
            for (var k = 0; k < bucket.Count; k++)
            {
                var current = bucket[k];
                if (costSoFar[current] != cost)
                {
                    continue;
                }

                var end = groundFirst[current] + groundCount[current];
                for (var g = groundFirst[current]; g < end; g++)
                {
                    var next = ground[g];
                    var reached = cost + groundEnter[g];
                    var known = costSoFar[next];
                    if (known == UNREACHED || reached < known)
                    {
                        costSoFar[next] = reached;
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
