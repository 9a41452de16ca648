using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Rules;

/// <summary>The retreat of units left outside their territory at the end of a turn.</summary>
public partial class UnitSystem
{
    /// <summary>Moves every unit standing on a hex the civilisation no longer owns back into its territory,
    /// and appends to toRemove the units that cannot retreat (it does not remove them). No Food is charged
    /// and no move is announced.</summary>
    /// <param name="powerSystem">The civilisation's power rules, for the defence of the candidate hexes.</param>
    /// <param name="toRemove">Receives the units to destroy.</param>
    /// <remarks>
    /// First every unit tries the free owned hexes next to it. The candidates are ranked once
    /// (<see cref="RetreatHexInfo.Comparer"/>), each unit offers its candidates weakest first, and a maximum
    /// bipartite matching places as many units next to where they stood as possible. A unit without an owned
    /// placeable neighbour at all is destroyed at once. The rest walk: each goes to the free placeable hex of
    /// the owned region touching it with the shortest path, then the lowest defence, then the lowest path
    /// cost, then the first met in a depth-first walk of the region, or is destroyed when that region has no
    /// room. The walk searches paths to the nearest hexes first and stops once no further hex can win.
    /// </remarks>
    /// <exception cref="InvalidOperationException">A candidate has no city to be measured from.</exception>
    public void RetreatUnits(PowerSystem powerSystem, List<UnitId> toRemove)
    {
        ArgumentNullException.ThrowIfNull(powerSystem);
        ArgumentNullException.ThrowIfNull(toRemove);

        // Most civilisations have nobody to bring back in a turn; they pay for no tables.
        var stranded = GetUnitsToRetreat().ToList();
        if (stranded.Count == 0)
        {
            return;
        }

        // Where the units stood before anything moved; later moves do not free or fill these hexes.
        var occupied = new HashSet<Hex>(_unitState.Units.Values, HexComparer.Instance);
        var far = new VersionedSet<UnitId>();
        var perUnit = new List<(UnitId Unit, List<Hex> Candidates)>();
        var infos = new List<RetreatHexInfo>();
        var described = new HashSet<Hex>(HexComparer.Instance);
        foreach (var unit in stranded)
        {
            var candidates = GetAdjacentRetreatLocations(unit);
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
                    infos.Add(Describe(hex, powerSystem));
                }
            }

            perUnit.Add((unit, candidates));
        }

        if (infos.Count > 0)
        {
            AssignAdjacent(infos, perUnit, far);
        }

        if (far.Count == 0)
        {
            return;
        }

        var scratch = new FarSearch();
        foreach (var unit in far)
        {
            RetreatFar(unit, powerSystem, toRemove, scratch);
        }
    }

    /// <summary>The units, in table order, standing on a hex that is neither owned nor the unplaced hex;
    /// produced as walked.</summary>
    public IEnumerable<UnitId> GetUnitsToRetreat()
    {
        foreach (var (unit, hex) in _unitState.Units)
        {
            if (hex != UnitState.Unplaced && !_hexState.OwnedHexes.Contains(hex))
            {
                yield return unit;
            }
        }
    }

    /// <summary>A new list of the unit's neighbours, in direction order, that the civilisation owns and
    /// where a unit of its type may stand.</summary>
    public List<Hex> GetAdjacentRetreatLocations(UnitId unitId)
    {
        var result = new List<Hex>();
        foreach (var neighbour in _unitState.Units[unitId].Adjacent())
        {
            if (_hexState.OwnedHexes.Contains(neighbour) && CanPlace(neighbour, unitId.Type))
            {
                result.Add(neighbour);
            }
        }

        return result;
    }

    private void AssignAdjacent(List<RetreatHexInfo> infos, List<(UnitId Unit, List<Hex> Candidates)> perUnit, VersionedSet<UnitId> far)
    {
        infos.Sort(RetreatHexInfo.Comparer);
        var rank = new Dictionary<Hex, int>(infos.Count, HexComparer.Instance);
        for (var i = 0; i < infos.Count; i++)
        {
            rank[infos[i].Hex] = i;
        }

        // Each unit offers its weakest candidate first and its strongest last.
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
            _unitState.Units[unit] = hex;
            placed.Add(unit);
        }

        foreach (var (unit, _) in perUnit)
        {
            if (!placed.Contains(unit))
            {
                far.Add(unit);
            }
        }
    }

    private void RetreatFar(UnitId unit, PowerSystem powerSystem, List<UnitId> toRemove, FarSearch scratch)
    {
        var start = _unitState.Units[unit];
        var enter = scratch.NavigationCosts(this, unit.Type);
        var occupied = scratch.Occupied;
        occupied.Clear();
        foreach (var position in _unitState.Units.Values)
        {
            occupied.Add(position);
        }

        // The owned region that touches the unit, walked breadth first through owned map hexes: no path is
        // shorter than the hops to its hex, so once the hops alone are more than the best path found, no
        // hex further out can win and the walk stops.
        var seen = scratch.Seen;
        var layer = scratch.Layer;
        var next = scratch.NextLayer;
        seen.Clear();
        layer.Clear();
        foreach (var neighbour in start.Adjacent())
        {
            if (IsOwnedMapHex(neighbour) && seen.Add(neighbour))
            {
                layer.Add(neighbour);
            }
        }

        var path = scratch.Path;
        var tied = scratch.Tied;
        tied.Clear();
        FarTarget? best = null;
        for (var hops = 1; layer.Count > 0 && (best is not { } found || hops + 1 <= found.Length); hops++)
        {
            next.Clear();
            foreach (var hex in layer)
            {
                foreach (var neighbour in hex.Adjacent())
                {
                    if (IsOwnedMapHex(neighbour) && seen.Add(neighbour))
                    {
                        next.Add(neighbour);
                    }
                }

                if (occupied.Contains(hex) || !CanPlace(hex, unit.Type))
                {
                    continue;
                }

                path.Clear();
                if (!scratch.Search.Search(start, hex, enter, path, out var cost))
                {
                    continue;
                }

                var candidate = new FarTarget(hex, path.Count, DefendPower(hex, powerSystem), cost);
                var order = best is { } current ? candidate.CompareTo(current) : -1;
                if (order < 0)
                {
                    best = candidate;
                    tied.Clear();
                }

                if (order <= 0)
                {
                    tied.Add(hex);
                }
            }

            (layer, next) = (next, layer);
        }

        scratch.Layer = layer;
        scratch.NextLayer = next;
        if (best is not { } target)
        {
            Log.Info($"Unit {unit} is destroyed");
            toRemove.Add(unit);
            return;
        }

        var chosen = tied.Count == 1 ? target.Hex : FirstReached(start, tied, scratch);
        _unitState.Units[unit] = chosen;
        Log.Info($"Unit {unit} is moved to {chosen}");
    }

    // Of several equally good targets, the one met first by the depth-first walk of the region that the
    // rules rank candidates by: from each neighbour of the unit in direction order, through owned map hexes,
    // each hex's neighbours in direction order. The walk stops at the first target it meets.
    private Hex FirstReached(Hex start, List<Hex> targets, FarSearch scratch)
    {
        var wanted = scratch.Wanted;
        wanted.Clear();
        wanted.UnionWith(targets);
        var touched = scratch.Seen;
        touched.Clear();
        var stack = scratch.Stack;
        foreach (var neighbour in start.Adjacent())
        {
            stack.Clear();
            stack.Push(neighbour);
            while (stack.TryPop(out var current))
            {
                if (!IsOwnedMapHex(current) || !touched.Add(current))
                {
                    continue;
                }

                if (wanted.Contains(current))
                {
                    return current;
                }

                for (var d = Hex.DirectionCount - 1; d >= 0; d--)
                {
                    stack.Push(current.Neighbour(d));
                }
            }
        }

        throw new InvalidOperationException($"No retreat target of the unit at {start} lies in its region");
    }

    private bool IsOwnedMapHex(Hex hex) => _hexState.OwnedHexes.Contains(hex) && _mapData.HasKey(hex);

    private RetreatHexInfo Describe(Hex hex, PowerSystem powerSystem)
    {
        if (!_cityState.GetClosestCity(hex, out _, out var distance))
        {
            throw new InvalidOperationException($"No closest city found for the retreat to {hex}");
        }

        var moveCost = Math.Min(GetMoveCost(hex, UnitType.Army), GetMoveCost(hex, UnitType.Fleet));
        return new RetreatHexInfo(hex, DefendPower(hex, powerSystem), moveCost, distance);
    }

    private int DefendPower(Hex hex, PowerSystem powerSystem) =>
        powerSystem.TechState[new TechId(TechResource.Power, _mapData[hex]!.HexType)] + powerSystem.CumulativeCityPower(hex);

    // A reachable free hex of the far search with what ranks it: fewer hexes on the path, then the weaker
    // hex, then the cheaper path.
    private readonly record struct FarTarget(Hex Hex, int Length, int Defence, int Cost)
    {
        public int CompareTo(FarTarget other) =>
            Length != other.Length ? Length.CompareTo(other.Length)
            : Defence != other.Defence ? Defence.CompareTo(other.Defence)
            : Cost.CompareTo(other.Cost);
    }

    // What the far searches of one retreat share: the territory, the cities and the move discounts do not
    // change while units retreat, so the entry costs are built once per unit type.
    private sealed class FarSearch
    {
        private Dictionary<Hex, int>? _armyCosts;
        private Dictionary<Hex, int>? _fleetCosts;

        public AStarSearch Search { get; } = new();

        public List<Hex> Path { get; } = [];

        public List<Hex> Tied { get; } = [];

        public HashSet<Hex> Occupied { get; } = new(HexComparer.Instance);

        public HashSet<Hex> Seen { get; } = new(HexComparer.Instance);

        public HashSet<Hex> Wanted { get; } = new(HexComparer.Instance);

        public Stack<Hex> Stack { get; } = new();

        public List<Hex> Layer { get; set; } = [];

        public List<Hex> NextLayer { get; set; } = [];

        public Dictionary<Hex, int> NavigationCosts(UnitSystem units, UnitType type) => type == UnitType.Army
            ? _armyCosts ??= units.GetNavigationCosts(type)
            : _fleetCosts ??= units.GetNavigationCosts(type);
    }

    /// <summary>What the retreat knows of a candidate hex.</summary>
    /// <param name="Hex">The candidate hex.</param>
    /// <param name="DefendPower">The power technology of its terrain plus the cities' support there.</param>
    /// <param name="MoveCost">The smaller of its army and fleet move costs.</param>
    /// <param name="DistanceToClosestCity">The distance to the civilisation's nearest city.</param>
    public readonly record struct RetreatHexInfo(Hex Hex, int DefendPower, int MoveCost, int DistanceToClosestCity)
    {
        /// <summary>The one shared ranking of candidates.</summary>
        public static RetreatComparer Comparer { get; } = new();

        /// <summary>"Hex: {0}, DefendPower: {1}, MoveCost: {2}, DistanceToClosestCity: {3}", for log lines.</summary>
        public override string ToString() =>
            $"Hex: {Hex}, DefendPower: {DefendPower}, MoveCost: {MoveCost}, DistanceToClosestCity: {DistanceToClosestCity}";

        /// <summary>Ranks candidates strongest first: higher defence, then lower move cost, then nearer a
        /// city, then the lower hash of the hex, then the lower Q and R.</summary>
        /// <remarks>The last step makes the order total, so two different hexes whose hashes collide still
        /// sort the same on every run.</remarks>
        public sealed class RetreatComparer : IComparer<RetreatHexInfo>
        {
            /// <inheritdoc />
            public int Compare(RetreatHexInfo a, RetreatHexInfo b)
            {
                if (a.DefendPower != b.DefendPower)
                {
                    return b.DefendPower.CompareTo(a.DefendPower);
                }

                if (a.MoveCost != b.MoveCost)
                {
                    return a.MoveCost.CompareTo(b.MoveCost);
                }

                if (a.DistanceToClosestCity != b.DistanceToClosestCity)
                {
                    return a.DistanceToClosestCity.CompareTo(b.DistanceToClosestCity);
                }

                if (a.Hex == b.Hex)
                {
                    return 0;
                }

                var hashA = a.Hex.GetHashCode();
                var hashB = b.Hex.GetHashCode();
                if (hashA != hashB)
                {
                    return hashA.CompareTo(hashB);
                }

                return a.Hex.Q != b.Hex.Q ? a.Hex.Q.CompareTo(b.Hex.Q) : a.Hex.R.CompareTo(b.Hex.R);
            }
        }
    }
}
