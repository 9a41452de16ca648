using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Model.Scripting;

/// <summary>Territories and the functions that count, test and measure their hexes.</summary>
/// <remarks>A hex matches a flag when its mask holds every bit of the flag; only map hexes have masks, so a
/// hex off the map matches nothing. Hexes are counted as often as a territory or list holds them.</remarks>
public sealed partial class GameExtensions
{
    private const int SCRATCH_CAPACITY = 128;
    
    // Reused by the functions that need room of their own; every evaluation runs on the main thread, one at
    // a time, so one list of each serves them all.
    private readonly List<Hex> _scratchHexes = new(SCRATCH_CAPACITY);
    private readonly List<CivController> _scratchCivs = [];

    /// <summary>Something that receives the hexes of a territory one by one, in the territory's order.</summary>
    private interface IHexVisitor
    {
        void Visit(Hex hex);
    }

    /// <summary>The hexes of a territory type: the record's own live set for the civilisation's territory,
    /// flags and threatened hexes; the cached ring list for the rings; the map's cached list for the edge
    /// types; a new list for the types that combine or filter sources. Callers only read it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is no territory type.</exception>
    public IReadOnlyCollection<Hex> GetTerritoryHexes(TerritoryType territoryType)
    {
        using var scope = ProfileScope.Create();
        switch (territoryType)
        {
            case TerritoryType.CivTerritory:
                return LocalPlayer.HexState.OwnedHexes;
            case TerritoryType.CivFlags:
                return LocalPlayer.HexState.PlacedFlags;
            case TerritoryType.DefendingThreats:
                return LocalPlayer.UnitState.Threatened;
            case TerritoryType.Away_1 or TerritoryType.Away_2 or TerritoryType.Away_3 or TerritoryType.Away_4 or TerritoryType.Within_2_Away:
                return RingOf(territoryType);
            case TerritoryType.EdgeTiles:
                return MapData.EdgeHexes.Get();
            case TerritoryType.EdgeTileNeighbours:
                return MapData.EdgeNeighbourHexes.Get();
        }

        var collector = new Collector(territoryType == TerritoryType.Unowned_1_Away ? _rings.Away1.Get().Count : 0);
        Walk(territoryType, ref collector);
        return collector.Hexes;
    }

    /// <summary>The entries of a territory that match flag, computed once per (territory, flag) pair
    /// between two refreshes of the caches.</summary>
    public int Count_Hexes_Of_Type(TerritoryType territoryType, HexFlag flag)
    {
        var key = ((long)(int)territoryType << 32) | (ushort)flag;
        if (_countCache.TryGetValue(key, out var count))
        {
            return count;
        }

        count = Internal_Count(territoryType, flag);
        _countCache[key] = count;
        return count;
    }

    /// <summary>The entries of a list that match flag.</summary>
    public int Count_Hexes_Of_Type(List<Hex> hexes, HexFlag flag)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        var count = 0;
        foreach (var hex in hexes)
        {
            if (MasksFor(flag).Matches(hex, flag))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The unowned entries of a list that match filter.</summary>
    public int Count_Unowned_Hexes_Of_Type(List<Hex> hexes, HexFlag filter) => Count_Hexes_Of_Type(hexes, filter | HexFlag.Unowned);

    /// <summary>The unowned entries of a territory that match filter; cached under the combined flag.</summary>
    public int Count_Unowned_Hexes_Of_Type(TerritoryType territoryType, HexFlag filter) =>
        Count_Hexes_Of_Type(territoryType, filter | HexFlag.Unowned);

    /// <summary>The unowned map hexes that match filter.</summary>
    public int Count_Unowned_Hexes_Of_Type(HexFlag filter)
    {
        using var scope = ProfileScope.Create();
        var flag = filter | HexFlag.Unowned;
        var count = 0;
        foreach (var hex in MapData.ValidHexes.Get())
        {
            if (MasksFor(flag).Matches(hex, flag))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The entries of a territory that another civilisation owns and that match flag; cached under
    /// the combined flag.</summary>
    public int Count_Rival_Hexes_Of_Type(TerritoryType territoryType, HexFlag flag) =>
        Count_Hexes_Of_Type(territoryType, flag | HexFlag.EnemyTerritory);

    /// <summary>The largest number of matching hexes that any one other civilisation owns, defeated ones
    /// included; 0 without another civilisation.</summary>
    public int Most_Terrain_Owned_By_Rival(HexFlag flag)
    {
        using var scope = ProfileScope.Create();
        var best = 0;
        foreach (var civ in Civilisations)
        {
            if (civ == LocalPlayer)
            {
                continue;
            }

            var count = 0;
            foreach (var hex in civ.HexState.OwnedHexes)
            {
                if (MasksFor(flag).Matches(hex, flag))
                {
                    count++;
                }
            }

            best = Math.Max(best, count);
        }

        return best;
    }

    /// <summary>The civilisation's matching hexes as a whole percentage of the best rival's: 100 when it has
    /// some and no rival has any, 0 when nobody has any.</summary>
    public int Percentage_Of_Best_Rival_Terrain(HexFlag filter)
    {
        using var scope = ProfileScope.Create();
        var best = Most_Terrain_Owned_By_Rival(filter);
        var own = Count_Hexes_Of_Type(TerritoryType.CivTerritory, filter);
        if (best == 0)
        {
            return own > 0 ? 100 : 0;
        }

        return own * 100 / best;
    }

    /// <summary>1 when the territory holds the hex, else 0.</summary>
    public float TileSet_Contains_TileID(TerritoryType territoryType, Hex hex)
    {
        using var scope = ProfileScope.Create();
        var found = territoryType switch
        {
            TerritoryType.CivTerritory => LocalPlayer.HexState.OwnedHexes.Contains(hex),
            TerritoryType.CivFlags => LocalPlayer.HexState.PlacedFlags.Contains(hex),
            TerritoryType.DefendingThreats => LocalPlayer.UnitState.Threatened.Contains(hex),
            _ => WalkContains(territoryType, hex),
        };
        return found ? 1f : 0f;
    }

    /// <summary>A new list holding the one hex, for the list forms of the counts.</summary>
    public static List<Hex> TileList(Hex hex) => [hex];

    /// <summary>The hex distance from hex to the nearest city of the civilisation, hex of another
    /// civilisation or own threatened hex; 0 when there is none.</summary>
    /// <exception cref="NotImplementedException">Any other territory type.</exception>
    public int Get_Nearest_Distance(TerritoryType territoryType, Hex hex)
    {
        var nearest = int.MaxValue;
        switch (territoryType)
        {
            case TerritoryType.FriendlyCities:
                using (ProfileScope.Create("Get_Nearest_Distance_FriendlyCities"))
                {
                    return NearestFriendlyCity(hex);
                }

            case TerritoryType.EnemyTerritory:
                using (ProfileScope.Create("Get_Nearest_Distance_EnemyTerritory"))
                {
                    foreach (var civ in Civilisations)
                    {
                        if (civ == LocalPlayer)
                        {
                            continue;
                        }

                        foreach (var owned in civ.HexState.OwnedHexes)
                        {
                            nearest = Math.Min(nearest, Hex.Distance(hex, owned));
                        }
                    }
                }

                break;
            case TerritoryType.DefendingThreats:
                using (ProfileScope.Create("Get_Nearest_Distance_DefendingThreats"))
                {
                    foreach (var threatened in LocalPlayer.UnitState.Threatened)
                    {
                        nearest = Math.Min(nearest, Hex.Distance(hex, threatened));
                    }
                }

                break;
            default:
                throw new NotImplementedException($"Get_Nearest_Distance is not defined for {territoryType}");
        }

        return nearest == int.MaxValue ? 0 : nearest;
    }

    // The city-site weights ask the distance to the nearest own city for every site at every draw: the
    // territory rules keep it per map hex for the flag prices too.
    private int NearestFriendlyCity(Hex hex)
    {
        var distance = LocalPlayer.HexSystem.CityDistances.Nearest(hex, Check);
        return distance == CityDistances.NO_CITY ? 0 : distance;
    }

    /// <summary>The number of other civilisations that own a hex next to the territory.</summary>
    /// <remarks>The purchases of armies ask it at every ask where they propose, and the territory changes
    /// every turn: it walks the owners by map number around the territory rather than the ring of hexes next
    /// to it, whose refill cost most of the answer. With <see cref="Check"/> set the ring's answer is compared.</remarks>
    public int Count_Bordering_Civs()
    {
        using var scope = ProfileScope.Create();
        var owners = _simulationEngine.GetOwnedHexes();
        if (!owners.TryGetOwnersByNumber(out var byNumber, out var index))
        {
            return CountBorderingCivsByRing(owners);
        }

        var own = LocalPlayer.HexState.OwnedHexes;
        var seen = _scratchCivs;
        seen.Clear();
        foreach (var hex in own)
        {
            if (index.TryGetNumber(hex, out var number))
            {
                for (var d = 0; d < Hex.DirectionCount; d++)
                {
                    SeeBorderingCiv(index, byNumber, own, index.Neighbour(number, d));
                }
            }
            else
            {
                // An owned hex off the map may still touch hexes on it.
                foreach (var neighbour in hex.Adjacent())
                {
                    SeeBorderingCiv(index, byNumber, own, index.TryGetNumber(neighbour, out var n) ? n : MapIndex.OFF_MAP);
                }
            }
        }

        var count = seen.Count;
        seen.Clear();
        if (Check is { } check)
        {
            check.Compare(count, CountBorderingCivsByRing(owners), nameof(Count_Bordering_Civs), Hex.Zero);
        }

        return count;
    }

    // Counts the owner of a map hex next to the territory once, unless it is this civilisation or the hex
    // belongs to the territory (a hex the table gives another owner first is still this civilisation's own).
    private void SeeBorderingCiv(MapIndex index, CivController?[] byNumber, VersionedSet<Hex> own, int number)
    {
        if (number != MapIndex.OFF_MAP && byNumber[number] is { } owner && owner != LocalPlayer
            && !_scratchCivs.Contains(owner) && !own.Contains(index[number]))
        {
            _scratchCivs.Add(owner);
        }
    }

    // Count_Bordering_Civs over the ring of map hexes next to the territory.
    private int CountBorderingCivsByRing(OwnedHexTable owners)
    {
        var seen = _scratchCivs;
        seen.Clear();
        foreach (var hex in _rings.Away1.Get())
        {
            if (owners.TryGetValue(hex, out var owner) && owner != LocalPlayer && !seen.Contains(owner))
            {
                seen.Add(owner);
            }
        }

        var count = seen.Count;
        seen.Clear();
        return count;
    }

    /// <summary>True when a map hex next to the territory, owned and flagged by nobody, matches kind.</summary>
    /// <remarks>The band around the territory is the ring kept for the territory and the owners and flags
    /// are as they are now; the match reads the masks as of their last refresh, rewritten first only when
    /// kind holds bits a rewrite changes. With <see cref="Check"/> set the band is also taken afresh and
    /// matched against rewritten masks, and the answers compared.</remarks>
    public bool Unflagged_Adjacent_Tile_Available(HexFlag kind)
    {
        using var scope = ProfileScope.Create();
        var owners = _simulationEngine.GetOwnedHexes();
        var masks = MasksFor(kind);
        var found = false;
        foreach (var hex in _rings.Away1.Get())
        {
            if (!owners.ContainsKey(hex) && !AnyFlagOn(hex) && masks.Matches(hex, kind))
            {
                found = true;
                break;
            }
        }

        if (Check is { } check)
        {
            check.Compare(found, UnflaggedAdjacentInFreshBand(kind), nameof(Unflagged_Adjacent_Tile_Available), Hex.Zero);
        }

        return found;
    }

    // Unflagged_Adjacent_Tile_Available over a band taken afresh around the territory, with the masks
    // rewritten.
    private bool UnflaggedAdjacentInFreshBand(HexFlag kind)
    {
        var band = _scratchHexes;
        band.Clear();
        var owned = LocalPlayer.HexState.OwnedHexes;
        var offsets = HexUtils.DiscOffsets(1);
        foreach (var hex in owned)
        {
            for (var i = 1; i < offsets.Length; i++)
            {
                var next = hex + offsets[i];
                if (!owned.Contains(next))
                {
                    band.Add(next);
                }
            }
        }

        FilterOutOfMap(MapData, band);
        var owners = _simulationEngine.GetOwnedHexes();
        var found = false;
        foreach (var hex in band)
        {
            if (!owners.ContainsKey(hex) && !AnyFlagOn(hex) && Masks.Matches(hex, kind))
            {
                found = true;
                break;
            }
        }

        band.Clear();
        return found;
    }

    /// <summary>The civilisation's flags that failed at the last end of turn.</summary>
    public int CountLostFlags() => LocalPlayer.HexState.RecentlyFailedFlags.Count;

    /// <summary>The hexes the civilisation lost at the last end of turn that match flags now.</summary>
    public int CountLostTiles(HexFlag flags)
    {
        using var scope = ProfileScope.Create();
        var lost = LocalPlayer.HexState.RecentlyLostHexes;
        if (lost.Count == 0)
        {
            return 0;
        }

        var count = 0;
        foreach (var hex in lost)
        {
            if (MasksFor(flags).Matches(hex, flags))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Removes from a scratch list every hex that the map does not hold; the order of the rest is
    /// not kept (each removed entry takes the list's last one).</summary>
    public static void FilterOutOfMap(MapData map, List<Hex> hexes)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(hexes);
        for (var i = hexes.Count - 1; i >= 0; i--)
        {
            if (!map.HasKey(hexes[i]))
            {
                var last = hexes.Count - 1;
                hexes[i] = hexes[last];
                hexes.RemoveAt(last);
            }
        }
    }

    /// <summary>The uncached count behind <see cref="Count_Hexes_Of_Type(TerritoryType, HexFlag)"/>: walks the
    /// territory's sources without building a list.</summary>
    private int Internal_Count(TerritoryType territoryType, HexFlag flag)
    {
        using var scope = ProfileScope.Create();
        var counter = new Counter(MasksFor(flag), flag);
        Walk(territoryType, ref counter);
        return counter.Count;
    }

    private bool WalkContains(TerritoryType territoryType, Hex hex)
    {
        var finder = new Finder(hex);
        Walk(territoryType, ref finder);
        return finder.Found;
    }

    private bool AnyFlagOn(Hex hex)
    {
        foreach (var civ in Civilisations)
        {
            if (civ.HexState.PlacedFlags.Contains(hex))
            {
                return true;
            }
        }

        return false;
    }

    private List<Hex> RingOf(TerritoryType territoryType) => territoryType switch
    {
        TerritoryType.Away_1 => _rings.Away1.Get(),
        TerritoryType.Away_2 => _rings.Away2.Get(),
        TerritoryType.Away_3 => _rings.Away3.Get(),
        TerritoryType.Away_4 => _rings.Away4.Get(),
        _ => _rings.Within2.Get(),
    };

    /// <summary>Hands every entry of a territory to the visitor, in the order and with the repeats of
    /// <see cref="GetTerritoryHexes"/>, building nothing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is no territory type.</exception>
    private void Walk<TVisitor>(TerritoryType territoryType, ref TVisitor visitor)
        where TVisitor : struct, IHexVisitor
    {
        switch (territoryType)
        {
            case TerritoryType.CivTerritory:
                foreach (var hex in LocalPlayer.HexState.OwnedHexes)
                {
                    visitor.Visit(hex);
                }

                break;
            case TerritoryType.RivalTerritory or TerritoryType.EnemyTerritory:
                foreach (var civ in Civilisations)
                {
                    if (civ == LocalPlayer)
                    {
                        continue;
                    }

                    foreach (var hex in civ.HexState.OwnedHexes)
                    {
                        visitor.Visit(hex);
                    }
                }

                break;
            case TerritoryType.Away_1 or TerritoryType.Away_2 or TerritoryType.Away_3 or TerritoryType.Away_4 or TerritoryType.Within_2_Away:
                foreach (var hex in RingOf(territoryType))
                {
                    visitor.Visit(hex);
                }

                break;
            case TerritoryType.Unowned_1_Away:
                // Taken from the last entry to the first, as the list of this territory has always been.
                var ring = _rings.Away1.Get();
                for (var i = ring.Count - 1; i >= 0; i--)
                {
                    if (Masks.Matches(ring[i], HexFlag.Unowned))
                    {
                        visitor.Visit(ring[i]);
                    }
                }

                break;
            case TerritoryType.CivFlags:
                foreach (var hex in LocalPlayer.HexState.PlacedFlags)
                {
                    visitor.Visit(hex);
                }

                break;
            case TerritoryType.FriendlyCities:
                foreach (var city in LocalPlayer.CityState.Cities)
                {
                    visitor.Visit(city.Position);
                }

                break;
            case TerritoryType.Threats:
                foreach (var hex in LocalPlayer.UnitState.Threatened)
                {
                    visitor.Visit(hex);
                }

                VisitThreatenedNeighbours(ref visitor);
                break;
            case TerritoryType.AttackingThreats:
                VisitThreatenedNeighbours(ref visitor);
                break;
            case TerritoryType.DefendingThreats:
                foreach (var hex in LocalPlayer.UnitState.Threatened)
                {
                    visitor.Visit(hex);
                }

                break;
            case TerritoryType.EdgeTiles:
                foreach (var hex in MapData.EdgeHexes.Get())
                {
                    visitor.Visit(hex);
                }

                break;
            case TerritoryType.EdgeTileNeighbours:
                foreach (var hex in MapData.EdgeNeighbourHexes.Get())
                {
                    visitor.Visit(hex);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(territoryType), territoryType, "Unknown territory type");
        }
    }

    private void VisitThreatenedNeighbours<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IHexVisitor
    {
        foreach (var hex in _rings.Away1.Get())
        {
            if (Masks.Matches(hex, HexFlag.Threatened))
            {
                visitor.Visit(hex);
            }
        }
    }

    private struct Collector(int capacity) : IHexVisitor
    {
        public List<Hex> Hexes { get; } = new(capacity);

        public readonly void Visit(Hex hex) => Hexes.Add(hex);
    }

    private struct Counter(HexMasks masks, HexFlag flag) : IHexVisitor
    {
        public int Count { get; private set; }

        public void Visit(Hex hex)
        {
            if (masks.Matches(hex, flag))
            {
                Count++;
            }
        }
    }

    private struct Finder(Hex target) : IHexVisitor
    {
        public bool Found { get; private set; }

        public void Visit(Hex hex)
        {
            if (hex == target)
            {
                Found = true;
            }
        }
    }
}
