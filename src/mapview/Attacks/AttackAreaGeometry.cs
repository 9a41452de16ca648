using System.Numerics;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView.Attacks;

/// <summary>The rounded blobs of the hexes one civilisation will attack. Each attacked hex becomes a polygon
/// that follows the civilisation's smoothed territory border along the sides it shares with owned land,
/// keeps its corners along sides shared with other attacked hexes, and curves in quadratic arcs over the sides
/// that face anything else; the polygons of one civilisation are fanned into one buffer.</summary>
/// <remarks>
/// A hex's sides are taken clockwise from the north: side j of the neighbour mask faces direction
/// (1 − j) mod 6 and runs from corner <see cref="NorthClockwise"/>[j] to corner
/// <see cref="NorthClockwise"/>[j + 1]. Runs of equal mask bits make groups of corners; a valid group (its
/// sides face owned or attacked hexes) keeps the border, an invalid one is bridged by an arc. One builder is
/// used for one overlay at a time; it reuses its scratch lists between hexes and rebuilds.
/// </remarks>
public sealed class AttackAreaGeometry
{
    /// <summary>The points of one arc, ends included.</summary>
    public const int ARC_POINTS = 10;

    private const float EPSILON = 0.00001f;

    private static readonly int[] NorthClockwiseCorners = [2, 1, 0, 5, 4, 3];

    private readonly List<Vector3> _outlinePoints = new(256);
    private readonly Dictionary<HexCorner, LoopIndex> _cornerIndex = new(128, HexCorner.Comparer);
    private readonly List<Vector3> _polygon = new(64);
    private readonly List<Vector3> _scratch = new(32);
    private readonly List<Vector3> _corners = new(8);
    private readonly Vector3[] _arc = new Vector3[ARC_POINTS];
    private readonly Group[] _groups = new Group[6];
    private readonly int[] _runs = new int[6];

    /// <summary>The corners of a hex in clockwise order from the north: [2, 1, 0, 5, 4, 3].</summary>
    public static ReadOnlySpan<int> NorthClockwise => NorthClockwiseCorners;

    /// <summary>The outline points of the loops given to <see cref="SetOutlines"/>: four per corner.</summary>
    public IReadOnlyList<Vector3> OutlinePoints => _outlinePoints;

    /// <summary>The polygon of the last hex given to <see cref="BuildPolygon"/>.</summary>
    public IReadOnlyList<Vector3> Polygon => _polygon;

    /// <summary>The neighbour mask of a hex: bit j is set when the neighbour in direction (1 − j) mod 6 is
    /// owned by the civilisation or among its attacked hexes.</summary>
    public static int GetMasked(Hex hex, IReadOnlySet<Hex> owned, IReadOnlySet<Hex> attacked)
    {
        ArgumentNullException.ThrowIfNull(owned);
        ArgumentNullException.ThrowIfNull(attacked);
        var mask = 0;
        for (var j = 0; j < 6; j++)
        {
            var neighbour = hex + Hex.Direction(((1 - j) % 6 + 6) % 6);
            if (owned.Contains(neighbour) || attacked.Contains(neighbour))
            {
                mask |= 1 << j;
            }
        }

        return mask;
    }

    /// <summary>The maximal circular runs of equal bits of a 6-bit mask: the length of each run at its start
    /// position, 0 elsewhere. Six equal bits give one run of 6 at position 0.</summary>
    public static void Runs(int mask, Span<int> lengths)
    {
        lengths[..6].Clear();
        static bool Bit(int m, int i) => ((m >> (((i % 6) + 6) % 6)) & 1) != 0;
        var allEqual = mask == 0 || mask == 0b111111;
        if (allEqual)
        {
            lengths[0] = 6;
            return;
        }

        for (var i = 0; i < 6; i++)
        {
            // A run starts where the bit differs from the one before it (circularly).
            if (Bit(mask, i) == Bit(mask, i - 1))
            {
                continue;
            }

            var n = 1;
            while (n < 6 && Bit(mask, i + n) == Bit(mask, i))
            {
                n++;
            }

            lengths[i] = n;
        }
    }

    /// <summary>Takes one civilisation's boundary loops: four outline points per corner (the corner moved along
    /// its smoothing vector, a quarter point, the side's midpoint, a three-quarter point), each corner
    /// remembering where its points start.</summary>
    public void SetOutlines(IEnumerable<HexGroupOutline> loops, in MapGeometry geometry, Dictionary<HexCorner, Vector3> smoothing)
    {
        ArgumentNullException.ThrowIfNull(loops);
        ArgumentNullException.ThrowIfNull(smoothing);
        _outlinePoints.Clear();
        _cornerIndex.Clear();
        foreach (var loop in loops)
        {
            var start = _outlinePoints.Count;
            var last = start + (4 * (loop.Count - 1));
            for (var k = 0; k < loop.Count; k++)
            {
                var corner = loop[k];
                var next = loop[(k + 1) % loop.Count];
                var p = geometry.Corner(corner);
                var p2 = geometry.Corner(next);
                var s = smoothing[corner] * OverlayMeshes.SMOOTHING;
                var s2 = smoothing[next] * OverlayMeshes.SMOOTHING;
                var m = (p + p2) / 2f;
                _cornerIndex[corner] = new LoopIndex(_outlinePoints.Count, start, last);
                _outlinePoints.Add(p + s);
                _outlinePoints.Add(((p + m) / 2f) + (0.25f * s));
                _outlinePoints.Add(m);
                _outlinePoints.Add(((p2 + m) / 2f) + (0.25f * s2));
            }
        }
    }

    /// <summary>Builds the polygon of one attacked hex into <see cref="Polygon"/>; empty when no side of the
    /// hex faces owned or attacked land.</summary>
    public IReadOnlyList<Vector3> BuildPolygon(Hex hex, int mask, in MapGeometry geometry)
    {
        _polygon.Clear();
        var count = Groups(mask);
        var centre = geometry.Centre(hex);
        if (count == 1)
        {
            if (_groups[0].Valid)
            {
                AppendSubdivision(hex, _groups[0], geometry, _polygon);
            }

            return _polygon;
        }

        if (count == 2)
        {
            BuildOneValidRun(hex, centre, _groups[0].Valid ? _groups[0] : _groups[1], geometry);
            return _polygon;
        }

        for (var g = 0; g < count; g++)
        {
            var group = _groups[g];
            if (group.Valid)
            {
                AppendSubdivision(hex, group, geometry, _polygon);
                continue;
            }

            var first = Corner(hex, group, 0, geometry);
            var last = Corner(hex, group, group.Count - 1, geometry);
            _scratch.Clear();
            float weight;
            if (group.Count == 2)
            {
                _scratch.Add(first);
                _scratch.Add(centre);
                _scratch.Add(last);
                weight = 0.5f;
            }
            else
            {
                for (var k = 0; k < group.Count; k++)
                {
                    _scratch.Add(Corner(hex, group, k, geometry));
                }

                weight = group.Count == 3 ? 0.3f : 1f;
            }

            CreateArc(first, ArcCenter(_scratch, weight), last, _arc);
            for (var i = 1; i <= ARC_POINTS - 2; i++)
            {
                _polygon.Add(Flat(_arc[i]));
            }
        }

        return _polygon;
    }

    /// <summary>Appends the fan of the last built polygon: its points, then their centroid, with one triangle per
    /// pair of consecutive points (the last back to the first). Nothing for an empty polygon.</summary>
    public void AppendFan(MeshBuffer buffer, float uvScale)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = _polygon.Count;
        if (n == 0)
        {
            return;
        }

        var positions = buffer.Positions;
        var first = positions.Count;
        var centroid = Vector3.Zero;
        foreach (var p in _polygon)
        {
            centroid += p;
            positions.Add(p);
            buffer.Uvs.Add(new Vector2(p.X, p.Y) * uvScale);
        }

        centroid /= n;
        positions.Add(centroid);
        buffer.Uvs.Add(new Vector2(centroid.X, centroid.Y) * uvScale);
        var centre = first + n;
        var indices = buffer.Indices;
        for (var i = 0; i < n; i++)
        {
            // The same winding as the other map overlays: the polygon runs clockwise.
            indices.Add(centre);
            indices.Add(first + i);
            indices.Add(first + ((i + 1) % n));
        }
    }

    /// <summary>The control point of an arc over the points: from the midpoint of the first and last point,
    /// the weight times the unit vector toward the points' mean (a negative weight: away from it).</summary>
    public static Vector3 ArcCenter(IReadOnlyList<Vector3> points, float weight)
    {
        ArgumentNullException.ThrowIfNull(points);
        var d = (points[0] + points[^1]) / 2f;
        var m = Vector3.Zero;
        foreach (var p in points)
        {
            m += p;
        }

        m /= points.Count;
        return d + (weight * Normalised(m - d));
    }

    /// <summary>The <see cref="ARC_POINTS"/> points of a quadratic arc, at t = i / 9.</summary>
    public static void CreateArc(Vector3 start, Vector3 control, Vector3 end, Span<Vector3> points)
    {
        for (var i = 0; i < ARC_POINTS; i++)
        {
            var t = i / (float)(ARC_POINTS - 1);
            var u = 1f - t;
            points[i] = (u * u * start) + (2f * t * u * control) + (t * t * end);
        }
    }

    private int Groups(int mask)
    {
        Span<int> runs = _runs;
        Runs(mask, runs);
        var count = 0;
        for (var s = 0; s < 6; s++)
        {
            if (runs[s] > 0)
            {
                _groups[count++] = new Group(s, runs[s] + 1, ((mask >> s) & 1) != 0);
            }
        }

        return count;
    }

    // One valid run and one invalid: the valid sides keep the border and one arc closes the blob.
    private void BuildOneValidRun(Hex hex, Vector3 centre, Group valid, in MapGeometry geometry)
    {
        _scratch.Clear();
        AppendSubdivision(hex, valid, geometry, _scratch);
        var c = valid.Count;
        if (c == 5)
        {
            _polygon.AddRange(_scratch);
            return;
        }

        Vector3 from;
        Vector3 to;
        Vector3 control;
        if (c == 2)
        {
            var w = Normalised(centre - ((_scratch[0] + _scratch[^1]) / 2f));
            from = _scratch[0] + (0.4f * w);
            to = _scratch[^1] + (0.4f * w);
            control = ((from + to) / 2f) + (0.7f * w);
            _polygon.Add(from);
            _polygon.AddRange(_scratch);
            _polygon.Add(to);
        }
        else if (c == 3)
        {
            var q0 = Corner(hex, valid, 0, geometry);
            var q1 = Corner(hex, valid, 1, geometry);
            var q2 = Corner(hex, valid, 2, geometry);
            var m = (q0 + q2) / 2f;
            from = _scratch[0];
            to = _scratch[^1];
            control = m - (0.9f * Normalised(q1 - m));
            _polygon.AddRange(_scratch);
        }
        else
        {
            _corners.Clear();
            for (var k = 0; k < c; k++)
            {
                _corners.Add(Corner(hex, valid, k, geometry));
            }

            from = _corners[0];
            to = _corners[^1];
            control = ArcCenter(_corners, c == 4 ? -0.5f : 0.35f);
            _polygon.AddRange(_scratch);
        }

        CreateArc(from, control, to, _arc);
        for (var i = ARC_POINTS - 2; i >= 1; i--)
        {
            _polygon.Add(Flat(_arc[i]));
        }
    }

    // The group's corners with the civilisation's border points between two corners that follow each other
    // on one of its loops, and plain corner positions where a corner is off the border.
    private void AppendSubdivision(Hex hex, in Group group, in MapGeometry geometry, List<Vector3> into)
    {
        for (var k = 0; k < group.Count - 1; k++)
        {
            var a = CornerOf(hex, group, k);
            var b = CornerOf(hex, group, k + 1);
            if (!_cornerIndex.TryGetValue(a, out var ia))
            {
                into.Add(geometry.Corner(a));
                continue;
            }

            into.Add(_outlinePoints[ia.Index]);
            if (_cornerIndex.TryGetValue(b, out var ib) && TryGetSideStart(ia, ib, out var lo))
            {
                into.Add(_outlinePoints[lo + 1]);
                into.Add(_outlinePoints[lo + 2]);
                into.Add(_outlinePoints[lo + 3]);
            }
        }

        var end = CornerOf(hex, group, group.Count - 1);
        into.Add(_cornerIndex.TryGetValue(end, out var ie) ? _outlinePoints[ie.Index] : geometry.Corner(end));
    }

    // Only corners next to each other on one loop have a border side between them; two border corners that
    // are not (a side shared with another attacked hex) are joined straight, never through points of some
    // other side.
    private static bool TryGetSideStart(LoopIndex a, LoopIndex b, out int lo)
    {
        lo = Math.Min(a.Index, b.Index);
        var hi = Math.Max(a.Index, b.Index);
        if (a.LoopStart != b.LoopStart)
        {
            return false;
        }

        if (hi - lo == 4)
        {
            return true;
        }

        if (lo == a.LoopStart && hi == a.LoopLast && hi != lo)
        {
            lo = hi;
            return true;
        }

        return false;
    }

    private static HexCorner CornerOf(Hex hex, in Group group, int k) =>
        new(hex, NorthClockwiseCorners[(group.Start + k) % 6]);

    private static Vector3 Corner(Hex hex, in Group group, int k, in MapGeometry geometry) =>
        geometry.Corner(CornerOf(hex, group, k));

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);

    private static Vector3 Normalised(Vector3 v)
    {
        var length = v.Length();
        return length <= EPSILON ? Vector3.Zero : v / length;
    }

    private readonly record struct LoopIndex(int Index, int LoopStart, int LoopLast);

    private readonly record struct Group(int Start, int Count, bool Valid);
}
