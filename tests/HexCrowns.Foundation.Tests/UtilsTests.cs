/*
 * Pins the edge cases of the numeric, weighted-choice and shuffle helpers in Utils. Randomness is
 * taken out of the integer choice by a Random that returns a set number, so every possible draw
 * can be tried once and counted; the generic choice takes its draw as an argument, and the
 * shuffles use set seeds.
 */
namespace HexCrowns.Foundation.Tests;

public class UtilsTests
{
    /// <summary>
    /// The rows fit a threshold near 0.4999 on the fraction. As floats, 2.4999 lies slightly above
    /// that fraction and 1.4999 slightly below it, so the first gives 3 and the second 1. NaN gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.4999f, 0)]
    [InlineData(0.49995f, 1)]
    [InlineData(2.5f, 3)]
    [InlineData(2.4999f, 3)]
    [InlineData(1.4999f, 1)]
    [InlineData(-0.5f, -1)]
    [InlineData(-0.4999f, 0)]
    [InlineData(-1.4f, -1)]
    [InlineData(-1.6f, -2)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(7f, 7)]
    [InlineData(-7f, -7)]
    public void Round_moves_away_from_zero_only_above_the_threshold(float value, int expected)
    {
        Assert.Equal(expected, Utils.Round(value));
    }

    /// <summary>
    /// The C# remainder of -7 by 6 is -1, where 5 is wanted. With a negative modulus the result
    /// takes its sign: 4 and -3 give -2.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, 5)]
    [InlineData(6, 6, 0)]
    [InlineData(-7, 6, 5)]
    [InlineData(7, 6, 1)]
    [InlineData(-6, 6, 0)]
    [InlineData(4, -3, -2)]
    public void Mod_is_never_negative_for_a_positive_modulus(int x, int m, int expected)
    {
        Assert.Equal(expected, Utils.Mod(x, m));
    }

    /// <summary>Makes every draw of 0..total-1 in turn.</summary>
    private sealed class Sweep(int value) : Random
    {
        /// <summary>
        /// Overrides only this overload, so the choice has to draw through it for the sweep to
        /// work.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue == 0 ? 0 : value;
    }

    /// <summary>
    /// Lists the index chosen for each draw; total must be the sum of the positive weights.
    /// </summary>
    private static int[] Choices(int[] weights, int total) =>
        Enumerable.Range(0, Math.Max(total, 1)).Select(d => Utils.WeightedRandom(weights, new Sweep(d))).ToArray();

    [Fact]
    public void Integer_choice_gives_each_positive_weight_exactly_its_share_of_draws()
    {
        Assert.Equal([0, 1], Choices([1, 1], 2));
        Assert.Equal([0, 0, 1, 1, 1], Choices([2, 3], 5));
        // Zero and negative weights are never chosen.
        Assert.Equal([1, 1, 1, 1, 1, 3, 3], Choices([0, 5, -3, 2], 7));
    }

    [Fact]
    public void Integer_choice_without_positive_weights_gives_the_last_index()
    {
        Assert.Equal(2, Utils.WeightedRandom([0, 0, 0], new Sweep(0)));
        Assert.Equal(-1, Utils.WeightedRandom([], new Sweep(0)));
    }

    /// <summary>
    /// The draw is scaled by the total of 4 and a bound belongs to the lower item: 0.25 gives 1.0
    /// and index 0, 0.26 gives 1.04 and index 1.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0)]
    [InlineData(0.26, 1)]
    [InlineData(0.0, 0)]
    [InlineData(0.999999, 1)]
    public void Generic_choice_walks_the_weights(double value, int expected)
    {
        Assert.Equal(expected, Utils.WeightedRandom([1.0, 3.0], w => w, value));
    }

    [Fact]
    public void Generic_choice_never_lands_on_a_weightless_item()
    {
        Assert.Equal(-1, Utils.WeightedRandom(Array.Empty<double>(), w => w, 0.5));
        // Rounding of the total can leave a remainder after the walk: the last positive item takes it.
        Assert.Equal(1, Utils.WeightedRandom([0.1, 0.2, 0.0], w => w, 1.0));
        // A draw of 0 must still pass over the leading zero weight.
        Assert.Equal(1, Utils.WeightedRandom([0.0, 2.0, -1.0], w => w, 0.0));
        Assert.Equal(2, Utils.WeightedRandom([0.0, 0.0, 0.0], w => w, 0.5));
    }

    [Fact]
    public void Shuffle_keeps_the_items_and_leaves_tiny_lists_alone()
    {
        var empty = new List<int>();
        empty.Shuffle(new Random(1));
        Assert.Empty(empty);

        var single = new List<int> { 9 };
        single.Shuffle(new Random(1));
        Assert.Equal([9], single);

        var items = Enumerable.Range(0, 50).ToList();
        items.Shuffle(new Random(3));
        Assert.Equal(Enumerable.Range(0, 50), items.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), items);
    }
}
