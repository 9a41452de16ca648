using HexCrowns.Game.Snapshots;

namespace HexCrowns.Game.Saves;

/// <summary>The fragments of one save being read, by text: equal values anywhere in the file become one
/// fragment. Text with white space between its tokens is kept without it.</summary>
internal sealed class FragmentTable
{
    private readonly Dictionary<byte[], JsonFragment> _fragments = new(ByteArrayComparer.Instance);

    /// <summary>The fragment of the text of one whole, checked JSON value; added is true when no equal
    /// value came before.</summary>
    public JsonFragment Get(ReadOnlySpan<byte> value, out bool added)
    {
        added = false;
        byte[]? compact = null;
        if (value.IndexOfAny(" \t\r\n"u8) >= 0)
        {
            compact = Minify(value);
            value = compact;
        }

        var lookup = _fragments.GetAlternateLookup<ReadOnlySpan<byte>>();
        if (lookup.TryGetValue(value, out var fragment))
        {
            return fragment;
        }

        var owned = compact ?? value.ToArray();
        fragment = JsonFragment.Own(owned);
        added = true;
        _fragments.Add(owned, fragment);
        return fragment;
    }

    // White space outside strings dropped; the value is known to be valid JSON.
    private static byte[] Minify(ReadOnlySpan<byte> value)
    {
        var output = new byte[value.Length];
        var length = 0;
        var inString = false;
        for (var i = 0; i < value.Length; i++)
        {
            var b = value[i];
            if (inString)
            {
                output[length++] = b;
                if (b == (byte)'\\')
                {
                    output[length++] = value[++i];
                }
                else if (b == (byte)'"')
                {
                    inString = false;
                }
            }
            else if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                output[length++] = b;
                inString = b == (byte)'"';
            }
        }

        return output[..length];
    }

    private sealed class ByteArrayComparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static ByteArrayComparer Instance { get; } = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj) => Hash(obj);

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<byte> alternate) => Hash(alternate);

        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

        private static int Hash(ReadOnlySpan<byte> bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode();
        }
    }
}
