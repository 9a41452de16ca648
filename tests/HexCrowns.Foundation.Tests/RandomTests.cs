/*
 * Checks the random number code at two levels. Pcg32Single is compared step by step with a
 * generator written out here, in both output and state, and PcgRandom is held to fixed draws,
 * range rules and state handling. Seeds are constants, so every run sees the same numbers,
 * including the uniformity test.
 */
using HexCrowns.Foundation.Pcg;

namespace HexCrowns.Foundation.Tests;

public class RandomTests
{
    // The published PCG32 reference (pcg32_random_r with the default stream), written out independently.
    private static uint ReferenceNext(ref ulong state)
    {
        // The output is made from the state before the step, so that value is kept before the
        // state advances.
        var old = state;
        state = unchecked((old * 6364136223846793005UL) + 1442695040888963407UL);
        var xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        // The mask keeps the left shift within 0 to 31: rot 5 pairs with 27, and rot 0 pairs with
        // 0, which gives the value back unchanged.
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>
    /// Steps once from zero, adds the seed and steps again. With multiplier m and increment c this
    /// comes to seed * m + c * (m + 1), and the last term is the constant in the fresh state test.
    /// </summary>
    private static ulong ReferenceSeed(ulong seed)
    {
        ulong state = 0;
        ReferenceNext(ref state);
        state += seed;
        ReferenceNext(ref state);
        return state;
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(42UL)]
    [InlineData(123456UL)]
    [InlineData(4294967295UL)]
    [InlineData(ulong.MaxValue)]
    public void Generator_matches_the_reference_sequence(ulong seed)
    {
        var generator = new Pcg32Single(seed);
        var state = ReferenceSeed(seed);
        Assert.Equal(state, generator.State);
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(ReferenceNext(ref state), generator.GenerateNext());
            Assert.Equal(state, generator.State);
        }
    }

    [Fact]
    public void Fresh_state_is_seed_times_multiplier_plus_constant()
    {
        Assert.Equal(unchecked((123456UL * 6364136223846793005UL) + 1876011003808476466UL), new Pcg32Single(123456).State);
    }

    [Fact]
    public void Seed_123456_gives_the_level_draws()
    {
        var random = new PcgRandom(123456);
        var draws = Enumerable.Range(0, 10).Select(_ => random.Next(0, 10)).ToArray();
        Assert.Equal([3, 8, 8, 9, 2, 6, 7, 7, 1, 7], draws);
        Assert.Equal(0.1317911648657173, new PcgRandom(123456).Sample(), 15);
        Assert.Equal(new PcgRandom(123456).Sample(), new PcgRandom(123456).NextDouble());
    }

    [Fact]
    public void Negative_seed_is_read_as_its_unsigned_32_bits()
    {
        // Sign extension to 64 bits would give ulong.MaxValue instead, a different seed.
        Assert.Equal(new Pcg32Single(4294967295).State, new PcgRandom(-1).State);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 6)]
    public void Empty_or_single_ranges_return_the_minimum_without_drawing(int min, int max)
    {
        var random = new PcgRandom(7);
        var before = random.State;
        // The maximum is exclusive, so 5 to 6 leaves one possible value, just as the empty range 5
        // to 5 gives its minimum.
        Assert.Equal(5, random.Next(min, max));
        Assert.Equal(before, random.State);
    }

    [Fact]
    public void Reversed_range_fails_without_drawing()
    {
        var random = new PcgRandom(7);
        var before = random.State;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => random.Next(6, 5));
        Assert.Equal("maxValue", error.ParamName);
        Assert.Equal(5, error.ActualValue);
        // Compared by its start, because the exception appends the parameter name and the actual
        // value to the message.
        Assert.StartsWith("maxValue must be greater than minValue (6)", error.Message);
        Assert.Equal(before, random.State);
    }

    [Fact]
    public void Full_int_range_draws_stay_in_range()
    {
        var random = new PcgRandom(99);
        for (var i = 0; i < 1000; i++)
        {
            // The width of this range, 2^32 - 1, doesn't fit in an int, so a signed subtraction
            // would overflow.
            var value = random.Next(int.MinValue, int.MaxValue);
            Assert.InRange(value, int.MinValue, int.MaxValue - 1);
        }
    }

    [Fact]
    public void Setting_a_saved_state_repeats_the_draws()
    {
        var random = new PcgRandom(2024);
        random.Next(0, 100);
        var saved = random.State;
        // ToArray makes the draws here; a lazy sequence would draw later, after the state was put
        // back.
        var first = Enumerable.Range(0, 10).Select(_ => random.Next(0, 1000)).ToArray();
        random.State = saved;
        var second = Enumerable.Range(0, 10).Select(_ => random.Next(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }

    [Fact]
    public void Bounded_draws_are_uniform()
    {
        var random = new PcgRandom(5);
        var counts = new int[6];
        for (var i = 0; i < 60000; i++)
        {
            counts[random.Next(0, 6)]++;
        }

        // Each face expects 60000 / 6 = 10000 hits with a standard deviation of about 91, so the
        // margin of 500 is more than five deviations.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));
    }

    [Fact]
    public void Rotation_wraps_the_amount()
    {
        Assert.Equal(0x8000_0000u, Helpers.RotateRight(1, 1));
        // A turn by 32 is a full circle and acts like 0.
        Assert.Equal(1u, Helpers.RotateRight(1, 32));
        Assert.Equal(0x1234_5678u, Helpers.RotateRight(0x1234_5678u, 0));
    }
}
