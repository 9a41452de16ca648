/*
 * Checks the order, size and error cases of the rings, discs and neighbour bands that HexUtils
 * builds. The ring and disc tests compare item by item with RingOne, shifted to another centre
 * where needed, so a changed walking order fails them even when the set of hexes stays the same.
 * The band tests count repeats through Counts, because a band may list one hex several times.
 */
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.Tests.HexGrid;

public class HexUtilsTests
{
    /// <summary>
    /// The entries form a closed walk round the centre, each next to the one before it. Sequences
    /// are compared in order, so they must stay in walking order.
    /// </summary>
    private static readonly Hex[] RingOne =
        [new(0, -1, 1), new(1, -1, 0), new(1, 0, -1), new(0, 1, -1), new(-1, 1, 0), new(-1, 0, 1)];

    [Fact]
    public void Discs_list_the_center_then_each_ring_from_direction_four()
    {
        var c = new Hex(3, -1, -2);
        Assert.Equal([c], HexUtils.Disc(c, 0));
        Assert.Equal(19, HexUtils.DiscSize(2));
        var disc = HexUtils.Disc(c, 2);
        Assert.Equal(19, disc.Length);
        Assert.Equal(c, disc[0]);
        Assert.Equal(RingOne.Select(o => c + o), disc[1..7]);
        Assert.Equal(c + (Hex.Direction(4) * 2), disc[7]);
        Assert.All(disc[7..], h => Assert.Equal(2, Hex.Distance(c, h)));
        // Ring two has 12 hexes, so 12 different ones at distance 2 prove that none is missing.
        Assert.Equal(19, disc.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Rings_need_a_positive_radius(int radius)
    {
        var error = Assert.Throws<ArgumentException>(() => HexUtils.Ring(Hex.Zero, radius));
        Assert.Equal("radius", error.ParamName);
        // ArgumentException appends the parameter name to its Message, so only the start can be
        // compared.
        Assert.StartsWith("Radius must be greater than 0", error.Message);
    }

    [Fact]
    public void Rings_walk_the_six_sides()
    {
        Assert.Equal(RingOne, HexUtils.Ring(Hex.Zero, 1));
        var ring = HexUtils.Ring(new Hex(1, 1, -2), 3);
        Assert.Equal(18, ring.Length);
        Assert.All(ring, h => Assert.Equal(3, Hex.Distance(new Hex(1, 1, -2), h)));
        Assert.Equal(18, ring.Distinct().Count());
    }

    [Fact]
    public void FillDisc_checks_the_array_size()
    {
        // Radius 1 needs 1 + 3 * 1 * 2 = 7 places, so six is one short.
        var error = Assert.Throws<ArgumentException>(() => HexUtils.FillDisc(1, new Hex[6]));
        Assert.Equal("disc", error.ParamName);
        Assert.StartsWith("Disc array must be of size 1 + 3 * radius * (radius + 1)", error.Message);
        var disc = new Hex[7];
        HexUtils.FillDisc(1, disc);
        Assert.Equal([Hex.Zero, .. RingOne], disc);
    }

    private static Dictionary<Hex, int> Counts(IEnumerable<Hex> hexes) =>
        hexes.GroupBy(h => h).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void Band_next_to_a_set_lists_a_hex_once_per_member_it_touches()
    {
        var output = new List<Hex>();
        HexUtils.GetNeighboursOfSet([Hex.Zero, new Hex(1, 0, -1)], 0, 1, output);
        // Two hexes with six neighbours each give 12 entries, and leaving out the two members
        // themselves makes 10. Two hexes touch both members and come twice, so 8 differ.
        Assert.Equal(10, output.Count);
        var counts = Counts(output);
        Assert.Equal(8, counts.Count);
        Assert.Equal(2, counts[new Hex(0, 1, -1)]);
        Assert.Equal(2, counts[new Hex(1, -1, 0)]);
        Assert.DoesNotContain(Hex.Zero, output);
        Assert.All(counts.Keys, h => Assert.Equal(1, Math.Min(Hex.Distance(h, Hex.Zero), Hex.Distance(h, new Hex(1, 0, -1)))));
    }

    [Fact]
    public void Band_around_a_grown_set_lies_at_the_next_distance()
    {
        var output = new List<Hex>();
        HexUtils.GetNeighboursOfSet([Hex.Zero], 1, 1, output);
        // In ring two the six corners touch one hex of ring one and the six between them touch
        // two: 6 + 6 * 2 = 18.
        Assert.Equal(18, output.Count);
        var counts = Counts(output);
        Assert.Equal(12, counts.Count);
        Assert.All(counts.Keys, h => Assert.Equal(2, Hex.Distance(Hex.Zero, h)));
        Assert.Equal(2, counts[new Hex(1, 1, -2)]);
        Assert.Equal(6, counts.Values.Count(c => c == 2));

        var wide = new List<Hex>();
        HexUtils.GetNeighboursOfSet([Hex.Zero], 0, 2, wide);
        Assert.All(wide, h => Assert.InRange(Hex.Distance(Hex.Zero, h), 1, 2));
        Assert.Equal(18, wide.Distinct().Count());
    }

    [Fact]
    public void Band_keeps_only_valid_hexes_and_appends_to_the_output()
    {
        var valid = new HashSet<Hex>(HexUtils.Disc(Hex.Zero, 3));
        valid.Remove(new Hex(0, 1, -1));
        var output = new List<Hex>();
        HexUtils.GetNeighboursOfSet([Hex.Zero, new Hex(1, 0, -1)], 0, 1, output, valid);
        // The hex taken out of the valid set had two entries, so 10 become 8. The second call adds
        // the same 8 again.
        Assert.Equal(8, output.Count);
        Assert.DoesNotContain(new Hex(0, 1, -1), output);

        HexUtils.GetNeighboursOfSet([Hex.Zero, new Hex(1, 0, -1)], 0, 1, output, valid);
        Assert.Equal(16, output.Count);
    }

    [Fact]
    public void Band_leaves_nothing_behind_when_the_walk_fails()
    {
        static IEnumerable<Hex> Failing()
        {
            // An iterator runs only while it is enumerated, so the exception comes in the middle
            // of the walk, after Zero was handed over.
            yield return Hex.Zero;
            throw new InvalidOperationException();
        }

        Assert.Throws<InvalidOperationException>(() => HexUtils.GetNeighboursOfSet(Failing(), 0, 1, []));
        var output = new List<Hex>();
        // This hex is five steps from Zero, so anything left from the failed call would show up as
        // extra entries.
        HexUtils.GetNeighboursOfSet([new Hex(5, -5, 0)], 0, 1, output);
        Assert.Equal(new Hex(5, -5, 0).Adjacent().OrderBy(h => h.GetHashCode()), output.OrderBy(h => h.GetHashCode()));
    }
}
