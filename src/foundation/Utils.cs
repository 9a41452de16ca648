namespace HexCrowns.Foundation;

/// <summary>The game's small numeric routines shared by the rules.</summary>
public static class Utils
{
    // The single-precision constant, a little above 0.4999: the rules' rounding compares against it.
    private const float ROUND_THRESHOLD = 0.4999f;

    /// <summary>The game's rounding: a fraction above 0.4999 (in single precision) moves the integer part
    /// one step away from zero, anything up to it is dropped. Not a number gives 0.</summary>
    public static int Round(float value)
    {
        if (value > 0)
        {
            var r = (int)MathF.Floor(value);
            var fraction = value - r;
            return fraction > ROUND_THRESHOLD ? r + 1 : r;
        }

        if (value < 0)
        {
            var r = (int)MathF.Ceiling(value);
            var fraction = r - value;
            return fraction > ROUND_THRESHOLD ? r - 1 : r;
        }

        return 0;
    }

    /// <summary>The remainder that is never negative for a positive modulus (in (m, 0] for a negative one).</summary>
    public static int Mod(int x, int m) => ((x % m) + m) % m;

    /// <summary>An index chosen in proportion to the non-negative integer weights, drawn from r.</summary>
    /// <remarks>Index i takes the draws that fall inside its own weight, so {1, 1} gives each index half
    /// of the time. With no positive weight the last index is returned (−1 for an empty array).</remarks>
    public static int WeightedRandom(int[] weights, Random r)
    {
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(r);
        var total = 0;
        foreach (var w in weights)
        {
            if (w >= 0)
            {
                total += w;
            }
        }

        var a = r.Next(0, total);
        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if (w <= 0)
            {
                continue;
            }

            a -= w;
            if (a < 0)
            {
                return i;
            }
        }

        return weights.Length - 1;
    }

    /// <summary>An index chosen by the weights getWeight gives, with a uniform value in [0, 1) from the caller.</summary>
    /// <remarks>Items of weight 0 or less are never chosen while any item has a positive weight: when
    /// rounding leaves a remainder after the walk, the last positive item is taken. With no positive
    /// weight at all the last index is returned (−1 for an empty list).</remarks>
    public static int WeightedRandom<T>(IReadOnlyList<T> items, Func<T, double> getWeight, double randomizedValue)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(getWeight);
        var count = items.Count;
        if (count == 0)
        {
            return -1;
        }

        var total = 0.0;
        for (var i = 0; i < count; i++)
        {
            var w = getWeight(items[i]);
            if (w > 0)
            {
                total += w;
            }
        }

        var a = total * randomizedValue;
        var lastPositive = -1;
        for (var i = 0; i < count; i++)
        {
            var w = getWeight(items[i]);
            if (w <= 0)
            {
                continue;
            }

            lastPositive = i;
            a -= w;
            if (a <= 0)
            {
                return i;
            }
        }

        return lastPositive >= 0 ? lastPositive : items.Count - 1;
    }
}

/// <summary>In-place list operations.</summary>
public static class ListExtensions
{
    /// <summary>Fisher-Yates shuffle from the end with the given source. The caller names the source, so no
    /// shuffle draws from a hidden shared one that a replay could not repeat.</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Next(0, n);
            n--;
            var a = list[n];
            var b = list[k];
            list[k] = a;
            list[n] = b;
        }
    }
}
