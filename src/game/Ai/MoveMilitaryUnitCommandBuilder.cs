using System.Numerics;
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
/// ground's entry costs, so a search asked in one group is kept for the next (and the next turn's): where the
/// ground changed under it, it is repaired from the hexes whose entry cost changed, exactly as a search made
/// afresh would find it.</remarks>
public sealed class MoveMilitaryUnitCommandBuilder : CommandBuilder<(UnitId Unit, Hex Hex, int Cost)>
{
    /// <summary>The action type of unit moves.</summary>
    public const string ACTION_TYPE = "MoveMilitaryUnit";

    private const int UNREACHED = -1;

    // The places of a hex in the ground's steps: their count and one for each neighbour.
    private const int GROUND_STRIDE = Hex.DirectionCount + 1;

    private readonly UnitType _type;
    private readonly List<Hex> _validHexes = [];
    private readonly List<int> _validNumbers = [];
    private readonly Dictionary<Hex, KeptSearch> _searches = new(HexComparer.Instance);
    private readonly Stack<KeptSearch> _spareSearches = new();
    private readonly List<Hex> _dropped = [];

    // Makes and repairs the searches, with its scratch.
    private readonly Searcher _searcher;
    private MapIndex? _index;
    private int[] _enterCost = [];

    // The versions of what the unit system's navigation was last read from.
    private (int Territory, int Cities, int Discounts) _groundVersions = (-1, -1, -1);

    // The entry costs of the generation before (below), while a search of it may still be repaired to this
    // one's ground, and the map numbers whose entry cost differs between the two (found at the generation's
    // first search); the costs read at the beginning of a group, before they are known to differ.
    private int[] _previousEnterCost = [];
    private int[] _nextEnterCost = [];
    private readonly List<int> _changed = [];
    private bool _changedFound;
    private readonly List<int> _nextValidNumbers = [];
    private readonly List<Hex> _nextValidHexes = [];
    private int[] _checkCosts = [];

    // The searches are numbered by the ground and destinations they were made for: a new number whenever
    // either changes at the beginning of a group.
    private int _generation = 1;

    // By map number, read with the entry costs, in the hex's own seven places from number * 7 on: how many
    // walkable neighbours a walkable hex has (none for the others), then those neighbours (in direction
    // order), each with its entry cost in the high half, so a search steps onto walkable ground alone. A hex's
    // steps lie together, and a search reads few memory lines per hex.
    private GroundState _groundState;
    private long[] _ground = [];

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
    private readonly List<(UnitId Unit, int Own, int[] Costs)> _checkContenders = [];
    private readonly List<Hex> _placeable = [];
    private readonly List<Hex> _fromCitiesKey = [];
    private int[] _fromCities = [];
    private int[] _citiesCost = [];
    private readonly List<int> _cityNumbers = [];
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
        : base(civilisation)
    {
        _type = type;
        _searcher = new Searcher(this);
    }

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

    /// <summary>The searches kept from a group before, with the ground changed under them, that
    /// <see cref="CheckKept"/> compared with a search made afresh after their repair: where the ground they
    /// reached only opened or became cheaper (repaired in place), and where a hex they reached closed or
    /// became dearer (searched again).</summary>
    public (int Opened, int Closed) CheckedRepairs => (_checkedOpened, _checkedClosed);

    private int _checkedOpened;
    private int _checkedClosed;

    /// <summary>The least costs from the cities, searched from all of them at once, that <see cref="CheckKept"/>
    /// compared with the least of the searches from each.</summary>
    public int CheckedFromCities { get; private set; }

    /// <summary>The weights kept from an earlier ask that <see cref="CheckKept"/> compared with the
    /// expression evaluated afresh.</summary>
    public int CheckedWeights { get; private set; }

    /// <summary>The player's own functions, whose fronts tell which weights of the asks before still hold;
    /// without them every destination is weighed again at every ask.</summary>
    public PlayerFunctions? Functions { get; set; }

    // The names a weight may read and still be kept while the fronts around its two hexes and the mode stay
    // the same: what holds while the mode stays the same, the candidate, its price and the gains that the fronts answer.
    private static readonly HashSet<string> KeepableNames = new(ConditionalCommandBuilder.ModeNames, StringComparer.Ordinal)
    {
        "TILE_ID", "UNIT_ID", "Get_This_Action_Cost", "Attack_Gain", "Defence_Gain", "Approach_Gain", "Enemy_Cities_Near",
    };

    /// <inheritdoc />
    public override void BeginGroup()
    {
        var civ = Civilisation;
        var units = civ.UnitSystem;
        var index = civ.HexSystem.MapData.Index.Get();
        var sameMap = ReferenceEquals(index, _index) && _enterCost.Length == index.Count;
        _index = index;
        var nextEnterCost = _nextEnterCost.Length == index.Count ? _nextEnterCost : new int[index.Count];
        if (_standing.Length != index.Count)
        {
            _standing = new int[index.Count];
            _standingStamp = new int[index.Count];
        }

        // The entry costs are those of the unit system's navigation: every owned hex, nothing else. They and
        // the destinations are read from the territory, the cities, the move discounts and the map alone: while
        // those stay the same, so do the ground and the destinations of the group before (the checking mode
        // reads them all the same and compares).
        var versions = units.NavigationVersions;
        var sameVersions = sameMap && _groundVersions == versions;
        _groundVersions = versions;
        if (sameVersions && !CheckKept)
        {
            NewGroupSlots();
            return;
        }

        Array.Fill(nextEnterCost, UNREACHED);
        _nextValidHexes.Clear();
        _nextValidNumbers.Clear();
        units.ReadNavigation(_type, index, nextEnterCost, _nextValidHexes, _nextValidNumbers);
        if (CheckKept)
        {
            CompareNavigation(civ, index, nextEnterCost);
        }

        var sameGround = sameMap && nextEnterCost.AsSpan().SequenceEqual(_enterCost);
        var sameSearches = sameGround
            && CollectionsMarshal.AsSpan(_nextValidNumbers).SequenceEqual(CollectionsMarshal.AsSpan(_validNumbers));
        if (sameVersions && !sameSearches)
        {
            throw new InvalidOperationException($"{_type}: the ground or the destinations changed under the same navigation table");
        }

        _nextEnterCost = nextEnterCost;
        if (!sameSearches)
        {
            (_enterCost, _previousEnterCost, _nextEnterCost) = (nextEnterCost, _enterCost, _previousEnterCost);
        }

        _validHexes.Clear();
        _validHexes.AddRange(_nextValidHexes);
        _validNumbers.Clear();
        _validNumbers.AddRange(_nextValidNumbers);
        if (!sameSearches)
        {
            NewGeneration(sameMap);

            // Read at the first search: a builder of a type the player has no unit of searches nothing. Ground
            // read for the generation before is read again around the hexes that changed alone.
            _groundState = sameMap && _groundState == GroundState.Read ? GroundState.Around : GroundState.Unread;
        }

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

        NewGroupSlots();
    }

    // Raises if the entry costs and the destinations read in one walk are not those of the unit system's
    // navigation table and its answers one hex at a time.
    private void CompareNavigation(CivController civ, MapIndex index, int[] enterCost)
    {
        var units = civ.UnitSystem;
        var expected = new int[index.Count];
        Array.Fill(expected, UNREACHED);
        foreach (var (hex, cost) in units.GetNavigationCosts(_type))
        {
            if (index.TryGetNumber(hex, out var number))
            {
                expected[number] = Math.Max(0, cost);
            }
        }

        var numbers = new List<int>();
        foreach (var hex in civ.HexState.OwnedHexes)
        {
            if (units.CanPlace(hex, _type) && index.TryGetNumber(hex, out var number))
            {
                numbers.Add(number);
            }
        }

        if (!expected.AsSpan().SequenceEqual(enterCost) || !numbers.SequenceEqual(_nextValidNumbers))
        {
            throw new InvalidOperationException($"{_type}: the ground or the destinations read in one walk differ from the navigation table's");
        }
    }

    // Empties the slots, the kept weights and the units' hexes of the group before.
    private void NewGroupSlots()
    {
        _previous.Clear();
        Array.Clear(_slotStamp);
        Array.Clear(_weightStamp);
    }

    // Lists each walkable hex's walkable neighbours and their entry costs.
    private void ReadGround(MapIndex index)
    {
        var count = index.Count;
        if (_ground.Length != count * GROUND_STRIDE)
        {
            _ground = new long[count * GROUND_STRIDE];
        }

        for (var number = 0; number < count; number++)
        {
            ReadGround(index, number);
        }
    }

    // Again around the hexes whose entry cost changed: their own lists and their neighbours'.
    private void ReadGroundAround(MapIndex index, List<int> changed)
    {
        foreach (var number in changed)
        {
            ReadGround(index, number);
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var next = index.Neighbour(number, d);
                if (next != MapIndex.OFF_MAP)
                {
                    ReadGround(index, next);
                }
            }
        }
    }

    private void ReadGround(MapIndex index, int number)
    {
        var first = (number * GROUND_STRIDE) + 1;
        var k = first;
        if (_enterCost[number] != UNREACHED)
        {
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var next = index.Neighbour(number, d);
                if (next != MapIndex.OFF_MAP && _enterCost[next] != UNREACHED)
                {
                    _ground[k] = ((long)_enterCost[next] << 32) | (uint)next;
                    k++;
                }
            }
        }

        _ground[first - 1] = k - first;
    }

    // The ground or the destinations changed: the searches asked in the generation before are kept to be
    // repaired at their next ask (with the entry costs that changed since), the older ones dropped, every one
    // on another map. Their tables are kept for reuse.
    private void NewGeneration(bool sameMap)
    {
        // Found at the first search: a builder of a type the player has no unit of needs none.
        _changed.Clear();
        _changedFound = !sameMap;

        _dropped.Clear();
        foreach (var (start, search) in _searches)
        {
            if (!sameMap || search.Generation != _generation)
            {
                _dropped.Add(start);
            }
        }

        foreach (var start in _dropped)
        {
            _searches.Remove(start, out var search);
            if (search!.Cost.Length == _enterCost.Length)
            {
                _spareSearches.Push(search);
            }
        }

        if (!sameMap)
        {
            _spareSearches.Clear();
        }

        _generation++;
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
        if (!oneMove || !TryDropContender(moved))
        {
            FindContenders(civ, _contenders);
        }
        else if (CheckKept)
        {
            CompareContenders(civ);
        }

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

        Remember(civ, oneMove);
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

            // The gains the weight asks take the numbers of the destination and the unit's hex from here.
            var functions = Functions!;
            functions.Weighing(_index, hex, _validNumbers[i], unit, _slotOwn[i]);

            // Kept from an ask before while the destination has the same unit at the same price and the
            // fronts changed nowhere near the destination and the unit's hex.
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

        Functions?.Weighed();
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

    // After one move, the units that may move are those of the ask before without the unit that moved: the
    // others stand where they stood, over the same ground, and the cities are the same. Whether the moved
    // unit was one of them on its own (not the one standing for the unplaced units, whose place in the order
    // the next unplaced unit takes), or none of them.
    private bool TryDropContender(UnitId moved)
    {
        for (var i = 0; i < _contenders.Count; i++)
        {
            if (_contenders[i].Unit == moved)
            {
                if (_contenders[i].Own == MapIndex.OFF_MAP)
                {
                    return false;
                }

                _contenders.RemoveAt(i);
                return true;
            }
        }

        return true;
    }

    // Raises if the units that may move, as kept after a move, are not those found afresh.
    private void CompareContenders(CivController civ)
    {
        FindContenders(civ, _checkContenders);
        var same = _checkContenders.Count == _contenders.Count;
        for (var i = 0; same && i < _contenders.Count; i++)
        {
            var (kept, fresh) = (_contenders[i], _checkContenders[i]);
            same = kept.Unit == fresh.Unit && kept.Own == fresh.Own && kept.Costs.AsSpan(0, _validHexes.Count).SequenceEqual(fresh.Costs.AsSpan(0, _validHexes.Count));
        }

        if (!same)
        {
            throw new InvalidOperationException($"{_type}: the units that may move, kept after a move, differ from those found afresh");
        }
    }

    // The units of this ask that may move, each with its costs; one entry for all the unplaced units.
    private void FindContenders(CivController civ, List<(UnitId Unit, int Own, int[] Costs)> contenders)
    {
        contenders.Clear();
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
                    contenders.Add((unit, MapIndex.OFF_MAP, CostsFromCities(civ)));
                }
            }
            else
            {
                var own = index.TryGetNumber(position, out var number) ? number : MapIndex.OFF_MAP;
                contenders.Add((unit, own, CostsFrom(position)));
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

        // One search from all the cities at once, in place of one from each.
        ReadGroundOnce();
        var index = _index!;
        if (_citiesCost.Length != index.Count)
        {
            _citiesCost = new int[index.Count];
        }

        _cityNumbers.Clear();
        foreach (var start in _placeable)
        {
            if (index.TryGetNumber(start, out var number))
            {
                _cityNumbers.Add(number);
            }
        }

        Array.Fill(_citiesCost, UNREACHED);
        _searcher.Search(CollectionsMarshal.AsSpan(_cityNumbers), _citiesCost);
        for (var i = 0; i < _fromCities.Length; i++)
        {
            _fromCities[i] = _citiesCost[_validNumbers[i]];
        }

        if (CheckKept)
        {
            CompareFromCities();
        }

        _fromCitiesKey.Clear();
        _fromCitiesKey.AddRange(_placeable);
        _fromCitiesKnown = true;
        return _fromCities;
    }

    // Raises if the least costs from the cities are not the least of the searches from each city.
    private void CompareFromCities()
    {
        var least = new int[_fromCities.Length];
        Array.Fill(least, UNREACHED);
        foreach (var start in _placeable)
        {
            var costs = CostsFrom(start);
            for (var i = 0; i < least.Length; i++)
            {
                var cost = costs[i];
                if (cost != UNREACHED && (least[i] == UNREACHED || cost < least[i]))
                {
                    least[i] = cost;
                }
            }
        }

        if (!least.AsSpan().SequenceEqual(_fromCities))
        {
            throw new InvalidOperationException($"{_type}: the costs from the cities at once differ from the least of the searches from each");
        }

        CheckedFromCities++;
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

    // After one move only the unit that moved changed its hex: that hex alone is written.
    private void Remember(CivController civ, bool oneMove)
    {
        if (oneMove)
        {
            _previous.RememberMove();
        }
        else
        {
            _previous.Remember(civ.UnitState.Units);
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

    // The hexes whose entry cost differs from the generation before's, compared a vector at a time.
    private void FindChanged()
    {
        _changedFound = true;
        var now = _enterCost;
        var before = _previousEnterCost;
        var number = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var width = Vector<int>.Count;
            for (; number <= now.Length - width; number += width)
            {
                if (!Vector.EqualsAll(new Vector<int>(now, number), new Vector<int>(before, number)))
                {
                    for (var k = number; k < number + width; k++)
                    {
                        if (now[k] != before[k])
                        {
                            _changed.Add(k);
                        }
                    }
                }
            }
        }

        for (; number < now.Length; number++)
        {
            if (now[number] != before[number])
            {
                _changed.Add(number);
            }
        }
    }

    // Readies the ground and the changed hexes for this generation's searches and repairs.
    private void ReadGroundOnce()
    {
        if (!_changedFound)
        {
            FindChanged();
        }

        if (_groundState == GroundState.Around)
        {
            ReadGroundAround(_index!, _changed);
        }
        else if (_groundState == GroundState.Unread)
        {
            ReadGround(_index!);
        }

        _groundState = GroundState.Read;
    }

    // The cheapest cost from start to each destination (UNREACHED where none): searched once per group, or
    // kept from the group before and repaired to the ground of this one.
    private int[] CostsFrom(Hex start)
    {
        ReadGroundOnce();
        var index = _index!;
        if (!_searches.TryGetValue(start, out var search))
        {
            search = _spareSearches.TryPop(out var spare) ? spare : new KeptSearch { Cost = new int[index.Count] };
            search.Origin = index.TryGetNumber(start, out var origin) ? origin : MapIndex.OFF_MAP;
            _searcher.Make(search);
            _searches.Add(start, search);
            return search.Destinations;
        }

        if (search.Generation == _generation - 1)
        {
            _searcher.Repair(search);
        }

        if (CheckKept)
        {
            Compare(start, search);
        }

        return search.Destinations;
    }

    // Raises if the search as kept (every hex's cost, not only the destinations') is not the one made afresh.
    private void Compare(Hex start, KeptSearch search)
    {
        var index = _index!;
        if (_checkCosts.Length != index.Count)
        {
            _checkCosts = new int[index.Count];
        }

        Array.Fill(_checkCosts, UNREACHED);
        if (search.Origin != MapIndex.OFF_MAP)
        {
            _searcher.Search(search.Origin, _checkCosts);
        }

        var repairClosed = search.RepairClosed;
        if (!_checkCosts.AsSpan().SequenceEqual(search.Cost))
        {
            throw new InvalidOperationException(
                $"{_type}: the costs kept from {start} differ from a search made afresh{(repairClosed is null ? "" : " after a repair")}");
        }

        if (repairClosed == true)
        {
            _checkedClosed++;
        }
        else if (repairClosed == false)
        {
            _checkedOpened++;
        }

        search.RepairClosed = null;
    }

    // The costs from one start: to every hex of the map, and to the destinations of the group it was made or
    // last repaired for (its generation); after a repair, whether a hex it had reached closed, so that it was
    // made afresh (null when it was not repaired, or the check counted it).
    private sealed class KeptSearch
    {
        public int[] Cost = [];
        public int[] Destinations = [];
        public int Origin;
        public int Generation;
        public bool? RepairClosed;
    }

    // Makes and repairs searches over the builder's ground, with scratch of its own: it reads the builder and
    // writes only the search it is given.
    private sealed class Searcher(MoveMilitaryUnitCommandBuilder builder)
    {
        // The lists of hexes to settle, one per cost, chained through the entries: the first entry of each
        // cost (-1 for none), and each entry's hex and the entry after it. Every list is empty between two
        // searches.
        private int[] _bucketFirst = [];
        private int[] _entryHex = [];
        private int[] _entryNext = [];
        private int _entries;
        private int _topCost = -1;

        // Makes the search afresh, with its costs to this group's destinations.
        public void Make(KeptSearch search)
        {
            search.RepairClosed = null;
            Array.Fill(search.Cost, UNREACHED);
            if (search.Origin != MapIndex.OFF_MAP)
            {
                Search(search.Origin, search.Cost);
            }

            Destinations(search);
        }

        // Repairs a search of the generation before to this group's ground, with its costs to this group's
        // destinations.
        public void Repair(KeptSearch search)
        {
            if (search.Origin != MapIndex.OFF_MAP && builder._changed.Count > 0)
            {
                search.RepairClosed = RepairCosts(search);
            }

            Destinations(search);
        }

        private void Destinations(KeptSearch search)
        {
            var numbers = builder._validNumbers;
            if (search.Destinations.Length < numbers.Count)
            {
                search.Destinations = new int[numbers.Count + (numbers.Count / 4)];
            }

            var cost = search.Cost;
            var destinations = search.Destinations;
            for (var i = 0; i < numbers.Count; i++)
            {
                destinations[i] = cost[numbers[i]];
            }

            search.Generation = builder._generation;
        }

        // Sizes the lists for the map: a hex is settled once, and each settled hex adds at most one entry per
        // neighbour.
        private void Fit(int count)
        {
            var entries = (count * (Hex.DirectionCount + 1)) + Hex.DirectionCount;
            if (_entryHex.Length != entries)
            {
                _entryHex = new int[entries];
                _entryNext = new int[entries];
            }
        }

        // Brings a search of the generation before to this group's ground. Where hexes opened or became
        // cheaper the costs can only fall, so those hexes are entered again from their neighbours and the
        // search goes on from the ones it made cheaper: every other cost stays what it was, as a search made
        // afresh finds it. Where a hex the search reached closed or became dearer, costs may rise anywhere
        // beyond it, and the search is made afresh. Whether it was.
        private bool RepairCosts(KeptSearch search)
        {
            var index = builder._index!;
            var enterCost = builder._enterCost;
            var previousEnterCost = builder._previousEnterCost;
            var changed = builder._changed;
            var cost = search.Cost;
            var origin = search.Origin;

            // The origin stands at 0 whatever its own entry cost.
            foreach (var number in changed)
            {
                var now = enterCost[number];
                if (number != origin && cost[number] != UNREACHED && (now == UNREACHED || now > previousEnterCost[number]))
                {
                    Array.Fill(cost, UNREACHED);
                    Search(origin, cost);
                    return true;
                }
            }

            Fit(index.Count);
            EmptyLists();
            foreach (var number in changed)
            {
                var enter = enterCost[number];
                if (number == origin || enter == UNREACHED)
                {
                    continue;
                }

                // From its cheapest neighbour that has a cost: walkable, or the origin.
                var best = UNREACHED;
                for (var d = 0; d < Hex.DirectionCount; d++)
                {
                    var from = index.Neighbour(number, d);
                    if (from != MapIndex.OFF_MAP && cost[from] != UNREACHED && (best == UNREACHED || cost[from] + enter < best))
                    {
                        best = cost[from] + enter;
                    }
                }

                if (best != UNREACHED && (cost[number] == UNREACHED || best < cost[number]))
                {
                    cost[number] = best;
                    Add(best, number);
                }
            }

            Settle(cost);
            return false;
        }

        // The cheapest cost of every hex reachable from origin over the owned ground, the origin at 0 whether
        // it is walkable or not, into cost (UNREACHED everywhere on entry).
        public void Search(int origin, int[] cost) => Search(new ReadOnlySpan<int>(in origin), cost);

        // The least cost of every hex from any of the origins, each at 0: a way from one origin through another
        // costs at least the way from the second, so this is the least of the searches from each origin.
        public void Search(ReadOnlySpan<int> origins, int[] cost)
        {
            var index = builder._index!;
            var enterCost = builder._enterCost;
            Fit(index.Count);
            EmptyLists();
            foreach (var origin in origins)
            {
                cost[origin] = 0;
                Add(0, origin);
            }

            // An origin off the walkable ground has no list: its walkable neighbours are entered from it here.
            foreach (var origin in origins)
            {
                if (enterCost[origin] != UNREACHED)
                {
                    continue;
                }

                for (var d = 0; d < Hex.DirectionCount; d++)
                {
                    var next = index.Neighbour(origin, d);
                    if (next != MapIndex.OFF_MAP && enterCost[next] != UNREACHED && (cost[next] == UNREACHED || enterCost[next] < cost[next]))
                    {
                        cost[next] = enterCost[next];
                        Add(enterCost[next], next);
                    }
                }
            }

            Settle(cost);
        }

        private void EmptyLists()
        {
            for (var cost = 0; cost <= _topCost; cost++)
            {
                _bucketFirst[cost] = -1;
            }

            _entries = 0;
            _topCost = -1;
        }

        private void Add(int cost, int hex)
        {
            if (cost >= _bucketFirst.Length)
            {
                GrowLists(cost);
            }

            _entryHex[_entries] = hex;
            _entryNext[_entries] = _bucketFirst[cost];
            _bucketFirst[cost] = _entries++;
            _topCost = Math.Max(_topCost, cost);
        }

        private void GrowLists(int cost)
        {
            var old = _bucketFirst.Length;
            Array.Resize(ref _bucketFirst, Math.Max(cost + 1, old * 2));
            _bucketFirst.AsSpan(old).Fill(-1);
        }

        // Goes on from the hexes in the lists until every hex has its cheapest cost. The entry costs are small
        // whole numbers: the hexes are settled in order of cost from one list per cost, each hex once (a later,
        // dearer entry of a settled hex is passed over). Every list is empty at the end.
        private void Settle(int[] costSoFar)
        {
            // Locals, so that the steps do not read the fields again.
            var ground = builder._ground;
            var entryHex = _entryHex;
            var entryNext = _entryNext;
            var first = _bucketFirst;
            var entries = _entries;
            var top = _topCost;
            for (var cost = 0; cost <= top; cost++)
            {
                // Entries of cost 0 join the list being walked.
                int entry;
                while ((entry = first[cost]) != -1)
                {
                    first[cost] = entryNext[entry];
                    var current = entryHex[entry];
                    if (costSoFar[current] != cost)
                    {
                        continue;
                    }

                    var at = current * GROUND_STRIDE;
                    var end = at + 1 + (int)ground[at];
                    for (var g = at + 1; g < end; g++)
                    {
                        var step = ground[g];
                        var next = (int)step;
                        var reached = cost + (int)(step >> 32);
                        var known = costSoFar[next];
                        if (known == UNREACHED || reached < known)
                        {
                            costSoFar[next] = reached;
                            if (reached >= first.Length)
                            {
                                GrowLists(reached);
                                first = _bucketFirst;
                            }

                            entryHex[entries] = next;
                            entryNext[entries] = first[reached];
                            first[reached] = entries++;
                            top = Math.Max(top, reached);
                        }
                    }
                }
            }

            _entries = 0;
            _topCost = -1;
        }
    }

    // Whether the ground's steps are read for this generation's entry costs, for the generation before's
    // (to be read again around the hexes that changed), or not at all.
    private enum GroundState
    {
        Unread,
        Around,
        Read,
    }
}
