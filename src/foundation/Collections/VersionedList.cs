using System.Collections;

namespace HexCrowns.Foundation.Collections;

/// <summary>A list whose <see cref="Version"/> advances on every change, so caches can tell when to refresh.</summary>
public sealed class VersionedList<T> : IList<T>, IReadOnlyList<T>, IVersioned
{
    private readonly List<T> _items;
    private int _version;

    /// <summary>An empty list.</summary>
    public VersionedList() => _items = [];

    /// <summary>An empty list with room for capacity items.</summary>
    public VersionedList(int capacity) => _items = new List<T>(capacity);

    /// <summary>A list holding the given items in order.</summary>
    public VersionedList(IEnumerable<T> items) => _items = [.. items];

    /// <inheritdoc />
    public int Version => _version;

    /// <inheritdoc cref="ICollection{T}.Count" />
    public int Count => _items.Count;

    /// <inheritdoc />
    public bool IsReadOnly => false;

    /// <inheritdoc cref="IList{T}.this" />
    public T this[int index]
    {
        get => _items[index];
        set
        {
            _items[index] = value;
            _version++;
        }
    }

    /// <inheritdoc />
    public void Add(T item)
    {
        _items.Add(item);
        _version++;
    }

    /// <summary>Appends every item of the sequence.</summary>
    public void AddRange(IEnumerable<T> items)
    {
        _items.AddRange(items);
        _version++;
    }

    /// <inheritdoc />
    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        _version++;
    }

    /// <inheritdoc />
    public bool Remove(T item)
    {
        if (!_items.Remove(item))
        {
            return false;
        }

        _version++;
        return true;
    }

    /// <inheritdoc />
    public void RemoveAt(int index)
    {
        _items.RemoveAt(index);
        _version++;
    }

    /// <summary>Removes every item that matches; returns how many went.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        var removed = _items.RemoveAll(match);
        if (removed > 0)
        {
            _version++;
        }

        return removed;
    }

    /// <inheritdoc />
    public void Clear()
    {
        _items.Clear();
        _version++;
    }

    /// <inheritdoc />
    public bool Contains(T item) => _items.Contains(item);

    /// <inheritdoc />
    public int IndexOf(T item) => _items.IndexOf(item);

    /// <inheritdoc />
    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    /// <summary>Enumerates without allocating; changing the list meanwhile fails the enumeration.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
