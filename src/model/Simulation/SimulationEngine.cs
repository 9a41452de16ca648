using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;

namespace HexCrowns.Model.Simulation;

/// <summary>The running game's simulation: one controller per civilisation slot, the turn counter, the
/// optional win configuration and the owner of every hex; it recomputes crowns and runs the end-of-turn
/// sequence.</summary>
/// <remarks>Main thread only. The sequence's pauses go through the injected delay and defeat times come
/// from the injected clock, so a headless game runs straight through and replays the same.</remarks>
public sealed partial class SimulationEngine : IHexOwnership
{
    private readonly CivController[] _controllers;

    // The table of GetOwnersByNumber and the sum of the territories' versions it was filled at (versions only grow).
    private CivController?[] _ownersByNumber = [];
    private long _ownersByNumberKey = -1;
    private readonly IClock _clock;
    private readonly ISimulationDelay _delay;
    private readonly OwnedHexTable _ownedHexes;
    private readonly ThreatMarker _threats;
    private readonly UInt128[] _mapDigests;
    private bool _mapDigestsTaken;

    /// <summary>A new game of the level: one controller per slot, in slot order, each with its own random
    /// source and its first city; turn 0 and no win configuration until <see cref="Initialize"/>.</summary>
    /// <param name="config">The level.</param>
    /// <param name="clock">The source of defeat times.</param>
    /// <param name="delay">The pauses between the stages of the end of turn.</param>
    public SimulationEngine(GameConfig config, IClock clock, ISimulationDelay delay)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(delay);
        GameConfig = config;
        _clock = clock;
        _delay = delay;
        _controllers = config.BuildCivilisations((slot, random) =>
        {
            var controller = new CivController(config.MapData, config.TechConfig, slot.Info, config.DisableWealth, random, this);
            controller.AddMainCity(slot);
            return controller;
        });
        Controllers = [.. _controllers];
        _ownedHexes = new OwnedHexTable(_controllers);
        _threats = new ThreatMarker(config.MapData);
        _mapDigests = new UInt128[_controllers.Length];
    }

    /// <summary>Raised with the hexes flagged by two or more civilisations, before their claims are settled.</summary>
    public event Action<IReadOnlyList<FlagConflict>>? BeginFlagConflicts;

    /// <summary>Raised after contested claims were settled.</summary>
    public event Action? EndFlagConflicts;

    /// <summary>Raised with every attacked hex, before the attacks are fought.</summary>
    public event Action<IReadOnlyDictionary<Hex, AttackData>>? BeginAttackConflicts;

    /// <summary>Raised after the attacks were fought.</summary>
    public event Action? EndAttackConflicts;

    /// <summary>Raised with the hexes newly under threat, before the pause that shows them.</summary>
    public event Action<IReadOnlyList<Hex>>? BeginNewThreats;

    /// <summary>Raised after the pause that shows the new threats.</summary>
    public event Action? EndNewThreats;

    /// <summary>Raised for a civilisation whose Food ran out, before the next civilisation advances.</summary>
    public event Action<CivController>? CivStarving;

    /// <summary>Raised for each conquered hex, before it changes hands.</summary>
    public event HexCapturedDelegate? HexCaptured;

    /// <summary>Raised at the end of the sequence; <see cref="Turn"/> already holds the new turn.</summary>
    public event Action? TurnEnd;

    /// <summary>Called for each unit destroyed because it could not retreat, with its civilisation, its
    /// hex and its id, before the unit is removed; none by default.</summary>
    public Action<CivController, Hex, UnitId>? UnitRemoved { get; set; }

    /// <summary>Seconds of the pause after <see cref="BeginFlagConflicts"/>; 0, the default, is no pause.</summary>
    public float FlagConflictsDuration { get; set; }

    /// <summary>The shortest pause after <see cref="BeginAttackConflicts"/>, in seconds; 0 is no pause.</summary>
    public float AttackConflictsMinDuration { get; set; }

    /// <summary>Seconds added to the attack pause per attacked hex.</summary>
    public float AttackConflictsScaler { get; set; }

    /// <summary>The longest pause after <see cref="BeginAttackConflicts"/>, in seconds.</summary>
    public float AttackConflictsMaxDuration { get; set; }

    /// <summary>Seconds of the pause between <see cref="BeginNewThreats"/> and <see cref="EndNewThreats"/>; 0 is no pause.</summary>
    public float NewThreatsDuration { get; set; }

    /// <summary>The win rules and the crowns that win; none when the game is played to the death.</summary>
    public WinRuleConfig? WinConfig { get; private set; }

    /// <summary>The civilisations in slot order, defeated ones included; this order never changes (the
    /// standings are ranked elsewhere). Walking it with foreach allocates nothing.</summary>
    public ImmutableArray<CivController> Controllers { get; }

    /// <summary>The level.</summary>
    public GameConfig GameConfig { get; }

    /// <summary>The number of the current turn; 0 until <see cref="Initialize"/>.</summary>
    public int Turn { get; set; }

    /// <summary>A counter that advances in <see cref="Tick"/>, or when a vocabulary refreshes itself between
    /// frames, whenever the hex, city or unit record of any civilisation changed since it was last looked
    /// at; what the map shows of every civilisation is the same as long as it stays.</summary>
    /// <remarks>Caches that read other civilisations' territory, cities, flags or threats key on it.</remarks>
    public int WorldVersion { get; private set; }

    /// <summary>Sets the turn and the win configuration (none: played to the death), then the crowns.</summary>
    public void Initialize(WinRuleConfig? winConfig, int turn)
    {
        Turn = turn;
        WinConfig = winConfig;
        UpdateCrowns();
    }

    /// <summary>Drops the win configuration, so the game goes on to the death, and recomputes the crowns.</summary>
    public void ClearWinConfig()
    {
        WinConfig = null;
        UpdateCrowns();
    }

    /// <summary>The owner of every owned hex over all civilisations, rebuilt only when a territory changed;
    /// the same table is returned every time and refilled in place.</summary>
    public OwnedHexTable GetOwnedHexes()
    {
        _ownedHexes.Refresh();
        return _ownedHexes;
    }

    /// <inheritdoc />
    public bool TryGetOwner(Hex hex, [NotNullWhen(true)] out ICivilisationRecords? owner)
    {
        if (GetOwnedHexes().TryGetValue(hex, out var controller))
        {
            owner = controller;
            return true;
        }

        owner = null;
        return false;
    }

    /// <summary>Recomputes every civilisation's crowns and progress; without win rules, and for a defeated
    /// civilisation, the crowns become none and the progress stays.</summary>
    public void UpdateCrowns()
    {
        foreach (var controller in _controllers)
        {
            var state = controller.State;
            if (WinConfig is not { } winConfig || state.Defeated)
            {
                state.Crowns = null;
                continue;
            }

            var (crowns, progress) = winConfig.GetCrowns(controller, null);
            state.Crowns = crowns;
            state.Progress = progress;
        }
    }

    /// <summary>The frame step: the crowns, the <see cref="WorldVersion"/>, then every civilisation's
    /// script caches. Allocates nothing.</summary>
    public void Tick()
    {
        UpdateCrowns();
        RefreshWorldVersion();
        foreach (var controller in _controllers)
        {
            controller.InvalidateScriptCaches();
        }
    }

    /// <summary>Advances <see cref="WorldVersion"/> when the hex, city or unit record of any civilisation
    /// changed since it was last looked at; allocates nothing.</summary>
    /// <remarks>Also called between frames by a computer player refreshing its vocabulary, since the
    /// players before it may have moved in the same frame.</remarks>
    internal void RefreshWorldVersion()
    {
        var changed = !_mapDigestsTaken;
        for (var i = 0; i < _controllers.Length; i++)
        {
            var digest = _controllers[i].DigestMapRecords();
            if (digest != _mapDigests[i])
            {
                _mapDigests[i] = digest;
                changed = true;
            }
        }

        _mapDigestsTaken = true;
        if (changed)
        {
            WorldVersion++;
        }
    }

    /// <summary>The owner of every hex of the map by its number in the map's index (none where nobody owns
    /// it), refilled only when some territory changed since the last call; owned hexes off the map are left
    /// out. The same table is returned every time: read it, never write it.</summary>
    /// <remarks>Every computer player asks for it at the start of its turn: one table for all of them saves
    /// each a walk of every territory. In checking mode (<see cref="Check"/>) the table is compared with one
    /// filled afresh.</remarks>
    public ReadOnlySpan<CivController?> GetOwnersByNumber()
    {
        long key = 0;
        foreach (var controller in _controllers)
        {
            key += controller.HexState.OwnedHexes.Version;
        }

        var index = GameConfig.MapData.Index.Get();
        if (key != _ownersByNumberKey || _ownersByNumber.Length != index.Count)
        {
            if (_ownersByNumber.Length != index.Count)
            {
                _ownersByNumber = new CivController?[index.Count];
            }
            else
            {
                Array.Clear(_ownersByNumber);
            }

            FillOwners(_ownersByNumber, index);
            _ownersByNumberKey = key;
        }

        if (Check is { } check)
        {
            CheckOwnersByNumber(index, check);
        }

        return _ownersByNumber;
    }

    // Each owned hex's owner by its number; a hex owned twice keeps the later civilisation's entry.
    private void FillOwners(CivController?[] table, MapIndex index)
    {
        foreach (var controller in _controllers)
        {
            foreach (var hex in controller.HexState.OwnedHexes)
            {
                if (index.TryGetNumber(hex, out var number))
                {
                    table[number] = controller;
                }
            }
        }
    }

    private void CheckOwnersByNumber(MapIndex index, Rules.RuleCheck check)
    {
        var fresh = new CivController?[index.Count];
        FillOwners(fresh, index);

        for (var number = 0; number < fresh.Length; number++)
        {
            check.Compare(_ownersByNumber[number], fresh[number], nameof(GetOwnersByNumber), index[number]);
        }
    }

    /// <summary>As <see cref="RefreshWorldVersion()"/> when only civilisation can have changed its records
    /// since the last refresh: only its records are digested again.</summary>
    /// <remarks>A computer player's own command changes only its own civilisation, and nothing else acts
    /// between two of its commands; digesting every civilisation after each command cost more than the
    /// commands themselves on the largest maps.</remarks>
    internal void RefreshWorldVersion(CivController civilisation)
    {
        var slot = Array.IndexOf(_controllers, civilisation);
        if (!_mapDigestsTaken || slot < 0)
        {
            RefreshWorldVersion();
            return;
        }

        var digest = civilisation.DigestMapRecords();
        if (digest != _mapDigests[slot])
        {
            _mapDigests[slot] = digest;
            WorldVersion++;
        }
    }

    /// <summary>The 64-bit stamp of a defeat now: the clock's UTC moment in the binary form of a UTC time
    /// (100-nanosecond ticks since 1 January of year 1, bit 62 set), never 0.</summary>
    public long DefeatStamp() => DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc).ToBinary();
}
