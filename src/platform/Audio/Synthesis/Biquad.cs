/*
 * Filters a float buffer in place, feeding back the last two outputs. Apply sweeps the cutoff and
 * takes new coefficients from Coefficients every few samples, while the sample history carries on
 * across each change.
 */
namespace HexCrowns.Platform.Audio.Synthesis;

/// <summary>A second-order filter run in place over a buffer, its cutoff sweeping exponentially.</summary>
internal static class Biquad
{
    // Recomputing the coefficients every few samples is smooth enough for a sweep and much cheaper.
    private const int COEFFICIENT_STEP = 16;

    public static void Apply(float[] buffer, RecipeFilter filter, int rate)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        double b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        var from = filter.Cutoff;
        var to = filter.CutoffTo ?? filter.Cutoff;
        for (var n = 0; n < buffer.Length; n++)
        {
            if (n % COEFFICIENT_STEP == 0)
            {
                // Equal steps multiply the cutoff equally: from 200 to 800 it is 400 halfway. A
                // one-sample buffer takes exponent 0, avoiding 0/0.
                var cutoff = from * Math.Pow(to / from, buffer.Length > 1 ? n / (double)(buffer.Length - 1) : 0);
                (b0, b1, b2, a1, a2) = Coefficients(filter.Type, Math.Min(cutoff, rate * 0.45), filter.Resonance, rate);
            }

            var x = buffer[n];
            var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            // The older value moves first, or it would be overwritten; y stays double, so float
            // rounding never feeds back.
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            buffer[n] = (float)y;
        }
    }

    private static (double B0, double B1, double B2, double A1, double A2) Coefficients(FilterType type,
        double cutoff, double q, int rate)
    {
        // Apply's cap of 0.45 × rate keeps this angle within 0.9π, so its sine stays above zero
        // for a positive cutoff.
        var w0 = 2 * Math.PI * cutoff / rate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / (2 * q);
        var a0 = 1 + alpha;
        var (b0, b1, b2) = type switch
        {
            FilterType.LowPass => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
            FilterType.HighPass => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
            FilterType.BandPass => (alpha, 0.0, -alpha),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, $"Unknown filter type {type}"),
        };
        // Dividing by a0 scales the current output's factor to 1, so Apply's sum needs no
        // division.
        return (b0 / a0, b1 / a0, b2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }
}
