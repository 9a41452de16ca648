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
    // The dictionary keeps the order, the compaction and the version; the set only leaves its values empty.
    private readonly VersionedDictionary<T, Member> _items;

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
    public VersionedSet(int capacity, IEqualityComparer<T>? comparer = null) => _items = new VersionedDictionary<T, Member>(capacity, comparer);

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
    public int Version => _items.Version;

    /// <inheritdoc cref="ICollection{T}.Count" />
    public int Count => _items.Count;

    /// <inheritdoc />
    public bool IsReadOnly => false;

    /// <summary>The equality the set uses.</summary>
    public IEqualityComparer<T> Comparer => _items.Comparer;

    /// <summary>Adds the item at the end; false when it was already there.</summary>
    public bool Add(T item) => _items.TryAdd(item, default);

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
    public bool Remove(T item) => _items.Remove(item);

    /// <summary>Removes every item of the sequence that is in the set.</summary>
    public void ExceptWith(IEnumerable<T> items)
    {
        foreach (var item in items)
        {
            Remove(item);
        }
    }

    /// <inheritdoc />
    public void Clear() => _items.Clear();

    /// <inheritdoc cref="ICollection{T}.Contains" />
    public bool Contains(T item) => _items.ContainsKey(item);

    /// <summary>Finds the stored item equal to the given one.</summary>
    public bool TryGetValue(T equalValue, [MaybeNullWhen(false)] out T actualValue) => _items.TryGetKey(equalValue, out actualValue);

    /// <inheritdoc />
    public void CopyTo(T[] array, int arrayIndex)
    {
        foreach (var item in this)
        {
            array[arrayIndex++] = item;
        }
    }

    /// <summary>Enumerates in insertion order without allocating; changing the set meanwhile fails it.</summary>
    public Enumerator GetEnumerator() => new(_items.Keys.GetEnumerator());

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

    /// <summary>Walks the items in order.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private VersionedDictionary<T, Member>.KeyCollection.Enumerator _keys;
        private T _current;

        internal Enumerator(VersionedDictionary<T, Member>.KeyCollection.Enumerator keys)
        {
            _keys = keys;
            _current = default!;
        }

        /// <inheritdoc />
        public readonly T Current => _current;

        readonly object IEnumerator.Current => _current!;

        /// <inheritdoc />
        public bool MoveNext()
        {
            if (_keys.MoveNext())
            {
                _current = _keys.Current;
                return true;
            }

            _current = default!;
            return false;
        }

        /// <inheritdoc />
        public void Reset()
        {
            _keys.Reset();
            _current = default!;
        }

        /// <inheritdoc />
        public readonly void Dispose()
        {
        }
    }

    // The empty value of every item.
    internal readonly struct Member;
}
