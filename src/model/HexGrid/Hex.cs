using System.Collections;
using System.Globalization;

namespace HexCrowns.Model.HexGrid;

/// <summary>A map cell in cube coordinates: three signed 16-bit values with Q + R + S = 0.</summary>
public readonly struct Hex : IEquatable<Hex>, ISpanFormattable
{
    /// <summary>The number of neighbours of a hex.</summary>
#pragma warning disable IDE1006 // kept as the rest of the code and the content know it
    public const int DirectionCount = 6;
#pragma warning restore IDE1006

    // "(-32768,-32768,-32768)".
    private const int MAX_TEXT_LENGTH = 22;

    private const string SUM_MESSAGE = "q + r + s must be 0";

    private static readonly Hex[] DirectionTable =
    [
        new(1, 0, -1), new(0, 1, -1), new(-1, 1, 0), new(-1, 0, 1), new(0, -1, 1), new(1, -1, 0),
    ];

    private static readonly Hex[] DiagonalTable =
    [
        new(2, -1, -1), new(1, -2, 1), new(-1, -1, 2), new(-2, 1, 1), new(-1, 2, -1), new(1, 1, -2),
    ];

    /// <summary>Builds a hex; fails when the sum is not 0 or a component does not fit 16 bits.</summary>
    /// <remarks>The sum is checked before narrowing, so a wrapped component can never pass as valid.</remarks>
    /// <exception cref="ArgumentException">"q + r + s must be 0".</exception>
    public Hex(int q, int r, int s)
    {
        if (q is < short.MinValue or > short.MaxValue
            || r is < short.MinValue or > short.MaxValue
            || s is < short.MinValue or > short.MaxValue
            || q + r + s != 0)
        {
            throw new ArgumentException(SUM_MESSAGE);
        }

        Q = (short)q;
        R = (short)r;
        S = (short)s;
    }

    /// <summary>The hex (0, 0, 0).</summary>
    public static Hex Zero => default;

    /// <summary>The six unit steps; the index is the direction number every neighbour walk follows.</summary>
    public static ReadOnlySpan<Hex> Directions => DirectionTable;

    /// <summary>The six diagonal steps.</summary>
    public static ReadOnlySpan<Hex> DiagonalVectors => DiagonalTable;

    /// <summary>The first cube coordinate.</summary>
    public short Q { get; }

    /// <summary>The second cube coordinate.</summary>
    public short R { get; }

    /// <summary>The third cube coordinate.</summary>
    public short S { get; }

    /// <summary>The component sums, passed through the constructor.</summary>
    public static Hex operator +(Hex a, Hex b) => new(a.Q + b.Q, a.R + b.R, a.S + b.S);

    /// <summary>Each component times k, passed through the constructor.</summary>
    public static Hex operator *(Hex a, int k) => new(a.Q * k, a.R * k, a.S * k);

    /// <inheritdoc cref="Equals(Hex)" />
    public static bool operator ==(Hex a, Hex b) => a.Equals(b);

    /// <summary>True unless all three components are equal.</summary>
    public static bool operator !=(Hex a, Hex b) => !a.Equals(b);

    /// <summary>The unit step of direction i (0 to 5).</summary>
    public static Hex Direction(int i) => DirectionTable[i];

    /// <summary>The number of steps between two hexes.</summary>
    /// <remarks>Inlined: the nearest-city and support walks measure a hex against every city.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Distance(Hex a, Hex b) =>
        (Math.Abs(a.Q - b.Q) + Math.Abs(a.R - b.R) + Math.Abs(a.S - b.S)) / 2;

    /// <summary>The neighbour in direction i (0 to 5).</summary>
    public Hex Neighbour(int direction) => this + DirectionTable[direction];

    /// <summary>The six neighbours in direction order; enumerating allocates nothing.</summary>
    public AdjacentHexes Adjacent() => new(this);

    /// <summary>True exactly when Q, R and S are all equal.</summary>
    public bool Equals(Hex other) => Q == other.Q && R == other.R && S == other.S;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Hex other && Equals(other);

    /// <summary>17 × 31³ + Q × 31² + R × 31 + S, in wrapping 32-bit arithmetic.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 17;
            h = (h * 31) + Q;
            h = (h * 31) + R;
            h = (h * 31) + S;
            return h;
        }
    }

    /// <summary>"(q,r,s)", for log lines.</summary>
    public override string ToString()
    {
        Span<char> text = stackalloc char[MAX_TEXT_LENGTH];
        TryFormat(text, out var written);
        return new string(text[..written]);
    }

    /// <summary>The same text as <see cref="ToString()"/>, whatever the format and culture: a log line's
    /// interpolation writes the hex straight into its own buffer.</summary>
    string IFormattable.ToString(string? format, IFormatProvider? formatProvider) => ToString();

    /// <summary>Writes "(q,r,s)" in invariant digits; false when the span is too short.</summary>
    bool ISpanFormattable.TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
        TryFormat(destination, out charsWritten);

    private bool TryFormat(Span<char> destination, out int charsWritten)
    {
        charsWritten = 0;
        var invariant = CultureInfo.InvariantCulture;
        var at = 0;
        if (!Put(destination, ref at, '(') || !Q.TryFormat(destination[at..], out var q, default, invariant))
        {
            return false;
        }

        at += q;
        if (!Put(destination, ref at, ',') || !R.TryFormat(destination[at..], out var r, default, invariant))
        {
            return false;
        }

        at += r;
        if (!Put(destination, ref at, ',') || !S.TryFormat(destination[at..], out var s, default, invariant))
        {
            return false;
        }

        at += s;
        if (!Put(destination, ref at, ')'))
        {
            return false;
        }

        charsWritten = at;
        return true;
    }

    private static bool Put(Span<char> destination, ref int at, char c)
    {
        if (at >= destination.Length)
        {
            return false;
        }

        destination[at++] = c;
        return true;
    }

    /// <summary>The six neighbours of a hex as a sequence that allocates nothing when walked.</summary>
    public readonly struct AdjacentHexes : IEnumerable<Hex>
    {
        private readonly Hex _center;

        internal AdjacentHexes(Hex center) => _center = center;

        /// <summary>Walks the neighbours in direction order.</summary>
        public Enumerator GetEnumerator() => new(_center);

        IEnumerator<Hex> IEnumerable<Hex>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Steps through the six directions.</summary>
        public struct Enumerator : IEnumerator<Hex>
        {
            private readonly Hex _center;
            private int _index;

            internal Enumerator(Hex center)
            {
                _center = center;
                _index = -1;
            }

            /// <inheritdoc />
            public readonly Hex Current => _center + DirectionTable[_index];

            readonly object IEnumerator.Current => Current;

            /// <inheritdoc />
            public bool MoveNext() => ++_index < DirectionCount;

            /// <summary>Not supported: each walk starts afresh from <see cref="Adjacent"/>.</summary>
            public readonly void Reset() => throw new NotSupportedException();

            /// <inheritdoc />
            public readonly void Dispose()
            {
            }
        }
    }
}
