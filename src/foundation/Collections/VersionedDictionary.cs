using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace HexCrowns.Foundation.Collections;

/// <summary>A dictionary that enumerates in insertion order and counts its changes.</summary>
/// <remarks>Replacing a value keeps the entry's place; removal keeps the order of the rest and a new
/// key always goes last, so the order depends only on the content's history and a dictionary refilled
/// from its own enumeration (a loaded save) goes on exactly like the original.</remarks>
public sealed class VersionedDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IVersioned
    where TKey : notnull
{
    private readonly Dictionary<TKey, int> _index;
    private TKey[] _keys;
    private TValue[] _values;
    private bool[] _live;
    private int _end;
    private int _holes;
    private int _version;
    private KeyCollection? _keyView;
    private ValueCollection? _valueView;

    /// <summary>An empty dictionary using the default equality of the key.</summary>
    public VersionedDictionary()
        : this(0, null)
    {
    }

    /// <summary>An empty dictionary using the given key equality.</summary>
    public VersionedDictionary(IEqualityComparer<TKey>? comparer)
        : this(0, comparer)
    {
    }

    /// <summary>An empty dictionary with room for capacity entries.</summary>
    public VersionedDictionary(int capacity, IEqualityComparer<TKey>? comparer = null)
    {
        _index = new Dictionary<TKey, int>(capacity, comparer);
        _keys = capacity == 0 ? [] : new TKey[capacity];
        _values = capacity == 0 ? [] : new TValue[capacity];
        _live = capacity == 0 ? [] : new bool[capacity];
    }

    /// <inheritdoc />
    public int Version => _version;

    /// <inheritdoc cref="ICollection{T}.Count" />
    public int Count => _index.Count;

    /// <inheritdoc />
    public bool IsReadOnly => false;

    /// <summary>The key equality the dictionary uses.</summary>
    public IEqualityComparer<TKey> Comparer => _index.Comparer;

    /// <summary>The keys in insertion order.</summary>
    public KeyCollection Keys => _keyView ??= new KeyCollection(this);

    /// <summary>The values in insertion order.</summary>
    public ValueCollection Values => _valueView ??= new ValueCollection(this);

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => Values;

    /// <summary>Reads a value (missing keys fail) or writes one, in place when the key exists.</summary>
    public TValue this[TKey key]
    {
        get => _index.TryGetValue(key, out var slot) ? _values[slot] : throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
        set
        {
            if (_index.TryGetValue(key, out var slot))
            {
                _values[slot] = value;
                _version++;
            }
            else
            {
                Append(key, value);
            }
        }
    }

    /// <inheritdoc />
    public void Add(TKey key, TValue value)
    {
        if (_index.ContainsKey(key))
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {key}", nameof(key));
        }

        Append(key, value);
    }

    /// <summary>Adds the entry when the key is new; false when it was already there.</summary>
    public bool TryAdd(TKey key, TValue value)
    {
        // One lookup: the sets add through here.
        if (!_index.TryAdd(key, _end))
        {
            return false;
        }

        Store(key, value);
        return true;
    }

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    /// <inheritdoc />
    public bool Remove(TKey key) => Remove(key, out _);

    /// <summary>Removes the entry and hands back its value.</summary>
    public bool Remove(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (!_index.Remove(key, out var slot))
        {
            value = default;
            return false;
        }

        value = _values[slot];
        _keys[slot] = default!;
        _values[slot] = default!;
        _live[slot] = false;
        _holes++;
        _version++;
        if (_holes > 8 && _holes * 2 > _end)
        {
            Compact();
        }

        return true;
    }

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item)
    {
        if (_index.TryGetValue(item.Key, out var slot) && EqualityComparer<TValue>.Default.Equals(_values[slot], item.Value))
        {
            return Remove(item.Key);
        }

        return false;
    }

    /// <inheritdoc />
    public void Clear()
    {
        _index.Clear();
        Array.Clear(_keys, 0, _end);
        Array.Clear(_values, 0, _end);
        Array.Clear(_live, 0, _end);
        _end = 0;
        _holes = 0;
        _version++;
    }

    /// <inheritdoc cref="IDictionary{TKey, TValue}.ContainsKey" />
    public bool ContainsKey(TKey key) => _index.ContainsKey(key);

    /// <inheritdoc cref="IDictionary{TKey, TValue}.TryGetValue" />
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (_index.TryGetValue(key, out var slot))
        {
            value = _values[slot];
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>Finds the stored key equal to the given one.</summary>
    internal bool TryGetKey(TKey equalKey, [MaybeNullWhen(false)] out TKey actualKey)
    {
        if (_index.TryGetValue(equalKey, out var slot))
        {
            actualKey = _keys[slot];
            return true;
        }

        actualKey = default;
        return false;
    }

    /// <summary>The value of the key, or fallback when it is missing.</summary>
    public TValue GetValueOrDefault(TKey key, TValue fallback) =>
        _index.TryGetValue(key, out var slot) ? _values[slot] : fallback;

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        _index.TryGetValue(item.Key, out var slot) && EqualityComparer<TValue>.Default.Equals(_values[slot], item.Value);

    /// <inheritdoc />
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        foreach (var pair in this)
        {
            array[arrayIndex++] = pair;
        }
    }

    /// <summary>Enumerates the entries in insertion order without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Append(TKey key, TValue value)
    {
        _index.Add(key, _end);
        Store(key, value);
    }

    // Fills the next slot, whose key the index already points at.
    private void Store(TKey key, TValue value)
    {
        if (_end == _keys.Length)
        {
            var size = Math.Max(4, _keys.Length * 2);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _values, size);
            Array.Resize(ref _live, size);
        }

        _keys[_end] = key;
        _values[_end] = value;
        _live[_end] = true;
        _end++;
        _version++;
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
                _keys[write] = _keys[read];
                _values[write] = _values[read];
                _live[write] = true;
                _index[_keys[write]] = write;
            }

            write++;
        }

        Array.Clear(_keys, write, _end - write);
        Array.Clear(_values, write, _end - write);
        Array.Clear(_live, write, _end - write);
        _end = write;
        _holes = 0;
    }

    private bool MoveNext(ref int slot, int version)
    {
        if (version != _version)
        {
            throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
        }

        while (++slot < _end)
        {
            if (_live[slot])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Walks the live entries in order.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly VersionedDictionary<TKey, TValue> _owner;
        private readonly int _version;
        private int _slot;

        internal Enumerator(VersionedDictionary<TKey, TValue> owner)
        {
            _owner = owner;
            _version = owner._version;
            _slot = -1;
        }

        /// <inheritdoc />
        public readonly KeyValuePair<TKey, TValue> Current => new(_owner._keys[_slot], _owner._values[_slot]);

        readonly object IEnumerator.Current => Current;

        /// <inheritdoc />
        public bool MoveNext() => _owner.MoveNext(ref _slot, _version);

        /// <inheritdoc />
        public void Reset() => _slot = -1;

        /// <inheritdoc />
        public readonly void Dispose()
        {
        }
    }

    /// <summary>A live view of the keys in insertion order.</summary>
    public sealed class KeyCollection : ICollection<TKey>, IReadOnlyCollection<TKey>
    {
        private readonly VersionedDictionary<TKey, TValue> _owner;

        internal KeyCollection(VersionedDictionary<TKey, TValue> owner) => _owner = owner;

        /// <inheritdoc cref="ICollection{T}.Count" />
        public int Count => _owner.Count;

        /// <inheritdoc />
        public bool IsReadOnly => true;

        /// <inheritdoc />
        public bool Contains(TKey item) => _owner.ContainsKey(item);

        /// <inheritdoc />
        public void CopyTo(TKey[] array, int arrayIndex)
        {
            foreach (var key in this)
            {
                array[arrayIndex++] = key;
            }
        }

        /// <summary>Enumerates the keys without allocating.</summary>
        public Enumerator GetEnumerator() => new(_owner);

        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        void ICollection<TKey>.Add(TKey item) => throw new NotSupportedException();

        void ICollection<TKey>.Clear() => throw new NotSupportedException();

        bool ICollection<TKey>.Remove(TKey item) => throw new NotSupportedException();

        /// <summary>Walks the keys in order.</summary>
        public struct Enumerator : IEnumerator<TKey>
        {
            private readonly VersionedDictionary<TKey, TValue> _owner;
            private readonly int _version;
            private int _slot;

            internal Enumerator(VersionedDictionary<TKey, TValue> owner)
            {
                _owner = owner;
                _version = owner._version;
                _slot = -1;
            }

            /// <inheritdoc />
            public readonly TKey Current => _owner._keys[_slot];

            readonly object IEnumerator.Current => Current;

            /// <inheritdoc />
            public bool MoveNext() => _owner.MoveNext(ref _slot, _version);

            /// <inheritdoc />
            public void Reset() => _slot = -1;

            /// <inheritdoc />
            public readonly void Dispose()
            {
            }
        }
    }

    /// <summary>A live view of the values in insertion order.</summary>
    public sealed class ValueCollection : ICollection<TValue>, IReadOnlyCollection<TValue>
    {
        private readonly VersionedDictionary<TKey, TValue> _owner;

        internal ValueCollection(VersionedDictionary<TKey, TValue> owner) => _owner = owner;

        /// <inheritdoc cref="ICollection{T}.Count" />
        public int Count => _owner.Count;

        /// <inheritdoc />
        public bool IsReadOnly => true;

        /// <inheritdoc />
        public bool Contains(TValue item)
        {
            foreach (var value in this)
            {
                if (EqualityComparer<TValue>.Default.Equals(value, item))
                {
                    return true;
                }
            }

            return false;
        }

        /// <inheritdoc />
        public void CopyTo(TValue[] array, int arrayIndex)
        {
            foreach (var value in this)
            {
                array[arrayIndex++] = value;
            }
        }

        /// <summary>Enumerates the values without allocating.</summary>
        public Enumerator GetEnumerator() => new(_owner);

        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        void ICollection<TValue>.Add(TValue item) => throw new NotSupportedException();

        void ICollection<TValue>.Clear() => throw new NotSupportedException();

        bool ICollection<TValue>.Remove(TValue item) => throw new NotSupportedException();

        /// <summary>Walks the values in order.</summary>
        public struct Enumerator : IEnumerator<TValue>
        {
            private readonly VersionedDictionary<TKey, TValue> _owner;
            private readonly int _version;
            private int _slot;

            internal Enumerator(VersionedDictionary<TKey, TValue> owner)
            {
                _owner = owner;
                _version = owner._version;
                _slot = -1;
            }

            /// <inheritdoc />
            public readonly TValue Current => _owner._values[_slot];

            readonly object IEnumerator.Current => Current!;

            /// <inheritdoc />
            public bool MoveNext() => _owner.MoveNext(ref _slot, _version);

            /// <inheritdoc />
            public void Reset() => _slot = -1;

            /// <inheritdoc />
            public readonly void Dispose()
            {
            }
        }
    }
}
