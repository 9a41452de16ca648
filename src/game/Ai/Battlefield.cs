using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>A computer player's view of its fronts: the foreign hexes next to its territory that it could
/// take, its own hexes under threat, and how one more or one fewer of its units beside each changes the
/// outcome. Its answers weigh where the player's units go.</summary>
/// <remarks>
/// <para>Nothing another civilisation owns changes while the player acts, so what is read of them (owners,
/// defence powers, the attacks marked against the player) is worked out once when they changed; what the
/// player's own units change is worked out again when its units, technologies or unit power changed.
/// The first answer after a <see cref="Refresh"/> checks the others' part, and the first that reads where the
/// player's units stand checks its own part as well.</para>
/// <para>A hex's worth in a fight is its value (1, a city more by its population) times a share that grows
/// with the square of the power gathered against what it must beat and is whole once that is beaten: so the
/// gain of each further unit rises as a fight nears its end, and units gather where a fight can be won
/// rather than spreading along the border. A target the player cannot win even with every free hex beside
/// it manned is worth nothing.</para>
/// </remarks>
internal sealed class Battlefield
{
    private const int NONE = -1;

    // How much more a fight already marked is worth than one still to start.
    private const float MARKED = 1.5f;

    // A hex this near one of its owner's cities, or nearer, leads to it; each step nearer adds this much.
    private const int APPROACH_RANGE = 2;
    private const float APPROACH_WORTH = 0.75f;

    private readonly CivController _civ;
    private readonly Func<float> _attackMargin;
    private readonly Func<float> _defenceMargin;
    private readonly Func<float> _leaderWorth;
    private readonly List<int> _targets = [];
    private readonly List<int> _threats = [];
    private readonly List<int> _front = [];
    // The walk of the nearness to the front: the hexes it reached in order (its queue), how many, and by
    // number the stamp of the walk that reached each.
    private int[] _reached = [];
    private int _reachedCount;
    private int[] _reachStamps = [];
    private int _reachStamp;
    private readonly List<int> _counted = [];
    private readonly List<int> _unitsMarked = [];
    private readonly List<int> _nearMarked = [];
    private readonly HashSet<CivController> _bordering = new(ReferenceEqualityComparer.Instance);

    // The slots and hex numbers of one rival's targets, their defences and the rival's units around them.
    private readonly List<int> _rivalSlots = [];
    private readonly List<int> _rivalNumbers = [];
    private int[] _rivalDefences = [];
    private int[] _rivalUnits = [];

    // Read with nothing kept between readings but by the rules' own tables: the checking mode's reading.
    private readonly bool _afresh;
    private CivController? _lastBordering;

    // By terrain: the targets and threatened hexes of that terrain, counted when they are read (the power
    // technologies' weights ask one terrain each, at every ask).
    private readonly int[] _frontTerrain = new int[byte.MaxValue + 1];

    // The hexes of the other civilisations' cities, in order, when the nearness to them was last read; whether
    // the others changed since (the nearness is read at the first question after, which few brains ask).
    private readonly List<Hex> _citiesNearFrom = [];
    private bool _citiesNearRead;
    private bool _citiesNearStale = true;

    private MapIndex? _index;
    private HexConfig?[] _configs = [];
    private CivController?[] _owners = [];

    // By hex number: the player's placed units on the hex or next to it; the slot of the hex in the target
    // and threat lists (NONE when it is neither); closeness to the nearest foreign hex through the territory.
    private int[] _around = [];
    private int[] _targetSlot = [];
    private int[] _threatSlot = [];
    private float[] _proximity = [];

    // By target slot.
    private int[] _defence = [];
    private int[] _reinforcement = [];
    private int[] _techBonus = [];
    private int[] _freeSlots = [];
    private float[] _targetValue = [];

    // By threat slot.
    private int[] _attack = [];
    private int[] _baseDefence = [];
    private float[] _threatValue = [];

    private int[] _distance = [];
    private bool[] _occupied = [];

    // Every civilisation's placed units, by hex number.
    private bool[] _unitAt = [];
    private float[] _citiesNear = [];

    // Next to a Sea hex, so that a city there is a port.
    private bool[] _coastal = [];

    // By number: land, where an army may stand, and Sea or River, where a fleet may.
    private bool[] _land = [];
    private bool[] _water = [];

    // By number: whether a target stands beside the hex, and whether a threatened hex is on or beside it;
    // the gains of a move read nothing else on hexes where these are false.
    private bool[] _besideTarget = [];

    // By number: the loss of leaving the hex for one beside no target, as of the refresh stamped there.
    private float[] _leaving = [];
    private int[] _leavingStamp = [];
    private float[] _leavingHold = [];
    private int[] _leavingHoldStamp = [];
    private bool[] _nearThreat = [];
    private readonly List<int> _besideMarked = [];

    // The targets and threats the marks above were made for, and the front and territory (its version) the
    // nearness to the front was read from: both are read again only when these changed.
    private readonly List<int> _markedTargets = [];
    private readonly List<int> _markedThreats = [];
    private readonly List<int> _nearFront = [];
    private int _nearTerritoryVersion = -1;
    private object? _nearTerritory;

    // By number: the numbers of the hexes within APPROACH_RANGE on the map and their distances, in the order
    // of the disc's offsets; -1 ends a hex's list early where the map ends.
    private int[] _discNumbers = [];
    private int[] _discDistances = [];
    private int _discSize;

    // By target slot: what one unit more and one fewer beside the target change in its worth, as of the
    // refresh stamped there (the worths read nothing that changes between two refreshes).
    private float[] _gainUp = [];
    private float[] _gainDown = [];
    private int[] _gainStamp = [];
    // From 1: a slot's stamp of 0 marks a gain never worked out, even before the first refresh.
    private int _refreshStamp = 1;
    private bool _settled;
    private bool _othersSettled;
    private UnitId? _lastUnit;
    private MapIndex? _lastHexIndex;
    private Hex _lastHex;
    private int _lastHexNumber;
    private int _lastFrom;

    // By unit (id and type): the number of its hex, valid under the stamp, which follows the units' version.
    private int[] _fromNumbers = [];
    private int[] _fromStamps = [];
    private int _fromStamp = 1;
    private int _fromVersion = -1;
    private MapIndex? _fromIndex;
    private object? _fromUnits;
    private long _othersKey = long.MinValue;
    private bool _othersRead;
    private long _ownKey = long.MinValue;

    // The part of the own key that the units' counts, the free hexes beside the targets and the unit power
    // read: the territory, the units, the unit power and the city list.
    private long _ownUnits = long.MinValue;
    private int _ownPositions;
    private readonly UnitPositions _positions = new();
    private int _unitPower;
    private int _placed;
    private float _attackShare;
    private float _defenceShare;
    private float _leaderShare = 1f;

    // The answers' stamps: raised at every settle that changed anything. A change of everything is stamped
    // in _allChanged, a move's change by hex number in _changed, on every hex whose gains it may change.
    private int _stamp = 1;
    private int _allChanged = 1;
    private int[] _changed = [];

    /// <summary>The fronts of civilisation; the margins are the share of an enemy unit's power that an
    /// attack must win by and a defence must hold by, and leaderWorth what the hexes of the rival with the
    /// most crowns are worth more, each read at every refresh.</summary>
    /// <remarks>Afresh, every reading walks the records themselves (the territory, every unit, the rivals'
    /// cities) and asks each defence and reinforcement by hex: the checking mode compares the answers of
    /// the tables kept between readings with it.</remarks>
    public Battlefield(CivController civ, Func<float> attackMargin, Func<float> defenceMargin, Func<float> leaderWorth, bool afresh = false)
    {
        _civ = civ;
        _afresh = afresh;
        _attackMargin = attackMargin;
        _defenceMargin = defenceMargin;
        _leaderWorth = leaderWorth;
    }

    /// <summary>Marks the fronts for working out again what changed since the last refresh, which the first
    /// answer after it does.</summary>
    /// <remarks>The player refreshes before every ask, and most asks (the cities, the flags, the
    /// technologies) change its cities or technologies without asking the fronts anything: the answers are
    /// what an immediate read would give, since nothing changes between a refresh and the ask after it.</remarks>
    public void Refresh()
    {
        if (++_refreshStamp == int.MaxValue)
        {
            Array.Clear(_gainStamp);
            Array.Clear(_leavingStamp);
            Array.Clear(_leavingHoldStamp);
            _refreshStamp = 1;
        }

        _settled = false;
        _othersSettled = false;
    }

    // Reads what changed since the last answer: the margins, the others' part when it changed, and the
    // player's own part when it or the others' changed.
    private void Settle()
    {
        // Small, so that the answers asked again and again test the flag in place.
        if (!_settled)
        {
            SettleChanges();
        }
    }

    private void SettleChanges()
    {
        SettleOthers();
        _settled = true;

        // Between two of the player's moves only one unit's hex changed: what it changes is worked out
        // around the two hexes alone.
        var own = OwnKey(_civ.HexState.OwnedHexes.Version);
        var positions = _civ.UnitState.Units.Version;
        if (own != _ownKey || positions != _ownPositions)
        {
            // A growth or a technology changes the threats' defences and the terrain bonuses alone.
            var units = OwnUnitsKey(_civ.HexState.OwnedHexes.Version);
            if (own != _ownKey && units == _ownUnits && positions == _ownPositions && !_afresh)
            {
                ReadTechsAndDefences();
                ChangedAll();
            }
            else if (own == _ownKey && TryFindOneMove(out var from, out var to))
            {
                ReadOneMove(from, to);
                _positions.RememberMove();
            }
            else
            {
                ReadOwn();
                ChangedAll();
                _positions.Remember(_civ.UnitState.Units);
            }

            (_ownKey, _ownPositions, _ownUnits) = (own, positions, units);
        }
    }

    // The margins and the others' part alone, for the answers that read nothing of where the player's units
    // stand (the front's terrain, the rivals' strength, the nearness of their cities): the player's own part
    // is read at the first answer that needs it, the same whenever it is read.
    private void SettleOthers()
    {
        if (_othersSettled)
        {
            return;
        }

        _othersSettled = true;
        var attackShare = _attackMargin();
        var defenceShare = _defenceMargin();
        if (BitConverter.SingleToInt32Bits(attackShare) != BitConverter.SingleToInt32Bits(_attackShare)
            || BitConverter.SingleToInt32Bits(defenceShare) != BitConverter.SingleToInt32Bits(_defenceShare))
        {
            ChangedAll();
        }

        _attackShare = attackShare;
        _defenceShare = defenceShare;

        // The worth of the leader's hexes is part of what is read of the others: a new mode may change it.
        var leaderWorth = _leaderWorth();
        var others = Mix(OthersKey(), BitConverter.SingleToInt32Bits(leaderWorth));
        _leaderShare = leaderWorth;
        if (others != _othersKey || !_othersRead)
        {
            _othersKey = others;
            _othersRead = true;
            ReadOthers();
            _ownKey = long.MinValue;
            _ownUnits = long.MinValue;
            ChangedAll();
        }
    }

    /// <summary>The stamp of the answers now, brought up to date with the game first: an answer of
    /// <see cref="AttackGain(Hex, UnitId)"/>, <see cref="DefenceGain(Hex, UnitId)"/>,
    /// <see cref="ApproachGain(Hex, UnitId)"/> or <see cref="CitiesNear"/> given under a stamp is given again
    /// while <see cref="SameSince"/> holds for its hexes. None (0) when the fronts read another numbering of
    /// the map than index.</summary>
    public int Stamp(MapIndex index)
    {
        Settle();
        return ReferenceEquals(index, _index) ? _stamp : 0;
    }

    /// <summary>Whether the gains of a unit on the hex numbered from (−1 for a unit waiting unplaced)
    /// moving to the hex numbered to are what they were under stamp, for the same unit on the same hex:
    /// nothing changed since but the hexes two steps or more from both (after a settle).</summary>
    public bool SameSince(int stamp, int to, int from) =>
        stamp >= _allChanged && stamp > 0 && _changed[to] <= stamp && (from == NONE || _changed[from] <= stamp);

    private void ChangedAll() => _allChanged = ++_stamp;

    // A move changes what is counted on and beside its two hexes, so the gains of the hexes within two steps
    // of them (a gain reads the targets and threats beside its own two hexes).
    private void ChangedAround(int number)
    {
        var end = (number + 1) * _discSize;
        for (var k = number * _discSize; k < end && _discNumbers[k] >= 0; k++)
        {
            _changed[_discNumbers[k]] = _stamp;
        }
    }

    /// <summary>How much moving unit to hex gains in the fights it joins and loses in those it leaves.</summary>
    public float AttackGain(Hex hex, UnitId unit)
    {
        Settle();
        return TryNumber(hex, out var to) ? AttackGain(to, FromNumber(unit)) : 0f;
    }

    /// <summary>Whether the fronts, brought up to date with the game, read the map numbered by index: the
    /// gains of numbered hexes may then be asked by its numbers.</summary>
    public bool Reads(MapIndex index)
    {
        Settle();
        return ReferenceEquals(index, _index);
    }

    /// <summary><see cref="AttackGain(Hex, UnitId)"/> of the hex numbered to, for a unit on the hex numbered
    /// from (−1 for a unit waiting unplaced), numbered as <see cref="Reads"/> holds.</summary>
    public float AttackGain(int to, int from)
    {
        Settle();

        // Away from every target neither side has a term: the loop would add nothing.
        var toSide = _besideTarget[to];
        var fromSide = from != NONE && _besideTarget[from];
        if (!toSide && !fromSide)
        {
            return 0f;
        }

        // A unit beside no target on one side touches none of the targets on the other: that side alone is
        // summed, in the same order, with no test of touching.
        var index = _index!;
        var gain = 0f;
        if (!toSide)
        {
            return LeavingGain(from);
        }

        if (!fromSide)
        {
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var target = index.Neighbour(to, d);
                if (target != MapIndex.OFF_MAP && _targetSlot[target] != NONE)
                {
                    gain += GainOf(target, up: true);
                }
            }

            return gain;
        }

        // Both sides: a target beside both hexes is neither joined nor left. Two hexes more than two steps
        // apart have no neighbour in common, and the usual move is a long one: no test of touching then.
        var near = Hex.Distance(index[to], index[from]) <= 2;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var target = index.Neighbour(to, d);
            if (target != MapIndex.OFF_MAP && _targetSlot[target] != NONE && !(near && Touches(from, target)))
            {
                gain += GainOf(target, up: true);
            }

            var left = index.Neighbour(from, d);
            if (left != MapIndex.OFF_MAP && _targetSlot[left] != NONE && !(near && Touches(to, left)))
            {
                gain += GainOf(left, up: false);
            }
        }

        return gain;
    }

    // What a unit on the hex numbered from loses in the fights beside it by leaving for a hex beside no
    // target: one sum per hex and refresh, since an ask weighs one unit at many destinations.
    private float LeavingGain(int from)
    {
        if (_leavingStamp[from] == _refreshStamp)
        {
            return _leaving[from];
        }

        var index = _index!;
        var gain = 0f;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var left = index.Neighbour(from, d);
            if (left != MapIndex.OFF_MAP && _targetSlot[left] != NONE)
            {
                gain += GainOf(left, up: false);
            }
        }

        (_leaving[from], _leavingStamp[from]) = (gain, _refreshStamp);
        return gain;
    }

    /// <summary>How much moving unit to hex gains in holding the player's threatened hexes, less what it
    /// leaves open.</summary>
    public float DefenceGain(Hex hex, UnitId unit)
    {
        Settle();
        return _threats.Count == 0 || !TryNumber(hex, out var to) ? 0f : DefenceGain(to, FromNumber(unit));
    }

    /// <summary><see cref="DefenceGain(Hex, UnitId)"/> by map numbers, as <see cref="AttackGain(int, int)"/>.</summary>
    public float DefenceGain(int to, int from)
    {
        Settle();
        if (_threats.Count == 0)
        {
            return 0f;
        }

        // Hold adds only 0 where no threatened hex is on or beside its hex.
        var toNear = _nearThreat[to];
        var gain = toNear ? Hold(to, from, +1) : 0f;
        if (from != NONE)
        {
            // A destination near no threat reaches none of those the unit leaves: the loss is the hex's alone.
            gain += _nearThreat[from] ? (toNear ? Hold(from, to, -1) : LeavingHold(from)) : 0f;
        }

        return gain;
    }

    // Hold(from, NONE, -1), once per hex and refresh.
    private float LeavingHold(int from)
    {
        if (_leavingHoldStamp[from] != _refreshStamp)
        {
            (_leavingHold[from], _leavingHoldStamp[from]) = (Hold(from, NONE, -1), _refreshStamp);
        }

        return _leavingHold[from];
    }

    /// <summary>How much closer to the nearest foreign hex moving unit to hex brings it (1 next to it, then
    /// a half, a third...), through the territory.</summary>
    public float ApproachGain(Hex hex, UnitId unit)
    {
        Settle();
        return TryNumber(hex, out var to) ? ApproachGain(to, FromNumber(unit)) : 0f;
    }

    /// <summary><see cref="ApproachGain(Hex, UnitId)"/> by map numbers, as <see cref="AttackGain(int, int)"/>.</summary>
    public float ApproachGain(int to, int from)
    {
        Settle();
        return _proximity[to] - (from == NONE ? 0f : _proximity[from]);
    }

    /// <summary>The foreign hexes next to the territory that the player's units could take with up to
    /// extraUnits more units than it has, as far as the free hexes beside them allow.</summary>
    public int Targets(int extraUnits)
    {
        Settle();
        var units = _placed + Math.Max(0, extraUnits);
        var count = 0;
        foreach (var target in _targets)
        {
            var slot = _targetSlot[target];
            var reach = _around[target] + Math.Min(_freeSlots[slot], units);
            if (Power(target, reach) > Needed(slot))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The foreign hexes next to the territory that the player's units now attack with more power
    /// than the margin above the defence.</summary>
    public int ReadyTargets()
    {
        Settle();
        var count = 0;
        foreach (var target in _targets)
        {
            if (Power(target, _around[target]) > Needed(_targetSlot[target]))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The player's threatened hexes that its defence does not hold now.</summary>
    public int Losing()
    {
        Settle();
        var count = 0;
        foreach (var hex in _threats)
        {
            var slot = _threatSlot[hex];
            if (Defence(slot, _around[hex]) < _attack[slot])
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The foreign hexes next to the territory and the player's threatened hexes, of a terrain.</summary>
    public int FrontTerrain(HexType type)
    {
        SettleOthers();
        return _frontTerrain[(int)type];
    }

    /// <summary>The strongest bordering rival's military (units times unit power) over the player's own; 0
    /// without a bordering rival, and the rival's military itself when the player has none.</summary>
    public float RivalStrength()
    {
        SettleOthers();
        var mine = Military(_civ);
        var strongest = 0;
        foreach (var rival in _bordering)
        {
            strongest = Math.Max(strongest, Military(rival));
        }

        return mine == 0 ? strongest : (float)strongest / mine;
    }

    // The rival still in the game with the most crowns (the first of several), or none without crowns.
    private CivController? Leader()
    {
        CivController? leader = null;
        var most = 0;
        foreach (var civ in _civ.SimulationEngine.Controllers)
        {
            if (!ReferenceEquals(civ, _civ) && !civ.State.Defeated && civ.State.Crowns is { } crowns && crowns > most)
            {
                (leader, most) = (civ, crowns);
            }
        }

        return leader;
    }

    private static int Military(CivController civ) => civ.UnitState.Units.Count * (civ.UnitState.UnitPower + 1);

    private static long Mix(long key, long value) => unchecked((key * 1_000_003) + value);

    private long OthersKey()
    {
        long key = 17;
        foreach (var civ in _civ.SimulationEngine.Controllers)
        {
            if (ReferenceEquals(civ, _civ))
            {
                continue;
            }

            var units = civ.UnitState;
            key = Mix(key, civ.HexState.OwnedHexes.Version);
            key = Mix(key, civ.CityState.Cities.Version);
            key = Mix(key, units.Units.Version);
            key = Mix(key, units.Threatened.Version);
            key = Mix(key, units.Attacked.Version);
            key = Mix(key, civ.TechState.State.Version);
            key = Mix(key, units.UnitPower);

            // Changes with every level changed in place, where a sum of the levels walked every city.
            key = Mix(key, civ.CityState.LevelsStamp());
        }

        // The player's territory decides which foreign hexes are targets.
        return Mix(key, _civ.HexState.OwnedHexes.Version);
    }

    private long OwnUnitsKey(int territory)
    {
        var units = _civ.UnitState;
        long key = Mix(territory, units.Count(UnitType.Army));
        key = Mix(key, units.Units.Count);
        key = Mix(key, units.UnitPower);
        return Mix(key, _civ.CityState.Cities.Version);
    }

    // Everything of the player's own that its part of the fronts reads but where its units stand.
    private long OwnKey(int territory)
    {
        var units = _civ.UnitState;
        long key = Mix(territory, units.Count(UnitType.Army));
        key = Mix(key, units.Units.Count);
        key = Mix(key, _civ.TechState.State.Version);
        key = Mix(key, units.UnitPower);
        key = Mix(key, _civ.CityState.Cities.Version);
        return Mix(key, _civ.CityState.LevelsStamp());
    }

    // The owners, the foreign hexes next to the territory with their defence, and the attacks marked
    // against the player's hexes.
    private void ReadOthers()
    {
        var index = _civ.HexSystem.MapData.Index.Get();
        if (!ReferenceEquals(index, _index))
        {
            ReadMap(index);
        }

        var engine = _civ.SimulationEngine;
        engine.GetOwnersByNumber().CopyTo(_owners);

        // Units stand only on their owner's hexes (or wait unplaced): a unit on a hex is its owner's.
        foreach (var number in _unitsMarked)
        {
            _unitAt[number] = false;
        }

        _unitsMarked.Clear();
        foreach (var civ in engine.Controllers)
        {
            if (_afresh)
            {
                foreach (var position in civ.UnitState.Units.Values)
                {
                    if (position != UnitState.Unplaced && index.TryGetNumber(position, out var number))
                    {
                        MarkUnitAt(number);
                    }
                }

                continue;
            }

            // The numbers of each civilisation's units, kept by its power rules until they move.
            foreach (var number in civ.PowerSystem.PlacedUnitNumbers(index))
            {
                MarkUnitAt(number);
            }
        }

        // Only the slots of the last reading's targets and threats are cleared: the rest of the map holds none.
        foreach (var number in _targets)
        {
            _targetSlot[number] = NONE;
        }

        foreach (var number in _threats)
        {
            _threatSlot[number] = NONE;
        }

        _targets.Clear();
        _threats.Clear();
        _front.Clear();
        _bordering.Clear();
        _lastBordering = null;
        if (_afresh)
        {
            foreach (var hex in _civ.HexState.OwnedHexes)
            {
                if (index.TryGetNumber(hex, out var number))
                {
                    ReadFrontAt(index, number);
                }
            }
        }
        else
        {
            // The owners' table by number holds the same territory as the player's own set: its hexes come
            // in the map's order instead of the set's, which changes no answer (each target and threat is
            // worked out alone, and the nearness to the front is a distance).
            var owners = _owners;
            for (var number = 0; number < owners.Length; number++)
            {
                if (ReferenceEquals(owners[number], _civ))
                {
                    ReadFrontAt(index, number);
                }
            }
        }

        var leader = Leader();
        var targets = _targets.Count;
        Grow(ref _defence, targets);
        Grow(ref _reinforcement, targets);
        Grow(ref _techBonus, targets);
        Grow(ref _freeSlots, targets);
        Grow(ref _targetValue, targets);
        if (_gainStamp.Length < targets)
        {
            Array.Resize(ref _gainStamp, Math.Max(targets, _gainStamp.Length * 2));
            Array.Resize(ref _gainUp, _gainStamp.Length);
            Array.Resize(ref _gainDown, _gainStamp.Length);
        }
        if (_afresh)
        {
            for (var slot = 0; slot < targets; slot++)
            {
                var number = _targets[slot];
                var owner = _owners[number]!;
                var hex = index[number];
                owner.PowerSystem.CumulativeUnitPower(hex, out var near);
                ReadTarget(index, slot, leader, owner.PowerSystem.CalculateDefendPower(hex), near, TargetValueAfresh(owner, hex));
            }
        }
        else
        {
            // Rival by rival: its power rules bring their tables up to date once for all its targets.
            foreach (var rival in engine.Controllers)
            {
                if (_bordering.Contains(rival))
                {
                    ReadTargetsOf(index, rival, leader);
                }
            }
        }

        ReadThreats(index);
        CountFrontTerrain();
        // The marks beside the targets and threats, and the nearness to the front, stand while what they are
        // read from stands: the lists (in their order) and the territory.
        if (_afresh || !Same(_targets, _markedTargets) || !Same(_threats, _markedThreats))
        {
            MarkBesideTargetsAndThreats(index);
            Keep(_targets, _markedTargets);
            Keep(_threats, _markedThreats);
        }

        var territory = _civ.HexState.OwnedHexes;
        if (_afresh || territory.Version != _nearTerritoryVersion || !ReferenceEquals(territory, _nearTerritory) || !Same(_front, _nearFront))
        {
            ReadProximity(index);
            (_nearTerritoryVersion, _nearTerritory) = (territory.Version, territory);
            Keep(_front, _nearFront);
        }
        _citiesNearStale = true;
    }

    private void ReadTargetsOf(MapIndex index, CivController rival, CivController? leader)
    {
        _rivalSlots.Clear();
        _rivalNumbers.Clear();
        for (var slot = 0; slot < _targets.Count; slot++)
        {
            if (ReferenceEquals(_owners[_targets[slot]], rival))
            {
                _rivalSlots.Add(slot);
                _rivalNumbers.Add(_targets[slot]);
            }
        }

        var count = _rivalNumbers.Count;
        Grow(ref _rivalDefences, count);
        Grow(ref _rivalUnits, count);
        var power = rival.PowerSystem;
        power.CalculateDefendPowers(index, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rivalNumbers), _rivalDefences, _rivalUnits);
        var counted = power.TryGetCityCounts(index, out var cities) & power.TryGetCityCloseness(index, APPROACH_RANGE, out var closeness);
        for (var k = 0; k < count; k++)
        {
            var number = _rivalNumbers[k];
            var value = counted ? TargetValue(rival, number, index[number], cities, closeness) : TargetValueAfresh(rival, index[number]);
            ReadTarget(index, _rivalSlots[k], leader, _rivalDefences[k], _rivalUnits[k], value);
        }
    }

    // A target's defence, the reinforcement its owner could bring (near: the owner's units on and beside
    // it), and its worth, with the leader's and the marked fight's shares.
    private void ReadTarget(MapIndex index, int slot, CivController? leader, int defence, int near, float value)
    {
        var number = _targets[slot];
        var owner = _owners[number]!;
        _defence[slot] = defence;
        _reinforcement[slot] = Reinforcement(owner, index, number, near);

        // A fight marked at the last end of turn is fought at the next: it is worth finishing.
        value = ReferenceEquals(owner, leader) ? value * _leaderShare : value;
        var attacked = _civ.UnitState.Attacked;
        _targetValue[slot] = attacked.Count > 0 && attacked.Contains(index[number]) ? value * MARKED : value;
    }

    private void MarkUnitAt(int number)
    {
        if (!_unitAt[number])
        {
            _unitAt[number] = true;
            _unitsMarked.Add(number);
        }
    }

    // The foreign hexes beside one of the player's hexes: each a target (listed at its first sight), its
    // owner a bordering rival, and the player's hex on the front.
    private void ReadFrontAt(MapIndex index, int number)
    {
        var onFront = false;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var neighbour = index.Neighbour(number, d);
            if (neighbour == MapIndex.OFF_MAP || _owners[neighbour] is not { } owner || ReferenceEquals(owner, _civ))
            {
                continue;
            }

            onFront = true;
            if (!ReferenceEquals(owner, _lastBordering))
            {
                // Neighbours come in runs of one owner: one set look-up for each run.
                _lastBordering = owner;
                _bordering.Add(owner);
            }

            if (_targetSlot[neighbour] == NONE)
            {
                _targetSlot[neighbour] = _targets.Count;
                _targets.Add(neighbour);
            }
        }

        if (onFront)
        {
            _front.Add(number);
        }
    }

    private static bool Same(List<int> now, List<int> kept) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(now).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(kept));

    private static void Keep(List<int> now, List<int> kept)
    {
        kept.Clear();
        kept.AddRange(now);
    }

    private void CountFrontTerrain()
    {
        Array.Clear(_frontTerrain);
        foreach (var target in _targets)
        {
            _frontTerrain[(int)_configs[target]!.HexType]++;
        }

        foreach (var hex in _threats)
        {
            _frontTerrain[(int)_configs[hex]!.HexType]++;
        }
    }

    // Whether the other civilisations' cities stand where they stood, in the same order, at the last reading
    // of their nearness (the sums add in that order); remembers them for the next reading when not.
    private bool SameOthersCities()
    {
        var k = 0;
        var same = _citiesNearRead;
        foreach (var civ in _civ.SimulationEngine.Controllers)
        {
            if (ReferenceEquals(civ, _civ))
            {
                continue;
            }

            foreach (var city in civ.CityState.Cities)
            {
                same = same && k < _citiesNearFrom.Count && _citiesNearFrom[k] == city.Position;
                k++;
            }
        }

        if (same && k == _citiesNearFrom.Count)
        {
            return true;
        }

        _citiesNearFrom.Clear();
        foreach (var civ in _civ.SimulationEngine.Controllers)
        {
            if (!ReferenceEquals(civ, _civ))
            {
                foreach (var city in civ.CityState.Cities)
                {
                    _citiesNearFrom.Add(city.Position);
                }
            }
        }

        _citiesNearRead = true;
        return false;
    }

    private void MarkBesideTargetsAndThreats(MapIndex index)
    {
        foreach (var number in _besideMarked)
        {
            _besideTarget[number] = false;
            _nearThreat[number] = false;
        }

        _besideMarked.Clear();
        foreach (var target in _targets)
        {
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var beside = index.Neighbour(target, d);
                if (beside != MapIndex.OFF_MAP)
                {
                    _besideTarget[beside] = true;
                    _besideMarked.Add(beside);
                }
            }
        }

        foreach (var threat in _threats)
        {
            _nearThreat[threat] = true;
            _besideMarked.Add(threat);
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var beside = index.Neighbour(threat, d);
                if (beside != MapIndex.OFF_MAP)
                {
                    _nearThreat[beside] = true;
                    _besideMarked.Add(beside);
                }
            }
        }
    }

    /// <summary>Reads what depends on the map alone (its terrain, coasts and the discs around every hex), as the
    /// first refresh would; done ahead on the worker that sets the player up, so the first turn does not.</summary>
    public void PrepareMap() => ReadMap(_civ.HexSystem.MapData.Index.Get());

    private void ReadMap(MapIndex index)
    {
        var map = _civ.HexSystem.MapData;
        _index = index;
        var count = index.Count;
        _configs = new HexConfig?[count];
        for (var i = 0; i < count; i++)
        {
            map.TryGetValue(index[i], out _configs[i]);
        }

        _owners = new CivController?[count];
        _around = new int[count];
        _counted.Clear();
        _targetSlot = new int[count];
        _threatSlot = new int[count];
        Array.Fill(_targetSlot, NONE);
        Array.Fill(_threatSlot, NONE);
        _targets.Clear();
        _threats.Clear();
        _proximity = new float[count];
        _distance = new int[count];
        _reached = new int[count];
        _reachedCount = 0;
        _reachStamps = new int[count];
        _reachStamp = 0;
        _occupied = new bool[count];
        _unitAt = new bool[count];
        _unitsMarked.Clear();
        _citiesNear = new float[count];
        _nearMarked.Clear();
        _citiesNearRead = false;
        _coastal = new bool[count];
        _land = new bool[count];
        _water = new bool[count];
        for (var i = 0; i < count; i++)
        {
            _land[i] = _configs[i] is LandBasedHexConfig;
            _water[i] = _configs[i]?.HexType is HexType.Sea or HexType.River;
        }

        _besideTarget = new bool[count];
        _leaving = new float[count];
        _leavingStamp = new int[count];
        _leavingHold = new float[count];
        _leavingHoldStamp = new int[count];
        _nearThreat = new bool[count];
        _changed = new int[count];
        _besideMarked.Clear();
        _markedTargets.Clear();
        _markedThreats.Clear();
        _nearTerritoryVersion = -1;
        ReadDiscs(index);
        for (var i = 0; i < count; i++)
        {
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var neighbour = index.Neighbour(i, d);
                _coastal[i] |= neighbour != MapIndex.OFF_MAP && _configs[neighbour]?.HexType == HexType.Sea;
            }
        }
    }

    private void ReadDiscs(MapIndex index)
    {
        var disc = HexUtils.DiscOffsets(APPROACH_RANGE);
        _discSize = disc.Length;
        _discNumbers = new int[index.Count * _discSize];
        _discDistances = new int[index.Count * _discSize];
        for (var i = 0; i < index.Count; i++)
        {
            var centre = index[i];
            var k = i * _discSize;
            foreach (var offset in disc)
            {
                var hex = centre + offset;
                if (index.TryGetNumber(hex, out var number))
                {
                    _discNumbers[k] = number;
                    _discDistances[k] = Hex.Distance(centre, hex);
                    k++;
                }
            }

            if (k < (i + 1) * _discSize)
            {
                _discNumbers[k] = -1;
            }
        }
    }

    // A target's worth before the leader's and the marked fight's shares: a city 3 more than its
    // population, any other hex 1 more than the way it opens to the owner's cities (Approach), read from
    // the owner's cities counted by hex and their closeness summed over the disc around each. Each step of
    // the way is worth a multiple of a quarter, so every partial sum is exact and the closeness times the
    // worth of a step is Approach's sum to the bit.
    private static float TargetValue(CivController owner, int number, Hex hex, ReadOnlySpan<int> counts, ReadOnlySpan<int> closeness)
    {
        if (counts[number] > 0)
        {
            owner.CityState.TryGetState(hex, out var city);
            return 3f + city!.Population;
        }

        return 1f + (closeness[number] * APPROACH_WORTH);
    }

    // TargetValue read from the owner's city records and city list.
    private static float TargetValueAfresh(CivController owner, Hex hex) =>
        owner.CityState.TryGetState(hex, out var city) ? 3f + city.Population : 1f + Approach(owner, hex);

    // A hex beside one of the owner's cities opens the way to it: worth more the nearer the city.
    private static float Approach(CivController owner, Hex hex)
    {
        var worth = 0f;
        foreach (var city in owner.CityState.Cities)
        {
            var distance = Hex.Distance(city.Position, hex);
            if (distance <= APPROACH_RANGE)
            {
                worth += (APPROACH_RANGE + 1 - distance) * APPROACH_WORTH;
            }
        }

        return worth;
    }

    // For every hex within reach of another civilisation's city, how near: the worth of Approach, the owner
    // aside. Only the hexes marked last time are cleared.
    private void ReadCitiesNear(MapIndex index)
    {
        foreach (var number in _nearMarked)
        {
            _citiesNear[number] = 0f;
        }

        _nearMarked.Clear();
        foreach (var civ in _civ.SimulationEngine.Controllers)
        {
            if (ReferenceEquals(civ, _civ))
            {
                continue;
            }

            foreach (var city in civ.CityState.Cities)
            {
                AddApproach(index, city.Position, _citiesNear, _nearMarked);
            }
        }
    }

    // Adds to every hex within reach of a city at position the worth of Approach for it; a hex given its
    // first worth is listed in marked.
    private void AddApproach(MapIndex index, Hex position, float[] worth, List<int> marked)
    {
        if (index.TryGetNumber(position, out var centre))
        {
            // The same hexes and worths as the offsets below, without a look-up for each.
            var end = (centre + 1) * _discSize;
            for (var k = centre * _discSize; k < end && _discNumbers[k] >= 0; k++)
            {
                var near = _discNumbers[k];
                if (worth[near] == 0f)
                {
                    marked.Add(near);
                }

                worth[near] += (APPROACH_RANGE + 1 - _discDistances[k]) * APPROACH_WORTH;
            }

            return;
        }

        foreach (var offset in HexUtils.DiscOffsets(APPROACH_RANGE))
        {
            var hex = position + offset;
            if (!index.TryGetNumber(hex, out var number))
            {
                continue;
            }

            if (worth[number] == 0f)
            {
                marked.Add(number);
            }

            worth[number] += (APPROACH_RANGE + 1 - Hex.Distance(position, hex)) * APPROACH_WORTH;
        }
    }

    /// <summary>How near hex is to the cities of other civilisations: for each within two steps, 0.75 for
    /// each step nearer than three.</summary>
    public float CitiesNear(Hex hex)
    {
        SettleOthers();
        if (_citiesNearStale)
        {
            _citiesNearStale = false;
            if (!SameOthersCities())
            {
                ReadCitiesNear(_index!);
            }
        }

        return TryNumber(hex, out var number) ? _citiesNear[number] : 0f;
    }

    // The power the owner could still bring to the hex before it is fought: a unit of its own on each of
    // its hexes on or beside it that has none yet, as far as it has units standing elsewhere.
    private int Reinforcement(CivController owner, MapIndex index, int number, int near)
    {
        var owners = _owners;
        var unitAt = _unitAt;
        var units = owner.UnitState;
        if (units.Units.Count == 0)
        {
            return 0;
        }

        // The hex itself takes an army when it is land; the owner's hexes beside it are counted as they are.
        var free = !unitAt[number] && _configs[number] is LandBasedHexConfig ? 1 : 0;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var beside = index.Neighbour(number, d);
            if (beside != MapIndex.OFF_MAP && ReferenceEquals(owners[beside], owner) && !unitAt[beside])
            {
                free++;
            }
        }

        var spare = units.Units.Count - near;
        return Math.Min(free, Math.Max(0, spare)) * owner.PowerSystem.TotalUnitPower;
    }

    private void ReadThreats(MapIndex index)
    {
        foreach (var hex in _civ.UnitState.Threatened)
        {
            if (!index.TryGetNumber(hex, out var number) || _threatSlot[number] != NONE)
            {
                continue;
            }

            // The strongest attack marked on the hex; two of equal power take nothing.
            var strongest = 0;
            var tied = false;
            foreach (var civ in _civ.SimulationEngine.Controllers)
            {
                if (ReferenceEquals(civ, _civ) || !civ.UnitState.Attacked.Contains(hex))
                {
                    continue;
                }

                var power = civ.PowerSystem.CalculateAttackPower(hex);
                if (power > strongest)
                {
                    (strongest, tied) = (power, false);
                }
                else if (power == strongest)
                {
                    tied = true;
                }
            }

            if (strongest == 0 || tied)
            {
                continue;
            }

            var slot = _threats.Count;
            Grow(ref _attack, slot + 1);
            Grow(ref _baseDefence, slot + 1);
            Grow(ref _threatValue, slot + 1);
            _threatSlot[number] = slot;
            _threats.Add(number);
            _attack[slot] = strongest;
            _threatValue[slot] = _civ.CityState.TryGetState(hex, out var city) ? 3f + city.Population : 1f;
        }
    }

    // Closeness to the front through the territory: 1 on a hex next to a foreign one, 1/2 one step further...
    // The hexes reached last time are the only ones with a closeness to clear, and the queue of the walk
    // lists them: a stamp by number marks the hexes reached in this walk.
    private void ReadProximity(MapIndex index)
    {
        var reached = _reached;
        foreach (var number in reached.AsSpan(0, _reachedCount))
        {
            _proximity[number] = 0f;
        }

        if (++_reachStamp == int.MaxValue)
        {
            Array.Clear(_reachStamps);
            _reachStamp = 1;
        }

        var distance = _distance;
        var stamps = _reachStamps;
        var count = 0;
        foreach (var number in _front)
        {
            distance[number] = 0;
            stamps[number] = _reachStamp;
            reached[count++] = number;
        }

        for (var head = 0; head < count; head++)
        {
            var current = reached[head];
            _proximity[current] = 1f / (1 + distance[current]);
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var next = index.Neighbour(current, d);
                if (next != MapIndex.OFF_MAP && stamps[next] != _reachStamp && ReferenceEquals(_owners[next], _civ))
                {
                    distance[next] = distance[current] + 1;
                    stamps[next] = _reachStamp;
                    reached[count++] = next;
                }
            }
        }

        _reachedCount = count;
    }

    // The player's units around every hex, the free hexes beside each target, and its defence of each threat.
    private void ReadOwn()
    {
        var index = _index!;

        // Only the hexes the units stood on and around are reset: the rest of the map holds no count.
        foreach (var number in _counted)
        {
            _around[number] = 0;
            _occupied[number] = false;
        }

        _counted.Clear();
        _lastUnit = null;
        _placed = 0;
        foreach (var position in _civ.UnitState.Units.Values)
        {
            if (position == UnitState.Unplaced)
            {
                continue;
            }

            _placed++;
            if (!index.TryGetNumber(position, out var number))
            {
                continue;
            }

            _occupied[number] = true;
            Count(number);
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var neighbour = index.Neighbour(number, d);
                if (neighbour != MapIndex.OFF_MAP)
                {
                    Count(neighbour);
                }
            }
        }

        var power = _civ.PowerSystem;
        _unitPower = power.TotalUnitPower;
        var hasArmies = _civ.UnitState.Count(UnitType.Army) > 0;
        var hasFleets = _civ.UnitState.Count(UnitType.Fleet) > 0;
        for (var slot = 0; slot < _targets.Count; slot++)
        {
            // The power rules keep the power technology of each terrain by version of the technologies.
            _techBonus[slot] = _afresh
                ? _civ.TechState[new TechId(TechResource.Power, _configs[_targets[slot]]!.HexType)]
                : power.TerrainPower(_configs[_targets[slot]]!.HexType);
            ReadFreeSlots(index, slot, hasArmies, hasFleets);
        }

        ReadThreatDefences(index);
    }

    // ReadOwn after the technologies or the cities' levels changed, nothing read by the counts, the free
    // hexes or the unit power having changed: the terrain bonuses and the threats' defences.
    private void ReadTechsAndDefences()
    {
        var power = _civ.PowerSystem;
        for (var slot = 0; slot < _targets.Count; slot++)
        {
            _techBonus[slot] = power.TerrainPower(_configs[_targets[slot]]!.HexType);
        }

        ReadThreatDefences(_index!);
    }

    // ReadOwn after one unit moved between two hexes of the map, nothing else of the player's changed: the
    // counts around the two hexes and the free hexes beside the targets next to them.
    private void ReadOneMove(int from, int to)
    {
        var index = _index!;
        _lastUnit = null;
        Uncount(from);
        Count(to);
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var left = index.Neighbour(from, d);
            if (left != MapIndex.OFF_MAP)
            {
                Uncount(left);
            }

            var entered = index.Neighbour(to, d);
            if (entered != MapIndex.OFF_MAP)
            {
                Count(entered);
            }
        }

        var hex = index[from];
        _occupied[from] = false;
        foreach (var position in _civ.UnitState.Units.Values)
        {
            _occupied[from] |= position == hex;
        }

        _occupied[to] = true;
        var hasArmies = _civ.UnitState.Count(UnitType.Army) > 0;
        var hasFleets = _civ.UnitState.Count(UnitType.Fleet) > 0;
        foreach (var moved in (ReadOnlySpan<int>)[from, to])
        {
            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var target = index.Neighbour(moved, d);
                if (target != MapIndex.OFF_MAP && _targetSlot[target] != NONE)
                {
                    ReadFreeSlots(index, _targetSlot[target], hasArmies, hasFleets);
                }
            }
        }

        // A threat's defence less its units around (its base) reads the technologies, the cities and the unit
        // power alone, none of which a move changes: the power system counts the units on and beside a hex as
        // the counts here do, so the units cancel out.
        _stamp++;
        ChangedAround(from);
        ChangedAround(to);
    }

    // The player's own hexes beside a target, free of its units, where one of its units may stand, as the
    // unit rules have it: an army on land, a fleet on Sea and River and in a port city.
    private void ReadFreeSlots(MapIndex index, int slot, bool hasArmies, bool hasFleets)
    {
        var target = _targets[slot];
        var free = 0;
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var beside = index.Neighbour(target, d);
            if (beside == MapIndex.OFF_MAP || _occupied[beside] || !ReferenceEquals(_owners[beside], _civ))
            {
                continue;
            }

            var army = hasArmies && _land[beside];
            var fleet = hasFleets && (_water[beside] || (_coastal[beside] && _civ.CityState.AnyAt(index[beside])));
            free += army || fleet ? 1 : 0;
        }

        _freeSlots[slot] = free;
    }

    private void ReadThreatDefences(MapIndex index)
    {
        var power = _civ.PowerSystem;
        for (var slot = 0; slot < _threats.Count; slot++)
        {
            var number = _threats[slot];
            var defence = _afresh ? power.CalculateDefendPower(index[number]) : power.CalculateDefendPower(index, number);
            _baseDefence[slot] = defence - (_around[number] * _unitPower);
        }
    }

    // Whether exactly one unit changed its hex since the last reading, from a hex of the map to another, the
    // units being the same in the same order; the numbers of the two hexes.
    private bool TryFindOneMove(out int from, out int to)
    {
        from = to = NONE;
        return _positions.TryFindOneMove(_civ.UnitState.Units, out _, out var wasAt, out var position)
            && wasAt != UnitState.Unplaced && position != UnitState.Unplaced
            && _index!.TryGetNumber(wasAt, out from) && _index.TryGetNumber(position, out to);
    }

    private void Uncount(int number) => _around[number]--;

    private void Count(int number)
    {
        if (_around[number]++ == 0)
        {
            _counted.Add(number);
        }
    }

    // The power the player attacks target with when units of its stand beside it.
    private int Power(int target, int units) =>
        units <= 0 ? 0 : (units * _unitPower) + _techBonus[_targetSlot[target]];

    // What an attack must reach to take the target: its defence, plus the margin of the owner's units.
    private float Needed(int slot) => _defence[slot] + (_attackShare * _reinforcement[slot]);

    private int Defence(int slot, int units) => _baseDefence[slot] + (Math.Max(0, units) * _unitPower);

    // TargetWorth(target, around + 1) - TargetWorth(target, around) when up, around - 1 when not.
    private float GainOf(int target, bool up)
    {
        var slot = _targetSlot[target];
        if (_gainStamp[slot] != _refreshStamp)
        {
            var around = _around[target];
            var now = TargetWorth(target, around);
            _gainUp[slot] = TargetWorth(target, around + 1) - now;
            _gainDown[slot] = TargetWorth(target, around - 1) - now;
            _gainStamp[slot] = _refreshStamp;
        }

        return up ? _gainUp[slot] : _gainDown[slot];
    }

    private float TargetWorth(int target, int units)
    {
        var slot = _targetSlot[target];
        var needed = Needed(slot) + 1f;
        var most = Power(target, _around[target] + Math.Min(_freeSlots[slot], _placed));
        if (most < needed)
        {
            return 0f;
        }

        var power = Power(target, units);
        if (power >= needed)
        {
            return _targetValue[slot];
        }

        var share = power / needed;
        return 0.5f * _targetValue[slot] * share * share;
    }

    // The change in the worth of the threatened hexes on or beside hex when one unit more (+1) or fewer
    // (-1) stands there, leaving out those that the other hex reaches as well.
    private float Hold(int hex, int other, int change)
    {
        var gain = HoldOne(hex, other, change);
        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            var neighbour = _index!.Neighbour(hex, d);
            if (neighbour != MapIndex.OFF_MAP)
            {
                gain += HoldOne(neighbour, other, change);
            }
        }

        return gain;
    }

    private float HoldOne(int hex, int other, int change)
    {
        var slot = _threatSlot[hex];
        if (slot == NONE || (other != NONE && (other == hex || Touches(other, hex))))
        {
            return 0f;
        }

        var units = _around[hex];
        return ThreatWorth(slot, units + change) - ThreatWorth(slot, units);
    }

    private float ThreatWorth(int slot, int units)
    {
        var defence = Defence(slot, units);
        var needed = _attack[slot] + (_defenceShare * _unitPower);
        if (defence >= needed)
        {
            return _threatValue[slot];
        }

        var share = needed <= 0 ? 1f : defence / needed;
        return 0.5f * _threatValue[slot] * share * share;
    }

    // Whether the hex of number a is next to the hex of number b.
    private bool Touches(int a, int b)
    {
        if (a == NONE)
        {
            return false;
        }

        for (var d = 0; d < Hex.DirectionCount; d++)
        {
            if (_index!.Neighbour(a, d) == b)
            {
                return true;
            }
        }

        return false;
    }

    // The number of the unit's hex; NONE for a unit waiting unplaced. The weights of one candidate ask for the
    // same unit several times in a row, and an ask for the same few units at many destinations: each unit's
    // number is kept by its id until the units change.
    private int FromNumber(UnitId unit)
    {
        if (_lastUnit == unit)
        {
            return _lastFrom;
        }

        var units = _civ.UnitState.Units;
        if (units.Version != _fromVersion || !ReferenceEquals(_fromIndex, _index) || !ReferenceEquals(_fromUnits, units))
        {
            (_fromVersion, _fromIndex, _fromUnits) = (units.Version, _index, units);
            if (++_fromStamp == int.MaxValue)
            {
                Array.Clear(_fromStamps);
                _fromStamp = 1;
            }
        }

        var k = (unit.Id * 2) + (unit.Type == UnitType.Army ? 1 : 0);
        if (k < _fromStamps.Length && _fromStamps[k] == _fromStamp && !_afresh)
        {
            _lastFrom = _fromNumbers[k];
        }
        else
        {
            _lastFrom = units.TryGetValue(unit, out var position) && position != UnitState.Unplaced && _index!.TryGetNumber(position, out var number)
                ? number
                : NONE;
            if (k >= _fromStamps.Length)
            {
                Array.Resize(ref _fromStamps, Math.Max(k + 1, _fromStamps.Length * 2));
                Array.Resize(ref _fromNumbers, _fromStamps.Length);
            }

            (_fromStamps[k], _fromNumbers[k]) = (_fromStamp, _lastFrom);
        }

        _lastUnit = unit;
        return _lastFrom;
    }

    private bool TryNumber(Hex hex, out int number)
    {
        if (_index is null)
        {
            Settle();
        }

        // A move's weight asks its three gains of the same hex in a row.
        if (_lastHexIndex == _index && hex == _lastHex)
        {
            number = _lastHexNumber;
            return number != NONE;
        }

        var found = _index!.TryGetNumber(hex, out number);
        (_lastHexIndex, _lastHex, _lastHexNumber) = (_index, hex, found ? number : NONE);
        return found;
    }

    // Keeps what the array holds: the threats fill theirs one slot at a time.
    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
        }
    }
}
