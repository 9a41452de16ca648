namespace HexCrowns.Foundation.Collections;

/// <summary>A derived value recomputed only when the version of its source changes.</summary>
/// <remarks>If the update throws, the remembered version stays and the next <see cref="Get"/> tries again.
/// Refreshes are serialised: a level's map is read by the computer players on worker threads while the
/// main thread reads it too, and two first reads must not fill one value at the same time.</remarks>
public sealed class CollectionCache<T>
{
    /// <summary>Refreshes the cached value in place or replaces it; receives null the first time.</summary>
    public delegate void UpdateDelegate(ref T? value);

    private readonly UpdateDelegate _update;
    private readonly Func<int> _getVersion;
    private readonly Lock _refresh = new();
    private T? _cached;
    private int _version = -1;
    private volatile bool _valid;

    /// <summary>A cache fed by update and keyed on the source version that getVersion reads.</summary>
    public CollectionCache(UpdateDelegate update, Func<int> getVersion)
    {
        _update = update ?? throw new ArgumentNullException(nameof(update));
        _getVersion = getVersion ?? throw new ArgumentNullException(nameof(getVersion));
    }

    /// <summary>The cached value, refreshed first when the source changed since the last refresh.</summary>
    public T Get()
    {
        var version = _getVersion();
        if (_valid && version == Volatile.Read(ref _version))
        {
            return _cached!;
        }

        lock (_refresh)
        {
            if (!_valid || version != _version)
            {
                // Marked stale while the value is being refreshed in place, so no other reader takes it half done.
                _valid = false;
                _update(ref _cached);
                Volatile.Write(ref _version, version);
                _valid = true;
            }

            return _cached!;
        }
    }
}

/// <summary>Reads the modification counter of the game's versioned collections.</summary>
public static class CacheUtils
{
    /// <summary>The collection's current version; it differs after any change of its content.</summary>
    public static int GetVersion<T>(T collection)
        where T : IVersioned => collection.Version;
}

/// <summary>Set differences that keep the order of their first input.</summary>
public static class CollectionUtils
{
    /// <summary>Every element of a, in a's order (repeats included), that b does not contain; a new list.</summary>
    public static List<T> Subtract<T>(IEnumerable<T> a, ICollection<T> b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var result = new List<T>();
        foreach (var item in a)
        {
            if (!b.Contains(item))
            {
                result.Add(item);
            }
        }

        return result;
    }
}
