using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.Config;

/// <summary>Which hexes of a map a versioned hex set holds, by the hexes' numbers in the map's index: the
/// rules ask a territory for hex after hex, and an array read costs less than a hash lookup each time.</summary>
/// <remarks>Marked again only when the set's version or the map's index changed; a set holding a hex off
/// the map is not numbered (<see cref="Refresh"/> says so) and its callers ask the set itself.</remarks>
public sealed class NumberedHexSet
{
    private readonly MapData _mapData;
    private readonly VersionedSet<Hex> _set;
    private int[] _stamps = [];
    private readonly List<int> _numbers = [];
    private int _stamp;
    private int _version = -1;
    private MapIndex? _index;
    private bool _numbered;

    /// <summary>The numbering of set over the map.</summary>
    public NumberedHexSet(MapData mapData, VersionedSet<Hex> set)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        ArgumentNullException.ThrowIfNull(set);
        _mapData = mapData;
        _set = set;
    }

    /// <summary>Marks the set again when it or the map changed since the last refresh and hands back the
    /// map's index; false when a hex of the set is off the map.</summary>
    public bool Refresh(out MapIndex index)
    {
        index = _mapData.Index.Get();
        if (_version == _set.Version && ReferenceEquals(index, _index))
        {
            return _numbered;
        }

        if (_stamps.Length != index.Count || _stamp == int.MaxValue)
        {
            _stamps = new int[index.Count];
            _stamp = 0;
        }

        var stamp = ++_stamp;
        _numbered = true;
        _numbers.Clear();
        foreach (var hex in _set)
        {
            if (!index.TryGetNumber(hex, out var number))
            {
                _numbered = false;
                break;
            }

            _stamps[number] = stamp;
            _numbers.Add(number);
        }

        _index = index;
        _version = _set.Version;
        return _numbered;
    }

    /// <summary>The numbers of the set's hexes in the set's order, as of the last <see cref="Refresh"/> that
    /// returned true: a walk of the set without a lookup per hex.</summary>
    public ReadOnlySpan<int> Numbers => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_numbers);

    /// <summary>Whether the set holds the numbered hex, as of the last <see cref="Refresh"/> that
    /// returned true.</summary>
    public bool Contains(int number) => _stamps[number] == _stamp;
}
