namespace HexCrowns.Platform.Clocks;

/// <summary>The packed 64-bit form of a local date and time that the won-game file stores: bit 63 set (a
/// local time), bits 0 to 61 the same instant in UTC as 100-nanosecond ticks since 1 January of year 1. It
/// is the form <see cref="DateTime.ToBinary"/> gives for a local time, with the time zone passed in.</summary>
public static class PackedLocalDate
{
    private const ulong LOCAL_FLAG = 0x8000_0000_0000_0000;
    private const ulong UTC_FLAG = 0x4000_0000_0000_0000;
    private const ulong KIND_MASK = 0xC000_0000_0000_0000;
    private const long TICKS_MASK = 0x3FFF_FFFF_FFFF_FFFF;

    // Instants just before year 1 in UTC (a local midnight of 1 January east of Greenwich) wrap below this.
    private const long TICKS_CEILING = 0x4000_0000_0000_0000;

    /// <summary>Packs a date and time of the zone (a UTC one is taken as its instant).</summary>
    public static long Pack(DateTime dateTime, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        long utcTicks;
        if (dateTime.Kind == DateTimeKind.Utc)
        {
            utcTicks = dateTime.Ticks;
        }
        else
        {
            // For a time that a clock change skipped or repeated, the zone's standard offset is taken.
            var offset = zone.GetUtcOffset(DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified));
            utcTicks = dateTime.Ticks - offset.Ticks;
        }

        if (utcTicks < 0)
        {
            utcTicks += TICKS_CEILING;
        }

        return (long)((ulong)utcTicks | LOCAL_FLAG);
    }

    /// <summary>Unpacks a packed value into the local date and time of the zone (kind Local when the zone is
    /// the machine's, else Unspecified); false for a value that is no valid date, such as damaged data.</summary>
    /// <remarks>Values of the other two forms of <see cref="DateTime.ToBinary"/> are read as well: a UTC
    /// time (bit 62) is turned into the zone's time, a time of no kind is taken as it is.</remarks>
    public static bool TryUnpack(long packed, TimeZoneInfo zone, out DateTime local)
    {
        ArgumentNullException.ThrowIfNull(zone);
        local = default;
        var kind = (ulong)packed & KIND_MASK;
        var ticks = packed & TICKS_MASK;
        if (kind == LOCAL_FLAG)
        {
            if (ticks > TICKS_CEILING - TimeSpan.TicksPerDay)
            {
                ticks -= TICKS_CEILING;
            }

            if (ticks < -TimeSpan.TicksPerDay || ticks > DateTime.MaxValue.Ticks)
            {
                return false;
            }

            var offset = zone.GetUtcOffset(new DateTime(Math.Max(ticks, 0), DateTimeKind.Utc));
            var localTicks = ticks + offset.Ticks;
            if (localTicks < DateTime.MinValue.Ticks || localTicks > DateTime.MaxValue.Ticks)
            {
                return false;
            }

            local = new DateTime(localTicks, KindFor(zone));
            return true;
        }

        if (ticks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        if (kind == UTC_FLAG)
        {
            local = DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(new DateTime(ticks, DateTimeKind.Utc), zone), KindFor(zone));
            return true;
        }

        if (kind == 0)
        {
            local = new DateTime(ticks, DateTimeKind.Unspecified);
            return true;
        }

        return false;
    }

    /// <summary>Unpacks a packed value; a value that is no valid date throws a format error.</summary>
    public static DateTime Unpack(long packed, TimeZoneInfo zone) =>
        TryUnpack(packed, zone, out var local) ? local : throw new FormatException($"{packed} is not a packed date");

    private static DateTimeKind KindFor(TimeZoneInfo zone) =>
        ReferenceEquals(zone, TimeZoneInfo.Local) ? DateTimeKind.Local : DateTimeKind.Unspecified;
}
