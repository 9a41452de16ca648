/*
 * Checks that feeding state records into a StateDigest gives a 128-bit value that follows their
 * content and their order. The Digest helper starts from a fresh digest on each call, so two
 * results can be compared directly: a test takes one value, mutates a record or builds another,
 * and takes a second. Larger cases start from StateSamples.Filled() and walk its All list record
 * by record. Two tests keep one digest and call Reset between passes, which must bring it back to
 * zero before anything is fed again.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.State;

public class DigestTests
{
    /// <summary>
    /// Feeds the records into one digest in argument order, so each record continues from the value
    /// the previous one left.
    /// </summary>
    private static UInt128 Digest(params IState[] records)
    {
        var digest = new StateDigest();
        foreach (var record in records)
        {
            record.BuildHash(digest);
        }

        return digest.Current;
    }

    [Fact]
    public void An_unchanged_record_digests_the_same_and_a_change_shows()
    {
        var state = new HexState();
        var before = Digest(state);

        Assert.Equal(before, Digest(state));
        state.OwnedHexes.Add(new Hex(1, 0, -1));
        Assert.NotEqual(before, Digest(state));
    }

    [Fact]
    public void An_empty_record_still_feeds_its_counts()
    {
        Assert.Equal(UInt128.Zero, new StateDigest().Current);
        // An empty record must not look like a digest that was fed nothing, so its element counts
        // have to move the value away from zero.
        Assert.NotEqual(UInt128.Zero, Digest(new HexState()));
        Assert.NotEqual(Digest(new HexState()), Digest(new CityState()));
    }

    [Fact]
    public void Members_that_are_not_fed_leave_the_digest_alone()
    {
        var samples = StateSamples.Filled();
        var before = samples.All.Select(r => Digest(r)).ToArray();

        // These writes all touch members that BuildHash leaves out, so a member that starts to be
        // fed breaks the equality below.
        samples.Hexes.RecentlyLostHexes.Add(new Hex(7, -7, 0));
        samples.Hexes.RecentlyFailedFlags.Clear();
        samples.Units.UnitPower = 99;
        samples.Units.IdCounter = 500;
        samples.Resources.RecentDecay[Resource.Food] = 8;
        samples.Civ.Progress = 0.1f;

        Assert.Equal(before, samples.All.Select(r => Digest(r)).ToArray());
    }

    /// <summary>
    /// Each row has to alter what the filled sample holds: a Clear needs a non-empty collection and
    /// an assignment needs a new value, or no digest would move and the row would fail.
    /// </summary>
    public static TheoryData<string, Action<StateSamples>> Changes => new()
    {
        { "stock", s => s.Resources[Resource.Knowledge] = 1 },
        { "spending", s => s.Resources.TotalSpent[Resource.Food] = 1 },
        { "recurring bonus turns", s => s.Resources.RecurringBonuses[0] = s.Resources.RecurringBonuses[0] with { Turns = 2 } },
        { "tech level", s => s.Tech[new TechId(Resource.Food, HexType.Grassland)] = 3 },
        { "no decay", s => s.Tech.NoDecay.Add(TechResource.Power) },
        { "price discount", s => s.Tech.PriceDiscounts[0] = s.Tech.PriceDiscounts[0] with { Discount = 0.3f } },
        { "yield bonus", s => s.Tech.YeldBonuses.Clear() },
        { "city level", s => s.Cities.Cities[0].Level = 4 },
        { "city grew", s => s.Cities.Cities[1].JustUpgraded = true },
        { "city captured", s => s.Cities.Cities[0].Captured = true },
        { "placed flag", s => s.Hexes.PlacedFlags.Add(new Hex(0, 1, -1)) },
        { "unit moved", s => s.Units.Units[new UnitId(2, UnitType.Fleet)] = new Hex(1, 1, -2) },
        { "attack mark", s => s.Units.Attacked.Clear() },
        { "threat", s => s.Units.Threatened.Add(Hex.Zero) },
        { "move discount", s => s.Units.CostDiscounts.Add(new MoveCostDiscount(UnitType.Army, HexType.Hills, 0.1f)) },
        { "share", s => s.Exchange[Resource.Knowledge] = 0.25f },
        { "ratio", s => s.Exchange.KnowlegeTake = 3 },
        { "power discount", s => s.Exchange.PowerDiscount = 0 },
        { "defeat", s => s.Civ.DefeatTime = 0 },
        { "crowns", s => s.Civ.Crowns = 1 },
        { "bonus crowns", s => s.Civ.BonusCrowns = 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_fed_member_changes_its_record_digest(string member, Action<StateSamples> change)
    {
        var samples = StateSamples.Filled();
        var before = samples.All.Select(r => Digest(r)).ToArray();

        change(samples);

        var after = samples.All.Select(r => Digest(r)).ToArray();
        // Exactly one record may differ. Zero means the member is not fed, two or more mean the
        // change reached another record; setting Civ.Crowns must move the Civ digest alone.
        Assert.True(before.Zip(after).Count(p => p.First != p.Second) == 1, member);
    }

    [Fact]
    public void Chaining_appends_instead_of_restarting()
    {
        var samples = StateSamples.Filled();

        // If BuildHash restarted the digest, the cities fed first would be lost and both sides
        // would be equal.
        Assert.NotEqual(Digest(samples.Hexes), Digest(samples.Cities, samples.Hexes));
        Assert.NotEqual(Digest(samples.Cities, samples.Hexes), Digest(samples.Hexes, samples.Cities));
    }

    [Fact]
    public void Equal_content_digests_equal_across_records_and_resets()
    {
        var a = StateSamples.Filled();
        // A second, separately built sample makes the equality rest on content and not on shared
        // instances.
        var b = StateSamples.Filled();
        var digest = new StateDigest();
        foreach (var record in a.All)
        {
            record.BuildHash(digest);
        }

        var first = digest.Current;
        digest.Reset();
        Assert.Equal(UInt128.Zero, digest.Current);
        foreach (var record in b.All)
        {
            record.BuildHash(digest);
        }

        Assert.Equal(first, digest.Current);
    }

    [Fact]
    public void Both_zeros_feed_the_same_bytes()
    {
        // 0f and -0f compare equal but differ in their sign bit, so feeding the raw bits would
        // tell them apart.
        var positive = new ExchangeState { [Resource.Food] = 0f };
        var negative = new ExchangeState { [Resource.Food] = -0f };

        Assert.Equal(Digest(positive), Digest(negative));
    }

    [Fact]
    public void A_digest_of_all_seven_records_allocates_nothing()
    {
        var samples = StateSamples.Filled();
        // The extra hexes, (0,0,0) to (199,-199,0), make one record large enough for growth or
        // per-element allocation to show.
        for (var i = 0; i < 200; i++)
        {
            samples.Hexes.OwnedHexes.Add(new Hex(i, -i, 0));
        }

        var records = samples.All;
        var digest = new StateDigest();
        // This pass runs before measuring, so one-time costs such as compilation and first-use
        // set-up are not counted.
        Build(records, digest);

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Build(records, digest);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // A static local function cannot capture variables, so calling it adds no closure to the
        // measured bytes.
        static void Build(IState[] records, StateDigest digest)
        {
            digest.Reset();
            foreach (var record in records)
            {
                record.BuildHash(digest);
            }

            _ = digest.Current;
        }
    }
}
