namespace HexCrowns.Model.HexGrid;

/// <summary>The cheapest way over hexes, and the cost of reaching every hex from one start. The walkable
/// ground is a table of entry costs; a hex missing from it cannot be entered.</summary>
/// <remarks>One object serves many searches: its tables are only cleared, never made again. The open list
/// is a plain list scanned for its minimum, and among equal priorities the earliest added wins; together
/// with the direction order of the neighbour walk that decides which of two equally cheap paths is found,
/// which the unit moves and the computer players rely on, so it must not become a heap. One caller at a
/// time.</remarks>
public sealed class AStarSearch
{
    /// <summary>The cost the multi-start search reports when no start reaches the goal (2³¹).</summary>
    public const float NO_PATH_COST = 2147483648f;

    private readonly Dictionary<Hex, Hex> _cameFrom = new(HexComparer.Instance);
    private readonly Dictionary<Hex, int> _costSoFar = new(HexComparer.Instance);
    private readonly List<(Hex Hex, float Priority)> _queueElements = [];
    private readonly Queue<Hex> _frontier = new();

    /// <summary>The cheapest path from start to goal; path, when given, gets the hexes from start to goal
    /// (both included) appended.</summary>
    /// <param name="start">Where the walk begins; it need not be in enterCost and costs nothing.</param>
    /// <param name="goal">Where it ends; it must be in enterCost unless it is the start.</param>
    /// <param name="enterCost">The price of stepping onto each walkable hex; a price below 0 counts as 0.</param>
    /// <param name="path">A list to append the path to, or null; left as it was when the goal is not reached.</param>
    /// <param name="finalCost">The path's cost; 0 when the goal is not reached.</param>
    /// <returns>Whether the goal was reached.</returns>
    public bool Search(Hex start, Hex goal, IReadOnlyDictionary<Hex, int> enterCost, List<Hex>? path, out int finalCost)
    {
        ArgumentNullException.ThrowIfNull(enterCost);
        _cameFrom.Clear();
        _costSoFar.Clear();
        _queueElements.Clear();

        _queueElements.Add((start, 0f));
        _cameFrom[start] = start;
        _costSoFar[start] = 0;
        while (_queueElements.Count > 0)
        {
            var current = Dequeue();
            if (current == goal)
            {
                break;
            }

            var currentCost = _costSoFar[current];
            for (var i = 0; i < Hex.DirectionCount; i++)
            {
                var next = current.Neighbour(i);
                if (!enterCost.TryGetValue(next, out var step))
                {
                    continue;
                }

                // A negative price would lower a cost for ever and the search would never end.
                var newCost = currentCost + Math.Max(0, step);
                if (!_costSoFar.TryGetValue(next, out var known) || newCost < known)
                {
                    _costSoFar[next] = newCost;
                    _queueElements.Add((next, newCost + Hex.Distance(next, goal)));
                    _cameFrom[next] = current;
                }
            }
        }

        if (!_cameFrom.ContainsKey(goal))
        {
            finalCost = 0;
            return false;
        }

        finalCost = _costSoFar[goal];
        if (path is null)
        {
            return true;
        }

        // Only what this search appends is reversed: hexes the caller already had stay where they were.
        var first = path.Count;
        var hex = goal;
        path.Add(hex);
        do
        {
            hex = _cameFrom[hex];
            path.Add(hex);
        }
        while (hex != start);

        path.Reverse(first, path.Count - first);
        return true;
    }

    /// <summary>The cheapest of the paths from each start to goal; with equal costs the earliest start
    /// wins. Null, and cheapestCost 2³¹, when no start reaches the goal.</summary>
    /// <remarks>Each start gets a new path list; the tables hold the last start's search afterwards.</remarks>
    public List<Hex>? Search(IEnumerable<Hex> starts, Hex goal, IReadOnlyDictionary<Hex, int> enterCost, out float cheapestCost)
    {
        ArgumentNullException.ThrowIfNull(starts);
        ArgumentNullException.ThrowIfNull(enterCost);
        cheapestCost = NO_PATH_COST;
        List<Hex>? result = null;
        foreach (var start in starts)
        {
            var path = new List<Hex>();
            if (Search(start, goal, enterCost, path, out var cost) && cost < cheapestCost)
            {
                cheapestCost = cost;
                result = path;
            }
        }

        return result;
    }

    /// <summary>Fills the tables with the cheapest cost of every hex reachable from start, with no goal;
    /// <see cref="TryGetCost"/> then answers for any hex.</summary>
    public void BuildSearchDictionary(Hex start, IReadOnlyDictionary<Hex, int> enterCost)
    {
        ArgumentNullException.ThrowIfNull(enterCost);
        _cameFrom.Clear();
        _costSoFar.Clear();
        _frontier.Clear();
        try
        {
            _frontier.Enqueue(start);
            _cameFrom[start] = start;
            _costSoFar[start] = 0;
            while (_frontier.TryDequeue(out var current))
            {
                var currentCost = _costSoFar[current];
                for (var i = 0; i < Hex.DirectionCount; i++)
                {
                    var next = current.Neighbour(i);
                    if (!enterCost.TryGetValue(next, out var step))
                    {
                        continue;
                    }

                    var newCost = currentCost + Math.Max(0, step);
                    if (!_costSoFar.TryGetValue(next, out var known) || newCost < known)
                    {
                        _costSoFar[next] = newCost;
                        _frontier.Enqueue(next);
                        _cameFrom[next] = current;
                    }
                }
            }
        }
        finally
        {
            _frontier.Clear();
        }
    }

    /// <summary>Whether the last search reached hex, with its cost (0 and false when it did not).</summary>
    public bool TryGetCost(Hex hex, out int cost) => _costSoFar.TryGetValue(hex, out cost);

    // The earliest entry of the smallest priority; removal keeps the list's order.
    private Hex Dequeue()
    {
        var best = 0;
        var bestPriority = _queueElements[0].Priority;
        for (var i = 1; i < _queueElements.Count; i++)
        {
            if (_queueElements[i].Priority < bestPriority)
            {
                best = i;
                bestPriority = _queueElements[i].Priority;
            }
        }

        var hex = _queueElements[best].Hex;
        _queueElements.RemoveAt(best);
        return hex;
    }
}
