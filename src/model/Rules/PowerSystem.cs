using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>How strongly one civilisation attacks a foreign hex and holds or claims a hex: its units
/// nearby, the support of its cities, its power technologies and the terrain.</summary>
/// <remarks>Every unit of a civilisation has the same power, the unit power plus 1.</remarks>
public sealed class PowerSystem
{
    private readonly MapData _mapData;
    private readonly TechState _techState;
    private readonly CityState _cityState;
    private readonly HexState _hexState;
    private readonly UnitState _unitState;

    // How many units stand on or next to each map hex, by the hex's number in the map's index, rebuilt when
    // the unit table changed: every threat test and power display asks for hex after hex, and a walk of all
    // units each time grew with their number. Only the hexes counted last time are reset.
    private readonly List<int> _counted = [];
    private readonly List<int> _unitNumbers = [];
    private int[] _unitsAround = [];
    private MapIndex? _index;
    private int _countedVersion = -1;

    // The power technology of each hex type, read again when the technologies changed: every attack and
    // defence asks it, a hash lookup each.
    private readonly int[] _terrainPower = new int[byte.MaxValue + 1];
    private int _terrainPowerVersion = -1;

    private readonly NumberedHexSet _ownedNumbers;

    // The cities on each map hex by number, counted when the list changed; the hexes counted, reset then.
    private int[] _cityCounts = [];
    private readonly List<int> _cityCounted = [];
    private MapIndex? _cityCountsIndex;
    private int _cityCountsList = -1;
    private bool _citiesOnMap;

    // By hex number: the closeness of the cities within a range, the cities' hexes it sums, in list order,
    // and the list's version they are of.
    private int[] _closeness = [];
    private Hex[] _closenessHexes = [];
    private int _closenessList = -1;
    private int _closenessRange = -1;
    private MapIndex? _closenessIndex;

    // The cities and their hexes in list order, copied when the list changed, so the support follows the
    // list by index; each city's level, which changes in place, is read from the city when the levels changed.
    private City[] _cities = [];
    private Hex[] _cityHexes = [];
    private int _citiesVersion = -1;

    // Whether each copied city is threatened, looked up at the first ask that needs it after the threat marks
    // changed: the players ask the defence of hex after hex while the marks stay as they are, and the end of
    // turn while it adds marks one by one. A city's answer holds while its stamp is the current one.
    private bool[] _cityThreatened = [];
    private int[] _cityThreatStamp = [];
    private int _threatStamp;
    private int _threatenedVersion = -1;

    // The cities' support of every map hex by number, kept up to date with the cities: every player's
    // first reading of its fronts in a turn asks the defence of every foreign hex next to its territory,
    // and the end of turn asks them again. A civilisation of thirty cities has one growing nearly every
    // turn, and a city's population or threat changes only the hexes it reaches, so only that city's part
    // is taken out and put back; a city built, taken or lost adds or takes out its own part alone.
    private int[] _support = [];
    private readonly Dictionary<Hex, (int Reach, int[] Numbers, int[] Distances)> _discs = new(HexComparer.Instance);
    private MapIndex? _discsIndex;
    private MapIndex? _supportIndex;
    private int _supportList = -1;
    private long _supportLevels = -1;
    private int _supportThreats = -1;

    // The hex, population and threat of each city whose part the table holds, in the list's order.
    private Hex[] _supportHexes = [];
    private int[] _supportPopulation = [];
    private bool[] _supportThreatened = [];

    /// <summary>The power rules of the civilisation whose records are given.</summary>
    /// <param name="mapData">The level's map (terrain and its defence bonus).</param>
    /// <param name="techState">The civilisation's technologies (power per terrain).</param>
    /// <param name="cityState">The civilisation's cities (their support).</param>
    /// <param name="hexState">The civilisation's territory.</param>
    /// <param name="unitState">The civilisation's units, unit power and threatened hexes.</param>
    public PowerSystem(MapData mapData, TechState techState, CityState cityState, HexState hexState, UnitState unitState)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        ArgumentNullException.ThrowIfNull(techState);
        ArgumentNullException.ThrowIfNull(cityState);
        ArgumentNullException.ThrowIfNull(hexState);
        ArgumentNullException.ThrowIfNull(unitState);
        _mapData = mapData;
        _techState = techState;
        _cityState = cityState;
        _hexState = hexState;
        _unitState = unitState;
        _ownedNumbers = new NumberedHexSet(mapData, hexState.OwnedHexes);
    }

    /// <summary>When set, every kept answer is compared with one worked out afresh.</summary>
    public RuleCheck? Check { get; set; }

    /// <summary>The power of one unit: the unit power plus 1.</summary>
    public int TotalUnitPower => _unitState.UnitPower + 1;

    /// <summary>The civilisation's technologies.</summary>
    public TechState TechState => _techState;

    /// <summary>The summed power of the civilisation's units on hex or next to it, and their number;
    /// unplaced units never count.</summary>
    public int CumulativeUnitPower(Hex hex, out int units)
    {
        var index = _mapData.Index.Get();
        units = index.TryGetNumber(hex, out var number) ? UnitsAround(index, number) : CountAround(hex);
        return units * TotalUnitPower;
    }

    /// <summary>By hex number in the map's index: how many of the civilisation's cities stand on each hex,
    /// kept until the city list changes (a city keeps its hex); false, with nothing counted, when a city
    /// stands off the map. Read it, never write it.</summary>
    public bool TryGetCityCounts(MapIndex index, out ReadOnlySpan<int> counts)
    {
        ArgumentNullException.ThrowIfNull(index);
        var list = _cityState.Cities;
        if (list.Version != _cityCountsList || !ReferenceEquals(index, _cityCountsIndex))
        {
            CountCities(index);
        }

        if (Check is { } check && _citiesOnMap)
        {
            foreach (var city in list)
            {
                index.TryGetNumber(city.Position, out var number);
                check.Compare(_cityCounts[number], list.Count(c => c.Position == city.Position), nameof(TryGetCityCounts), city.Position);
            }

            check.Compare(_cityCounted.Count, list.Select(c => c.Position).Distinct().Count(), nameof(TryGetCityCounts), Hex.Zero);
        }

        counts = _citiesOnMap ? _cityCounts : default;
        return _citiesOnMap;
    }

    /// <summary>By hex number in the map's index: for every city of the civilisation within range of the hex,
    /// range + 1 less the distance, summed; kept until the city list changes. False, with nothing summed,
    /// when a city stands off the map (as <see cref="TryGetCityCounts"/>). Read it, never write it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">range is negative.</exception>
    public bool TryGetCityCloseness(MapIndex index, int range, out ReadOnlySpan<int> closeness)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(range);
        if (!TryGetCityCounts(index, out var counts))
        {
            closeness = default;
            return false;
        }

        if (_closenessList != _cityState.Cities.Version || _closenessRange != range || !ReferenceEquals(index, _closenessIndex))
        {
            FollowCloseness(index, range);
        }

        if (Check is { } check)
        {
            var near = new HashSet<int>();
            foreach (var city in _cityState.Cities)
            {
                foreach (var offset in HexUtils.DiscOffsets(range))
                {
                    var hex = city.Position + offset;
                    if (index.TryGetNumber(hex, out var number))
                    {
                        near.Add(number);
                        var fresh = _cityState.Cities.Sum(c => Hex.Distance(c.Position, hex) is var d && d <= range ? range + 1 - d : 0);
                        check.Compare(_closeness[number], fresh, nameof(TryGetCityCloseness), hex);
                    }
                }
            }

            check.Compare(_closeness.Count(c => c != 0), near.Count, nameof(TryGetCityCloseness), Hex.Zero);
        }

        closeness = _closeness;
        return true;
    }

    // After a change of the list (cities are added at its end and taken out anywhere), as the support follows
    // it: the cities no longer listed take out their part and the new ones add theirs.
    private void FollowCloseness(MapIndex index, int range)
    {
        if (!ReferenceEquals(index, _closenessIndex) || range != _closenessRange)
        {
            _closeness = new int[index.Count];
            _closenessHexes = [];
            (_closenessIndex, _closenessRange) = (index, range);
        }

        RefreshCities();
        var held = 0;
        foreach (var hex in _cityHexes)
        {
            while (held < _closenessHexes.Length && _closenessHexes[held] != hex)
            {
                AddCloseness(index, range, _closenessHexes[held++], -1);
            }

            if (held < _closenessHexes.Length)
            {
                held++;
            }
            else
            {
                AddCloseness(index, range, hex, +1);
            }
        }

        while (held < _closenessHexes.Length)
        {
            AddCloseness(index, range, _closenessHexes[held++], -1);
        }

        // The copy is replaced, never written, when the list changes.
        (_closenessHexes, _closenessList) = (_cityHexes, _cityState.Cities.Version);
    }

    private void AddCloseness(MapIndex index, int range, Hex city, int sign)
    {
        foreach (var offset in HexUtils.DiscOffsets(range))
        {
            if (index.TryGetNumber(city + offset, out var number))
            {
                _closeness[number] += sign * (range + 1 - Hex.Distance(Hex.Zero, offset));
            }
        }
    }

    /// <summary>The numbers in the map's index of the hexes the civilisation's placed units stand on, one
    /// for each unit, in the order of the unit table; kept until the units change (a unit off the map is
    /// left out). Read it, never write it.</summary>
    public ReadOnlySpan<int> PlacedUnitNumbers(MapIndex index)
    {
        ArgumentNullException.ThrowIfNull(index);
        if (_countedVersion != _unitState.Units.Version || !ReferenceEquals(index, _index))
        {
            CountUnitsAround(index);
        }

        if (Check is { } check)
        {
            var fresh = new List<Hex>();
            foreach (var position in _unitState.Units.Values)
            {
                if (position != UnitState.Unplaced && index.TryGetNumber(position, out _))
                {
                    fresh.Add(position);
                }
            }

            check.CompareSequence(_unitNumbers.Select(n => index[n]), fresh, nameof(PlacedUnitNumbers));
        }

        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_unitNumbers);
    }

    /// <summary>The civilisation's power technology of a hex type.</summary>
    public int TerrainPower(HexType hexType)
    {
        var techs = _techState.State;
        if (_terrainPowerVersion != techs.Version)
        {
            Array.Clear(_terrainPower);
            foreach (var (id, value) in techs)
            {
                if (id.Resource == TechResource.Power)
                {
                    _terrainPower[id.TechType.Value] = value;
                }
            }

            _terrainPowerVersion = techs.Version;
        }

        return _terrainPower[(byte)hexType];
    }

    /// <summary>The support the civilisation's cities give hex: a city on it adds its population, any
    /// other its population less the distance, at least 0; a threatened city supports only its own hex.</summary>
    public int CumulativeCityPower(Hex hex)
    {
        var index = _mapData.Index.Get();
        if (!index.TryGetNumber(hex, out var number))
        {
            // Off the map: nothing is kept for it.
            return CityPowerFresh(hex);
        }

        var support = KeptSupport(index, number);
        Check?.Compare(support, CityPowerFresh(hex), nameof(CumulativeCityPower), hex);
        return support;
    }

    // The cities' support of a map hex from the table, brought up to date first when the cities, their
    // levels or the threat marks changed (a mark on a hex without a city changes no support: the end of
    // turn adds them one by one between its asks).
    private int KeptSupport(MapIndex index, int number)
    {
        var levels = _cityState.LevelsStamp();
        var threats = _unitState.Threatened.Version;
        if (!ReferenceEquals(index, _supportIndex))
        {
            _support = new int[index.Count];
            _supportIndex = index;
            (_supportHexes, _supportPopulation, _supportThreatened) = ([], [], []);
            _supportList = -1;
        }

        if (_cityState.Cities.Version != _supportList)
        {
            FollowList(index);
        }
        else if (levels != _supportLevels || threats != _supportThreats)
        {
            UpdateSupport(index, levels != _supportLevels);
        }

        (_supportLevels, _supportThreats) = (levels, threats);
        return _support[number];
    }

    // After a change of the list (cities are added at its end and taken out anywhere): the cities the table
    // holds are walked beside the list, those no longer listed taking out their part, those that stayed
    // changing theirs as their population or threat changed, and the new ones adding theirs. Whatever the
    // change, the table ends as the sum of the listed cities' parts.
    private void FollowList(MapIndex index)
    {
        RefreshCities();
        var count = _cities.Length;
        var hexes = new Hex[count];
        var populations = new int[count];
        var threats = new bool[count];
        var held = 0;
        for (var i = 0; i < count; i++)
        {
            var hex = _cityHexes[i];
            var population = _cities[i].Population;
            var threatened = CityThreatened(i);
            while (held < _supportHexes.Length && _supportHexes[held] != hex)
            {
                ChangeSupport(index, _supportHexes[held], _supportPopulation[held], _supportThreatened[held], 0, false);
                held++;
            }

            if (held < _supportHexes.Length)
            {
                if (_supportPopulation[held] != population || _supportThreatened[held] != threatened)
                {
                    ChangeSupport(index, hex, _supportPopulation[held], _supportThreatened[held], population, threatened);
                }

                held++;
            }
            else
            {
                ChangeSupport(index, hex, 0, false, population, threatened);
            }

            (hexes[i], populations[i], threats[i]) = (hex, population, threatened);
        }

        for (; held < _supportHexes.Length; held++)
        {
            ChangeSupport(index, _supportHexes[held], _supportPopulation[held], _supportThreatened[held], 0, false);
        }

        (_supportHexes, _supportPopulation, _supportThreatened) = (hexes, populations, threats);
        _supportList = _cityState.Cities.Version;
    }

    // The same list: each city whose threat (or, when the levels changed, population) changed takes out its
    // part and adds it again.
    private void UpdateSupport(MapIndex index, bool levels)
    {
        RefreshCities();
        for (var i = 0; i < _cities.Length; i++)
        {
            var population = levels ? _cities[i].Population : _supportPopulation[i];
            var threatened = CityThreatened(i);
            if (population != _supportPopulation[i] || threatened != _supportThreatened[i])
            {
                ChangeSupport(index, _cityHexes[i], _supportPopulation[i], _supportThreatened[i], population, threatened);
                (_supportPopulation[i], _supportThreatened[i]) = (population, threatened);
            }
        }
    }

    // Changes a city's part, from what a population and threat gave to what another gives (a population
    // of 0 gives nothing), in one walk of the hexes either reaches.
    private void ChangeSupport(MapIndex index, Hex city, int fromPopulation, bool fromThreatened, int toPopulation, bool toThreatened)
    {
        var reach = Math.Max(Reach(fromPopulation, fromThreatened), Reach(toPopulation, toThreatened));
        var (numbers, distances) = DiscOf(index, city, reach);
        for (var k = 0; k < numbers.Length && distances[k] <= reach; k++)
        {
            var distance = distances[k];
            _support[numbers[k]] += Part(toPopulation, toThreatened, distance) - Part(fromPopulation, fromThreatened, distance);
        }
    }

    // The numbers of the map hexes within at least reach of a city's hex and their distances, nearest ring
    // first: kept per city hex (cities do not move), so a change of support walks no offsets.
    private (int[] Numbers, int[] Distances) DiscOf(MapIndex index, Hex city, int reach)
    {
        if (!ReferenceEquals(index, _discsIndex))
        {
            _discs.Clear();
            _discsIndex = index;
        }

        if (_discs.TryGetValue(city, out var kept) && kept.Reach >= reach)
        {
            return (kept.Numbers, kept.Distances);
        }

        // Room for a city to grow by a few levels without another walk.
        var radius = Math.Max(reach, kept.Reach) + 2;
        var numbers = new List<int>();
        var distances = new List<int>();
        foreach (var offset in HexUtils.DiscOffsets(radius))
        {
            if (index.TryGetNumber(city + offset, out var number))
            {
                numbers.Add(number);
                distances.Add(Hex.Distance(Hex.Zero, offset));
            }
        }

        var disc = (radius, numbers.ToArray(), distances.ToArray());
        _discs[city] = disc;
        return (disc.Item2, disc.Item3);
    }

    // How far a city's part reaches: its own hex alone when threatened, else the hexes nearer than its
    // population.
    private static int Reach(int population, bool threatened) => threatened ? 0 : Math.Max(0, population - 1);

    // A city's part at a distance: its population on its own hex, its population less the distance on the
    // hexes nearer than its population unless it is threatened.
    private static int Part(int population, bool threatened, int distance) =>
        distance == 0 ? population : !threatened && distance < population ? population - distance : 0;

    private void CountCities(MapIndex index)
    {
        if (!ReferenceEquals(index, _cityCountsIndex))
        {
            _cityCounts = new int[index.Count];
            _cityCounted.Clear();
            _cityCountsIndex = index;
        }

        foreach (var number in _cityCounted)
        {
            _cityCounts[number] = 0;
        }

        _cityCounted.Clear();
        _citiesOnMap = true;
        var list = _cityState.Cities;
        foreach (var city in list)
        {
            if (!index.TryGetNumber(city.Position, out var number))
            {
                _citiesOnMap = false;
                continue;
            }

            if (_cityCounts[number]++ == 0)
            {
                _cityCounted.Add(number);
            }
        }

        _cityCountsList = list.Version;
    }

    /// <summary>The power of an attack on a hex the civilisation does not own: its units around the hex
    /// plus its power technology of the terrain; 0 without units.</summary>
    /// <exception cref="InvalidOperationException">"Cannot attack from owned hex".</exception>
    /// <exception cref="ArgumentException">Units stand by a hex that is not on the map.</exception>
    public int CalculateAttackPower(Hex hex)
    {
        var index = _mapData.Index.Get();
        if (!index.TryGetConfig(hex, out var number, out var config))
        {
            if (_hexState.OwnedHexes.Contains(hex))
            {
                throw new InvalidOperationException("Cannot attack from owned hex");
            }

            var around = CumulativeUnitPower(hex, out _);
            return around == 0 ? 0 : around + _techState[new TechId(TechResource.Power, ConfigOf(hex).HexType)];
        }

        if (_ownedNumbers.Refresh(out _) ? _ownedNumbers.Contains(number) : _hexState.OwnedHexes.Contains(hex))
        {
            throw new InvalidOperationException("Cannot attack from owned hex");
        }

        var units = UnitsAround(index, number) * TotalUnitPower;
        var attack = units == 0 ? 0 : units + TerrainPower(config.HexType);
        if (Check is { } check)
        {
            var fresh = CountAround(hex) * TotalUnitPower;
            check.Compare(attack, fresh == 0 ? 0 : fresh + _techState[new TechId(TechResource.Power, config.HexType)], nameof(CalculateAttackPower), hex);
        }

        return attack;
    }

    /// <summary>The power with which the civilisation holds or claims hex: its units around it, its power
    /// technology of the terrain and its cities' support, plus the terrain's defence bonus on an own hex.</summary>
    /// <exception cref="ArgumentException">The hex is not on the map.</exception>
    public int CalculateDefendPower(Hex hex)
    {
        var index = _mapData.Index.Get();
        if (!index.TryGetNumber(hex, out var number))
        {
            throw new ArgumentException($"The hex {hex} is not on the map", nameof(hex));
        }

        return CalculateDefendPower(index, number);
    }

    /// <summary><see cref="CalculateDefendPower(Hex)"/> of the hex numbered number in the map's own index
    /// (the one with the hex types).</summary>
    public int CalculateDefendPower(MapIndex index, int number)
    {
        ArgumentNullException.ThrowIfNull(index);
        var owned = PrepareDefence(index, number);
        var power = KeptDefence(index, number, owned);
        Check?.Compare(power, DefenceFresh(index, number), nameof(CalculateDefendPower), index[number]);
        return power;
    }

    /// <summary><see cref="CalculateDefendPower(MapIndex, int)"/> of each numbered hex into powers and the
    /// civilisation's units on or beside it into units (as <see cref="CumulativeUnitPower(Hex, out int)"/>
    /// counts them), the kept tables brought up to date once for all: a player's reading of its fronts asks
    /// every target of a rival together.</summary>
    /// <exception cref="ArgumentException">powers or units is shorter than numbers.</exception>
    public void CalculateDefendPowers(MapIndex index, ReadOnlySpan<int> numbers, Span<int> powers, Span<int> units)
    {
        ArgumentNullException.ThrowIfNull(index);
        if (powers.Length < numbers.Length || units.Length < numbers.Length)
        {
            throw new ArgumentException($"Room for {Math.Min(powers.Length, units.Length)} answers, {numbers.Length} hexes asked", nameof(numbers));
        }

        if (numbers.IsEmpty)
        {
            return;
        }

        var owned = PrepareDefence(index, numbers[0]);
        for (var i = 0; i < numbers.Length; i++)
        {
            var number = numbers[i];
            powers[i] = KeptDefence(index, number, owned);
            units[i] = _unitsAround[number];
            if (Check is { } check)
            {
                check.Compare(powers[i], DefenceFresh(index, number), nameof(CalculateDefendPowers), index[number]);
                check.Compare(units[i], CountAround(index[number]), nameof(CalculateDefendPowers), index[number]);
            }
        }
    }

    // Brings the unit counts, the terrain technologies, the support and the owned numbers up to date with
    // the records; whether the owned numbers hold the territory.
    private bool PrepareDefence(MapIndex index, int number)
    {
        UnitsAround(index, number);
        TerrainPower(HexType.Sea);
        KeptSupport(index, number);
        return _ownedNumbers.Refresh(out _);
    }

    // The defence of a numbered hex from the tables PrepareDefence brought up to date.
    private int KeptDefence(MapIndex index, int number, bool owned)
    {
        var config = index.Config(number);
        var power = (_unitsAround[number] * TotalUnitPower) + _terrainPower[(byte)config.HexType] + _support[number];
        if (config.DefensivePowerBonus > 0 && (owned ? _ownedNumbers.Contains(number) : _hexState.OwnedHexes.Contains(index[number])))
        {
            power += config.DefensivePowerBonus;
        }

        return power;
    }

    // The defence worked out from the records alone.
    private int DefenceFresh(MapIndex index, int number)
    {
        var hex = index[number];
        var config = index.Config(number);
        return (CountAround(hex) * TotalUnitPower) + _techState[new TechId(TechResource.Power, config.HexType)] + CityPowerFresh(hex)
            + (config.DefensivePowerBonus > 0 && _hexState.OwnedHexes.Contains(hex) ? config.DefensivePowerBonus : 0);
    }

    private int UnitsAround(MapIndex index, int number)
    {
        if (_countedVersion != _unitState.Units.Version || !ReferenceEquals(index, _index))
        {
            CountUnitsAround(index);
        }

        return _unitsAround[number];
    }

    // Copies the city list when it changed and starts a new threat stamp when the marks changed.
    private void RefreshCities()
    {
        var list = _cityState.Cities;
        if (_citiesVersion != list.Version)
        {
            _cities = [.. list];
            _cityHexes = new Hex[_cities.Length];
            for (var i = 0; i < _cities.Length; i++)
            {
                _cityHexes[i] = _cities[i].Position;
            }

            _citiesVersion = list.Version;
            _threatenedVersion = -1;
        }

        var threatened = _unitState.Threatened;
        if (_threatenedVersion != threatened.Version)
        {
            if (_cityThreatStamp.Length != _cities.Length || _threatStamp == int.MaxValue)
            {
                _cityThreatened = new bool[_cities.Length];
                _cityThreatStamp = new int[_cities.Length];
                _threatStamp = 0;
            }

            _threatStamp++;
            _threatenedVersion = threatened.Version;
        }
    }

    private bool CityThreatened(int i)
    {
        if (_cityThreatStamp[i] != _threatStamp)
        {
            _cityThreatened[i] = _unitState.Threatened.Contains(_cityHexes[i]);
            _cityThreatStamp[i] = _threatStamp;
        }

        return _cityThreatened[i];
    }

    // The cities' support walked over the city list itself.
    private int CityPowerFresh(Hex hex)
    {
        var sum = 0;
        foreach (var city in _cityState.Cities)
        {
            var distance = Hex.Distance(city.Position, hex);
            if (distance == 0)
            {
                sum += city.Population;
            }
            else if (distance < city.Population && !_unitState.Threatened.Contains(city.Position))
            {
                sum += city.Population - distance;
            }
        }

        return sum;
    }

    private void CountUnitsAround(MapIndex index)
    {
        if (!ReferenceEquals(index, _index))
        {
            _index = index;
            _unitsAround = new int[index.Count];
            _counted.Clear();
        }

        foreach (var number in _counted)
        {
            _unitsAround[number] = 0;
        }

        _counted.Clear();
        _unitNumbers.Clear();

        // Units stand on the map or wait unplaced, so a unit beside a map hex stands on the map as well.
        foreach (var position in _unitState.Units.Values)
        {
            if (position == UnitState.Unplaced || !index.TryGetNumber(position, out var number))
            {
                continue;
            }

            _unitNumbers.Add(number);
            Count(number);
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var neighbour = index.Neighbour(number, d);
                if (neighbour != MapIndex.OFF_MAP)
                {
                    Count(neighbour);
                }
            }
        }

        _countedVersion = _unitState.Units.Version;
    }

    private void Count(int number)
    {
        if (_unitsAround[number]++ == 0)
        {
            _counted.Add(number);
        }
    }

    // A hex off the map: the units on it or next to it, counted one by one.
    private int CountAround(Hex hex)
    {
        var count = 0;
        foreach (var position in _unitState.Units.Values)
        {
            if (position != UnitState.Unplaced && Hex.Distance(position, hex) <= 1)
            {
                count++;
            }
        }

        return count;
    }

    private HexConfig ConfigOf(Hex hex) =>
        _mapData.TryGetValue(hex, out var config) ? config : throw new ArgumentException($"The hex {hex} is not on the map", nameof(hex));
}
