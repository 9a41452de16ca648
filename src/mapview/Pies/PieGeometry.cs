using HexCrowns.Platform.Graphics;

namespace HexCrowns.MapView.Pies;

/// <summary>One slice of a pie: its share of the circle, the number of segments it is cut into and its colour.</summary>
public readonly record struct PieSlice(float Percent, int Weight, Rgba Color);

/// <summary>One drawn segment of a pie ring, in degrees clockwise from the top.</summary>
public readonly record struct PieSegment(float StartDegrees, float EndDegrees, Rgba Color)
{
    /// <summary>The angular width in degrees.</summary>
    public float Width => EndDegrees - StartDegrees;
}

/// <summary>The pure geometry of a segmented pie: which weights get a slice, how much of the circle each
/// takes, and the segments each slice is cut into with the gaps between them.</summary>
public static class PieGeometry
{
    /// <summary>Slices narrower than this many degrees are left out, whatever the gap between segments.</summary>
    public const float DROP_THRESHOLD_DEGREES = 5f;

    /// <summary>The slices of the weights, in their order: each takes its weight's share of the circle, those
    /// under the threshold are dropped, and the rest are stretched to fill the circle again.</summary>
    public static List<PieSlice> GenerateAngles(IReadOnlyList<(int Weight, Rgba Color)> data, float thresholdDegrees = DROP_THRESHOLD_DEGREES)
    {
        ArgumentNullException.ThrowIfNull(data);
        var slices = new List<PieSlice>(data.Count);
        // A negative weight has no share of a circle; it counts as none.
        var sum = 0L;
        foreach (var (weight, _) in data)
        {
            sum += Math.Max(0, weight);
        }

        if (sum == 0)
        {
            return slices;
        }

        var retained = 0f;
        foreach (var (weight, color) in data)
        {
            var percent = Math.Max(0, weight) / (float)sum;
            if (percent * 360f < thresholdDegrees || weight <= 0)
            {
                continue;
            }

            slices.Add(new PieSlice(percent, weight, color));
            retained += percent;
        }

        for (var i = 0; i < slices.Count; i++)
        {
            slices[i] = slices[i] with { Percent = slices[i].Percent / retained };
        }

        return slices;
    }

    /// <summary>The segments of the slices: each slice is cut into as many equal segments as its weight,
    /// with a gap of <paramref name="spacing"/> degrees between segments unless there is only one slice.
    /// A slice whose segments would be no wider than the gap is drawn as one segment, so that it still shows.</summary>
    public static List<PieSegment> Segments(IReadOnlyList<PieSlice> slices, float spacing)
    {
        ArgumentNullException.ThrowIfNull(slices);
        var segments = new List<PieSegment>();
        var gaps = slices.Count != 1;
        var start = 0f;
        foreach (var slice in slices)
        {
            var first = start * 360f;
            var width = slice.Percent * 360f;
            var step = width / slice.Weight;
            if (gaps && step <= spacing)
            {
                // A slice no wider than the gap keeps half its width, not nothing.
                Add(segments, first, first + width, gaps, MathF.Min(spacing, width / 2f), slice.Color);
            }
            else
            {
                for (var j = 0; j < slice.Weight; j++)
                {
                    Add(segments, first + (step * j), first + (step * (j + 1)), gaps, spacing, slice.Color);
                }
            }

            start += slice.Percent;
        }

        return segments;
    }

    /// <summary>A segment's drawn ends: with gaps, each end moves half the spacing towards the middle, but
    /// never past it.</summary>
    public static (float Start, float End) Trim(float start, float end, bool gaps, float spacing)
    {
        if (!gaps)
        {
            return (start, end);
        }

        var mid = (start + end) / 2f;
        var half = spacing / 2f;
        var trimmedEnd = MathF.Abs(mid - end) <= half ? mid : end - (MathF.Sign(end - mid) * half);
        var trimmedStart = MathF.Abs(mid - start) <= half ? mid : start + (MathF.Sign(mid - start) * half);
        return (trimmedStart, trimmedEnd);
    }

    private static void Add(List<PieSegment> segments, float start, float end, bool gaps, float spacing, Rgba color)
    {
        var (st, en) = Trim(start, end, gaps, spacing);
        segments.Add(new PieSegment(st, en, color));
    }
}
