using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>What a computer player asks about the hexes around a candidate: how many belong to another
/// civilisation, and which of those one more unit would take. Remembered per hex, since every destination
/// of a move and every flag's weight looks at the same few foreign hexes again and again: the foreign
/// neighbours until a territory changes (at the end of a turn, not while the players act), the winnable
/// ones until the map, the technologies or the unit power of any civilisation change.</summary>
internal sealed class Neighbourhood
{
    private const sbyte UNKNOWN = -1;

    private readonly CivController _civilisation;
    private MapIndex? _index;
    private sbyte[] _enemyNeighbours = [];
    private sbyte[] _winnable = [];
    private (int World, long Techs, long Power) _key = (-1, -1, -1);
    private MapIndex? _enemyIndex;
    private long _enemyKey = -1;

    public Neighbourhood(CivController civilisation) => _civilisation = civilisation;

    public int EnemyNeighbours(Hex hex)
    {
        if (!TryEnemyNumber(hex, out var number))
        {
            return CountEnemyNeighbours(hex);
        }

        ref var known = ref _enemyNeighbours[number];
        if (known == UNKNOWN)
        {
            known = (sbyte)CountEnemyNeighbours(hex, number);
        }

        return known;
    }

    // The foreign neighbours of a map hex read from the owners by number where the table has them (every
    // owned hex on the map, so a neighbour off it is nobody's), else counted hex by hex.
    private int CountEnemyNeighbours(Hex hex, int number)
    {
        if (!_civilisation.SimulationEngine.GetOwnedHexes().TryGetOwnersByNumber(out var owners, out var index)
            || !ReferenceEquals(index, _enemyIndex))
        {
            return CountEnemyNeighbours(hex);
        }

        var count = 0;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var neighbour = index.Neighbour(number, d);
            if (neighbour != MapIndex.OFF_MAP && owners[neighbour] is { } owner && !ReferenceEquals(owner, _civilisation))
            {
                count++;
            }
        }

        return count;
    }

    public int WinnableNeighbours(Hex hex)
    {
        var owners = _civilisation.SimulationEngine.GetOwnedHexes();
        var count = 0;
        foreach (var neighbour in hex.Adjacent())
        {
            if (owners.TryGetValue(neighbour, out var owner) && !ReferenceEquals(owner, _civilisation) && IsWinnable(neighbour, owner))
            {
                count++;
            }
        }

        return count;
    }

    private bool IsWinnable(Hex target, CivController owner)
    {
        if (!TryNumber(target, out var number))
        {
            return Attack(target, owner);
        }

        ref var known = ref _winnable[number];
        if (known == UNKNOWN)
        {
            known = Attack(target, owner) ? (sbyte)1 : (sbyte)0;
        }

        return known == 1;
    }

    // Whether the civilisation's attack on a foreign hex, with one more unit beside it, beats the defence.
    private bool Attack(Hex target, CivController owner)
    {
        var map = _civilisation.HexSystem.MapData;
        if (!map.TryGetValue(target, out var config))
        {
            return false;
        }

        var power = _civilisation.PowerSystem;
        var attack = power.CalculateAttackPower(target);
        if (attack == 0)
        {
            // No unit of ours is near yet: the one that comes brings the terrain technology with it.
            attack = power.TechState[new TechId(TechResource.Power, config.HexType)];
        }

        return attack + power.TotalUnitPower > owner.PowerSystem.CalculateDefendPower(target);
    }

    /// <summary>The foreign neighbours of hex counted afresh, for the checks of the kept answers.</summary>
    public int CountEnemyNeighbours(Hex hex)
    {
        var owners = _civilisation.SimulationEngine.GetOwnedHexes();
        var count = 0;
        foreach (var neighbour in hex.Adjacent())
        {
            if (owners.TryGetValue(neighbour, out var owner) && !ReferenceEquals(owner, _civilisation))
            {
                count++;
            }
        }

        return count;
    }

    // The hex's number on the map, with the remembered answers dropped first when anything they read changed.
    private bool TryNumber(Hex hex, out int number)
    {
        var engine = _civilisation.SimulationEngine;
        long techs = 0;
        long power = 0;
        foreach (var civ in engine.Controllers)
        {
            techs += civ.TechState.State.Version;
            power = (power * 31) + civ.UnitState.UnitPower;
        }

        var key = (engine.WorldVersion, techs, power);
        if (key != _key || _index is null)
        {
            _key = key;
            _index = _civilisation.HexSystem.MapData.Index.Get();
            if (_winnable.Length != _index.Count)
            {
                _winnable = new sbyte[_index.Count];
            }

            Array.Fill(_winnable, UNKNOWN);
        }

        return _index.TryGetNumber(hex, out number);
    }

    // As TryNumber for the foreign neighbours, which read the owner table alone: it changes only with a
    // territory, where the world's version changes with every flag a player plants.
    private bool TryEnemyNumber(Hex hex, out int number)
    {
        var key = WorldKeys.Territories(_civilisation);
        var index = _civilisation.HexSystem.MapData.Index.Get();
        if (key != _enemyKey || !ReferenceEquals(index, _enemyIndex))
        {
            (_enemyKey, _enemyIndex) = (key, index);
            if (_enemyNeighbours.Length != index.Count)
            {
                _enemyNeighbours = new sbyte[index.Count];
            }

            Array.Fill(_enemyNeighbours, UNKNOWN);
        }

        return index.TryGetNumber(hex, out number);
    }
}
