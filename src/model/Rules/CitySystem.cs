using System.Diagnostics.CodeAnalysis;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>The rules of one civilisation's cities: where a city may be founded, whether a city may grow,
/// and what both cost. It prices and checks but never charges: callers pay the Food.</summary>
public partial class CitySystem
{
    /// <summary>The label of a new city's base price.</summary>
    public const string BASE_CITY_COST = "<BASE_CITY_COST>";

    /// <summary>The label of the surcharge for the cities already owned.</summary>
    public const string CITY_COUNT = "<CITY_COUNT>";

    /// <summary>The label of the coastal price cut.</summary>
    public const string COASTAL_CITY = "<COASTAL_CITY>";

    /// <summary>The label of a growth step's base price.</summary>
    public const string CITY_UPGRADE_COST = "<CITY_UPGRADE_COST>";

    // The surcharge per city owned before any trait line, and the coastal cut.
    private const int BASE_COST_PER_CITY = 5;
    private const float COASTAL_DISCOUNT = -0.2f;

    private readonly MapData _mapData;
    private readonly CityState _cityState;
    private readonly UnitState _unitState;

    // Which map hexes have an own city on them or next to them, by number, marked again when the city list
    // changed (a city's position is set before it joins the list): the city builder asks it for every hex
    // of the territory, seven hash lookups each.
    private int[] _cityNear = [];
    private int _cityNearStamp;
    private int _cityNearVersion = -1;
    private MapIndex? _cityNearIndex;

    /// <summary>The city rules of the civilisation whose records are given.</summary>
    /// <param name="mapData">The level's map, with the city prices of each land hex type.</param>
    /// <param name="cityState">The civilisation's cities.</param>
    /// <param name="unitState">The civilisation's units; only its threatened hexes are read.</param>
    public CitySystem(MapData mapData, CityState cityState, UnitState unitState)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        ArgumentNullException.ThrowIfNull(cityState);
        ArgumentNullException.ThrowIfNull(unitState);
        _mapData = mapData;
        _cityState = cityState;
        _unitState = unitState;
    }

    /// <summary>Raised after a city is founded, with the system and the city's hex.</summary>
    public event Action<CitySystem, Hex>? OnCityBuilt;

    /// <summary>Raised after a city grows, with the system and the city's hex.</summary>
    public event Action<CitySystem, Hex>? OnCityGrown;

    /// <summary>When set, every kept answer is compared with one worked out afresh.</summary>
    public RuleCheck? Check { get; set; }

    /// <summary>The trait and difficulty lines appended to every growth price.</summary>
    public List<UpgradeCostModifier> UpgradeCostModifiers { get; } = [];

    /// <summary>The trait and difficulty lines of the surcharge per city owned.</summary>
    public List<IncrementalCostModifier> IncrementalCostModifiers { get; } = [];

    /// <summary>Whether a neighbour of hex is owned by a civilisation other than owner.</summary>
    public static bool EnemyBordered<TOwner>(TOwner owner, IReadOnlyDictionary<Hex, TOwner> ownedMap, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(ownedMap);
        if (ownedMap is IOwnersByNumber<TOwner> numbered && numbered.TryGetOwnersByNumber(out var owners, out var index)
            && index.TryGetNumber(hex, out var number))
        {
            return Bordered(owner, owners, index, number);
        }

        return EnemyBorderedFresh(owner, ownedMap, hex);
    }

    // A neighbour of the numbered hex is owned by another than owner. Every owned hex is on the map here, so
    // a neighbour off it is owned by nobody.
    private static bool Bordered<TOwner>(TOwner owner, TOwner?[] owners, MapIndex index, int number)
    {
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var neighbour = index.Neighbour(number, d);
            if (neighbour != MapIndex.OFF_MAP && owners[neighbour] is { } other && !EqualityComparer<TOwner>.Default.Equals(other, owner))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lists the hexes of territory, in its order, where owner may found a city now: those that
    /// <see cref="CanBuild"/> allows and <see cref="EnemyBordered{TOwner}"/> does not forbid, each with its
    /// <see cref="GetBuildPrice"/> and hex type.</summary>
    /// <remarks>The same answers as asking the three rules hex by hex, with what they share (the owners by
    /// number, the surcharge for the cities owned) read once for the whole territory, which is walked as the
    /// set itself (its own enumerator, no call through an interface per hex).</remarks>
    public void ListSites<TOwner>(TOwner owner, IReadOnlyDictionary<Hex, TOwner> ownedMap, VersionedSet<Hex> territory, List<(Hex Hex, int Price, HexType Type)> sites)
    {
        ArgumentNullException.ThrowIfNull(ownedMap);
        ArgumentNullException.ThrowIfNull(territory);
        ArgumentNullException.ThrowIfNull(sites);
        sites.Clear();
        var index = _mapData.Index.Get();
        TOwner?[]? byNumber = null;
        if (ownedMap is IOwnersByNumber<TOwner> numbered && numbered.TryGetOwnersByNumber(out var owners, out var ownersIndex)
            && ReferenceEquals(ownersIndex, index))
        {
            byNumber = owners;
        }

        var surcharge = _cityState.Cities.Count * UpgradeCostPerCity();
        var threatened = _unitState.Threatened;
        foreach (var hex in territory)
        {
            // The hexes on or next to a city, most of a grown territory, are left first: one mark each.
            var site = index.TryGetConfig(hex, out var number, out var config) && !CityOnOrNext(index, number)
                && config is LandBasedHexConfig && (threatened.Count == 0 || !threatened.Contains(hex))
                && !(byNumber is null ? EnemyBordered(owner, ownedMap, hex) : Bordered(owner, byNumber, index, number));
            var price = 1;
            if (site)
            {
                price = BuildPrice(index, number, (LandBasedHexConfig)config!, surcharge);
                sites.Add((hex, price, config!.HexType));
            }

            if (Check is { } check)
            {
                var fresh = CanBuildFresh(hex) && !EnemyBorderedFresh(owner, ownedMap, hex);
                check.Compare(site, fresh, nameof(ListSites), hex);
                if (site)
                {
                    check.Compare(price, Math.Max(1, GetBuildCost(hex).Calculate(0)), nameof(ListSites), hex);
                }
            }
        }
    }

    /// <summary>Brings sites, listed by <see cref="ListSites{TOwner}"/> before cities were founded, to the city list as
    /// it is now, when the territory, the owners and the threatened hexes are as they were and the cities were
    /// only added: the sites on or next to a new city are dropped and the rest priced again, in their order.</summary>
    /// <remarks>A player founding a city keeps the rest of its sites this way instead of walking the territory
    /// again. With <see cref="Check"/> set the result is compared with a list made afresh.</remarks>
    public void KeepSites<TOwner>(TOwner owner, IReadOnlyDictionary<Hex, TOwner> ownedMap, VersionedSet<Hex> territory, List<(Hex Hex, int Price, HexType Type)> sites)
    {
        ArgumentNullException.ThrowIfNull(sites);
        var index = _mapData.Index.Get();
        var surcharge = _cityState.Cities.Count * UpgradeCostPerCity();
        var kept = 0;
        for (var i = 0; i < sites.Count; i++)
        {
            var (hex, _, type) = sites[i];
            if (!index.TryGetConfig(hex, out var number, out var config) || config is not LandBasedHexConfig land || CityOnOrNext(index, number))
            {
                continue;
            }

            sites[kept++] = (hex, BuildPrice(index, number, land, surcharge), type);
        }

        sites.RemoveRange(kept, sites.Count - kept);
        if (Check is { } check)
        {
            var fresh = new List<(Hex Hex, int Price, HexType Type)>();
            ListSites(owner, ownedMap, territory, fresh);
            check.Compare(string.Join(" ", sites), string.Join(" ", fresh), nameof(KeepSites), Hex.Zero);
        }
    }

    // EnemyBordered asked of the owner table hex by hex, as a checking mode compares it.
    private static bool EnemyBorderedFresh<TOwner>(TOwner owner, IReadOnlyDictionary<Hex, TOwner> ownedMap, Hex hex)
    {
        foreach (var neighbour in hex.Adjacent())
        {
            if (ownedMap.TryGetValue(neighbour, out var other) && !EqualityComparer<TOwner>.Default.Equals(other, owner))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The surcharge per city already owned: the incremental lines evaluated on a base of 5.</summary>
    public int UpgradeCostPerCity() => IncrementalCostModifiers.Calculate(BASE_COST_PER_CITY);

    /// <summary>A new list of the price lines of a city on hex, in Food, evaluated on a base of 0; empty
    /// for a hex that takes no city.</summary>
    public List<IModifier> GetBuildCost(Hex hex)
    {
        using var _ = ProfileScope.Create();
        var lines = new List<IModifier>();
        if (_mapData[hex] is not LandBasedHexConfig land)
        {
            return lines;
        }

        lines.Add(new ModifierBase(PriceLineKind.BaseCityCost, BASE_CITY_COST, true, land.CityUpgradeCosts[0]));
        lines.Add(new ModifierBase(PriceLineKind.CityCount, CITY_COUNT, true, _cityState.Cities.Count * UpgradeCostPerCity()));
        if (_mapData.IsCoastal(hex, land))
        {
            lines.Add(new ModifierBase(PriceLineKind.CoastalCity, COASTAL_CITY, false, COASTAL_DISCOUNT));
        }

        return lines;
    }

    /// <summary>The price of a city on hex in Food, at least 1: the lines of <see cref="GetBuildCost"/>
    /// evaluated on a base of 0, summed in the same order without making them.</summary>
    public int GetBuildPrice(Hex hex)
    {
        var index = _mapData.Index.Get();
        var price = 1;
        if (index.TryGetConfig(hex, out var number, out var config) && config is LandBasedHexConfig land)
        {
            price = BuildPrice(index, number, land, _cityState.Cities.Count * UpgradeCostPerCity());
        }

        Check?.Compare(price, Math.Max(1, GetBuildCost(hex).Calculate(0)), nameof(GetBuildPrice), hex);
        return price;
    }

    // The lines of GetBuildCost on a base of 0, summed in their order: the terrain's first level, the surcharge for
    // the cities held, the coast's discount; at least 1.
    private static int BuildPrice(MapIndex index, int number, LandBasedHexConfig land, int surcharge)
    {
        var sum = default(PriceSum);
        sum.Add(true, land.CityUpgradeCosts[0]);
        sum.Add(true, surcharge);
        if (index.IsCoastal(number))
        {
            sum.Add(false, COASTAL_DISCOUNT);
        }

        return Math.Max(1, sum.Result(0));
    }

    /// <summary>Whether city may grow now, as <see cref="CanUpgrade"/> answers (never re-growing in a turn), with
    /// the Food price of its growth (the lines of <see cref="GetUpgradeCost"/> summed on a base of 0 without making them,
    /// and at least 1) and the type of its hex.</summary>
    /// <remarks>The growth builder asks it of every city at every ask: the hex is looked up once.</remarks>
    public bool TryGetGrowth(City city, out int price, out HexType type)
    {
        ArgumentNullException.ThrowIfNull(city);
        var index = _mapData.Index.Get();
        var can = false;
        price = 0;
        type = default;
        if (!city.JustUpgraded && city.Level <= City.MAX_LEVEL - 1 && !_unitState.Threatened.Contains(city.Position)
            && index.TryGetConfig(city.Position, out var number, out var config) && config is LandBasedHexConfig land)
        {
            can = true;
            price = UpgradePrice(index, number, land, city);
            type = land.HexType;
        }

        if (Check is { } check)
        {
            check.Compare(can, CanUpgrade(city), nameof(TryGetGrowth), city.Position);
            if (can)
            {
                check.Compare(price, Math.Max(1, GetUpgradeCost(city).Calculate(0)), nameof(TryGetGrowth), city.Position);
                check.Compare(type, _mapData[city.Position]!.HexType, nameof(TryGetGrowth), city.Position);
            }
        }

        return can;
    }

    // The lines of GetUpgradeCost on a base of 0, summed in their order: the terrain's next level, the growth
    // lines, the coast's discount; at least 1.
    private int UpgradePrice(MapIndex index, int number, LandBasedHexConfig land, City city)
    {
        var step = city.Level + 1;
        if (step < 1 || step >= land.CityUpgradeCosts.Length)
        {
            throw new ArgumentException($"A city of level {city.Level} has no growth price", nameof(city));
        }

        var sum = default(PriceSum);
        sum.Add(true, land.CityUpgradeCosts[step]);
        foreach (var line in UpgradeCostModifiers)
        {
            sum.Add(line.Linear, line.Value);
        }

        // The map's numbers read the coast without a lookup per neighbour.
        if (index.IsCoastal(number))
        {
            sum.Add(false, COASTAL_DISCOUNT);
        }

        return Math.Max(1, sum.Result(0));
    }

    /// <summary>A new list of the price lines of growing city by one level, in Food, evaluated on a base
    /// of 0; empty for a city on a hex that takes no city.</summary>
    /// <exception cref="ArgumentException">The city is at its top level and has no growth price.</exception>
    public List<IModifier> GetUpgradeCost(City city)
    {
        using var _ = ProfileScope.Create();
        ArgumentNullException.ThrowIfNull(city);
        var lines = new List<IModifier>();
        if (_mapData[city.Position] is not LandBasedHexConfig land)
        {
            return lines;
        }

        var step = city.Level + 1;
        if (step < 1 || step >= land.CityUpgradeCosts.Length)
        {
            throw new ArgumentException($"A city of level {city.Level} has no growth price", nameof(city));
        }

        lines.Add(new ModifierBase(PriceLineKind.CityUpgradeCost, CITY_UPGRADE_COST, true, land.CityUpgradeCosts[step]));
        lines.AddRange(UpgradeCostModifiers);
        if (_mapData.IsCoastal(city.Position, land))
        {
            lines.Add(new ModifierBase(PriceLineKind.CoastalCity, COASTAL_CITY, false, COASTAL_DISCOUNT));
        }

        return lines;
    }

    /// <summary>Whether a city may be founded on hex: a map hex (a land hex unless ignoreHexType) that is
    /// not threatened and has no city of this civilisation on it or next to it.</summary>
    /// <remarks>Ownership and the other civilisations' cities are the callers' tests (see
    /// <see cref="EnemyBordered{TOwner}"/>). Even a card reward that ignores the hex type founds on the map.</remarks>
    public bool CanBuild(Hex hex, bool ignoreHexType = false)
    {
        var index = _mapData.Index.Get();
        if (!index.TryGetConfig(hex, out var number, out var config) || (!ignoreHexType && config is not LandBasedHexConfig))
        {
            return false;
        }

        var can = !CityOnOrNext(index, number) && !_unitState.Threatened.Contains(hex);
        Check?.Compare(can, CanBuildFresh(hex, ignoreHexType), nameof(CanBuild), hex);
        return can;
    }

    /// <summary>Whether a city may be founded on hex, as <see cref="CanBuild"/> answers, asked afresh
    /// of the city list: the test that a checking mode compares the kept answers with.</summary>
    public bool CanBuildFresh(Hex hex, bool ignoreHexType = false)
    {
        if (!_mapData.TryGetValue(hex, out var config) || (!ignoreHexType && config is not LandBasedHexConfig))
        {
            return false;
        }

        if (_unitState.Threatened.Contains(hex) || _cityState.AnyAt(hex))
        {
            return false;
        }

        foreach (var neighbour in hex.Adjacent())
        {
            if (_cityState.AnyAt(neighbour))
            {
                return false;
            }
        }

        return true;
    }

    // A city stands on the numbered hex or next to it: each city marks its hex and the map hexes around it,
    // which are exactly the hexes it stands next to. The marks are made again apart from the test, which the
    // site walk asks of every hex of the territory.
    private bool CityOnOrNext(MapIndex index, int number)
    {
        if (_cityNearVersion != _cityState.Cities.Version || !ReferenceEquals(index, _cityNearIndex))
        {
            MarkCitiesNear(index);
        }

        return _cityNear[number] == _cityNearStamp;
    }

    private void MarkCitiesNear(MapIndex index)
    {
        var cities = _cityState.Cities;
        if (_cityNear.Length != index.Count || _cityNearStamp == int.MaxValue)
        {
            _cityNear = new int[index.Count];
            _cityNearStamp = 0;
        }

        var stamp = ++_cityNearStamp;
        foreach (var city in cities)
        {
            var position = city.Position;
            if (index.TryGetNumber(position, out var own))
            {
                _cityNear[own] = stamp;
            }

            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                if (index.TryGetNumber(position.Neighbour(d), out var near))
                {
                    _cityNear[near] = stamp;
                }
            }
        }

        _cityNearVersion = cities.Version;
        _cityNearIndex = index;
    }

    /// <summary>Founds a city of the given level on hex when <see cref="CanBuild"/> allows, marked as grown
    /// this turn; the hex is not added to the territory here.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is outside 0 to 7.</exception>
    public bool TryBuild(Hex hex, int level, [NotNullWhen(true)] out City? city, bool ignoreHexType = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, City.MAX_LEVEL);
        if (!CanBuild(hex, ignoreHexType))
        {
            city = null;
            return false;
        }

        city = new City { Position = hex, Level = level, JustUpgraded = true };
        _cityState.Cities.Add(city);
        OnCityBuilt?.Invoke(this, hex);
        return true;
    }

    /// <summary>Whether city may grow now: not grown this turn (unless allowReUpgrade), below the top
    /// level, not threatened, and on a land hex.</summary>
    public bool CanUpgrade(City city, bool allowReUpgrade = false)
    {
        ArgumentNullException.ThrowIfNull(city);
        if ((city.JustUpgraded && !allowReUpgrade) || city.Level > City.MAX_LEVEL - 1 || _unitState.Threatened.Contains(city.Position))
        {
            return false;
        }

        return _mapData[city.Position] is LandBasedHexConfig;
    }

    /// <summary>Grows city by one level when <see cref="CanUpgrade"/> allows (never re-growing in a turn).</summary>
    public bool TryUpgrade(City city)
    {
        if (!CanUpgrade(city))
        {
            return false;
        }

        city.JustUpgraded = true;
        city.Level++;
        OnCityGrown?.Invoke(this, city.Position);
        return true;
    }

    /// <summary>Lets every city grow again; called once per turn advance.</summary>
    public void ClearRoundUpgrades()
    {
        foreach (var city in _cityState.Cities)
        {
            city.JustUpgraded = false;
        }
    }
}
