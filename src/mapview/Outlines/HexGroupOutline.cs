using HexCrowns.Foundation;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView.Outlines;

/// <summary>One closed loop of corners around a group of hexes (an outer boundary or a hole). The side after
/// the last corner leads back to the first; no corner occurs twice in a loop or in two loops of one set.</summary>
public sealed class HexGroupOutline
{
    private HexCorner[] _corners = new HexCorner[16];
    private int _count;

    /// <summary>The number of corners.</summary>
    public int Count => _count;

    /// <summary>The corner at a position of the loop.</summary>
    public HexCorner this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _corners[index];
        }
    }

    /// <summary>The loops around a set of hexes, built with a fresh successor table (see
    /// <see cref="OutlineBuilder"/> to reuse one).</summary>
    public static List<HexGroupOutline> BuildOutlines(IEnumerable<Hex> hexes) => new OutlineBuilder().Build(hexes);

    /// <summary>Appends a corner.</summary>
    public void Add(HexCorner corner)
    {
        if (_count == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }

        _corners[_count++] = corner;
    }

    /// <summary>The sides of the loop in order: (corner i, corner i + 1), the last one closing the loop.</summary>
    public IEnumerable<HexEdge> Edges()
    {
        for (var i = 0; i < _count; i++)
        {
            yield return new HexEdge(_corners[i], _corners[(i + 1) % _count]);
        }
    }

    /// <summary>Adds to each corner's set its two neighbours along the loop.</summary>
    public void MarkNeighbours(Dictionary<HexCorner, HashSet<HexCorner>> neighbours)
    {
        ArgumentNullException.ThrowIfNull(neighbours);
        for (var i = 0; i < _count; i++)
        {
            if (!neighbours.TryGetValue(_corners[i], out var set))
            {
                set = new HashSet<HexCorner>(HexCorner.Comparer);
                neighbours[_corners[i]] = set;
            }

            set.Add(_corners[Utils.Mod(i - 1, _count)]);
            set.Add(_corners[Utils.Mod(i + 1, _count)]);
        }
    }

    /// <summary>Counts each side of the loop once more in the map (a side shared by two territories marked
    /// into one map counts 2).</summary>
    public void MarkEdges(Dictionary<HexEdge, int> edgeCount)
    {
        ArgumentNullException.ThrowIfNull(edgeCount);
        for (var i = 0; i < _count; i++)
        {
            var edge = new HexEdge(_corners[i], _corners[(i + 1) % _count]);
            edgeCount[edge] = edgeCount.GetValueOrDefault(edge) + 1;
        }
    }
}

/// <summary>Builds the boundary loops of hex sets, reusing one successor table between calls. Each overlay
/// owns its builder, so builds never share state.</summary>
public sealed class OutlineBuilder
{
    private readonly Dictionary<HexCorner, HexCorner> _next = new(128, HexCorner.Comparer);
    private readonly List<HexCorner> _starts = new(128);

    /// <summary>The loops around the hexes: one for each outer boundary and one for each hole, each following
    /// its sides in the order of the corner indices. Empty when the set has no boundary.</summary>
    /// <remarks>A boundary side of hex h toward direction i runs from corner (h, i) to corner (h, i + 1). At most
    /// one boundary side leaves any corner of a hex set, so following the successors from any start comes
    /// back to it and closes a loop.</remarks>
    public List<HexGroupOutline> Build(IEnumerable<Hex> hexes)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        IReadOnlySet<Hex> set = hexes as IReadOnlySet<Hex> ?? new HashSet<Hex>(hexes);
        _next.Clear();
        _starts.Clear();
        foreach (var hex in set)
        {
            for (var i = 0; i < Hex.DirectionCount; i++)
            {
                if (set.Contains(hex + Hex.Direction(i)))
                {
                    continue;
                }

                var from = new HexCorner(hex, i);
                if (_next.TryAdd(from, new HexCorner(hex, (i + 1) % Hex.DirectionCount)))
                {
                    _starts.Add(from);
                }
            }
        }

        var outlines = new List<HexGroupOutline>(1);
        // Starts are taken in the order the sides were found, so the loops come out the same on every run.
        foreach (var start in _starts)
        {
            if (!_next.ContainsKey(start))
            {
                continue;
            }

            var outline = new HexGroupOutline();
            var current = start;
            while (_next.Remove(current, out var next))
            {
                outline.Add(current);
                current = next;
            }

            outlines.Add(outline);
        }

        return outlines;
    }
}
