using System.Numerics;

namespace HexCrowns.Foundation.Rendering;

/// <summary>Polylines measured in x and y: smoothing by corner cutting, length, and trimming from either end.</summary>
public static class LineUtils2D
{
    /// <summary>Cuts the corners <paramref name="iterations"/> times: each pass replaces every segment by its
    /// points at 1/4 and 3/4; the first and last points are put back at the ends after the last pass. An
    /// empty list stays empty.</summary>
    public static void Smooth(List<Vector3> points, int iterations)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            return;
        }

        var first = points[0];
        var last = points[^1];
        var scratch = new List<Vector3>(points.Count * 2);
        for (var pass = 0; pass < iterations; pass++)
        {
            scratch.Clear();
            for (var i = 0; i + 1 < points.Count; i++)
            {
                scratch.Add(Vector3.Lerp(points[i], points[i + 1], 0.25f));
                scratch.Add(Vector3.Lerp(points[i], points[i + 1], 0.75f));
            }

            points.Clear();
            points.AddRange(scratch);
        }

        points.Insert(0, first);
        points.Add(last);
    }

    /// <summary>The sum of the x-y lengths of the segments.</summary>
    public static float Total2DLength(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var total = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            total += Distance2D(points[i - 1], points[i]);
        }

        return total;
    }

    /// <summary>Removes <paramref name="distanceToRemove"/> of x-y length from the start: the points within
    /// it go and the new first point lies on the segment where the length runs out (its z 0). The list is
    /// emptied when it is not longer than the distance or has fewer than 2 points.</summary>
    public static void Remove2DDistanceFromStart(List<Vector3> points, float distanceToRemove)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2 || Total2DLength(points) - distanceToRemove <= 0f)
        {
            points.Clear();
            return;
        }

        var passed = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            var length = Distance2D(points[i - 1], points[i]);
            if (passed + length >= distanceToRemove)
            {
                // A segment of no length would divide 0 by 0: its two ends are one point anyway.
                var t = length > 0f ? Math.Clamp((passed + length - distanceToRemove) / length, 0f, 1f) : 0f;
                var from = points[i];
                var towards = points[i - 1];
                var cut = new Vector3(from.X + ((towards.X - from.X) * t), from.Y + ((towards.Y - from.Y) * t), 0f);
                points.RemoveRange(0, i - 1);
                points[0] = cut;
                return;
            }

            passed += length;
        }

        points.Clear();
    }

    /// <summary>Removes <paramref name="distanceToRemove"/> of x-y length from the end, the mirror of
    /// <see cref="Remove2DDistanceFromStart"/>.</summary>
    public static void Remove2DDistanceFromEnd(List<Vector3> points, float distanceToRemove)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.Reverse();
        Remove2DDistanceFromStart(points, distanceToRemove);
        points.Reverse();
    }

    private static float Distance2D(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }
}
