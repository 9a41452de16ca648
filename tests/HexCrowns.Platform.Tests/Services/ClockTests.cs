/*
 * Checks the packing of local dates into 64-bit values, the manual and system clocks, the
 * stopwatch and the GUID sources. A packed date holds UTC ticks plus a flag in bit 63, and the
 * zone is passed in at both packing and unpacking, so the tests use custom zones with fixed
 * offsets to stay independent of the machine. Only the comparison with the runtime's own binary
 * form and the system clock test use the machine's zone. DateTime equality compares ticks and
 * ignores the kind, which is why kinds are asserted separately.
 */
using HexCrowns.Platform.Clocks;

namespace HexCrowns.Platform.Tests.Services;

public class ClockTests
{
    private static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
    private static readonly TimeZoneInfo MinusFive = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");

    [Fact]
    public void A_local_time_packs_to_its_utc_ticks_with_the_local_flag()
    {
        var local = new DateTime(2025, 3, 1, 14, 5, 9, 120, DateTimeKind.Unspecified);
        var packed = PackedLocalDate.Pack(local, PlusTwo);

        // 14:05:09.120 at +2 is 12:05:09.120 UTC; long.MinValue is bit 63 alone, so the OR adds
        // the flag without touching the ticks.
        Assert.Equal(new DateTime(2025, 3, 1, 12, 5, 9, 120).Ticks | long.MinValue, packed);
        Assert.True(packed < 0, "bit 63 marks a local time");
        Assert.Equal(local, PackedLocalDate.Unpack(packed, PlusTwo));

        // The same instant read in another zone is that zone's local time.
        Assert.Equal(new DateTime(2025, 3, 1, 7, 5, 9, 120), PackedLocalDate.Unpack(packed, MinusFive));
        // An input of kind Utc is packed as it stands: the zone argument does not shift it, so it
        // gives the same value as the +2 local time above.
        Assert.Equal(packed, PackedLocalDate.Pack(new DateTime(2025, 3, 1, 12, 5, 9, 120, DateTimeKind.Utc), MinusFive));
    }

    /// <summary>
    /// The expected values come from DateTime.ToBinary and FromBinary, so the rows hold in whatever
    /// zone the machine has. The last row, half past midnight on the first day of year one, falls
    /// before the earliest DateTime once converted to UTC in zones more than 30 minutes east.
    /// </summary>
    [Theory]
    [InlineData(2025, 3, 1, 14, 5, 9)]
    [InlineData(1999, 12, 31, 23, 59, 59)]
    [InlineData(2038, 1, 19, 3, 14, 8)]
    [InlineData(1, 1, 1, 0, 30, 0)]
    public void Packing_matches_the_runtimes_binary_form_of_a_local_time_both_ways(int year, int month, int day, int hour, int minute, int second)
    {
        var local = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local);
        var packed = PackedLocalDate.Pack(local, TimeZoneInfo.Local);

        Assert.Equal(local.ToBinary(), packed);
        Assert.Equal(DateTime.FromBinary(packed), PackedLocalDate.Unpack(packed, TimeZoneInfo.Local));
        Assert.Equal(DateTimeKind.Local, PackedLocalDate.Unpack(packed, TimeZoneInfo.Local).Kind);
    }

    [Fact]
    public void Summer_time_packs_with_the_summer_offset_and_a_repeated_hour_with_the_standard_one()
    {
        // Week 5 means the last such weekday of the month: summer time runs from the last Sunday
        // of March at 2:00 to the last Sunday of October at 3:00 and adds one hour to the base
        // offset of +1.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date,
            DateTime.MaxValue.Date,
            TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var central = TimeZoneInfo.CreateCustomTimeZone("Test+1/+2", TimeSpan.FromHours(1), "Test+1/+2", "Test+1", "Test+2", [rule]);

        var summer = PackedLocalDate.Pack(new DateTime(2025, 7, 1, 12, 0, 0), central);
        Assert.Equal(new DateTime(2025, 7, 1, 10, 0, 0).Ticks | long.MinValue, summer);
        Assert.Equal(new DateTime(2025, 7, 1, 12, 0, 0), PackedLocalDate.Unpack(summer, central));

        // On 26 October 2025 the clock goes from 3:00 back to 2:00, so 2:30 occurs twice. The
        // standard offset +1 gives 1:30 UTC; the summer offset would give 0:30.
        var repeated = PackedLocalDate.Pack(new DateTime(2025, 10, 26, 2, 30, 0), central);
        Assert.Equal(new DateTime(2025, 10, 26, 1, 30, 0).Ticks | long.MinValue, repeated);
    }

    [Fact]
    public void A_local_midnight_of_year_one_east_of_greenwich_wraps_and_comes_back()
    {
        // Half past midnight at +2 is 90 minutes before the first instant a DateTime can hold, so
        // the UTC ticks are negative and must be wrapped to leave bit 63 free as the flag. The
        // round trip has to undo that.
        var local = new DateTime(1, 1, 1, 0, 30, 0);
        var packed = PackedLocalDate.Pack(local, PlusTwo);
        Assert.Equal(local, PackedLocalDate.Unpack(packed, PlusTwo));
    }

    [Fact]
    public void The_other_binary_forms_are_read_and_damaged_values_refused()
    {
        var utc = new DateTime(2024, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        // A UTC value is converted to the zone, 10:00 becoming 12:00 at +2, while a value of
        // unspecified kind on the next line comes back unshifted.
        Assert.Equal(new DateTime(2024, 6, 1, 12, 0, 0), PackedLocalDate.Unpack(utc.ToBinary(), PlusTwo));
        Assert.Equal(new DateTime(2024, 6, 1), PackedLocalDate.Unpack(new DateTime(2024, 6, 1).ToBinary(), PlusTwo));
        Assert.True(PackedLocalDate.TryUnpack(0, PlusTwo, out var none));
        Assert.Equal(DateTime.MinValue, none);

        // The first and third values carry tick counts beyond DateTime.MaxValue; the second has
        // both top bits set. TryUnpack reports such values with false, where Unpack throws a
        // FormatException.
        Assert.False(PackedLocalDate.TryUnpack(long.MaxValue, PlusTwo, out _));
        Assert.False(PackedLocalDate.TryUnpack(unchecked((long)0xC000_0000_0000_0001), PlusTwo, out _));
        Assert.False(PackedLocalDate.TryUnpack(unchecked((long)0xBFFF_0000_0000_0000), PlusTwo, out _));
        Assert.Throws<FormatException>(() => PackedLocalDate.Unpack(long.MaxValue, PlusTwo));
    }

    [Fact]
    public void The_manual_clock_moves_only_when_told_and_keeps_its_zone()
    {
        // The start time is taken as UTC, so 22:30 shows as 0:30 of the next day at +2.
        var clock = new ManualClock(new DateTime(2025, 1, 1, 22, 30, 0), PlusTwo);
        Assert.Equal(new DateTime(2025, 1, 2, 0, 30, 0), clock.Now);
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);

        var stopwatch = MillisecondStopwatch.StartNew(clock);
        clock.Advance(TimeSpan.FromMilliseconds(1500));
        stopwatch.Stop();
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1500, stopwatch.ElapsedMilliseconds);
        // Starting again continues the earlier count: 1500 ms plus 250 ms gives 1750, and the 5
        // seconds that passed while stopped are left out.
        stopwatch.Start();
        clock.Advance(TimeSpan.FromMilliseconds(250));
        Assert.Equal(1750, stopwatch.ElapsedMilliseconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(TimeSpan.FromSeconds(-1)));
    }

    [Fact]
    public void The_system_clock_runs_forward()
    {
        var clock = new SystemClock();
        var first = clock.Elapsed;
        Assert.True(clock.Elapsed >= first);
        Assert.Equal(DateTimeKind.Local, clock.Now.Kind);
        Assert.Same(TimeZoneInfo.Local, clock.TimeZone);
    }

    [Fact]
    public void Guid_strings_have_the_36_character_lower_case_form()
    {
        var random = new RandomGuidSource();
        var a = random.NewGuidString();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", a);
        Assert.NotEqual(a, random.NewGuidString());

        // The sequence counts up from 1 in the last digits, so a test can predict its ids.
        var sequence = new SequentialGuidSource();
        Assert.Equal("00000000-0000-0000-0000-000000000001", sequence.NewGuidString());
        Assert.Equal("00000000-0000-0000-0000-000000000002", sequence.NewGuidString());
        Assert.True(Guid.TryParse(sequence.NewGuidString(), out _));
    }
}
