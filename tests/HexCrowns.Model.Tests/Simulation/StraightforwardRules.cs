using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Tests.Simulation;

/// <summary>The retreat, the threat marking, the dropping of cut-off territory, the unit powers, the incomes
/// and the city lookups written the plain way, step by step as the rules describe them, with no search
/// pruned and no table cached: the yardstick the fast versions are compared against.</summary>
internal static class StraightforwardRules
{
    /// <summary>How many long retreats of the last <see cref="RetreatUnits"/> chose among several hexes that
    /// were equally short, weak and cheap.</summary>
    [ThreadStatic]
    private static int _farTies;

    public static int FarTies => _farTies;

    /// <summary>The end of turn as the engine runs it, with the plain retreat and threat marking.</summary>
    public static void EndTurn(SimulationEngine engine)
    {
        var civs = engine.Controllers.Where(c => !c.State.Defeated).ToList();
        foreach (var civ in civs)
        {
            civ.AdvanceRound(out _);
        }

        var claims = SimulationEngine.GetExpansionInfo(civs);
        foreach (var civ in civs)
        {
            civ.HexState.PlacedFlags.Clear();
            civ.HexState.RecentlyFailedFlags.Clear();
            civ.HexState.RecentlyLostHexes.Clear();
        }

        SimulationEngine.Expand(claims, engine.Controllers);
        engine.Conquest(SimulationEngine.GetAttackData(civs));
        SimulationEngine.ClearAttackData(civs);
        foreach (var civ in civs)
        {
            RemoveIsolatedHexes(civ);
            var toRemove = new List<UnitId>();
            RetreatUnits(civ, toRemove);
            foreach (var unit in toRemove)
            {
                civ.UnitState.Units.Remove(unit);
            }
        }

        var owners = new Dictionary<Hex, CivController>(HexComparer.Instance);
        foreach (var civ in civs)
        {
            foreach (var hex in civ.HexState.OwnedHexes)
            {
                owners.Add(hex, civ);
            }
        }

        foreach (var civ in civs)
        {
            MarkThreats(civ, owners);
        }

        foreach (var civ in civs.Where(c => c.CityState.Cities.Count == 0))
        {
            civ.State.DefeatTime = engine.DefeatStamp();
        }

        engine.Turn++;
        engine.UpdateCrowns();
    }

    /// <summary>Every foreign neighbour of the territory, in the order the border is met, its attack power
    /// and its owner's defence computed afresh for each.</summary>
    public static void MarkThreats(CivController civ, IReadOnlyDictionary<Hex, CivController> owners)
    {
        foreach (var hex in civ.HexSystem.Adjacent())
        {
            if (!owners.TryGetValue(hex, out var owner))
            {
                continue;
            }

            var attack = AttackPower(civ, hex);
            if (attack == 0 || DefendPower(owner, hex) >= attack)
            {
                continue;
            }

            civ.UnitState.Attacked.Add(hex);
            Log.Info($"{civ} attacking {hex} owned by {owner}");
            owner.UnitState.Threatened.Add(hex);
        }
    }

    /// <summary>The units on hex or next to it, counted by walking them all.</summary>
    public static int UnitsAround(CivController civ, Hex hex) =>
        civ.UnitState.Units.Values.Count(p => p != UnitState.Unplaced && Hex.Distance(p, hex) <= 1);

    /// <summary>An attack on a foreign hex: the units around it, plus the terrain's power technology.</summary>
    public static int AttackPower(CivController civ, Hex hex)
    {
        var units = UnitsAround(civ, hex) * (civ.UnitState.UnitPower + 1);
        return units == 0 ? 0 : units + civ.TechState[new TechId(TechResource.Power, civ.HexSystem.MapData[hex]!.HexType)];
    }

    /// <summary>The defence of a hex: the units around it, the terrain's power technology, the cities' support
    /// and, on an own hex, the terrain's bonus.</summary>
    public static int DefendPower(CivController civ, Hex hex)
    {
        var config = civ.HexSystem.MapData[hex]!;
        var power = (UnitsAround(civ, hex) * (civ.UnitState.UnitPower + 1)) + civ.TechState[new TechId(TechResource.Power, config.HexType)]
            + CityPower(civ, hex);
        return config.DefensivePowerBonus > 0 && civ.HexState.OwnedHexes.Contains(hex) ? power + config.DefensivePowerBonus : power;
    }

    /// <summary>The support of every city for a hex: its population on its own hex, elsewhere the population
    /// less the distance, at least 0, and nothing from a threatened city.</summary>
    public static int CityPower(CivController civ, Hex hex) => civ.CityState.Cities.Sum(city =>
    {
        var distance = Hex.Distance(city.Position, hex);
        return distance == 0 ? city.Population : civ.UnitState.Threatened.Contains(city.Position) ? 0 : Math.Max(0, city.Population - distance);
    });

    /// <summary>A territory's income hex by hex.</summary>
    public static int OwnedYield(CivController civ, Resource resource) =>
        civ.HexState.OwnedHexes.Sum(hex => civ.YieldSystem.HexYield(resource, hex));

    /// <summary>Drops the owned hexes that no depth-first walk from a city through owned map hexes reaches.</summary>
    public static void RemoveIsolatedHexes(CivController civ)
    {
        var owned = civ.HexState.OwnedHexes;
        var entered = new HashSet<Hex>(HexComparer.Instance);
        foreach (var city in civ.CityState.Cities)
        {
            civ.HexSystem.MapData.MarkRecursive(owned, entered, city.Position);
        }

        owned.ExceptWith(owned.Where(h => !entered.Contains(h)).ToList());
    }

    /// <summary>The first city on hex, found by walking the list.</summary>
    public static City? CityAt(CityState cities, Hex hex) => cities.Cities.FirstOrDefault(c => c.Position == hex);

    /// <summary>The retreat: the matching over the free neighbours, then for every unit left a path search
    /// to every free placeable hex of its region, in the order the region is met.</summary>
    public static void RetreatUnits(CivController civ, List<UnitId> toRemove)
    {
        _farTies = 0;
        var units = civ.UnitSystem;
        var unitState = civ.UnitState;
        var occupied = new HashSet<Hex>(unitState.Units.Values, HexComparer.Instance);
        var far = new VersionedSet<UnitId>();
        var perUnit = new List<(UnitId Unit, List<Hex> Candidates)>();
        var infos = new List<UnitSystem.RetreatHexInfo>();
        var described = new HashSet<Hex>(HexComparer.Instance);
        foreach (var unit in units.GetUnitsToRetreat().ToList())
        {
            var candidates = units.GetAdjacentRetreatLocations(unit);
            if (candidates.Count == 0)
            {
                toRemove.Add(unit);
                continue;
            }

            candidates.RemoveAll(occupied.Contains);
            if (candidates.Count == 0)
            {
                far.Add(unit);
                continue;
            }

            foreach (var hex in candidates)
            {
                if (described.Add(hex))
                {
                    civ.CityState.GetClosestCity(hex, out _, out var distance);
                    var moveCost = Math.Min(units.GetMoveCost(hex, UnitType.Army), units.GetMoveCost(hex, UnitType.Fleet));
                    infos.Add(new UnitSystem.RetreatHexInfo(hex, RetreatDefence(civ, hex), moveCost, distance));
                }
            }

            perUnit.Add((unit, candidates));
        }

        if (infos.Count > 0)
        {
            infos.Sort(UnitSystem.RetreatHexInfo.Comparer);
            var rank = infos.Select((info, i) => (info.Hex, i)).ToDictionary(p => p.Hex, p => p.i, HexComparer.Instance);
            var graph = new Bipartite<UnitId, Hex>();
            foreach (var (unit, candidates) in perUnit)
            {
                foreach (var hex in candidates.OrderByDescending(h => rank[h]))
                {
                    graph.Add(unit, hex);
                }
            }

            var placed = new HashSet<UnitId>();
            foreach (var (unit, hex) in graph.Match())
            {
                unitState.Units[unit] = hex;
                placed.Add(unit);
            }

            foreach (var (unit, _) in perUnit.Where(p => !placed.Contains(p.Unit)))
            {
                far.Add(unit);
            }
        }

        foreach (var unit in far)
        {
            RetreatFar(civ, unit, toRemove);
        }
    }

    private static void RetreatFar(CivController civ, UnitId unit, List<UnitId> toRemove)
    {
        var map = civ.HexSystem.MapData;
        var start = civ.UnitState.Units[unit];
        var reach = new VersionedSet<Hex>(HexComparer.Instance);
        foreach (var neighbour in start.Adjacent())
        {
            map.MarkRecursive(civ.HexState.OwnedHexes, reach, neighbour);
        }

        var enter = civ.UnitSystem.GetNavigationCosts(unit.Type);
        var search = new AStarSearch();
        var path = new List<Hex>();
        (Hex Hex, int Length, int Defence, int Cost)? best = null;
        foreach (var hex in reach)
        {
            if (!civ.UnitSystem.CanPlace(hex, unit.Type) || civ.UnitState.AnyAt(hex))
            {
                continue;
            }

            path.Clear();
            if (!search.Search(start, hex, enter, path, out var cost))
            {
                continue;
            }

            var candidate = (hex, path.Count, RetreatDefence(civ, hex), cost);
            if (best is { } same && (candidate.Count, candidate.Item3, cost) == (same.Length, same.Defence, same.Cost))
            {
                _farTies++;
            }

            if (best is not { } current || candidate.Count < current.Length
                || (candidate.Count == current.Length && (candidate.Item3 < current.Defence || (candidate.Item3 == current.Defence && cost < current.Cost))))
            {
                best = candidate;
            }
        }

        if (best is not { } target)
        {
            Log.Info($"Unit {unit} is destroyed");
            toRemove.Add(unit);
            return;
        }

        civ.UnitState.Units[unit] = target.Hex;
        Log.Info($"Unit {unit} is moved to {target.Hex}");
    }

    private static int RetreatDefence(CivController civ, Hex hex) =>
        civ.TechState[new TechId(TechResource.Power, civ.HexSystem.MapData[hex]!.HexType)] + CityPower(civ, hex);
}
