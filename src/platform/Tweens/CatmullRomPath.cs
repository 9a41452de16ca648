using System.Numerics;

namespace HexCrowns.Platform.Tweens;

/// <summary>A smooth curve through a list of points (a uniform Catmull-Rom spline), walked by distance.</summary>
/// <remarks>The ends get mirrored phantom points, so the curve leaves the first point towards the second
/// and arrives at the last from the one before. Points that repeat their predecessor are dropped. The arc
/// length is measured on <c>resolution</c> chords per segment, and <see cref="PointAt"/> maps distance to
/// the curve parameter through that table, so a constant speed along the table is a constant speed along
/// the curve.</remarks>
public sealed class CatmullRomPath
{
    private const float SAME_POINT_SQUARED = 1e-10f;

    private readonly Vector3[] _points;
    private readonly int _resolution;
    private readonly float[] _lengths;

    /// <summary>A path through points with the given number of measuring chords per segment.</summary>
    public CatmullRomPath(IReadOnlyList<Vector3> points, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            throw new ArgumentException("A path needs at least one point", nameof(points));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 1);
        var kept = new List<Vector3> { points[0] };
        for (var i = 1; i < points.Count; i++)
        {
            if (Vector3.DistanceSquared(points[i], kept[^1]) > SAME_POINT_SQUARED)
            {
                kept.Add(points[i]);
            }
        }

        _points = [.. kept];
        _resolution = resolution;
        var segments = _points.Length - 1;
        _lengths = new float[(segments * resolution) + 1];
        var previous = _points[0];
        for (var s = 0; s < segments; s++)
        {
            for (var j = 1; j <= resolution; j++)
            {
                var index = (s * resolution) + j;
                var point = Evaluate(s, j / (float)resolution);
                _lengths[index] = _lengths[index - 1] + Vector3.Distance(previous, point);
                previous = point;
            }
        }

        Length = _lengths[^1];
    }

    /// <summary>The points the curve passes through, repeats removed.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The measured length of the curve.</summary>
    public float Length { get; }

    /// <summary>The point at the given distance from the start, clamped to the ends.</summary>
    public Vector3 PointAt(float distance)
    {
        if (_points.Length == 1 || distance <= 0f)
        {
            return _points[0];
        }

        if (distance >= Length)
        {
            return _points[^1];
        }

        var index = Array.BinarySearch(_lengths, distance);
        if (index < 0)
        {
            index = ~index;
        }

        index = Math.Max(index, 1);
        var before = _lengths[index - 1];
        var chord = _lengths[index] - before;
        var within = chord > 0f ? (distance - before) / chord : 0f;
        var sample = index - 1 + within;
        var segment = Math.Min((int)(sample / _resolution), _points.Length - 2);
        return Evaluate(segment, (sample / _resolution) - segment);
    }

    /// <summary>The point at fraction t (0..1) of the length.</summary>
    public Vector3 PointAtFraction(float t) => PointAt(t * Length);

    private Vector3 Evaluate(int segment, float t)
    {
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        var p0 = segment > 0 ? _points[segment - 1] : (2f * p1) - p2;
        var p3 = segment + 2 < _points.Length ? _points[segment + 2] : (2f * p2) - p1;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2)
            + ((-p0 + (3f * p1) - (3f * p2) + p3) * t3));
    }
}
