using System.Runtime.CompilerServices;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Game.Snapshots;

/// <summary>The hexes of a map numbered over its bounding box, for the checks of many snapshots: whether a
/// hex is on the map, and a number for it, without a table lookup.</summary>
/// <remarks>Immutable once made, so the worker threads checking a saved game share one.</remarks>
internal sealed class MapIndex
{
    private readonly bool[] _onMap;
    private readonly int _minQ;
    private readonly int _minR;
    private readonly int _width;
    private readonly int _height;

    public MapIndex(MapData map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Map = map;
        int minQ = int.MaxValue, minR = int.MaxValue, maxQ = int.MinValue, maxR = int.MinValue;
        foreach (var hex in map.Map.Keys)
        {
            minQ = Math.Min(minQ, hex.Q);
            minR = Math.Min(minR, hex.R);
            maxQ = Math.Max(maxQ, hex.Q);
            maxR = Math.Max(maxR, hex.R);
        }

        if (minQ > maxQ)
        {
            (minQ, minR, maxQ, maxR) = (0, 0, -1, -1);
        }

        (_minQ, _minR, _width, _height) = (minQ, minR, maxQ - minQ + 1, maxR - minR + 1);
        _onMap = new bool[_width * _height];
        foreach (var hex in map.Map.Keys)
        {
            _onMap[Slot(hex)] = true;
        }
    }

    /// <summary>The map indexed.</summary>
    public MapData Map { get; }

    /// <summary>The count of numbers handed out: every number is below it.</summary>
    public int Count => _onMap.Length;

    /// <summary>Whether the hex is on the map.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Contains(Hex hex) => IndexOf(hex) >= 0;

    /// <summary>The hex's number; -1 when it is not on the map.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int IndexOf(Hex hex)
    {
        var q = hex.Q - _minQ;
        var r = hex.R - _minR;
        if ((uint)q >= (uint)_width || (uint)r >= (uint)_height)
        {
            return -1;
        }

        var slot = (q * _height) + r;
        return _onMap[slot] ? slot : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Slot(Hex hex) => ((hex.Q - _minQ) * _height) + (hex.R - _minR);
}
