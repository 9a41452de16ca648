using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Rules;

/// <summary>The rules of one civilisation's armies and fleets: their prices, where they may stand, what a
/// move costs, moving, buying without placing, and the retreat at the end of a turn.</summary>
/// <remarks>The system never charges a unit's price; the caller pays the Wealth.</remarks>
public partial class UnitSystem
{
    // Every unit owned, of either type, adds this to the next unit's price.
    private const int PRICE_PER_UNIT_OWNED = 10;

    private readonly MapData _mapData;
    private readonly UnitState _unitState;
    private readonly HexState _hexState;
    private readonly CityState _cityState;
    private readonly ResourcesState _resourcesState;

    /// <summary>The unit rules of the civilisation whose records are given.</summary>
    /// <param name="mapData">The level's map (move costs and land types).</param>
    /// <param name="unitState">The civilisation's units and move discounts.</param>
    /// <param name="hexState">The civilisation's territory.</param>
    /// <param name="cityState">The civilisation's cities (ports, and cheap moves into cities).</param>
    /// <param name="resourcesState">The civilisation's stocks (moves are paid in Food).</param>
    public UnitSystem(MapData mapData, UnitState unitState, HexState hexState, CityState cityState, ResourcesState resourcesState)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        ArgumentNullException.ThrowIfNull(unitState);
        ArgumentNullException.ThrowIfNull(hexState);
        ArgumentNullException.ThrowIfNull(cityState);
        ArgumentNullException.ThrowIfNull(resourcesState);
        _mapData = mapData;
        _unitState = unitState;
        _hexState = hexState;
        _cityState = cityState;
        _resourcesState = resourcesState;
    }

    /// <summary>Raised after a move with the system, the unit, its new hex and the Food it cost.</summary>
    public event Action<UnitSystem, UnitId, Hex, int>? UnitMoved;

    /// <summary>The trait and difficulty lines of every unit price.</summary>
    public List<UnitPriceModifier> UnitPriceModifiers { get; } = [];

    /// <summary>The Wealth price of the next unit of a type; units waiting unplaced count.</summary>
    public int GetPrice(UnitType type) => GetPrice(type, _unitState.Count(type), _unitState.Units.Count);

    /// <summary>The Wealth price of the next unit of a type for a civilisation owning level units of
    /// that type and total units in all: 10 per unit owned, plus the type's base and its step per unit
    /// of the type, shaped by the price lines.</summary>
    public int GetPrice(UnitType type, int level, int total)
    {
        var (basePrice, perUnit) = GameConstants.GetUnitCosts(type);
        var raw = (PRICE_PER_UNIT_OWNED * total) + basePrice + (perUnit * level);
        return UnitPriceModifiers.Calculate(raw);
    }

    /// <summary>The Food cost for a unit of a type to enter hex: 1 into an own city, otherwise the hex
    /// type's cost less a move discount (rounded half to even), never below 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The unit type is neither Army nor Fleet.</exception>
    /// <exception cref="ArgumentException">The hex carries no own city and is not on the map.</exception>
    public int GetMoveCost(Hex hex, UnitType unit)
    {
        if (_cityState.AnyAt(hex))
        {
            return 1;
        }

        if (!_mapData.TryGetValue(hex, out var config))
        {
            throw new ArgumentException($"The hex {hex} is not on the map", nameof(hex));
        }

        return TerrainMoveCost(config, unit);
    }

    // The move cost into a map hex whose type is at hand.
    private int MoveCost(Hex hex, HexConfig config, UnitType unit) => _cityState.AnyAt(hex) ? 1 : TerrainMoveCost(config, unit);

    // The move cost into a hex of the type without an own city.
    private int TerrainMoveCost(HexConfig config, UnitType unit)
    {
        var cost = unit switch
        {
            UnitType.Army => config.ArmyMoveCost,
            UnitType.Fleet => config.FleetMoveCost,
            _ => throw new ArgumentOutOfRangeException(nameof(unit), unit, "Unknown unit type"),
        };
        if (!TryGetDiscount(unit, config.HexType, out var discount))
        {
            return cost;
        }

        // A discount above 100 % would pay the civilisation for moving, and a negative entry cost
        // would never let a path search end.
        return Math.Max(0, (int)MathF.Round((1f - discount) * cost, MidpointRounding.ToEven));
    }

    /// <summary>The first move discount of the unit type on the hex type; later ones for the same pair
    /// are never used.</summary>
    public bool TryGetDiscount(UnitType type, HexType hexType, out float discount)
    {
        foreach (var entry in _unitState.CostDiscounts)
        {
            if (entry.Type == type && entry.HexType == hexType)
            {
                discount = entry.Discount;
                return true;
            }
        }

        discount = 0f;
        return false;
    }

    /// <summary>A new table from every owned hex to its move cost for the unit type: the walkable ground
    /// and the entry costs of a path search.</summary>
    public Dictionary<Hex, int> GetNavigationCosts(UnitType unit)
    {
        var owned = _hexState.OwnedHexes;
        var costs = new Dictionary<Hex, int>(owned.Count, HexComparer.Instance);
        var index = _mapData.Index.Get();
        foreach (var hex in owned)
        {
            costs[hex] = index.TryGetConfig(hex, out _, out var config) ? MoveCost(hex, config, unit) : GetMoveCost(hex, unit);
        }

        return costs;
    }

    /// <summary>What the navigation costs and the hexes where a unit may stand are read from, apart from the
    /// map: the versions of the territory, the cities and the move discounts. While they and the map stay
    /// the same, so does everything <see cref="ReadNavigation"/> writes.</summary>
    public (int Territory, int Cities, int Discounts) NavigationVersions =>
        (_hexState.OwnedHexes.Version, _cityState.Cities.Version, _unitState.CostDiscounts.Version);

    /// <summary>In one walk of the territory, the move cost for the unit type into every owned hex of the map
    /// by its number in index (as <see cref="GetNavigationCosts"/>, but never below 0, as a path search needs;
    /// the other numbers left as they are), and
    /// the owned hexes where such a unit may stand (<see cref="CanPlace"/>) with their numbers, in territory
    /// order. Owned hexes off the map are passed over.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The unit type is neither Army nor Fleet.</exception>
    public void ReadNavigation(UnitType unit, MapIndex index, int[] costs, List<Hex> placeable, List<int> placeableNumbers)
    {
        ArgumentNullException.ThrowIfNull(index);
        if (unit is not (UnitType.Army or UnitType.Fleet))
        {
            throw new ArgumentOutOfRangeException(nameof(unit), unit, "Unknown unit type");
        }

        foreach (var hex in _hexState.OwnedHexes)
        {
            if (!index.TryGetConfig(hex, out var number, out var config))
            {
                continue;
            }

            var city = _cityState.AnyAt(hex);
            costs[number] = city ? 1 : Math.Max(0, TerrainMoveCost(config, unit));
            if (MayStand(index, number, config, unit, city))
            {
                placeable.Add(hex);
                placeableNumbers.Add(number);
            }
        }
    }

    /// <summary>Whether a neighbour of hex on the map is Sea (Islands do not count).</summary>
    public bool HasAccessToWater(Hex hex)
    {
        var index = _mapData.Index.Get();
        if (index.TryGetNumber(hex, out var number))
        {
            return index.HasSeaNeighbour(number);
        }

        foreach (var neighbour in hex.Adjacent())
        {
            if (_mapData.TryGetValue(neighbour, out var config) && config.HexType == HexType.Sea)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether an own city with access to the sea stands on hex.</summary>
    public bool IsPortCity(Hex hex) => _cityState.AnyAt(hex) && HasAccessToWater(hex);

    /// <summary>Whether a unit of a type may stand on hex: an army on any land hex, a fleet on Sea and River
    /// and in an own port city. Ownership is the caller's test.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The unit type is neither Army nor Fleet.</exception>
    public bool CanPlace(Hex hex, UnitType unit)
    {
        if (unit is not (UnitType.Army or UnitType.Fleet))
        {
            throw new ArgumentOutOfRangeException(nameof(unit), unit, "Unknown unit type");
        }

        var index = _mapData.Index.Get();
        if (!index.TryGetConfig(hex, out var number, out var config))
        {
            return false;
        }

        return MayStand(index, number, config, unit, _cityState.AnyAt(hex));
    }

    // Whether a unit of the type may stand on the map hex, with or without an own city on it.
    private static bool MayStand(MapIndex index, int number, HexConfig config, UnitType unit, bool city) => unit == UnitType.Army
        ? config is LandBasedHexConfig
        : config.HexType is HexType.Sea or HexType.River || (city && index.HasSeaNeighbour(number));

    /// <summary>The owned hexes where a unit of the type may stand, in territory order, produced as
    /// walked; the territory must not change meanwhile.</summary>
    public IEnumerable<Hex> GetValidHexes(UnitType unit)
    {
        foreach (var hex in _hexState.OwnedHexes)
        {
            if (CanPlace(hex, unit))
            {
                yield return hex;
            }
        }
    }

    /// <summary>Pays cost in Food and moves the unit to target; the caller has checked the stock and the
    /// path. A unit the civilisation does not have, or a negative cost, is refused with an error logged.</summary>
    /// <returns>True when the unit moved.</returns>
    public bool MoveUnit(UnitId unitId, Hex target, int cost)
    {
        if (!_unitState.Units.ContainsKey(unitId))
        {
            Log.Error($"Cannot move unit {unitId}: the civilisation has no such unit");
            return false;
        }

        if (cost < 0)
        {
            Log.Error($"Cannot move unit {unitId} for a negative cost {cost}");
            return false;
        }

        _resourcesState.Spend(Resource.Food, cost);
        _unitState.Units[unitId] = target;
        UnitMoved?.Invoke(this, unitId, target, cost);
        return true;
    }

    /// <summary>Creates a bought unit waiting unplaced and returns its id; nothing is charged.</summary>
    public UnitId AddUnplaced(UnitType type)
    {
        var id = _unitState.CreateUnitId(type);
        _unitState.Units[id] = UnitState.Unplaced;
        return id;
    }
}
