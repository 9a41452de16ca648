using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>The rules of one civilisation's territory: which hexes border it, what a flag costs, planting
/// flags, and dropping hexes cut off from every city.</summary>
/// <remarks>A planted flag is only a claim; the end of the turn turns claims into territory. A hex is owned
/// by at most one civilisation, which is why planting asks the game-wide ownership.</remarks>
public partial class HexSystem
{
    /// <summary>The label of a flag's base price.</summary>
    public const string FLAG_COST = "<FLAG_COST>";

    /// <summary>The label of the flag technology's price cut.</summary>
    public const string FLAG_COST_REDUCTION = "<FLAG_COST_REDUCTION>";

    /// <summary>The label of the distance to the nearest city.</summary>
    public const string DISTANCE_TO_CLOSEST_CITY = "<DISTANCE_TO_CLOSEST_CITY>";

    /// <summary>The label of the owned neighbours' price cut.</summary>
    public const string ADJACENT_HEXES = "<ADJACENT_HEXES>";

    /// <summary>The label of the coastal price cut.</summary>
    public const string COASTAL_FLAG = "<COASTAL_FLAG>";

    private readonly MapData _mapData;
    private readonly CityState _cityState;
    private readonly TechState _techState;
    private readonly ResourcesState _resourcesState;
    private readonly HexState _hexState;
    private readonly IHexOwnership _ownership;

    // The flood fill's scratch, kept between turns so the end of turn does not regrow it.
    private readonly Stack<int> _fill = new();
    private int[] _ownedStamps = [];
    private int[] _reachedStamps = [];
    private int _fillStamp;

    // The territory, city list and map of the last fill that found nothing cut off: the same three find
    // nothing cut off again.
    private int _connectedTerritory = -1;
    private int _connectedCities = -1;
    private MapIndex? _connectedIndex;

    // The territory by map number, and the stamps of the border walk.
    private readonly NumberedHexSet _ownedNumbers;
    private int[] _borderStamps = [];
    private readonly List<int> _borderNumbers = [];
    private int _borderStamp;

    /// <summary>The territory rules of the civilisation whose records are given.</summary>
    /// <param name="mapData">The level's map.</param>
    /// <param name="cityState">The civilisation's cities (flag prices count the distance to them).</param>
    /// <param name="techState">The civilisation's technologies (the flag technology cuts prices).</param>
    /// <param name="resourcesState">The civilisation's stocks (flags are paid in Food).</param>
    /// <param name="hexState">The civilisation's territory and flags.</param>
    /// <param name="ownership">Who owns each hex in the game; a flag never goes on a hex someone owns.</param>
    public HexSystem(MapData mapData, CityState cityState, TechState techState, ResourcesState resourcesState, HexState hexState, IHexOwnership ownership)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        ArgumentNullException.ThrowIfNull(cityState);
        ArgumentNullException.ThrowIfNull(techState);
        ArgumentNullException.ThrowIfNull(resourcesState);
        ArgumentNullException.ThrowIfNull(hexState);
        ArgumentNullException.ThrowIfNull(ownership);
        _mapData = mapData;
        _cityState = cityState;
        _techState = techState;
        _resourcesState = resourcesState;
        _hexState = hexState;
        _ownership = ownership;
        _ownedNumbers = new NumberedHexSet(mapData, hexState.OwnedHexes);
        CityDistances = new CityDistances(mapData, cityState);
    }

    /// <summary>Raised after a flag is planted, with its hex.</summary>
    public event Action<Hex>? FlagPlaced;

    /// <summary>The level's map.</summary>
    public MapData MapData => _mapData;

    /// <summary>When set, every kept answer is compared with one worked out afresh.</summary>
    public RuleCheck? Check { get; set; }

    /// <summary>The distance from each hex to the nearest own city, kept per map hex: the flag prices and the
    /// vocabulary's nearest own city share it.</summary>
    public CityDistances CityDistances { get; }

    /// <summary>The trait and difficulty lines appended to every flag price.</summary>
    public List<FlagCostModifier> FlagCostModifiers { get; } = [];

    /// <summary>The owned hexes, a live view.</summary>
    public IReadOnlyCollection<Hex> Owned() => _hexState.OwnedHexes;

    /// <summary>The neighbours of hex that the civilisation owns, in direction order, tested while walked.</summary>
    public IEnumerable<Hex> OwnedAdjacent(Hex hex)
    {
        foreach (var neighbour in hex.Adjacent())
        {
            if (_hexState.OwnedHexes.Contains(neighbour))
            {
                yield return neighbour;
            }
        }
    }

    /// <summary>A new set of every map hex next to the territory that the civilisation does not own,
    /// each where it is first met.</summary>
    public VersionedSet<Hex> Adjacent() => Adjacent<bool>(null);

    /// <summary>As <see cref="Adjacent()"/>, also leaving out the keys of toIgnore (such as the game's
    /// owned-hex table).</summary>
    public VersionedSet<Hex> Adjacent<T>(IReadOnlyDictionary<Hex, T>? toIgnore)
    {
        if (_ownedNumbers.Refresh(out var index))
        {
            var border = NumberedAdjacent(index, toIgnore);
            Check?.CompareSequence(border, HashedAdjacent(toIgnore), nameof(Adjacent));
            return border;
        }

        return HashedAdjacent(toIgnore);
    }

    // The border walked through the hash tables.
    private VersionedSet<Hex> HashedAdjacent<T>(IReadOnlyDictionary<Hex, T>? toIgnore)
    {
        var owned = _hexState.OwnedHexes;
        var result = new VersionedSet<Hex>(HexComparer.Instance);
        foreach (var hex in owned)
        {
            foreach (var neighbour in hex.Adjacent())
            {
                if (owned.Contains(neighbour) || !_mapData.HasKey(neighbour) || (toIgnore is not null && toIgnore.ContainsKey(neighbour)))
                {
                    continue;
                }

                result.Add(neighbour);
            }
        }

        return result;
    }

    // The border walked through the map's numbers, every owned hex being on the map: the same hexes in the
    // same order as the walk over hashes.
    private VersionedSet<Hex> NumberedAdjacent<T>(MapIndex index, IReadOnlyDictionary<Hex, T>? toIgnore)
    {
        WalkBorder(index, toIgnore, _borderNumbers);
        var result = new VersionedSet<Hex>(HexComparer.Instance);
        foreach (var number in _borderNumbers)
        {
            result.Add(index[number]);
        }

        return result;
    }

    // The map numbers of the border, in the order each is first met walking the territory in its order (the
    // numbers its last refresh listed) and each hex's neighbours in direction order.
    private void WalkBorder<T>(MapIndex index, IReadOnlyDictionary<Hex, T>? toIgnore, List<int> numbers)
    {
        numbers.Clear();
        object?[]? ignoredOwners = null;
        if (toIgnore is IOwnersByNumber<T> numbered && numbered.TryGetOwnersByNumber(out var byNumber, out var ownersIndex)
            && ReferenceEquals(ownersIndex, index) && byNumber is object?[] references)
        {
            ignoredOwners = references;
        }

        if (_borderStamps.Length != index.Count || _borderStamp == int.MaxValue)
        {
            _borderStamps = new int[index.Count];
            _borderStamp = 0;
        }

        var stamp = ++_borderStamp;
        foreach (var number in _ownedNumbers.Numbers)
        {
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var neighbour = index.Neighbour(number, d);
                if (neighbour == MapIndex.OFF_MAP || _borderStamps[neighbour] == stamp || _ownedNumbers.Contains(neighbour))
                {
                    continue;
                }

                _borderStamps[neighbour] = stamp;
                if (ignoredOwners is not null ? ignoredOwners[neighbour] is not null : toIgnore is not null && toIgnore.ContainsKey(index[neighbour]))
                {
                    continue;
                }

                numbers.Add(neighbour);
            }
        }
    }

    /// <summary>Lists the hexes of <see cref="Adjacent{T}"/>, in its order, each with its
    /// <see cref="GetFlagPrice"/> and hex type.</summary>
    /// <remarks>The same answers as asking for the border and then each price, without making the border's
    /// set.</remarks>
    /// <exception cref="InvalidOperationException">"No city found": the border is not empty and the
    /// civilisation has no city.</exception>
    public void ListBorder<T>(IReadOnlyDictionary<Hex, T>? toIgnore, List<(Hex Hex, int Price, HexType Type)> border)
    {
        ArgumentNullException.ThrowIfNull(border);
        border.Clear();
        if (!_ownedNumbers.Refresh(out var index))
        {
            foreach (var hex in HashedAdjacent(toIgnore))
            {
                border.Add((hex, GetFlagPrice(hex), _mapData[hex]!.HexType));
            }

            return;
        }

        WalkBorder(index, toIgnore, _borderNumbers);
        foreach (var number in _borderNumbers)
        {
            var hex = index[number];
            var config = index.Config(number);
            var price = FlagPrice(index, number, config, hex);
            Check?.Compare(price, Math.Max(1, GetFlagCost(hex).Calculate(0)), nameof(ListBorder), hex);
            border.Add((hex, price, config.HexType));
        }

        Check?.CompareSequence(border.Select(b => b.Hex), HashedAdjacent(toIgnore), nameof(ListBorder));
    }

    /// <summary>The hexes of <see cref="Adjacent{T}"/> that carry no flag of this civilisation; the
    /// border is taken when the walk starts, the flags as each hex comes.</summary>
    public IEnumerable<Hex> PlaceableFlagLocations<T>(IReadOnlyDictionary<Hex, T>? toIgnore)
    {
        foreach (var hex in Adjacent(toIgnore))
        {
            if (!_hexState.PlacedFlags.Contains(hex))
            {
                yield return hex;
            }
        }
    }

    /// <summary>A new list of the price lines of a flag on hex, in Food, evaluated on a base of 0.</summary>
    /// <exception cref="ArgumentException">The hex is not on the map.</exception>
    /// <exception cref="InvalidOperationException">"No city found": the civilisation has no city.</exception>
    public List<IModifier> GetFlagCost(Hex hex)
    {
        if (!_mapData.TryGetValue(hex, out var config))
        {
            throw new ArgumentException($"The hex {hex} is not on the map", nameof(hex));
        }

        var lines = new List<IModifier> { new ModifierBase(PriceLineKind.FlagCost, FLAG_COST, true, config.FlagCost) };
        var reduction = _techState[new TechId(TechResource.Flag, config.HexType)];
        if (reduction > 0)
        {
            lines.Add(new ModifierBase(PriceLineKind.FlagCostReduction, FLAG_COST_REDUCTION, true, -reduction));
        }

        if (!_cityState.GetClosestCity(hex, out _, out var distance))
        {
            throw new InvalidOperationException("No city found");
        }

        lines.Add(new ModifierBase(PriceLineKind.DistanceToClosestCity, DISTANCE_TO_CLOSEST_CITY, true, distance));
        lines.Add(new ModifierBase(PriceLineKind.AdjacentHexes, ADJACENT_HEXES, true, -CountOwnedAdjacent(hex)));
        if (_mapData.IsCoastal(hex, config))
        {
            lines.Add(new ModifierBase(PriceLineKind.CoastalFlag, COASTAL_FLAG, true, -1));
        }

        lines.AddRange(FlagCostModifiers);
        return lines;
    }

    /// <summary>The price of a flag on hex in Food, at least 1: the lines of <see cref="GetFlagCost"/>
    /// evaluated on a base of 0, summed in the same order without making them.</summary>
    /// <exception cref="ArgumentException">The hex is not on the map.</exception>
    /// <exception cref="InvalidOperationException">"No city found": the civilisation has no city.</exception>
    public int GetFlagPrice(Hex hex)
    {
        var index = _mapData.Index.Get();
        if (!index.TryGetConfig(hex, out var number, out var config))
        {
            throw new ArgumentException($"The hex {hex} is not on the map", nameof(hex));
        }

        var price = FlagPrice(index, number, config, hex);
        Check?.Compare(price, Math.Max(1, GetFlagCost(hex).Calculate(0)), nameof(GetFlagPrice), hex);
        return price;
    }

    // The lines of GetFlagCost summed in their order for a numbered map hex.
    private int FlagPrice(MapIndex index, int number, HexConfig config, Hex hex)
    {
        var sum = default(PriceSum);
        sum.Add(true, config.FlagCost);
        var reduction = _techState[new TechId(TechResource.Flag, config.HexType)];
        if (reduction > 0)
        {
            sum.Add(true, -reduction);
        }

        var distance = CityDistances.Nearest(hex, Check);
        if (distance == CityDistances.NO_CITY)
        {
            throw new InvalidOperationException("No city found");
        }

        sum.Add(true, distance);
        sum.Add(true, -CountOwnedAdjacent(index, number));
        if (index.IsCoastal(number))
        {
            sum.Add(true, -1);
        }

        foreach (var line in FlagCostModifiers)
        {
            sum.Add(line.Linear, line.Value);
        }

        return Math.Max(1, sum.Result(0));
    }

    /// <summary>Plants a flag on hex, paying its price in Food (at least 1) when pay is set; card rewards
    /// plant for free. Refused, changing nothing, when the hex is off the map, already flagged by this
    /// civilisation, owned by anyone, or the Food stock is short.</summary>
    /// <returns>True when the flag was planted.</returns>
    public bool PlaceFlag(Hex hex, bool pay)
    {
        if (!_mapData.HasKey(hex) || _hexState.PlacedFlags.Contains(hex) || _hexState.OwnedHexes.Contains(hex)
            || _ownership.TryGetOwner(hex, out _))
        {
            return false;
        }

        if (pay)
        {
            var cost = GetFlagPrice(hex);
            if (_resourcesState[Resource.Food] < cost)
            {
                return false;
            }

            _resourcesState.Spend(Resource.Food, cost);
        }

        _hexState.PlacedFlags.Add(hex);
        FlagPlaced?.Invoke(hex);
        return true;
    }

    /// <summary>Drops every owned hex that no city reaches through owned map hexes; the dropped hexes are
    /// not marked as lost.</summary>
    /// <remarks>It runs once per civilisation at every end of turn over the whole territory, so it floods the
    /// map's numbered hexes (<see cref="MapData.Index"/>) with stamps instead of filling a hash set. Only
    /// which hexes are reached matters, not the order.</remarks>
    public void RemoveIsolatedHexes()
    {
        var owned = _hexState.OwnedHexes;
        var index = _mapData.Index.Get();
        var unchanged = owned.Version == _connectedTerritory && _cityState.Cities.Version == _connectedCities && ReferenceEquals(index, _connectedIndex);
        if (unchanged && Check is null)
        {
            return;
        }

        var stamp = NextFillStamp(index.Count);
        foreach (var hex in owned)
        {
            if (index.TryGetNumber(hex, out var number))
            {
                _ownedStamps[number] = stamp;
            }
        }

        var reached = 0;
        var stack = _fill;
        foreach (var city in _cityState.Cities)
        {
            if (!index.TryGetNumber(city.Position, out var origin) || !Enter(origin, stamp))
            {
                continue;
            }

            reached++;
            stack.Push(origin);
            while (stack.TryPop(out var number))
            {
                for (var d = 0; d < Hex.DirectionCount; d++)
                {
                    var neighbour = index.Neighbour(number, d);
                    if (neighbour != MapIndex.OFF_MAP && Enter(neighbour, stamp))
                    {
                        reached++;
                        stack.Push(neighbour);
                    }
                }
            }
        }

        // Everything reached is owned, so equal counts mean nothing is cut off.
        if (unchanged)
        {
            Check!.Compare(reached == owned.Count, true, "Nothing cut off as at the last fill", Hex.Zero);
        }

        if (reached == owned.Count)
        {
            _connectedTerritory = owned.Version;
            _connectedCities = _cityState.Cities.Version;
            _connectedIndex = index;
            return;
        }

        var isolated = new List<Hex>();
        foreach (var hex in owned)
        {
            if (!index.TryGetNumber(hex, out var number) || _reachedStamps[number] != stamp)
            {
                isolated.Add(hex);
            }
        }

        owned.ExceptWith(isolated);
    }

    // The owned neighbours of hex: through the map's numbers when the territory is numbered.
    private int CountOwnedAdjacent(Hex hex) =>
        _ownedNumbers.Refresh(out var index) && index.TryGetNumber(hex, out var number) ? CountOwnedAdjacent(index, number) : OwnedAdjacent(hex).Count();

    private int CountOwnedAdjacent(MapIndex index, int number)
    {
        if (!_ownedNumbers.Refresh(out _))
        {
            return OwnedAdjacent(index[number]).Count();
        }

        var count = 0;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var neighbour = index.Neighbour(number, d);
            if (neighbour != MapIndex.OFF_MAP && _ownedNumbers.Contains(neighbour))
            {
                count++;
            }
        }

        return count;
    }

    // An owned map hex not reached yet is entered and stamped as reached.
    private bool Enter(int number, int stamp)
    {
        if (_ownedStamps[number] != stamp || _reachedStamps[number] == stamp)
        {
            return false;
        }

        _reachedStamps[number] = stamp;
        return true;
    }

    // A new stamp for a fill, so the stamp arrays never need clearing; they are made again only when the
    // map's size changed or the stamps ran out.
    private int NextFillStamp(int count)
    {
        if (_ownedStamps.Length != count || _fillStamp == int.MaxValue)
        {
            _ownedStamps = new int[count];
            _reachedStamps = new int[count];
            _fillStamp = 0;
        }

        return ++_fillStamp;
    }
}
