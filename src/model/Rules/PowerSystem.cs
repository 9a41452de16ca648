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
    private int[] _unitsAround = [];
    private MapIndex? _index;
    private int _countedVersion = -1;

    // The power technology of each hex type, read again when the technologies changed: every attack and
    // defence asks it, a hash lookup each.
    private readonly int[] _terrainPower = new int[byte.MaxValue + 1];
    private int _terrainPowerVersion = -1;

    private readonly NumberedHexSet _ownedNumbers;

    // The cities and their hexes in list order, copied when the list changed, so the support walks two
    // arrays; each city's level, which changes in place, is read from the city at every ask.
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

    // The cities' support of each map hex by number, kept while the cities, their levels and the threat
    // marks stay as they are: every player's first reading of its fronts in a turn asks the defence of
    // every foreign hex next to its territory, so the same hexes of an owner are asked by each rival in
    // turn, and the end of turn asks them again. A hex's answer holds while its stamp is the current one.
    private int[] _support = [];
    private int[] _supportStamp = [];
    private int _supportCurrent;
    private long _supportLevels = -1;
    private int _supportThreats = -1;
    private MapIndex? _supportIndex;
    private bool[] _supportThreatened = [];
    private int[] _supportPopulation = [];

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

        var support = KeptSupport(index, number, hex);
        Check?.Compare(support, CityPowerFresh(hex), nameof(CumulativeCityPower), hex);
        return support;
    }

    // The cities' support of a map hex, worked out at the first ask after the cities or their levels
    // changed, or a threat mark changed whether a city is threatened (a mark on any other hex changes no
    // support: the end of turn adds them one by one between its asks).
    private int KeptSupport(MapIndex index, int number, Hex hex)
    {
        var levels = _cityState.LevelsStamp();
        var threats = _unitState.Threatened.Version;
        if (levels != _supportLevels || !ReferenceEquals(index, _supportIndex))
        {
            StartSupport(index, levels, threats);
        }
        else if (threats != _supportThreats)
        {
            RefreshCities();
            _supportThreats = threats;
            for (var i = 0; i < _cities.Length; i++)
            {
                if (CityThreatened(i) != _supportThreatened[i])
                {
                    StartSupport(index, levels, threats);
                    break;
                }
            }
        }

        if (_supportStamp[number] != _supportCurrent)
        {
            _support[number] = SupportSinceStart(hex);
            _supportStamp[number] = _supportCurrent;
        }

        return _support[number];
    }

    // The cities' support of hex from the populations and threats noted at the start of the kept answers,
    // which hold as long as those do: two arrays walked instead of every city object.
    private int SupportSinceStart(Hex hex)
    {
        var sum = 0;
        var hexes = _cityHexes;
        var population = _supportPopulation;
        var threatened = _supportThreatened;
        for (var i = 0; i < hexes.Length; i++)
        {
            var distance = Hex.Distance(hexes[i], hex);
            if (distance == 0)
            {
                sum += population[i];
            }
            else if (distance < population[i] && !threatened[i])
            {
                sum += population[i] - distance;
            }
        }

        return sum;
    }

    // Drops every kept support and notes which cities are threatened now and their populations.
    private void StartSupport(MapIndex index, long levels, int threats)
    {
        if (_support.Length != index.Count || _supportCurrent == int.MaxValue)
        {
            _support = new int[index.Count];
            _supportStamp = new int[index.Count];
            _supportCurrent = 0;
        }

        _supportCurrent++;
        _supportLevels = levels;
        _supportThreats = threats;
        _supportIndex = index;
        RefreshCities();
        if (_supportThreatened.Length != _cities.Length)
        {
            _supportThreatened = new bool[_cities.Length];
            _supportPopulation = new int[_cities.Length];
        }

        for (var i = 0; i < _cities.Length; i++)
        {
            _supportThreatened[i] = CityThreatened(i);
            _supportPopulation[i] = _cities[i].Population;
        }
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
        if (!index.TryGetConfig(hex, out var number, out var config))
        {
            throw new ArgumentException($"The hex {hex} is not on the map", nameof(hex));
        }

        var power = (UnitsAround(index, number) * TotalUnitPower) + TerrainPower(config.HexType) + KeptSupport(index, number, hex);
        if (config.DefensivePowerBonus > 0 && (_ownedNumbers.Refresh(out _) ? _ownedNumbers.Contains(number) : _hexState.OwnedHexes.Contains(hex)))
        {
            power += config.DefensivePowerBonus;
        }

        if (Check is { } check)
        {
            var fresh = (CountAround(hex) * TotalUnitPower) + _techState[new TechId(TechResource.Power, config.HexType)] + CityPowerFresh(hex)
                + (config.DefensivePowerBonus > 0 && _hexState.OwnedHexes.Contains(hex) ? config.DefensivePowerBonus : 0);
            check.Compare(power, fresh, nameof(CalculateDefendPower), hex);
        }

        return power;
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

        // Units stand on the map or wait unplaced, so a unit beside a map hex stands on the map as well.
        foreach (var position in _unitState.Units.Values)
        {
            if (position == UnitState.Unplaced || !index.TryGetNumber(position, out var number))
            {
                continue;
            }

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
