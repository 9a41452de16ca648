using System.Numerics;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView.Outlines;

/// <summary>The working maps of one overlay's outline build, made once and cleared at each rebuild: the loop
/// builder, each boundary corner's neighbours along the loops, how many loops run along each side, and the
/// smoothing vector of each boundary corner.</summary>
public sealed class OutlineKernel
{
    private const float EPSILON = 0.00001f;

    /// <summary>The loop builder.</summary>
    public OutlineBuilder Builder { get; } = new();

    /// <summary>Each boundary corner's neighbours along any loop.</summary>
    public Dictionary<HexCorner, HashSet<HexCorner>> CornerNeighbours { get; } = new(128, HexCorner.Comparer);

    /// <summary>The number of loops along each side.</summary>
    public Dictionary<HexEdge, int> EdgeCount { get; } = new(128, HexEdge.Comparer);

    /// <summary>Each boundary corner's smoothing vector (unit length or zero).</summary>
    public Dictionary<HexCorner, Vector3> SmoothingVectors { get; } = new(128, HexCorner.Comparer);

    /// <summary>Empties the three maps.</summary>
    public void Clear()
    {
        CornerNeighbours.Clear();
        EdgeCount.Clear();
        SmoothingVectors.Clear();
    }

    /// <summary>Builds the loops of a hex set and marks them into the neighbour and side maps.</summary>
    public List<HexGroupOutline> AddOutlines(IEnumerable<Hex> hexes)
    {
        var outlines = Builder.Build(hexes);
        foreach (var outline in outlines)
        {
            outline.MarkNeighbours(CornerNeighbours);
            outline.MarkEdges(EdgeCount);
        }

        return outlines;
    }

    /// <summary>Fills <see cref="SmoothingVectors"/> from the two other maps.</summary>
    public void BuildSmoothingVectors(in MapGeometry geometry) =>
        BuildSmoothingVectors(CornerNeighbours, EdgeCount, SmoothingVectors, geometry);

    /// <summary>Adds one smoothing vector per corner of the neighbour map: the unit vector from the corner
    /// toward the midpoint of its two sides that border land outside every marked loop (inward at a convex
    /// bend, outward at a concave one), or zero when there are not exactly two such sides.</summary>
    /// <remarks>A corner on one loop has two neighbours, both taken. Where loops of several territories meet
    /// it has three, and only the sides counted once (those along land nobody marked) are taken: two
    /// territories meeting unowned land leave two, three territories leave none, so that corner stays put.</remarks>
    public static void BuildSmoothingVectors(Dictionary<HexCorner, HashSet<HexCorner>> neighbours,
        Dictionary<HexEdge, int> edgeCount, Dictionary<HexCorner, Vector3> smoothing, in MapGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(neighbours);
        ArgumentNullException.ThrowIfNull(edgeCount);
        ArgumentNullException.ThrowIfNull(smoothing);
        Span<HexCorner> candidates = stackalloc HexCorner[6];
        foreach (var (corner, set) in neighbours)
        {
            var count = 0;
            if (set.Count == 2)
            {
                foreach (var n in set)
                {
                    candidates[count++] = n;
                }
            }
            else if (set.Count > 2)
            {
                foreach (var n in set)
                {
                    if (edgeCount[new HexEdge(corner, n)] == 1 && count < candidates.Length)
                    {
                        candidates[count++] = n;
                    }
                }
            }

            if (count != 2)
            {
                smoothing.Add(corner, Vector3.Zero);
                continue;
            }

            var at = geometry.Corner(corner);
            var v = at - ((geometry.Corner(candidates[0]) + geometry.Corner(candidates[1])) / 2f);
            smoothing.Add(corner, -Normalised(v));
        }
    }

    /// <summary>Fills a map with the inner vector of every boundary corner of a territory: the mean direction
    /// from the corner into the territory's hexes that touch it, normalised (zero when they cancel out).</summary>
    public static void BuildInnerVectors(IEnumerable<Hex> hexes, Dictionary<HexCorner, HashSet<HexCorner>> neighbours,
        in Layout layout, Dictionary<HexCorner, Vector3> inner)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        ArgumentNullException.ThrowIfNull(neighbours);
        ArgumentNullException.ThrowIfNull(inner);
        foreach (var hex in hexes)
        {
            for (var i = 0; i < Hex.DirectionCount; i++)
            {
                var corner = new HexCorner(hex, i);
                if (!neighbours.ContainsKey(corner))
                {
                    continue;
                }

                // Summing unit vectors and normalising once gives the direction of their mean.
                var toCentre = Normalised(new Vector3(-layout.GetCorner(i), 0f));
                inner[corner] = inner.GetValueOrDefault(corner) + toCentre;
            }
        }

        foreach (var corner in inner.Keys.ToArray())
        {
            inner[corner] = Normalised(inner[corner]);
        }
    }

    private static Vector3 Normalised(Vector3 v)
    {
        var length = v.Length();
        return length <= EPSILON ? Vector3.Zero : v / length;
    }
}
