using HexCrowns.Foundation;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Scripting;

/// <summary>Cities and city sites, armies and fleets, threatened hexes and single map hexes.</summary>
/// <remarks>A city takes part in a count by kind when the mask of its hex matches the kind. A question about
/// a single hex that is not on the map gives 0.</remarks>
public sealed partial class GameExtensions
{
    /// <summary>The civilisation's cities whose hex matches flag.</summary>
    public int Count_Cities_Of_Type(HexFlag flag)
    {
        using var scope = ProfileScope.Create();
        var count = 0;
        foreach (var city in LocalPlayer.CityState.Cities)
        {
            if (MasksFor(flag).Matches(city.Position, flag))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The cities of every other civilisation, defeated ones included, whose hex matches kind.</summary>
    public int Count_Rival_Cities_Of_Type(HexFlag kind)
    {
        using var scope = ProfileScope.Create();
        var count = 0;
        foreach (var civ in Civilisations)
        {
            if (civ == LocalPlayer)
            {
                continue;
            }

            foreach (var city in civ.CityState.Cities)
            {
                if (MasksFor(kind).Matches(city.Position, kind))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>The summed population of the civilisation's cities whose hex matches cityType.</summary>
    public int Count_City_Population(HexFlag cityType)
    {
        using var scope = ProfileScope.Create();
        var population = 0;
        foreach (var city in LocalPlayer.CityState.Cities)
        {
            if (MasksFor(cityType).Matches(city.Position, cityType))
            {
                population += city.Population;
            }
        }

        return population;
    }

    /// <summary>The summed population of all the civilisation's cities.</summary>
    public int Count_Total_City_Population() => LocalPlayer.CityState.TotalCityPop();

    /// <summary>The largest population among the civilisation's cities whose hex matches kind; 0 when none does.</summary>
    public int Get_Biggest_City_Of_Type(HexFlag kind)
    {
        using var scope = ProfileScope.Create();
        var biggest = 0;
        foreach (var city in LocalPlayer.CityState.Cities)
        {
            if (city.Population > biggest && MasksFor(kind).Matches(city.Position, kind))
            {
                biggest = city.Population;
            }
        }

        return biggest;
    }

    /// <summary>The entries of a territory where a city could still go: they match kind, touch no hex of
    /// another owner and neither hold nor touch a city.</summary>
    /// <remarks>The masks are rewritten first only when kind holds bits a rewrite changes; with
    /// <see cref="Check"/> set the count by rewritten masks is compared.</remarks>
    public int Count_City_Sites(TerritoryType territoryType, HexFlag kind)
    {
        using var scope = ProfileScope.Create();
        var owners = _simulationEngine.GetOwnedHexes();
        var sites = new SiteCounter(this, MasksFor(kind), owners, MapData.Index.Get(), kind, byMasks: false);
        Walk(territoryType, ref sites);
        if (Check is { } check)
        {
            var byMasks = new SiteCounter(this, Masks, owners, MapData.Index.Get(), kind, byMasks: true);
            Walk(territoryType, ref byMasks);
            check.Compare(sites.Count, byMasks.Count, nameof(Count_City_Sites), Hex.Zero);
        }

        return sites.Count;
    }

    /// <summary>The city sites of a territory plus the civilisation's cities, both matching kind.</summary>
    public int Count_Cities_And_City_Sites(TerritoryType territoryType, HexFlag kind) =>
        Count_City_Sites(territoryType, kind) + Count_Cities_Of_Type(kind);

    /// <summary>True when a neighbour of hex is owned, in the owner table, by someone other than the owner of
    /// hex: an owned hex touching another civilisation, or an unowned hex touching any owned one.</summary>
    public static bool OnBorder(IReadOnlyDictionary<Hex, CivController> ownerDict, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(ownerDict);
        ownerDict.TryGetValue(hex, out var owner);
        foreach (var neighbour in hex.Adjacent())
        {
            if (ownerDict.TryGetValue(neighbour, out var other) && other != owner)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The civilisation's units of a type, placed or not.</summary>
    public int Count_Military_Units(UnitType kind) => LocalPlayer.UnitState.Count(kind);

    /// <summary>All the civilisation's units, placed or not.</summary>
    public int Count_Military_Units() => LocalPlayer.UnitState.Units.Count;

    /// <summary>A new list of the civilisation's unit ids in the order of its units table, without toIgnore.</summary>
    public List<UnitId> FriendlyMilitaryUnitsExcept(UnitId toIgnore)
    {
        var units = LocalPlayer.UnitState.Units;
        var result = new List<UnitId>(units.Count);
        foreach (var id in units.Keys)
        {
            if (id != toIgnore)
            {
                result.Add(id);
            }
        }

        return result;
    }

    /// <summary>The smallest hex distance from hex to a listed unit of the civilisation; 0 for an empty list
    /// or one that names none of its units.</summary>
    /// <remarks>An unplaced unit counts from the far unplaced position, so it decides only when no listed
    /// unit is placed.</remarks>
    public int Get_Nearest_Distance_ToUnits(List<UnitId> units, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(units);
        using var scope = ProfileScope.Create();
        var table = LocalPlayer.UnitState.Units;
        var nearest = int.MaxValue;
        foreach (var id in units)
        {
            if (table.TryGetValue(id, out var position))
            {
                nearest = Math.Min(nearest, Hex.Distance(hex, position));
            }
        }

        return nearest == int.MaxValue ? 0 : nearest;
    }

    /// <summary>The threatened entries of a territory; cached as the territory count of that flag.</summary>
    public int Count_Threats(TerritoryType type) => Count_Hexes_Of_Type(type, HexFlag.Threatened);

    /// <summary>The entries of a list that count for a threat type: own hexes for Defending, hexes next to the
    /// territory for Attacking, cities there for AttackingCities, own cities for DefendingCities.</summary>
    /// <exception cref="ArgumentOutOfRangeException">All, or no threat type ("type").</exception>
    public int Count_Threats(List<Hex> hexes, ThreatType type)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        using var scope = ProfileScope.Create("Count_Threats_List");
        CheckThreatCount(type);
        var count = 0;
        foreach (var hex in hexes)
        {
            if (CountsAsThreat(hex, type))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The list count of <see cref="Count_Threats(List{Hex}, ThreatType)"/> over the hexes of a
    /// territory type.</summary>
    /// <exception cref="ArgumentOutOfRangeException">All, or no threat type ("type").</exception>
    public int Count_Threats(TerritoryType type, ThreatType t)
    {
        using var scope = ProfileScope.Create();
        CheckThreatCount(t);
        var counter = new ThreatCounter(this, t);
        Walk(type, ref counter);
        return counter.Count;
    }

    /// <summary>The summed population of the threatened cities on the list's entries: the cities of others
    /// for AttackingCities, own cities for DefendingCities, every city for All, none otherwise.</summary>
    public int Get_Threatened_Population_In_Tiles(List<Hex> hexes, ThreatType t)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        using var scope = ProfileScope.Create();
        var population = new PopulationCounter(this, _simulationEngine.GetOwnedHexes(), t);
        foreach (var hex in hexes)
        {
            population.Visit(hex);
        }

        return population.Sum;
    }

    /// <summary>The threatened population of the list form over the hexes of a territory type.</summary>
    public int Get_Threatened_Population_In_Tiles(TerritoryType territoryType, ThreatType t)
    {
        using var scope = ProfileScope.Create();
        var population = new PopulationCounter(this, _simulationEngine.GetOwnedHexes(), t);
        Walk(territoryType, ref population);
        return population.Sum;
    }

    /// <summary>One property of a hex; 0 for a hex off the map.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No tile property ("prop").</exception>
    public float Get_Tile_Property(TileProperty prop, Hex hex)
    {
        using var scope = ProfileScope.Create();
        if (prop is < TileProperty.IsUnderThreat or > TileProperty.TerrainTechPower)
        {
            throw new ArgumentOutOfRangeException(nameof(prop), prop, null);
        }

        if (!Masks.TryGet(hex, out var mask))
        {
            return 0f;
        }

        return prop switch
        {
            TileProperty.IsUnderThreat => Is_Tile_Under_Threat(hex),
            TileProperty.IsCityUnderThreat => (mask & (HexFlag.Threatened | HexFlag.City)) == (HexFlag.Threatened | HexFlag.City) ? 1f : 0f,
            TileProperty.IsCoastal => (mask & HexFlag.Coastal) != 0 ? 1f : 0f,
            TileProperty.Population => Get_Population_In_Tile(hex),
            TileProperty.CitySupportPower => _simulationEngine.GetOwnedHexes().TryGetValue(hex, out var owner) ? owner.PowerSystem.CumulativeCityPower(hex) : 0f,
            _ => TerrainTechPower(hex),
        };
    }

    /// <summary>1 when the hex's mask has it threatened, else 0 (also off the map).</summary>
    public float Is_Tile_Under_Threat(Hex hex) => Masks.Matches(hex, HexFlag.Threatened) ? 1f : 0f;

    /// <summary>The civilisation's own city support at a hex, whoever owns it, or its power technology of the
    /// hex's terrain; 0 for a hex off the map.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No power type ("type").</exception>
    public int Get_Power_In_Tile(PowerType type, Hex hex)
    {
        using var scope = ProfileScope.Create();
        if (type is not (PowerType.CitySupport or PowerType.TerrainTech))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }

        if (!MapData.HasKey(hex))
        {
            return 0;
        }

        return type == PowerType.CitySupport ? LocalPlayer.PowerSystem.CumulativeCityPower(hex) : TerrainTechPower(hex);
    }

    /// <summary>The population of the owner's city on the hex; 0 without an owner or a city there.</summary>
    public int Get_Population_In_Tile(Hex hex) =>
        _simulationEngine.GetOwnedHexes().TryGetValue(hex, out var owner) && owner.CityState.TryGetState(hex, out var city)
            ? city.Population
            : 0;

    /// <summary>True when the hex holds a city or one of its six neighbours does, read from the owners'
    /// cities as the masks' city bit is; hexes off the map never count.</summary>
    /// <remarks>The hex itself counts too, so a city's own hex is never a site for another city. Read
    /// without the masks, so that a count of sites of a terrain needs no rewrite of them.</remarks>
    private bool IsCityNeighbour(Hex hex, OwnedHexTable owners, MapIndex index)
    {
        if (HoldsCity(hex, owners, index))
        {
            return true;
        }

        foreach (var neighbour in hex.Adjacent())
        {
            if (HoldsCity(neighbour, owners, index))
            {
                return true;
            }
        }

        return false;
    }

    // The masks' city bit of a hex: a map hex whose owner in the table has a city on it.
    private static bool HoldsCity(Hex hex, OwnedHexTable owners, MapIndex index) =>
        index.TryGetNumber(hex, out _) && owners.TryGetValue(hex, out var owner) && owner.CityState.AnyAt(hex);

    // IsCityNeighbour by the masks, for the checking mode.
    private bool IsCityNeighbourByMasks(Hex hex)
    {
        if (Masks.Matches(hex, HexFlag.City))
        {
            return true;
        }

        foreach (var neighbour in hex.Adjacent())
        {
            if (Masks.Matches(neighbour, HexFlag.City))
            {
                return true;
            }
        }

        return false;
    }

    private int TerrainTechPower(Hex hex) =>
        MapData.TryGetValue(hex, out var config) ? LocalPlayer.TechState[new TechId(TechResource.Power, config.HexType)] : 0;

    private static void CheckThreatCount(ThreatType type)
    {
        if (type is not (ThreatType.Defending or ThreatType.Attacking or ThreatType.AttackingCities or ThreatType.DefendingCities))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    private bool CountsAsThreat(Hex hex, ThreatType type)
    {
        if (type == ThreatType.Defending)
        {
            return LocalPlayer.HexState.OwnedHexes.Contains(hex);
        }

        if (!Masks.TryGet(hex, out var mask))
        {
            return false;
        }

        return type switch
        {
            ThreatType.Attacking => (mask & HexFlag.Away1) != 0,
            ThreatType.AttackingCities => (mask & (HexFlag.Away1 | HexFlag.City)) == (HexFlag.Away1 | HexFlag.City),
            _ => (mask & (HexFlag.City | HexFlag.Unowned | HexFlag.EnemyTerritory)) == HexFlag.City,
        };
    }

    private struct SiteCounter(GameExtensions vocabulary, HexMasks masks, OwnedHexTable owners, MapIndex index, HexFlag kind, bool byMasks) : IHexVisitor
    {
        public int Count { get; private set; }

        public void Visit(Hex hex)
        {
            if (masks.Matches(hex, kind) && !OnBorder(owners, hex)
                && !(byMasks ? vocabulary.IsCityNeighbourByMasks(hex) : vocabulary.IsCityNeighbour(hex, owners, index)))
            {
                Count++;
            }
        }
    }

    private struct ThreatCounter(GameExtensions vocabulary, ThreatType type) : IHexVisitor
    {
        public int Count { get; private set; }

        public void Visit(Hex hex)
        {
            if (vocabulary.CountsAsThreat(hex, type))
            {
                Count++;
            }
        }
    }

    private struct PopulationCounter(GameExtensions vocabulary, OwnedHexTable owners, ThreatType type) : IHexVisitor
    {
        public int Sum { get; private set; }

        public void Visit(Hex hex)
        {
            if (!vocabulary.Masks.Matches(hex, HexFlag.Threatened | HexFlag.City) || !owners.TryGetValue(hex, out var owner))
            {
                return;
            }

            var own = owner == vocabulary.LocalPlayer;
            var takes = type switch
            {
                ThreatType.AttackingCities => !own,
                ThreatType.DefendingCities => own,
                ThreatType.All => true,
                _ => false,
            };
            if (takes && owner.CityState.TryGetState(hex, out var city))
            {
                Sum += city.Population;
            }
        }
    }
}
