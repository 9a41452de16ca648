using System.Runtime.CompilerServices;
using HexCrowns.Game.Snapshots;

namespace HexCrowns.Game.Saves;

/// <summary>The fragments of one save being read, by text: equal values anywhere in the file become one
/// fragment. Text with white space between its tokens is kept without it.</summary>
/// <remarks>The texts are copied into large blocks rather than an array each: a long save holds tens of
/// megabytes of them, all kept with the game, and large blocks are never moved by the collector.</remarks>
internal sealed class FragmentTable
{
    // Blocks of this size live in the large-object heap, where nothing is copied from generation to generation.
    private const int BLOCK = 1 << 20;

    private readonly Dictionary<ReadOnlyMemory<byte>, JsonFragment> _fragments = new(TextComparer.Instance);
    private byte[] _block = [];
    private int _used;

    /// <summary>The fragment of the text of one whole, checked JSON value; added is true when no equal
    /// value came before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public JsonFragment Get(ReadOnlySpan<byte> value, out bool added)
    {
        added = false;
        if (value.IndexOfAny(" \t\r\n"u8) >= 0)
        {
            value = Minify(value);
        }

        var lookup = _fragments.GetAlternateLookup<ReadOnlySpan<byte>>();
        if (lookup.TryGetValue(value, out var fragment))
        {
            return fragment;
        }

        var kept = Keep(value);
        fragment = JsonFragment.Own(kept);
        _fragments.Add(kept, fragment);
        added = true;
        return fragment;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ReadOnlyMemory<byte> Keep(ReadOnlySpan<byte> value)
    {
        if (value.Length > BLOCK / 4)
        {
            return value.ToArray();
        }

        if (_used + value.Length > _block.Length)
        {
            _block = new byte[BLOCK];
            _used = 0;
        }

        var kept = _block.AsMemory(_used, value.Length);
        value.CopyTo(kept.Span);
        _used += value.Length;
        return kept;
    }

    // White space outside strings dropped; the value is known to be valid JSON.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    private sealed class TextComparer : IEqualityComparer<ReadOnlyMemory<byte>>, IAlternateEqualityComparer<ReadOnlySpan<byte>, ReadOnlyMemory<byte>>
    {
        public static TextComparer Instance { get; } = new();

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Equals(ReadOnlyMemory<byte> x, ReadOnlyMemory<byte> y) => x.Span.SequenceEqual(y.Span);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int GetHashCode(ReadOnlyMemory<byte> obj) => Hash(obj.Span);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Equals(ReadOnlySpan<byte> alternate, ReadOnlyMemory<byte> other) => alternate.SequenceEqual(other.Span);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int GetHashCode(ReadOnlySpan<byte> alternate) => Hash(alternate);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ReadOnlyMemory<byte> Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static int Hash(ReadOnlySpan<byte> bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode();
        }
    }
}
