using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Per terrain, how many hexes a civilisation owns and how many free and foreign hexes border its
/// territory; counted again only when some civilisation's territory changed, which happens at the end of a
/// turn, not while the computer players act.</summary>
internal sealed class TerrainCensus
{
    private const int TERRAINS = (int)HexType.Plains + 1;

    private readonly CivController _civilisation;
    private readonly int[] _owned = new int[TERRAINS];
    private readonly int[] _free = new int[TERRAINS];
    private readonly int[] _enemy = new int[TERRAINS];
    private long _countedKey = -1;

    // By hex number of the index below: the terrain (TERRAINS where none counts), and the stamps of the
    // own territory and of the hexes counted in the current count.
    private MapIndex? _index;
    private int[] _types = [];
    private int[] _ownStamp = [];
    private int[] _seenStamp = [];
    private int _stamp;

    // The numbers of the own territory, found in the owners' table; counting afresh walks the set instead.
    private readonly List<int> _numbers = [];
    private readonly bool _afresh;

    /// <summary>The census of civilisation; afresh, every answer is counted again by walking the territory's
    /// set, the checking mode's count.</summary>
    public TerrainCensus(CivController civilisation, bool afresh = false)
    {
        _civilisation = civilisation;
        _afresh = afresh;
    }

    public int Owned(GameExtensions.TechTypes terrain) => Read(_owned, terrain);

    public int Free(GameExtensions.TechTypes terrain) => Read(_free, terrain);

    public int Enemy(GameExtensions.TechTypes terrain) => Read(_enemy, terrain);

    private int Read(int[] counts, GameExtensions.TechTypes terrain)
    {
        if (!GameExtensions.TryGetHexType(terrain, out var hexType))
        {
            return 0;
        }

        var key = WorldKeys.Territories(_civilisation);
        if (key != _countedKey || _afresh)
        {
            Count();
            _countedKey = key;
        }

        return counts[(int)hexType];
    }

    /// <summary>Reads the terrain of every hex number, as the first count would; done ahead on the worker that
    /// sets the player up.</summary>
    public void PrepareMap() => ReadMap(_civilisation.HexSystem.MapData.Index.Get());

    private void ReadMap(MapIndex index)
    {
        var map = _civilisation.HexSystem.MapData;
        _index = index;
        _types = new int[index.Count];
        for (var i = 0; i < index.Count; i++)
        {
            _types[i] = map.TryGetValue(index[i], out var config) ? (int)config.HexType : TERRAINS;
        }

        _ownStamp = new int[index.Count];
        _seenStamp = new int[index.Count];
        _stamp = 0;
    }

    // Walks the map's numbering: a stamp per hex number stands for the own territory and for the hexes
    // already counted, where hash sets cost a lookup per neighbour and a clear of their whole table.
    private void Count()
    {
        Array.Clear(_owned);
        Array.Clear(_free);
        Array.Clear(_enemy);
        var index = _civilisation.HexSystem.MapData.Index.Get();
        if (!ReferenceEquals(index, _index))
        {
            ReadMap(index);
        }

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_ownStamp);
            Array.Clear(_seenStamp);
            _stamp = 1;
        }

        var owners = _civilisation.SimulationEngine.GetOwnersByNumber();
        var owned = _civilisation.HexState.OwnedHexes;
        if (!_afresh && CountByNumber(index, owners, owned.Count))
        {
            return;
        }

        foreach (var hex in owned)
        {
            if (index.TryGetNumber(hex, out var number))
            {
                _ownStamp[number] = _stamp;
            }
        }

        foreach (var hex in owned)
        {
            if (index.TryGetNumber(hex, out var number))
            {
                if (_types[number] < TERRAINS)
                {
                    _owned[_types[number]]++;
                }

                for (var d = 0; d < Hex.DirectionCount; d++)
                {
                    Border(index.Neighbour(number, d), owners);
                }
            }
            else
            {
                // An owned hex off the map may still border hexes on it.
                foreach (var neighbour in hex.Adjacent())
                {
                    Border(index.TryGetNumber(neighbour, out var n) ? n : MapIndex.OFF_MAP, owners);
                }
            }
        }
    }

    // The count walked over the owners' table by number, without a look-up per hex: when the table holds as
    // many hexes of the civilisation as its set (the table holds no other), they are the same hexes.
    private bool CountByNumber(MapIndex index, ReadOnlySpan<CivController?> owners, int ownedCount)
    {
        _numbers.Clear();
        for (var number = 0; number < owners.Length; number++)
        {
            if (ReferenceEquals(owners[number], _civilisation))
            {
                _numbers.Add(number);
            }
        }

        if (_numbers.Count != ownedCount)
        {
            return false;
        }

        foreach (var number in _numbers)
        {
            _ownStamp[number] = _stamp;
        }

        foreach (var number in _numbers)
        {
            if (_types[number] < TERRAINS)
            {
                _owned[_types[number]]++;
            }

            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                Border(index.Neighbour(number, d), owners);
            }
        }

        return true;
    }

    // Counts a hex next to the territory once, as foreign when anybody owns it and as free otherwise.
    private void Border(int number, ReadOnlySpan<CivController?> owners)
    {
        if (number == MapIndex.OFF_MAP || _ownStamp[number] == _stamp || _seenStamp[number] == _stamp)
        {
            return;
        }

        _seenStamp[number] = _stamp;
        var type = _types[number];
        if (type >= TERRAINS)
        {
            return;
        }

        if (owners[number] is not null)
        {
            _enemy[type]++;
        }
        else
        {
            _free[type]++;
        }
    }
}
