using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace HexCrowns.Foundation.Collections;

/// <summary>A hash set that enumerates in insertion order and counts its changes.</summary>
/// <remarks>Removal keeps the order of the rest and an added item always goes last, so the order
/// depends only on the content's history: a set refilled from its own enumeration (a loaded save)
/// goes on exactly like the original. Freed slots are compacted once they outnumber the live ones.</remarks>
public sealed class VersionedSet<T> : ICollection<T>, IReadOnlySet<T>, IVersioned
    where T : notnull
{
    private readonly Dictionary<T, int> _index;
    private T[] _slots;
    private bool[] _live;
    private int _end;
    private int _holes;
    private int _version;

    /// <summary>An empty set using the default equality of T.</summary>
    public VersionedSet()
        : this(0, null)
    {
    }

    /// <summary>An empty set using the given equality.</summary>
    public VersionedSet(IEqualityComparer<T>? comparer)
        : this(0, comparer)
    {
    }

    /// <summary>An empty set with room for capacity items.</summary>
    public VersionedSet(int capacity, IEqualityComparer<T>? comparer = null)
    {
        _index = new Dictionary<T, int>(capacity, comparer);
        _slots = capacity == 0 ? [] : new T[capacity];
        _live = capacity == 0 ? [] : new bool[capacity];
    }

    /// <summary>A set of the given items, in their order, duplicates dropped.</summary>
    public VersionedSet(IEnumerable<T> items, IEqualityComparer<T>? comparer = null)
        : this(0, comparer)
    {
        foreach (var item in items)
        {
            Add(item);
        }
    }

    /// <inheritdoc />
    public int Version => _version;

    /// <inheritdoc cref="ICollection{T}.Count" />
    public int Count => _index.Count;

    /// <inheritdoc />
    public bool IsReadOnly => false;

    /// <summary>The equality the set uses.</summary>
    public IEqualityComparer<T> Comparer => _index.Comparer;

    /// <summary>Adds the item at the end; false when it was already there.</summary>
    public bool Add(T item)
    {
        if (!_index.TryAdd(item, _end))
        {
            return false;
        }

        if (_end == _slots.Length)
        {
            Grow();
        }

        _slots[_end] = item;
        _live[_end] = true;
        _end++;
        _version++;
        return true;
    }

    void ICollection<T>.Add(T item) => Add(item);

    /// <summary>Adds every item of the sequence.</summary>
    public void UnionWith(IEnumerable<T> items)
    {
        foreach (var item in items)
        {
            Add(item);
        }
    }

    /// <inheritdoc />
    public bool Remove(T item)
    {
        if (!_index.Remove(item, out var slot))
        {
            return false;
        }

        _slots[slot] = default!;
        _live[slot] = false;
        _holes++;
        _version++;
        if (_holes > 8 && _holes * 2 > _end)
        {
            Compact();
        }

        return true;
    }

    /// <summary>Removes every item of the sequence that is in the set.</summary>
    public void ExceptWith(IEnumerable<T> items)
    {
        foreach (var item in items)
        {
            Remove(item);
        }
    }

    /// <inheritdoc />
    public void Clear()
    {
        _index.Clear();
        Array.Clear(_slots, 0, _end);
        Array.Clear(_live, 0, _end);
        _end = 0;
        _holes = 0;
        _version++;
    }

    /// <inheritdoc cref="ICollection{T}.Contains" />
    public bool Contains(T item) => _index.ContainsKey(item);

    /// <summary>Finds the stored item equal to the given one.</summary>
    public bool TryGetValue(T equalValue, [MaybeNullWhen(false)] out T actualValue)
    {
        if (_index.TryGetValue(equalValue, out var slot))
        {
            actualValue = _slots[slot];
            return true;
        }

        actualValue = default;
        return false;
    }

    /// <inheritdoc />
    public void CopyTo(T[] array, int arrayIndex)
    {
        foreach (var item in this)
        {
            array[arrayIndex++] = item;
        }
    }

    /// <summary>Enumerates in insertion order without allocating; changing the set meanwhile fails it.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <inheritdoc />
    public bool IsProperSubsetOf(IEnumerable<T> other)
    {
        var others = AsSet(other);
        return others.Count > Count && IsSubsetOf(others);
    }

    /// <inheritdoc />
    public bool IsProperSupersetOf(IEnumerable<T> other)
    {
        var others = AsSet(other);
        return Count > others.Count && IsSupersetOf(others);
    }

    /// <inheritdoc />
    public bool IsSubsetOf(IEnumerable<T> other)
    {
        var others = AsSet(other);
        foreach (var item in this)
        {
            if (!others.Contains(item))
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc />
    public bool IsSupersetOf(IEnumerable<T> other)
    {
        foreach (var item in other)
        {
            if (!Contains(item))
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc />
    public bool Overlaps(IEnumerable<T> other)
    {
        foreach (var item in other)
        {
            if (Contains(item))
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc />
    public bool SetEquals(IEnumerable<T> other)
    {
        var others = AsSet(other);
        return others.Count == Count && IsSubsetOf(others);
    }

    private IReadOnlySet<T> AsSet(IEnumerable<T> other) =>
        other as IReadOnlySet<T> ?? new HashSet<T>(other, Comparer);

    private void Grow()
    {
        var size = Math.Max(4, _slots.Length * 2);
        Array.Resize(ref _slots, size);
        Array.Resize(ref _live, size);
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _end; read++)
        {
            if (!_live[read])
            {
                continue;
            }

            if (write != read)
            {
                _slots[write] = _slots[read];
                _live[write] = true;
                _index[_slots[write]] = write;
            }

            write++;
        }

        Array.Clear(_slots, write, _end - write);
        Array.Clear(_live, write, _end - write);
        _end = write;
        _holes = 0;
    }

    /// <summary>Walks the live slots in order.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly VersionedSet<T> _set;
        private readonly int _version;
        private int _slot;
        private T _current;

        internal Enumerator(VersionedSet<T> set)
        {
            _set = set;
            _version = set._version;
            _slot = -1;
            _current = default!;
        }

        /// <inheritdoc />
        public readonly T Current => _current;

        readonly object IEnumerator.Current => _current!;

        /// <inheritdoc />
        public bool MoveNext()
        {
            if (_version != _set._version)
            {
                throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
            }

            while (++_slot < _set._end)
            {
                if (_set._live[_slot])
                {
                    _current = _set._slots[_slot];
                    return true;
                }
            }

            _current = default!;
            return false;
        }

        /// <inheritdoc />
        public void Reset()
        {
            _slot = -1;
            _current = default!;
        }

        /// <inheritdoc />
        public readonly void Dispose()
        {
        }
    }
}
