/*
 * Pins the rules of the Hex value type: components that sum to 0 and fit 16 bits, exact hash
 * values, step distance, the order of directions, rounding of fractional points and the text form.
 * HexTests covers the arithmetic and identity that the grid code builds on. HexTextTests checks
 * that hexes and unit ids print alike under several cultures and by several formatting routes.
 */
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.Tests.HexGrid;

public class HexTests
{
    /// <summary>
    /// The range has to be checked before narrowing. Cut to 16 bits, (40000, −40000, 0) becomes
    /// (−25536, 25536, 0), which still sums to 0 and would pass as a different hex.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(32767, 32767, -65534)] // the sum is 0 but a component does not fit 16 bits
    [InlineData(40000, -40000, 0)]
    [InlineData(-32769, 32769, 0)]
    public void Invalid_components_fail_with_the_sum_message(int q, int r, int s)
    {
        var error = Assert.Throws<ArgumentException>(() => new Hex(q, r, s));
        // The whole message is compared, so giving the exception a parameter name would break
        // this, as .NET appends it to Message.
        Assert.Equal("q + r + s must be 0", error.Message);
    }

    /// <summary>
    /// The range is not symmetric: −32768 has no positive partner in 16 bits, so the last row needs
    /// S = 1 to reach 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(32767, -32767, 0)]
    [InlineData(-32768, 32767, 1)]
    public void Valid_components_are_kept(int q, int r, int s)
    {
        var hex = new Hex(q, r, s);
        Assert.Equal((q, r, s), (hex.Q, hex.R, hex.S));
    }

    /// <summary>
    /// 32767 + 1 and 32767 × 2 both leave the 16-bit range. The operators must pass the full int
    /// results to the check and not wrap them first.
    /// </summary>
    [Fact]
    public void Arithmetic_that_wraps_16_bits_fails_instead_of_producing_a_bad_hex()
    {
        var far = new Hex(32767, -32767, 0);
        Assert.Throws<ArgumentException>(() => far + new Hex(1, -1, 0));
        Assert.Throws<ArgumentException>(() => far * 2);
        Assert.Equal(new Hex(3, -1, -2), new Hex(1, 0, -1) + new Hex(2, -1, -1));
        Assert.Equal(new Hex(-3, 0, 3), new Hex(1, 0, -1) * -3);
    }

    /// <summary>
    /// The hashes are fixed numbers, so they must be the same in each run; System.HashCode, which
    /// is seeded per process, would not do. An uninitialised Hex is a valid one, equal to Zero.
    /// </summary>
    [Fact]
    public void Text_form_hash_and_equality()
    {
        Assert.Equal("(1,0,-1)", new Hex(1, 0, -1).ToString());
        Assert.Equal(506447, Hex.Zero.GetHashCode());
        Assert.Equal(507407, new Hex(1, 0, -1).GetHashCode());
        Assert.Equal(Hex.Zero, default);
        Assert.True(new Hex(1, 0, -1) == new Hex(1, 0, -1));
        Assert.True(new Hex(1, 0, -1) != new Hex(0, 1, -1));
        Assert.False(new Hex(1, 0, -1).Equals((object)"(1,0,-1)"));
        Assert.True(HexComparer.Instance.Equals(new Hex(2, -2, 0), new Hex(2, -2, 0)));
        Assert.Equal(new Hex(2, -2, 0).GetHashCode(), HexComparer.Instance.GetHashCode(new Hex(2, -2, 0)));
    }

    /// <summary>
    /// The distance is the largest difference among the three components: 9, 6 and 3 give 9. The
    /// last row gives 65535, which does not fit a short, so the subtraction needs int.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 2, -1, -1, 2)]
    [InlineData(3, -3, 0, 3, -3, 0, 0)]
    [InlineData(-5, 2, 3, 4, -4, 0, 9)]
    [InlineData(32767, -32767, 0, -32768, 32767, 1, 65535)]
    public void Distance_counts_steps(int aq, int ar, int @as, int bq, int br, int bs, int expected)
    {
        Assert.Equal(expected, Hex.Distance(new Hex(aq, ar, @as), new Hex(bq, br, bs)));
    }

    /// <summary>
    /// Corner and edge numbering and the tie-breaks of the path search depend on this order.
    /// Directions i and i + 3 are opposites, so reordering the list breaks more than this test.
    /// </summary>
    [Fact]
    public void Directions_and_neighbours_follow_the_fixed_order()
    {
        Hex[] expected = [new(1, 0, -1), new(0, 1, -1), new(-1, 1, 0), new(-1, 0, 1), new(0, -1, 1), new(1, -1, 0)];
        Assert.Equal(expected, Hex.Directions.ToArray());
        Assert.Equal(expected, Hex.Zero.Adjacent());
        var center = new Hex(4, -7, 3);
        Assert.Equal(expected.Select(d => center + d), center.Adjacent());
        Assert.All(center.Adjacent(), n => Assert.Equal(1, Hex.Distance(center, n)));
        Assert.Equal(6, Hex.DiagonalVectors.Length);
        Assert.All(Hex.DiagonalVectors.ToArray(), d => Assert.Equal(2, Hex.Distance(Hex.Zero, d)));
    }

    /// <summary>
    /// Halves round to even, so 0.5 gives 0 and 1.5 gives 2. In the last row the parts round to
    /// (−2, 1, 2), which sums to 1; q moved furthest, by 0.4, so it is replaced by −(1 + 2) = −3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.5f, 0f, 0, 0, 0)]
    [InlineData(1.5f, -1.5f, 0f, 2, -2, 0)]
    [InlineData(0.1f, 0.2f, -0.3f, 0, 0, 0)]
    [InlineData(0.9f, -0.2f, -0.7f, 1, 0, -1)]
    [InlineData(-2.4f, 0.7f, 1.7f, -3, 1, 2)]
    public void Fractional_points_round_to_the_nearest_hex(float q, float r, float s, int eq, int er, int es)
    {
        Assert.Equal(new Hex(eq, er, es), new FractionalHex(q, r, s).RoundedHex);
    }
}

public class HexTextTests
{
    /// <summary>
    /// The rows include the limits of both types: −32768 and 32767 for a hex component, 65535 for
    /// the ushort in a unit id.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "(0,0,0)", "Army:0")]
    [InlineData(3, -7, "(3,-7,4)", "Fleet:7")]
    [InlineData(short.MinValue, short.MaxValue, "(-32768,32767,1)", "Army:65535")]
    [InlineData(-32767, 32767, "(-32767,32767,0)", "Fleet:12")]
    public void HexesAndUnitsWrittenIntoALine_ReadTheSameAsTheirOwnTextInAnyCulture(int q, int r, string hexText, string unitText)
    {
        // Log lines write hexes and units straight into the line's buffer; the text must not follow the
        // thread's culture (a minus sign of its own, other digits) or depend on how the line is built.
        var hex = new Hex(q, r, -q - r);
        var parts = unitText.Split(':');
        var unit = new HexCrowns.Model.State.UnitId(ushort.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), Enum.Parse<HexCrowns.Model.State.UnitType>(parts[0]));
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // An assertion that fails inside the loop throws, so the culture is put back in finally;
        // otherwise a foreign culture could carry over into later tests on this thread.
        try
        {
            foreach (var culture in new[] { "en-GB", "sv-SE", "ar-SA", "fa-IR" })
            {
                System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
                Assert.Equal(hexText, hex.ToString());
                // The expected side inserts plain strings, which no culture changes, while the
                // actual side formats the two values through the interpolation handler.
                Assert.Equal($"at {hexText} by {unitText}", $"at {hex} by {unit}");
                Assert.Equal(hexText, string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0}", hex));
                Assert.Equal(unitText, unit.ToString());
            }
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }

        // A buffer too short for the text is refused, not filled in part.
        Span<char> shortBuffer = stackalloc char[hexText.Length - 1];
        Assert.False(((ISpanFormattable)hex).TryFormat(shortBuffer, out var written, default, null));
        Assert.Equal(0, written);
        Span<char> exact = stackalloc char[hexText.Length];
        // A buffer of exactly the text's length must be enough, so TryFormat may not ask for spare
        // room. The out value then gives the length of the text written.
        Assert.True(((ISpanFormattable)hex).TryFormat(exact, out written, default, null));
        Assert.Equal(hexText, exact[..written].ToString());
    }
}
