using HexCrowns.Model.HexGrid;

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

    /// <summary>Numbers the hexes in the given order; each hex must appear once.</summary>
    public MapIndex(IReadOnlyCollection<Hex> hexes)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        _hexes = [.. hexes];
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
