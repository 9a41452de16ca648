using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Simulation;

/// <summary>The end-of-turn sequence and the resolution steps it is made of.</summary>
public sealed partial class SimulationEngine
{
    // Reused by every sequence: the list of units to destroy.
    private readonly List<UnitId> _toRemove = [];

    // Per slot, the territory version at which every owned hex was last known to be reached from a city (-1:
    // not known), and the cities (with their hexes) it was reached from. The sequence's own hexes joined next
    // to the territory carry the version on; any other change of the territory moves it past, so the territory
    // is walked again. Cities added since reach more, never less: only a city gone or moved needs the walk.
    private int[] _connectedTerritory = [];
    private List<(City City, Hex Position)>[] _connectedCities = [];
    private Config.MapIndex? _connectedIndex;

    /// <summary>A checking mode of the end of turn's kept answers: a territory known to be whole is walked
    /// all the same, and what the walk drops is compared with nothing; each defence the threat marking asks
    /// while it holds threats back is asked again with them marked; none by default.</summary>
    public Rules.RuleCheck? Check { get; set; }

    /// <summary>The civilisations whose walk for cut-off territory was left out, since the engine was made.</summary>
    public int KeptWholeTerritories { get; private set; }

    /// <summary>The end-of-turn sequence: economies, claims, attacks, cut-off territory and stranded units,
    /// new threats, defeats, then the next turn. Its only suspensions are the timed pauses.</summary>
    /// <param name="token">Cancels a pause; the sequence then ends there, as cancelled.</param>
    /// <remarks>The civilisations alive when it starts take part in every stage, even one defeated on the
    /// way. Events are raised directly: a failing subscriber, like any other error, ends the sequence at
    /// that step and fails the returned task.</remarks>
    /// <exception cref="ArgumentException">The attack pause's minimum is above its maximum.</exception>
    public async Task Simulate(CancellationToken token = default)
    {
        var civilisations = new List<CivController>(_controllers.Length);
        foreach (var controller in _controllers)
        {
            if (!controller.State.Defeated)
            {
                civilisations.Add(controller);
            }
        }

        foreach (var civ in civilisations)
        {
            civ.AdvanceRound(out var starving);
            if (starving)
            {
                CivStarving?.Invoke(civ);
            }
        }

        var claims = GetExpansionInfo(civilisations);
        var contested = new List<FlagConflict>();
        foreach (var (hex, list) in claims)
        {
            if (list.Count >= 2)
            {
                contested.Add(new FlagConflict(hex, list));
            }
        }

        if (contested.Count > 0)
        {
            BeginFlagConflicts?.Invoke(contested);
            if (FlagConflictsDuration > 0f)
            {
                await _delay.WaitAsync(FlagConflictsDuration, token);
            }
        }

        foreach (var civ in civilisations)
        {
            civ.HexState.PlacedFlags.Clear();
            civ.HexState.RecentlyFailedFlags.Clear();
            civ.HexState.RecentlyLostHexes.Clear();
        }

        Expand(claims, _controllers, this);
        if (contested.Count > 0)
        {
            EndFlagConflicts?.Invoke();
        }

        var attacks = GetAttackData(civilisations);
        if (attacks.Count > 0)
        {
            BeginAttackConflicts?.Invoke(attacks);
            if (AttackConflictsMinDuration > 0f)
            {
                await _delay.WaitAsync(AttackPause(attacks.Count), token);
            }
        }

        Conquest(attacks);
        ClearAttackData(civilisations);
        if (attacks.Count > 0)
        {
            EndAttackConflicts?.Invoke();
        }

        DropCutOffTerritory(civilisations);
        MarkAllThreats(civilisations);

        var threats = new List<Hex>(GetAllUnderThreat(civilisations));
        if (threats.Count > 0)
        {
            BeginNewThreats?.Invoke(threats);
            if (NewThreatsDuration > 0f)
            {
                await _delay.WaitAsync(NewThreatsDuration, token);
            }

            EndNewThreats?.Invoke();
        }

        foreach (var civ in civilisations)
        {
            if (civ.CityState.Cities.Count == 0 && !civ.State.Defeated)
            {
                civ.State.DefeatTime = DefeatStamp();
            }
        }

        Turn++;
        TurnEnd?.Invoke();
        UpdateCrowns();
    }

    /// <summary>The claims of the civilisations' placed flags: per flagged hex, in the order hexes were first
    /// claimed, each claimant with its defence power there and its owned neighbours of the hex.</summary>
    public static VersionedDictionary<Hex, List<ExpansionInfo>> GetExpansionInfo(IEnumerable<CivController> civilisations)
    {
        ArgumentNullException.ThrowIfNull(civilisations);

        // Sized for every flag at once: the table never grows on the way, and its order is the same.
        var flags = 0;
        foreach (var civ in civilisations)
        {
            flags += civ.HexState.PlacedFlags.Count;
        }

        var claims = new VersionedDictionary<Hex, List<ExpansionInfo>>(flags, HexComparer.Instance);
        foreach (var civ in civilisations)
        {
            foreach (var hex in civ.HexState.PlacedFlags)
            {
                if (!claims.TryGetValue(hex, out var list))
                {
                    list = [];
                    claims.Add(hex, list);
                }

                list.Add(new ExpansionInfo(civ, civ.PowerSystem.CalculateDefendPower(hex), CountOwnedAdjacent(civ, hex)));
            }
        }

        return claims;
    }

    /// <summary>Settles the claims in table order: a single claimant gets its hex; of several, the strongest,
    /// then the one with the most owned neighbours, gets it and the others get a failure mark; when the first
    /// two weigh the same, nobody gets it and nobody is marked.</summary>
    /// <param name="expansionInfo">The claims; each list of several claimants is sorted in place, strongest first.</param>
    /// <param name="everyone">Every civilisation of the game: a hex one of them owns is never given away.</param>
    /// <remarks>A claim on a hex that someone owns by now fails for every claimant but the owner.</remarks>
    public static void Expand(VersionedDictionary<Hex, List<ExpansionInfo>> expansionInfo, IReadOnlyList<CivController> everyone) =>
        Expand(expansionInfo, everyone, null);

    // As the public Expand; the engine, when given, notes each hex joined next to its claimant's territory.
    private static void Expand(VersionedDictionary<Hex, List<ExpansionInfo>> expansionInfo, IReadOnlyList<CivController> everyone, SimulationEngine? engine)
    {
        ArgumentNullException.ThrowIfNull(expansionInfo);
        ArgumentNullException.ThrowIfNull(everyone);
        foreach (var (hex, claims) in expansionInfo)
        {
            if (claims.Count >= 2)
            {
                SortClaims(claims);
                if (claims[0].EqualWeight(claims[1]))
                {
                    continue;
                }
            }

            var owner = OwnerAmong(everyone, hex);
            for (var i = 0; i < claims.Count; i++)
            {
                var claimant = claims[i].CivController;
                if (ReferenceEquals(claimant, owner))
                {
                    continue;
                }

                if (i == 0 && owner is null)
                {
                    // Nothing left the territories since the claims were weighed, so a claimant that owned a
                    // neighbour of the hex then still does.
                    if (engine is null)
                    {
                        claimant.HexState.OwnedHexes.Add(hex);
                    }
                    else
                    {
                        engine.Join(claimant, hex, claims[i].OwnedAdjacent > 0);
                    }
                }
                else
                {
                    claimant.HexState.RecentlyFailedFlags.Add(hex);
                }
            }
        }
    }

    /// <summary>The attacks marked at the previous end of turn, per hex in the order hexes were first met:
    /// every attacker with its attack power now, and the holder with its defence power now.</summary>
    public static VersionedDictionary<Hex, AttackData> GetAttackData(IEnumerable<CivController> civilisations)
    {
        ArgumentNullException.ThrowIfNull(civilisations);
        var marks = 0;
        foreach (var civ in civilisations)
        {
            marks += civ.UnitState.Attacked.Count + civ.UnitState.Threatened.Count;
        }

        var attacks = new VersionedDictionary<Hex, AttackData>(marks, HexComparer.Instance);
        foreach (var civ in civilisations)
        {
            foreach (var hex in civ.UnitState.Attacked)
            {
                Entry(attacks, hex).Attackers.Add((civ, civ.PowerSystem.CalculateAttackPower(hex)));
            }

            foreach (var hex in civ.UnitState.Threatened)
            {
                var entry = Entry(attacks, hex);
                entry.Owner = civ;
                entry.DefenderPower = civ.PowerSystem.CalculateDefendPower(hex);
            }
        }

        return attacks;
    }

    /// <summary>Fights the attacks in table order: a hex falls to its single strongest attacker when that
    /// attacker beats the holder; a city there loses a level and changes hands, or is razed at level 0.</summary>
    /// <remarks><see cref="HexCaptured"/> is raised per captured hex before the hex changes hands. A hex
    /// nobody is found to hold, or that its holder no longer owns, is logged and left alone; a hex that
    /// nobody attacks stays with its holder. The attackers' lists are sorted in place, strongest first.</remarks>
    public void Conquest(VersionedDictionary<Hex, AttackData> attackData)
    {
        ArgumentNullException.ThrowIfNull(attackData);
        foreach (var (hex, data) in attackData)
        {
            if (data.Owner is not { } owner)
            {
                Log.Error($"Hex {hex} is under attack but has no owner!");
                continue;
            }

            if (!owner.HexState.OwnedHexes.Contains(hex))
            {
                Log.Error($"Hex {hex} is under attack but {owner} no longer owns it");
                continue;
            }

            var attackers = data.Attackers;
            if (attackers.Count == 0)
            {
                continue;
            }

            SortAttackers(attackers);
            var (attacker, power) = attackers[0];
            if (data.DefenderPower >= power || (attackers.Count > 1 && attackers[1].AttackPower == power))
            {
                continue;
            }

            if (owner.CityState.TryRemove(hex, out var city))
            {
                Log.Info($"{attacker} attacked city {hex} from {owner}");
                city.Level--;
                if (city.Level >= 0)
                {
                    city.Captured = true;
                    attacker.CityState.Cities.Add(city);
                }
            }

            HexCaptured?.Invoke(owner, attacker, hex, city);
            Log.Info($"{attacker} conquered {hex} from {owner}");
            owner.HexState.OwnedHexes.Remove(hex);
            owner.HexState.RecentlyLostHexes.Add(hex);
            Join(attacker, hex, null);
        }
    }

    // Adds the hex to the civilisation's territory; when the territory was known whole just before and the
    // hex is a map hex beside it (said by the caller, or else looked up), it is known whole after.
    private void Join(CivController civ, Hex hex, bool? besideTerritory)
    {
        var owned = civ.HexState.OwnedHexes;
        var slot = ConnectedSlot(civ);
        var whole = slot >= 0 && _connectedTerritory[slot] == owned.Version && (besideTerritory ?? CountOwnedAdjacent(civ, hex) > 0)
            && _connectedIndex!.TryGetNumber(hex, out _);
        owned.Add(hex);
        if (slot >= 0)
        {
            _connectedTerritory[slot] = whole ? owned.Version : -1;
        }
    }

    // The civilisation's slot in the kept wholeness, or -1 when it is not one of the engine's (or the
    // map's numbers changed, which forgets every kept answer).
    private int ConnectedSlot(CivController civ)
    {
        var index = GameConfig.MapData.Index.Get();
        if (_connectedTerritory.Length != _controllers.Length || !ReferenceEquals(index, _connectedIndex))
        {
            _connectedTerritory = new int[_controllers.Length];
            _connectedCities = new List<(City, Hex)>[_controllers.Length];
            Array.Fill(_connectedTerritory, -1);
            for (var i = 0; i < _connectedCities.Length; i++)
            {
                _connectedCities[i] = [];
            }

            _connectedIndex = index;
        }

        return Array.IndexOf(_controllers, civ);
    }

    /// <summary>Empties every given civilisation's attack and threat marks.</summary>
    public static void ClearAttackData(IEnumerable<CivController> civilisations)
    {
        ArgumentNullException.ThrowIfNull(civilisations);
        foreach (var civ in civilisations)
        {
            civ.UnitState.Attacked.Clear();
            civ.UnitState.Threatened.Clear();
        }
    }

    /// <summary>For each civilisation in order: drops the territory cut off from every city, then moves its
    /// units left outside the territory back in, and destroys those that cannot retreat, each announced
    /// through <see cref="UnitRemoved"/> before it goes.</summary>
    public void DropCutOffTerritory(IEnumerable<CivController> civilisations)
    {
        ArgumentNullException.ThrowIfNull(civilisations);
        foreach (var civ in civilisations)
        {
            DropCutOffHexes(civ);
            _toRemove.Clear();
            civ.UnitSystem.RetreatUnits(civ.PowerSystem, _toRemove);
            foreach (var unit in _toRemove)
            {
                var units = civ.UnitState.Units;
                UnitRemoved?.Invoke(civ, units[unit], unit);
                units.Remove(unit);
            }
        }
    }

    // Drops the civilisation's territory cut off from every city, unless it is known whole: then the walk
    // would find every hex reached (in checking mode it walks and is compared).
    private void DropCutOffHexes(CivController civ)
    {
        var owned = civ.HexState.OwnedHexes;
        var cities = civ.CityState.Cities;
        var slot = ConnectedSlot(civ);
        var whole = slot >= 0 && _connectedTerritory[slot] == owned.Version && StillThere(_connectedCities[slot], cities);
        if (whole && Check is null)
        {
            KeptWholeTerritories++;
        }
        else
        {
            var before = owned.Count;
            civ.HexSystem.RemoveIsolatedHexes();
            if (whole)
            {
                KeptWholeTerritories++;
                Check!.Compare(owned.Count, before, "Territory kept whole", Hex.Zero);
            }
        }

        if (slot >= 0)
        {
            _connectedTerritory[slot] = owned.Version;
            var kept = _connectedCities[slot];
            kept.Clear();
            foreach (var city in cities)
            {
                kept.Add((city, city.Position));
            }
        }
    }

    // True when the cities kept lead the list as they were, on the same hexes: cities were only added since.
    private static bool StillThere(List<(City City, Hex Position)> kept, VersionedList<City> cities)
    {
        if (cities.Count < kept.Count)
        {
            return false;
        }

        for (var i = 0; i < kept.Count; i++)
        {
            if (!ReferenceEquals(cities[i], kept[i].City) || cities[i].Position != kept[i].Position)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Marks the new threats of every given civilisation, one after the other, against the owners
    /// among them of the hexes next to their territories, as <see cref="MarkThreats"/> does.</summary>
    /// <exception cref="InvalidOperationException">Two of the civilisations own one hex.</exception>
    public void MarkAllThreats(IReadOnlyList<CivController> civilisations) => _threats.MarkAll(civilisations, Check);

    /// <summary>Marks the foreign hexes next to the civilisation's territory that it attacks at the next end
    /// of turn, as <see cref="ThreatMarker.MarkThreats"/> does.</summary>
    public static void MarkThreats(CivController civController, IReadOnlyDictionary<Hex, CivController> ownedDictionary) =>
        ThreatMarker.MarkThreats(civController, ownedDictionary);

    /// <summary>Each civilisation's threatened hexes, civilisation by civilisation, produced as walked.</summary>
    public static IEnumerable<Hex> GetAllUnderThreat(IEnumerable<CivController> civilisations) => ThreatMarker.GetAllUnderThreat(civilisations);

    private float AttackPause(int attackedHexes)
    {
        var min = AttackConflictsMinDuration;
        var max = AttackConflictsMaxDuration;
        if (min > max)
        {
            throw new ArgumentException($"The attack pause's minimum {min} is above its maximum {max}");
        }

        return Math.Clamp(min + (AttackConflictsScaler * attackedHexes), min, max);
    }

    private static AttackData Entry(VersionedDictionary<Hex, AttackData> attacks, Hex hex)
    {
        if (!attacks.TryGetValue(hex, out var entry))
        {
            entry = new AttackData();
            attacks.Add(hex, entry);
        }

        return entry;
    }

    private static int CountOwnedAdjacent(CivController civ, Hex hex)
    {
        var owned = civ.HexState.OwnedHexes;
        var count = 0;
        foreach (var neighbour in hex.Adjacent())
        {
            if (owned.Contains(neighbour))
            {
                count++;
            }
        }

        return count;
    }

    private static CivController? OwnerAmong(IReadOnlyList<CivController> everyone, Hex hex)
    {
        for (var i = 0; i < everyone.Count; i++)
        {
            if (everyone[i].HexState.OwnedHexes.Contains(hex))
            {
                return everyone[i];
            }
        }

        return null;
    }

    // Insertion sorts, stable: claims and attackers that weigh the same keep the order they were gathered
    // in, so the lists the displays show come out the same on every run. Both lists are a handful long.
    private static void SortClaims(List<ExpansionInfo> claims)
    {
        for (var i = 1; i < claims.Count; i++)
        {
            var item = claims[i];
            var j = i - 1;
            while (j >= 0 && (claims[j].Power < item.Power || (claims[j].Power == item.Power && claims[j].OwnedAdjacent < item.OwnedAdjacent)))
            {
                claims[j + 1] = claims[j];
                j--;
            }

            claims[j + 1] = item;
        }
    }

    private static void SortAttackers(List<(CivController Civ, int AttackPower)> attackers)
    {
        for (var i = 1; i < attackers.Count; i++)
        {
            var item = attackers[i];
            var j = i - 1;
            while (j >= 0 && attackers[j].AttackPower < item.AttackPower)
            {
                attackers[j + 1] = attackers[j];
                j--;
            }

            attackers[j + 1] = item;
        }
    }
}
