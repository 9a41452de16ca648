using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The hexes of a map numbered 0 to <see cref="Count"/> − 1 in map order, with each hex's six
/// neighbours by number, so walks over a whole territory step through arrays instead of hash tables.</summary>
/// <remarks>Built from the map as it is and never changed; <see cref="MapData.Index"/> rebuilds it when the
/// map changes.</remarks>
public sealed class MapIndex
{
    /// <summary>The number standing for a neighbour off the map.</summary>
    public const int OFF_MAP = -1;

    // A map whose bounding box is at most this many times its hex count is numbered through a grid over
    // the box; a sparser one through a hash table.
    private const int MAX_GRID_SPREAD = 4;

    private readonly Dictionary<Hex, int>? _numbers;
    private readonly int[]? _grid;
    private readonly int _minQ;
    private readonly int _minR;
    private readonly int _width;
    private readonly int _height;
    private readonly Hex[] _hexes;
    private readonly int[] _neighbours;
    private readonly HexConfig[]? _configs;

    /// <summary>Numbers the hexes in the given order; each hex must appear once.</summary>
    public MapIndex(IReadOnlyCollection<Hex> hexes)
        : this(hexes, null)
    {
    }

    /// <summary>Numbers the hexes in the given order with the hex type of each, configs[i] that of the
    /// i-th hex, so the rules read a numbered hex's type from an array.</summary>
    /// <exception cref="ArgumentException">The two lists differ in length, or a hex appears twice.</exception>
    public MapIndex(IReadOnlyCollection<Hex> hexes, IReadOnlyCollection<HexConfig>? configs)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        _hexes = [.. hexes];
        if (configs is not null)
        {
            _configs = [.. configs];
            if (_configs.Length != _hexes.Length)
            {
                throw new ArgumentException($"{_configs.Length} hex types for {_hexes.Length} hexes", nameof(configs));
            }
        }

        if (_hexes.Length > 0)
        {
            _minQ = _hexes.Min(h => (int)h.Q);
            _minR = _hexes.Min(h => (int)h.R);
            _width = _hexes.Max(h => (int)h.Q) - _minQ + 1;
            _height = _hexes.Max(h => (int)h.R) - _minR + 1;
        }

        // Looking a hex up in a grid is an index computation; a hash table, with territories walked in no
        // particular order, costs a scattered memory read or several.
        if ((long)_width * _height <= Math.Max(1024L, (long)MAX_GRID_SPREAD * _hexes.Length))
        {
            _grid = new int[_width * _height];
            for (var i = 0; i < _hexes.Length; i++)
            {
                ref var cell = ref _grid[Cell(_hexes[i].Q, _hexes[i].R)];
                if (cell != 0)
                {
                    throw new ArgumentException($"The hex {_hexes[i]} is listed twice", nameof(hexes));
                }

                cell = i + 1;
            }
        }
        else
        {
            _numbers = new Dictionary<Hex, int>(_hexes.Length, HexComparer.Instance);
            for (var i = 0; i < _hexes.Length; i++)
            {
                _numbers.Add(_hexes[i], i);
            }
        }

        _neighbours = new int[_hexes.Length * Hex.DirectionCount];
        for (var i = 0; i < _hexes.Length; i++)
        {
            var hex = _hexes[i];
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var step = Hex.Direction(d);
                _neighbours[(i * Hex.DirectionCount) + d] = TryStep(hex.Q + step.Q, hex.R + step.R, out var number) ? number : OFF_MAP;
            }
        }
    }

    /// <summary>The number of hexes.</summary>
    public int Count => _hexes.Length;

    /// <summary>The hex of a number.</summary>
    public Hex this[int number] => _hexes[number];

    /// <summary>The number of a hex of the map.</summary>
    public bool TryGetNumber(Hex hex, out int number) => TryGetNumber(hex.Q, hex.R, out number);

    /// <summary>The number of the neighbour in direction d (0 to 5) of the hex numbered number, or
    /// <see cref="OFF_MAP"/>.</summary>
    public int Neighbour(int number, int d) => _neighbours[(number * Hex.DirectionCount) + d];

    /// <summary>The hex type of a numbered hex; only on an index built with the hex types.</summary>
    public HexConfig Config(int number) => _configs![number];

    /// <summary>The number and hex type of a hex of the map; only on an index built with the hex types.</summary>
    public bool TryGetConfig(Hex hex, out int number, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HexConfig? config)
    {
        if (TryGetNumber(hex.Q, hex.R, out number))
        {
            config = _configs![number];
            return true;
        }

        config = null;
        return false;
    }

    /// <summary><see cref="MapData.IsCoastal(Hex, HexConfig)"/> of a numbered hex: Sea never, Islands
    /// always, any other type when a neighbour on the map is Sea or Islands. Read from the hex types as
    /// they are, never kept.</summary>
    public bool IsCoastal(int number)
    {
        switch (_configs![number].HexType)
        {
            case HexType.Sea:
                return false;
            case HexType.Islands:
                return true;
        }

        var first = number * Hex.DirectionCount;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var neighbour = _neighbours[first + d];
            if (neighbour != OFF_MAP && _configs[neighbour].HexType is HexType.Sea or HexType.Islands)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a neighbour on the map of a numbered hex is Sea (Islands do not count).</summary>
    public bool HasSeaNeighbour(int number)
    {
        var first = number * Hex.DirectionCount;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var neighbour = _neighbours[first + d];
            if (neighbour != OFF_MAP && _configs![neighbour].HexType == HexType.Sea)
            {
                return true;
            }
        }

        return false;
    }

    // A step past the 16-bit range leads to no hex at all, so it is off the map.
    private bool TryStep(int q, int r, out int number)
    {
        var s = -q - r;
        if (q is < short.MinValue or > short.MaxValue || r is < short.MinValue or > short.MaxValue || s is < short.MinValue or > short.MaxValue)
        {
            number = OFF_MAP;
            return false;
        }

        return TryGetNumber(q, r, out number);
    }

    private bool TryGetNumber(int q, int r, out int number)
    {
        if (_grid is null)
        {
            if (_numbers!.TryGetValue(new Hex(q, r, -q - r), out number))
            {
                return true;
            }

            number = OFF_MAP;
            return false;
        }

        var column = q - _minQ;
        var row = r - _minR;
        if ((uint)column >= (uint)_width || (uint)row >= (uint)_height)
        {
            number = OFF_MAP;
            return false;
        }

        number = _grid[(column * _height) + row] - 1;
        return number >= 0;
    }

    private int Cell(int q, int r) => ((q - _minQ) * _height) + (r - _minR);
}
