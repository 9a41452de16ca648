namespace HexCrowns.Model.HexGrid;

/// <summary>Neighbourhoods of hexes: discs, rings and the band around a set.</summary>
public static partial class HexUtils
{
    // Disc offsets around (0, 0, 0) are asked for again and again with the same few radii.
    private const int CACHED_RADII = 16;
    private static readonly Hex[]?[] DiscCache = new Hex[CACHED_RADII][];

    [ThreadStatic]
    private static HashSet<Hex>? _scratchSet;

    [ThreadStatic]
    private static List<Hex>? _scratchOrder;

    /// <summary>The number of hexes within radius of a hex: 3 r (r + 1) + 1.</summary>
    public static int DiscSize(int radius) => (3 * radius * (radius + 1)) + 1;

    /// <summary>The center, then ring 1, ring 2 … up to radius; a new array.</summary>
    public static Hex[] Disc(Hex center, int radius)
    {
        var disc = new Hex[DiscSize(radius)];
        disc[0] = center;
        var index = 1;
        for (var k = 1; k <= radius; k++)
        {
            WriteRing(center, k, disc, ref index);
        }

        return disc;
    }

    /// <summary>The 6 × radius hexes at exactly that distance, beginning at center + Directions[4] × radius.</summary>
    /// <exception cref="ArgumentException">"Radius must be greater than 0".</exception>
    public static Hex[] Ring(Hex center, int radius)
    {
        if (radius <= 0)
        {
            throw new ArgumentException("Radius must be greater than 0", nameof(radius));
        }

        var ring = new Hex[6 * radius];
        var index = 0;
        WriteRing(center, radius, ring, ref index);
        return ring;
    }

    /// <summary>Fills the array with the disc of that radius around (0, 0, 0), in disc order.</summary>
    /// <exception cref="ArgumentException">The array's length is not the disc's size.</exception>
    public static void FillDisc(int radius, Hex[] disc)
    {
        ArgumentNullException.ThrowIfNull(disc);
        if (disc.Length != DiscSize(radius))
        {
            throw new ArgumentException("Disc array must be of size 1 + 3 * radius * (radius + 1)", nameof(disc));
        }

        disc[0] = Hex.Zero;
        var index = 1;
        for (var k = 1; k <= radius; k++)
        {
            WriteRing(Hex.Zero, k, disc, ref index);
        }
    }

    /// <summary>The disc offsets of a radius around (0, 0, 0), shared and never to be written.</summary>
    public static ReadOnlySpan<Hex> DiscOffsets(int radius)
    {
        if (radius >= CACHED_RADII)
        {
            return Disc(Hex.Zero, radius);
        }

        var cached = Volatile.Read(ref DiscCache[radius]);
        if (cached is null)
        {
            cached = Disc(Hex.Zero, radius);
            Volatile.Write(ref DiscCache[radius], cached);
        }

        return cached;
    }

    /// <summary>Appends the band around a set: every hex within size of the set grown by minDistance,
    /// outside the grown set, and inside valid when valid is given.</summary>
    /// <remarks>The output is appended to, never cleared or de-duplicated: a hex is listed once for every
    /// (grown member, offset) pair that reaches it, and the counts of the scripting vocabulary rely on
    /// those repetitions.</remarks>
    public static void GetNeighboursOfSet(
        IEnumerable<Hex> items, int minDistance, int size, List<Hex> output, IReadOnlySet<Hex>? valid = null)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(output);
        // The scratch collections are taken out while in use, so a nested call gets its own.
        var grown = _scratchSet ?? new HashSet<Hex>(HexComparer.Instance);
        var order = _scratchOrder ?? [];
        _scratchSet = null;
        _scratchOrder = null;
        try
        {
            var grow = DiscOffsets(minDistance);
            foreach (var hex in items)
            {
                foreach (var offset in grow)
                {
                    var h = hex + offset;
                    if (grown.Add(h))
                    {
                        order.Add(h);
                    }
                }
            }

            var band = DiscOffsets(size);
            foreach (var member in order)
            {
                for (var i = 1; i < band.Length; i++)
                {
                    var c = member + band[i];
                    if (!grown.Contains(c) && (valid is null || valid.Contains(c)))
                    {
                        output.Add(c);
                    }
                }
            }
        }
        finally
        {
            grown.Clear();
            order.Clear();
            _scratchSet = grown;
            _scratchOrder = order;
        }
    }

    private static void WriteRing(Hex center, int radius, Hex[] target, ref int index)
    {
        var hex = center + (Hex.Direction(4) * radius);
        for (var side = 0; side < Hex.DirectionCount; side++)
        {
            var step = Hex.Direction(side);
            for (var j = 0; j < radius; j++)
            {
                target[index++] = hex;
                hex += step;
            }
        }
    }
}
