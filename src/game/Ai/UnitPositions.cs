using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>The hexes of a civilisation's units as of the last look, to tell a single move from any other
/// change: between two commands of a player the usual change is one unit's move.</summary>
internal sealed class UnitPositions
{
    private readonly List<(UnitId Unit, Hex Position)> _positions = [];

    // The slot and new hex of the move the last look found; -1 when it found none.
    private int _movedSlot = -1;
    private Hex _movedTo;

    /// <summary>Remembers where every unit stands now, in the order of units.</summary>
    public void Remember(VersionedDictionary<UnitId, Hex> units)
    {
        _movedSlot = -1;
        _positions.Clear();
        foreach (var pair in units)
        {
            _positions.Add((pair.Key, pair.Value));
        }
    }

    /// <summary>Forgets every unit, so that the next look finds no single move.</summary>
    public void Clear()
    {
        _movedSlot = -1;
        _positions.Clear();
    }

    /// <summary>Remembers the units as they stand after the single move the last
    /// <see cref="TryFindOneMove"/> found, nothing else having changed since: that unit's hex alone is
    /// written, where <see cref="Remember"/> walks every unit.</summary>
    /// <exception cref="InvalidOperationException">The last look found no single move.</exception>
    public void RememberMove()
    {
        if (_movedSlot < 0)
        {
            throw new InvalidOperationException("No single move was found to remember");
        }

        _positions[_movedSlot] = (_positions[_movedSlot].Unit, _movedTo);
        _movedSlot = -1;
    }

    /// <summary>Whether exactly one unit changed its hex since <see cref="Remember"/>, the units being the
    /// same in the same order: that unit and its hexes before and after.</summary>
    public bool TryFindOneMove(VersionedDictionary<UnitId, Hex> units, out UnitId moved, out Hex from, out Hex to)
    {
        (moved, from, to) = (default, default, default);
        _movedSlot = -1;
        if (units.Count != _positions.Count)
        {
            return false;
        }

        var k = 0;
        var changed = 0;
        var slot = -1;
        foreach (var (unit, position) in units)
        {
            var (was, wasAt) = _positions[k++];
            if (unit != was)
            {
                return false;
            }

            if (position != wasAt)
            {
                (moved, from, to) = (unit, wasAt, position);
                slot = k - 1;
                changed++;
            }
        }

        if (changed != 1)
        {
            return false;
        }

        (_movedSlot, _movedTo) = (slot, to);
        return true;
    }
}
