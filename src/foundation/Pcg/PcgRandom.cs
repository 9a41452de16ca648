namespace HexCrowns.Foundation.Pcg;

/// <summary>A civilisation's reproducible random source; its <see cref="State"/> is saved with every turn.</summary>
/// <remarks>Deliberately not a <see cref="System.Random"/>: it offers only the draws the rules use.</remarks>
public sealed class PcgRandom
{
    private static readonly double TwoToMinus32 = Math.Pow(2, -32);

    private readonly Pcg32Single _rng;

    /// <summary>Seeds the generator with the seed's 32 bits read as an unsigned number.</summary>
    public PcgRandom(int seed) => _rng = new Pcg32Single(unchecked((uint)seed));

    /// <summary>The generator's 64-bit state; setting a value read earlier repeats the draws that followed.</summary>
    public ulong State
    {
        get => _rng.State;
        set => _rng.State = value;
    }

    /// <summary>A uniform integer in [minValue, maxValue); a range of 0 or 1 returns minValue without drawing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">maxValue is below minValue.</exception>
    public int Next(int minValue, int maxValue)
    {
        if (maxValue < minValue)
        {
            throw new ArgumentOutOfRangeException(
                nameof(maxValue), maxValue, $"maxValue must be greater than minValue ({minValue})");
        }

        var range = unchecked((uint)(maxValue - minValue));
        if (range <= 1)
        {
            return minValue;
        }

        return unchecked(minValue + (int)_rng.GenerateNext(range));
    }

    /// <summary>A uniform double in [0, 1): one 32-bit output times 2^-32.</summary>
    public double Sample() => _rng.GenerateNext() * TwoToMinus32;

    /// <summary>The same draw as <see cref="Sample"/>.</summary>
    public double NextDouble() => Sample();
}
