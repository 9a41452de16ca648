using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>What one civilisation's territory earns each turn: technology levels are yields per owned hex
/// of their type, and per population of each city.</summary>
public partial class YieldSystem
{
    private readonly MapData _mapData;
    private readonly CityState _cityState;
    private readonly TechState _techState;
    private readonly HexState _hexState;

    // The owned hexes without a city, counted per terrain, for the territory and city list as they were at
    // the last count: the incomes of a turn, the displays and the scripts ask for them again and again.
    private readonly int[] _terrainCounts = new int[TERRAIN_COUNT];
    private int _countedTerritory = -1;
    private int _countedCities = -1;

    // Per yield (Food, Wealth, Knowledge): the territory's yield without its cities and a city's yield per
    // inhabitant, for the terrain counts and technologies as they were at the last sum; and the cities that
    // yield (the first of each owned hex), for the territory and city list as they were. A city's level
    // changes in place, so the cities' part is summed at every ask.
    private readonly int[] _terrainYield = new int[YIELD_COUNT];
    private readonly int[] _cityLineYield = new int[YIELD_COUNT];
    private readonly int[] _summedTerritory = [-1, -1, -1];
    private readonly int[] _summedCities = [-1, -1, -1];
    private readonly int[] _summedTechs = [-1, -1, -1];
    private readonly int[] _summedBonuses = [-1, -1, -1];
    private readonly List<City> _yieldingCities = [];
    private int _listedTerritory = -1;
    private int _listedCities = -1;

    private const int YIELD_COUNT = 3;

    // The map numbers of the city hexes, stamped at each count of the terrain, and of those the territory
    // holds (stamped by the count's walk, and cleared as the yielding cities are listed from them), with the
    // index they were counted under.
    private int[] _cityAt = [];
    private int[] _ownedCityAt = [];
    private int _cityAtStamp;
    private MapIndex? _countedIndex;

    // One slot for every value a terrain byte can hold, so no hex type falls outside the table.
    private const int TERRAIN_COUNT = byte.MaxValue + 1;

    /// <summary>The income rules of the civilisation whose records are given.</summary>
    /// <param name="mapData">The level's map (the type of each owned hex).</param>
    /// <param name="cityState">The civilisation's cities.</param>
    /// <param name="techState">The civilisation's technologies (the yields).</param>
    /// <param name="hexState">The civilisation's territory.</param>
    public YieldSystem(MapData mapData, CityState cityState, TechState techState, HexState hexState)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        ArgumentNullException.ThrowIfNull(cityState);
        ArgumentNullException.ThrowIfNull(techState);
        ArgumentNullException.ThrowIfNull(hexState);
        _mapData = mapData;
        _cityState = cityState;
        _techState = techState;
        _hexState = hexState;
    }

    /// <summary>The lines of the first income stage, on the income of the territory.</summary>
    public List<TotalYieldModifier> TotalYieldModifiers { get; } = [];

    /// <summary>The lines of the second income stage, on the result of the first.</summary>
    public List<TotalBonusModifier> TotalBonusModifiers { get; } = [];

    /// <summary>The yield of one hex: a city eats one Food per population and yields its city technology
    /// per population in Wealth and Knowledge; any other hex yields the technology of its type.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The resource is not a resource.</exception>
    /// <exception cref="InvalidOperationException">The hex has no city and is not on the map.</exception>
    public int HexYield(Resource resource, Hex hex)
    {
        if (resource is not (Resource.Food or Resource.Wealth or Resource.Knowledge))
        {
            throw new ArgumentOutOfRangeException(nameof(resource), resource, $"Unknown yield type {resource}");
        }

        if (_cityState.TryGetState(hex, out var city))
        {
            return resource == Resource.Food ? -city.Population : LineYield(new TechId(resource, TechType.City)) * city.Population;
        }

        return LineYield(new TechId(resource, TypeOf(hex)));
    }

    /// <summary>The sum of <see cref="HexYield"/> over the owned hexes; for Food net of what cities eat.</summary>
    /// <remarks>Summed as the terrain counts times each terrain's yield plus the yield of each city on an
    /// owned hex: the same whole number as hex by hex, without a lookup per hex.</remarks>
    public int GetOwnedYield(Resource resource)
    {
        if (_hexState.OwnedHexes.Count == 0)
        {
            return 0;
        }

        if (resource is not (Resource.Food or Resource.Wealth or Resource.Knowledge))
        {
            throw new ArgumentOutOfRangeException(nameof(resource), resource, $"Unknown yield type {resource}");
        }

        var slot = (int)resource;
        var territory = _hexState.OwnedHexes.Version;
        var cities = _cityState.Cities.Version;
        if (_listedTerritory != territory || _listedCities != cities)
        {
            ListYieldingCities();
        }

        var techs = _techState.State.Version;
        var bonuses = _techState.YeldBonuses.Version;
        if (_summedTerritory[slot] != territory || _summedCities[slot] != cities || _summedTechs[slot] != techs || _summedBonuses[slot] != bonuses)
        {
            _terrainYield[slot] = TerrainYield(resource);
            _cityLineYield[slot] = LineYield(new TechId(resource, TechType.City));
            _summedTerritory[slot] = territory;
            _summedCities[slot] = cities;
            _summedTechs[slot] = techs;
            _summedBonuses[slot] = bonuses;
        }

        var sum = _terrainYield[slot];
        var perInhabitant = _cityLineYield[slot];
        foreach (var city in _yieldingCities)
        {
            sum += resource == Resource.Food ? -city.Population : perInhabitant * city.Population;
        }

        Check?.Compare(sum, OwnedYieldFresh(resource), nameof(GetOwnedYield), Hex.Zero);
        return sum;
    }

    /// <summary>When set, every kept answer is compared with one worked out afresh.</summary>
    public RuleCheck? Check { get; set; }

    // The owned yield summed hex type by hex type and city by city, keeping nothing but the terrain counts.
    private int OwnedYieldFresh(Resource resource)
    {
        var counts = TerrainCounts();
        var sum = 0;
        foreach (var city in _cityState.Cities)
        {
            // Only the first city of a hex yields, once, as the hex-by-hex sum counts it.
            if (_hexState.OwnedHexes.Contains(city.Position) && _cityState.TryGetState(city.Position, out var first) && ReferenceEquals(first, city))
            {
                sum += HexYield(resource, city.Position);
            }
        }

        for (var type = 0; type < TERRAIN_COUNT; type++)
        {
            if (counts[type] != 0)
            {
                sum += counts[type] * LineYield(new TechId(resource, (HexType)type));
            }
        }

        return sum;
    }

    private int TerrainYield(Resource resource)
    {
        var counts = TerrainCounts();
        var sum = 0;
        for (var type = 0; type < TERRAIN_COUNT; type++)
        {
            if (counts[type] != 0)
            {
                sum += counts[type] * LineYield(new TechId(resource, (HexType)type));
            }
        }

        return sum;
    }

    private void ListYieldingCities()
    {
        _yieldingCities.Clear();

        // The terrain count of the same territory and cities stamped the owned city hexes: the first city of
        // each takes its stamp, so a later city on the same hex finds none. A city off the map asks the tables.
        TerrainCounts();
        var index = _mapData.Index.Get();
        var numbered = ReferenceEquals(index, _countedIndex);
        var stamp = _cityAtStamp;
        foreach (var city in _cityState.Cities)
        {
            if (numbered && index.TryGetNumber(city.Position, out var number))
            {
                if (_ownedCityAt[number] == stamp)
                {
                    _ownedCityAt[number] = 0;
                    _yieldingCities.Add(city);
                }
            }

            // Only the first city of a hex yields, once, as the hex-by-hex sum counts it.
            else if (_hexState.OwnedHexes.Contains(city.Position) && _cityState.TryGetState(city.Position, out var first) && ReferenceEquals(first, city))
            {
                _yieldingCities.Add(city);
            }
        }

        _listedTerritory = _hexState.OwnedHexes.Version;
        _listedCities = _cityState.Cities.Version;
    }

    /// <summary>The per-turn income of a resource: the owned yield, then the matching first-stage lines,
    /// then the matching second-stage lines, each stage only when it has a line.</summary>
    public int GetTotalYield(Resource resource)
    {
        var yield = GetOwnedYield(resource);
        yield = ApplyStage(TotalYieldModifiers, resource, yield);
        return ApplyStage(TotalBonusModifiers, resource, yield);
    }

    /// <summary>The number of owned hexes of a type that carry no city of this civilisation.</summary>
    public int Count(HexType hexType) => TerrainCounts()[(byte)hexType];

    private static int ApplyStage<T>(List<T> lines, Resource resource, int value)
        where T : YieldModifierBase
    {
        // The matching lines in list order, as a list of them would be calculated.
        var sum = default(PriceSum);
        var any = false;
        foreach (var line in lines)
        {
            if (line.Resource == resource)
            {
                sum.Add(line.Linear, line.Value);
                any = true;
            }
        }

        return any ? sum.Result(value) : value;
    }

    private int[] TerrainCounts()
    {
        var territory = _hexState.OwnedHexes.Version;
        var cities = _cityState.Cities.Version;
        if (territory == _countedTerritory && cities == _countedCities)
        {
            return _terrainCounts;
        }

        Array.Clear(_terrainCounts);
        var index = _mapData.Index.Get();
        var stamp = StampCities(index);
        foreach (var hex in _hexState.OwnedHexes)
        {
            if (index.TryGetConfig(hex, out var number, out var config))
            {
                if (_cityAt[number] != stamp)
                {
                    _terrainCounts[(byte)config.HexType]++;
                }
                else
                {
                    _ownedCityAt[number] = stamp;
                }
            }
            else if (!_cityState.AnyAt(hex))
            {
                _terrainCounts[(byte)TypeOf(hex)]++;
            }
        }

        _countedTerritory = territory;
        _countedCities = cities;
        _countedIndex = index;
        return _terrainCounts;
    }

    // Stamps the map number of every city's hex; a city off the map stamps nothing.
    private int StampCities(MapIndex index)
    {
        if (_cityAt.Length != index.Count || _cityAtStamp == int.MaxValue)
        {
            _cityAt = new int[index.Count];
            _ownedCityAt = new int[index.Count];
            _cityAtStamp = 0;
        }

        var stamp = ++_cityAtStamp;
        foreach (var city in _cityState.Cities)
        {
            if (index.TryGetNumber(city.Position, out var number))
            {
                _cityAt[number] = stamp;
            }
        }

        return stamp;
    }

    private int LineYield(TechId id) => _techState[id] + (_techState.TryGetYieldBonus(id, out var bonus) ? bonus : 0);

    private HexType TypeOf(Hex hex) =>
        _mapData.TryGetValue(hex, out var config)
            ? config.HexType
            : throw new InvalidOperationException($"The owned hex {hex} is not on the map");
}

/// <summary>How much of one civilisation's stocks, and of its unit power, decays each turn, from its
/// decay technologies.</summary>
public sealed class WasteSystem
{
    private readonly TechConfig _tech;
    private readonly ResourcesState _resourcesState;
    private readonly TechState _techState;

    /// <summary>The decay rules of the civilisation whose records are given.</summary>
    /// <param name="techConfig">The level's technology lines; the (resource, Decay) lines hold decay items.</param>
    /// <param name="resourcesState">The civilisation's stocks.</param>
    /// <param name="techState">The civilisation's technologies and decay exemptions.</param>
    public WasteSystem(TechConfig techConfig, ResourcesState resourcesState, TechState techState)
    {
        ArgumentNullException.ThrowIfNull(techConfig);
        ArgumentNullException.ThrowIfNull(resourcesState);
        ArgumentNullException.ThrowIfNull(techState);
        _tech = techConfig;
        _resourcesState = resourcesState;
        _techState = techState;
    }

    /// <summary>The fraction of a resource (or of unit power) that decays this turn: 0 without a decay
    /// line or with an exemption, otherwise the decay item's rate at the civilisation's level.</summary>
    /// <exception cref="InvalidCastException">The decay line's item is not a decay item (refused at load).</exception>
    public float GetWastePercent(TechResource resource)
    {
        var id = new TechId(resource, TechType.Decay);
        if (!_tech.TryGetValue(id, out var item) || _techState.NoDecay.Contains(resource))
        {
            return 0f;
        }

        if (item is not DecayTechItem decay)
        {
            throw new InvalidCastException($"The decay line {id} has the item {item}, not a decay item");
        }

        return decay.GetDecay(_techState[id]);
    }

    /// <summary>The decay of a resource's stock this turn, rounded the game's way.</summary>
    public int GetWasteValue(Resource resource) => GetWasteValue(resource, _resourcesState[resource]);

    /// <summary>The decay of a given amount of a resource or of unit power, rounded the game's way.</summary>
    /// <remarks>The product is taken in single precision and, unlike a price, has no half shift: 10 % of 15 is 2.</remarks>
    public int GetWasteValue(TechResource resource, int value) => Foundation.Utils.Round(GetWastePercent(resource) * value);
}
