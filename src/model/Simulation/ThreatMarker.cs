using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Simulation;

/// <summary>The end of turn's threat marking: which foreign hexes next to each territory its owner attacks,
/// with the owner tables and the examined marks kept between turns so a turn allocates nothing.</summary>
internal sealed class ThreatMarker
{
    private readonly MapData _mapData;
    private readonly HeldLines _lines = new();

    // The threats on hexes without a city, marked at the next threat on a city or at the end of the walk.
    private readonly List<(CivController Owner, Hex Hex)> _heldThreats = [];
    private readonly VersionedDictionary<Hex, CivController> _threatOwners = new(HexComparer.Instance);
    private CivController?[] _ownerByNumber = [];
    private int[] _examined = [];
    private int _examinedStamp;

    /// <summary>The marking on the level's map.</summary>
    public ThreatMarker(MapData mapData) => _mapData = mapData;

    /// <summary>Marks the new threats of every given civilisation, one after the other, against the owners
    /// among them of the hexes next to their territories, as <see cref="MarkThreats"/> does.</summary>
    /// <remarks>The owners are written by hex number (<see cref="MapData.Index"/>) and every border is
    /// walked through the numbered neighbours, so the whole map is walked without a hash lookup per
    /// neighbour; only a territory with a hex off the map takes the owner table.</remarks>
    /// <exception cref="InvalidOperationException">Two of the civilisations own one hex.</exception>
    /// <param name="civilisations">The civilisations, in the order they mark.</param>
    /// <param name="check">When given, each defence asked while threats are held is asked again with them
    /// marked, and the two compared.</param>
    public void MarkAll(IReadOnlyList<CivController> civilisations, RuleCheck? check = null)
    {
        ArgumentNullException.ThrowIfNull(civilisations);
        var index = _mapData.Index.Get();
        if (!NumberOwners(civilisations, index))
        {
            OwnedHexTable.Fill(civilisations, _threatOwners, strict: true);
            foreach (var civ in civilisations)
            {
                MarkThreats(civ, _threatOwners);
            }

            return;
        }

        // The power asks log nothing, so the marks' lines are held and written out after the walk (or at the
        // failure that ends it).
        try
        {
            foreach (var civ in civilisations)
            {
                var stamp = NextExaminedStamp(index.Count);
                foreach (var territory in civ.HexState.OwnedHexes)
                {
                    index.TryGetNumber(territory, out var number);
                    for (var d = 0; d < Hex.DirectionCount; d++)
                    {
                        var neighbour = index.Neighbour(number, d);
                        if (neighbour == MapIndex.OFF_MAP || _examined[neighbour] == stamp
                            || _ownerByNumber[neighbour] is not { } owner || ReferenceEquals(owner, civ))
                        {
                            continue;
                        }

                        _examined[neighbour] = stamp;
                        var hex = index[neighbour];
                        if (Attacks(civ, owner, hex, check is null ? null : this, check))
                        {
                            HoldThreat(owner, hex);
                            _lines.Add(civ, hex, owner);
                        }
                    }
                }
            }
        }
        finally
        {
            MarkHeldThreats();
            _lines.WriteOut();
        }
    }

    /// <summary>Marks the foreign hexes next to the civilisation's territory that it attacks at the next end
    /// of turn: those where its attack power is above 0 and above the owner's defence power. The hex joins
    /// its attacked set and the owner's threatened set.</summary>
    /// <remarks>The hexes are examined in the order of <see cref="Rules.HexSystem.Adjacent()"/>, where each is
    /// first met walking the territory in order and each hex's neighbours in direction order; the walk asks
    /// the owner table once per neighbour and skips the hexes nobody else owns. A threat marked earlier
    /// already counts: a threatened city supports only its own hex.</remarks>
    public static void MarkThreats(CivController civController, IReadOnlyDictionary<Hex, CivController> ownedDictionary)
    {
        ArgumentNullException.ThrowIfNull(civController);
        ArgumentNullException.ThrowIfNull(ownedDictionary);
        var owned = civController.HexState.OwnedHexes;
        var map = civController.HexSystem.MapData;
        var examined = new HashSet<Hex>(HexComparer.Instance);
        foreach (var territory in owned)
        {
            foreach (var hex in territory.Adjacent())
            {
                if (!ownedDictionary.TryGetValue(hex, out var owner) || ReferenceEquals(owner, civController)
                    || owned.Contains(hex) || !map.HasKey(hex) || !examined.Add(hex))
                {
                    continue;
                }

                MarkThreat(civController, owner, hex);
            }
        }
    }

    private static void MarkThreat(CivController civController, CivController owner, Hex hex)
    {
        if (Threatens(civController, owner, hex))
        {
            Log.Info($"{civController} attacking {hex} owned by {owner}");
        }
    }

    // Marks the threat when the civilisation's attack on the hex beats its owner's defence; true when marked.
    private static bool Threatens(CivController civController, CivController owner, Hex hex)
    {
        if (!Attacks(civController, owner, hex))
        {
            return false;
        }

        owner.UnitState.Threatened.Add(hex);
        return true;
    }

    // Marks the attack when the civilisation's attack on the hex beats its owner's defence; true when marked.
    // In checking mode the defence is asked again with the held threats marked (which keeps their order).
    private static bool Attacks(CivController civController, CivController owner, Hex hex, ThreatMarker? held = null, RuleCheck? check = null)
    {
        var attack = civController.PowerSystem.CalculateAttackPower(hex);
        if (attack == 0)
        {
            return false;
        }

        var defence = owner.PowerSystem.CalculateDefendPower(hex);
        if (held is not null && check is not null)
        {
            held.MarkHeldThreats();
            check.Compare(defence, owner.PowerSystem.CalculateDefendPower(hex), "Defence with threats held", hex);
        }

        if (defence >= attack)
        {
            return false;
        }

        civController.UnitState.Attacked.Add(hex);
        return true;
    }

    // A threat changes the owner's defence only on a hex of one of its cities (a threatened city supports
    // only its own hex), and the defence asks find the threatened cities afresh after every mark. So a threat
    // on any other hex is held, and marked in order before the next threat on a city and at the end: each set
    // of threats is filled in the same order, and every defence asked meanwhile is the same.
    private void HoldThreat(CivController owner, Hex hex)
    {
        if (!owner.CityState.AnyAt(hex))
        {
            _heldThreats.Add((owner, hex));
            return;
        }

        MarkHeldThreats();
        owner.UnitState.Threatened.Add(hex);
    }

    private void MarkHeldThreats()
    {
        foreach (var (owner, hex) in _heldThreats)
        {
            owner.UnitState.Threatened.Add(hex);
        }

        _heldThreats.Clear();
    }

    /// <summary>Each civilisation's threatened hexes, civilisation by civilisation, produced as walked.</summary>
    public static IEnumerable<Hex> GetAllUnderThreat(IEnumerable<CivController> civilisations)
    {
        ArgumentNullException.ThrowIfNull(civilisations);
        foreach (var civ in civilisations)
        {
            foreach (var hex in civ.UnitState.Threatened)
            {
                yield return hex;
            }
        }
    }

    // Writes the owner of every owned hex by its number; false, leaving the table unfinished, when a hex
    // is off the map. Fails like the owner table on a hex owned twice.
    private bool NumberOwners(IReadOnlyList<CivController> civilisations, MapIndex index)
    {
        if (_ownerByNumber.Length != index.Count)
        {
            _ownerByNumber = new CivController?[index.Count];
        }
        else
        {
            Array.Clear(_ownerByNumber);
        }

        foreach (var civ in civilisations)
        {
            foreach (var hex in civ.HexState.OwnedHexes)
            {
                if (!index.TryGetNumber(hex, out var number))
                {
                    return false;
                }

                if (_ownerByNumber[number] is { } other)
                {
                    throw new InvalidOperationException($"Hex {hex} is owned by both {other} and {civ}");
                }

                _ownerByNumber[number] = civ;
            }
        }

        return true;
    }

    private int NextExaminedStamp(int count)
    {
        if (_examined.Length != count || _examinedStamp == int.MaxValue)
        {
            _examined = new int[count];
            _examinedStamp = 0;
        }

        return ++_examinedStamp;
    }
}
