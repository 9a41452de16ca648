namespace HexCrowns.Tools.MapGen;

/// <summary>Smooth value noise from an integer hash: the same seed gives the same map on every machine.</summary>
internal sealed class Noise(uint seed)
{
    /// <summary>Several octaves of value noise at a point, roughly in -1..1.</summary>
    public double Fractal(double x, double y, int octaves = 4)
    {
        var sum = 0.0;
        var amplitude = 1.0;
        var norm = 0.0;
        for (var i = 0; i < octaves; i++)
        {
            sum += amplitude * Value(x, y, seed + (uint)(i * 1013));
            norm += amplitude;
            amplitude *= 0.5;
            x *= 2.03;
            y *= 2.03;
        }

        return sum / norm;
    }

    /// <summary>A number in 0..1 for a hex, the same for the same hex and salt.</summary>
    public double At(Axial hex, uint salt) => Hash(hex.Q, hex.R, seed ^ (salt * 0x9E3779B9u)) / (double)uint.MaxValue;

    private static double Value(double x, double y, uint seed)
    {
        var x0 = (int)Math.Floor(x);
        var y0 = (int)Math.Floor(y);
        var tx = Smooth(x - x0);
        var ty = Smooth(y - y0);
        var a = Lattice(x0, y0, seed);
        var b = Lattice(x0 + 1, y0, seed);
        var c = Lattice(x0, y0 + 1, seed);
        var d = Lattice(x0 + 1, y0 + 1, seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    private static double Smooth(double t) => t * t * (3 - (2 * t));

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);

    private static double Lattice(int x, int y, uint seed) => (Hash(x, y, seed) / (double)uint.MaxValue * 2) - 1;

    private static uint Hash(int x, int y, uint seed)
    {
        var h = seed ^ 0x2545F491u;
        h ^= unchecked((uint)x * 0x27D4EB2Du);
        h = unchecked((h ^ (h >> 15)) * 0x85EBCA6Bu);
        h ^= unchecked((uint)y * 0x165667B1u);
        h = unchecked((h ^ (h >> 13)) * 0xC2B2AE35u);
        return h ^ (h >> 16);
    }
}
