namespace HexCrowns.Foundation.Pcg;

/// <summary>The PCG32 generator (XSH-RR output over a 64-bit linear congruential state, one fixed stream).</summary>
/// <remarks>The 64-bit state is the whole generator: saving it and setting it back repeats the draws.</remarks>
public sealed class Pcg32Single
{
    /// <summary>The LCG multiplier.</summary>
    public const ulong MULTIPLIER = 6364136223846793005UL;

    /// <summary>The LCG increment (the fixed stream).</summary>
    public const ulong INCREMENT = 1442695040888963407UL;

    private ulong _state;

    /// <summary>Seeds the generator the way the reference does: step from 0, add the seed, step again.</summary>
    public Pcg32Single(ulong seed)
    {
        _state = 0;
        Step();
        _state += seed;
        Step();
    }

    /// <summary>The whole generator state; every 64-bit value is valid.</summary>
    public ulong State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>Advances the state by one LCG step.</summary>
    public void Step() => _state = unchecked((_state * MULTIPLIER) + INCREMENT);

    /// <summary>The output of the current state, after which the state steps.</summary>
    public uint GenerateNext()
    {
        var old = _state;
        Step();
        return Helpers.OutputXshRr(old);
    }

    /// <summary>A uniform draw in [0, bound) by rejection, so every value is equally likely.</summary>
    /// <remarks>Rejected outputs still advance the state, so one draw may consume several states.</remarks>
    public uint GenerateNext(uint bound)
    {
        var threshold = unchecked(0u - bound) % bound;
        uint value;
        do
        {
            value = GenerateNext();
        }
        while (value < threshold);

        return value % bound;
    }
}

/// <summary>The output and rotation functions of PCG32.</summary>
public static class Helpers
{
    /// <summary>The XSH-RR output: xorshift high bits, then a random rotation.</summary>
    public static uint OutputXshRr(ulong state)
    {
        var x = unchecked((uint)(((state >> 45) ^ (state >> 27)) & 0xFFFF_FFFFUL));
        var r = (int)(state >> 59);
        return RotateRight(x, r);
    }

    /// <summary>Rotates a 32-bit value right by rotate mod 32.</summary>
    public static uint RotateRight(uint value, int rotate)
    {
        rotate &= 31;
        return (value >> rotate) | (value << ((32 - rotate) & 31));
    }
}
