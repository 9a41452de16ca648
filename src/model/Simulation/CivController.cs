using System.Globalization;
using System.Runtime.InteropServices;
using HexCrowns.Foundation.Pcg;
using HexCrowns.Model.Config;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Simulation;

/// <summary>One civilisation in play: its seven state records, the rule systems bound to them, its
/// identity and random source; it advances the civilisation's economy at each end of turn and reports
/// which records changed since it was last asked.</summary>
/// <remarks>The records and systems are made once and never replaced, so views may keep references to
/// them. Controllers are compared by identity.</remarks>
public sealed partial class CivController : ICivilisationRecords
{
    /// <summary>The number of state records, the length of <see cref="States"/>.</summary>
    public const int STATE_COUNT = 7;

    // The places of the map's records in _states.
    private const int CITY_SLOT = 2;
    private const int HEX_SLOT = 3;
    private const int UNIT_SLOT = 4;

    private readonly SimulationEngine _simulationEngine;
    private readonly IState[] _states;
    // The digest of each record at the last walk of the change report.
    private readonly UInt128[] _hashes = new UInt128[STATE_COUNT];

    // The stamp of each record when it was last digested (none before that) and that digest, shared by the
    // change report and the map digest: a record whose stamp did not move since holds what it held, so its
    // digest is still the one remembered.
    private readonly List<long>?[] _hashedStamps = new List<long>?[STATE_COUNT];
    private readonly UInt128[] _currentDigests = new UInt128[STATE_COUNT];
    private readonly List<long> _stampNow = [];
    private readonly StateDigest _digest = new();
    private readonly StateDigest _mapDigest = new();
    private readonly MapData _mapData;

    /// <summary>A civilisation of the level with empty records, its starting technologies and stocks and
    /// its rule systems; <see cref="AddMainCity"/> founds its first city.</summary>
    /// <param name="mapData">The level's map.</param>
    /// <param name="techConfig">The level's technology lines.</param>
    /// <param name="civInfo">The civilisation's identity and trait.</param>
    /// <param name="disableWealth">Whether the level switches the wealth exchange and decay off.</param>
    /// <param name="random">The civilisation's own random source.</param>
    /// <param name="simulationEngine">The game this civilisation plays in.</param>
    public CivController(
        MapData mapData, TechConfig techConfig, CivilisationInfo civInfo, bool disableWealth, PcgRandom random, SimulationEngine simulationEngine)
    {
        ArgumentNullException.ThrowIfNull(mapData);
        ArgumentNullException.ThrowIfNull(techConfig);
        ArgumentNullException.ThrowIfNull(civInfo);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(simulationEngine);
        CivInfo = civInfo;
        DisableWealth = disableWealth;
        Random = random;
        _simulationEngine = simulationEngine;
        _mapData = mapData;

        techConfig.InitializeLevels(TechState);
        var trait = civInfo.Trait;
        ResourcesState[Resource.Food] = trait.StartingFood;
        ResourcesState[Resource.Wealth] = trait.StartingWealth;
        ResourcesState[Resource.Knowledge] = trait.StartingKnowledge;

        CitySystem = new CitySystem(mapData, CityState, UnitState);
        HexSystem = new HexSystem(mapData, CityState, TechState, ResourcesState, HexState, simulationEngine);
        YieldSystem = new YieldSystem(mapData, CityState, TechState, HexState);
        WasteSystem = new WasteSystem(techConfig, ResourcesState, TechState);
        UpgradeSystem = new UpgradeSystem(techConfig, ResourcesState, TechState);
        UnitSystem = new UnitSystem(mapData, UnitState, HexState, CityState, ResourcesState);

        // Power has no share and reads as 0; the saved form keeps these three entries in this order.
        ExchangeState[Resource.Food] = disableWealth ? 0f : 1f;
        ExchangeState[Resource.Knowledge] = 0f;
        ExchangeState[Resource.Wealth] = 0f;
        WealthExchangeSystem = new WealthExchangeSystem(ExchangeState, UnitState);
        PowerSystem = new PowerSystem(mapData, TechState, CityState, HexState, UnitState);

        CreateVocabulary(simulationEngine);
        _states = [ResourcesState, TechState, CityState, HexState, UnitState, ExchangeState, State];
    }

    /// <summary>The stocks, spending, recurring bonuses and last decay.</summary>
    public ResourcesState ResourcesState { get; } = new();

    /// <summary>The technology levels, exemptions, discounts and yield bonuses.</summary>
    public TechState TechState { get; } = new();

    /// <summary>The cities.</summary>
    public CityState CityState { get; } = new();

    /// <summary>The territory and flags.</summary>
    public HexState HexState { get; } = new();

    /// <summary>The armies, fleets and attack marks.</summary>
    public UnitState UnitState { get; } = new();

    /// <summary>The wealth exchange.</summary>
    public ExchangeState ExchangeState { get; } = new();

    /// <summary>The defeat, crowns and progress.</summary>
    public CivState State { get; } = new();

    /// <summary>The income rules.</summary>
    public YieldSystem YieldSystem { get; }

    /// <summary>The territory and flag rules.</summary>
    public HexSystem HexSystem { get; }

    /// <summary>The city rules.</summary>
    public CitySystem CitySystem { get; }

    /// <summary>The decay rules.</summary>
    public WasteSystem WasteSystem { get; }

    /// <summary>The technology rules.</summary>
    public UpgradeSystem UpgradeSystem { get; }

    /// <summary>The wealth exchange rules.</summary>
    public WealthExchangeSystem WealthExchangeSystem { get; }

    /// <summary>The combat power rules.</summary>
    public PowerSystem PowerSystem { get; }

    /// <summary>The army and fleet rules.</summary>
    public UnitSystem UnitSystem { get; }

    /// <summary>The civilisation's identity, shared and read-only.</summary>
    public CivilisationInfo CivInfo { get; }

    /// <summary>The civilisation's key in saves, cards and the computer players.</summary>
    public string UniqueId => CivInfo.UniqueId;

    /// <summary>The civilisation's character.</summary>
    public TraitConfig Trait => CivInfo.Trait;

    /// <summary>The seven records in the fixed order Resources, Tech, City, Hex, Unit, Exchange, Civ.</summary>
    public IReadOnlyList<IState> States => _states;

    /// <summary>The records of <see cref="States"/>, in the same order, for the digests.</summary>
    internal ReadOnlySpan<IState> StateSpan => _states;

    /// <summary>A developer switch: every chosen win rule counts as met.</summary>
    public bool ForceWin { get; set; }

    /// <summary>The civilisation's own random source, saved with its state.</summary>
    public PcgRandom Random { get; }

    /// <summary>Whether the level switches the wealth exchange and decay off.</summary>
    public bool DisableWealth { get; }

    /// <summary>The game this civilisation plays in.</summary>
    public SimulationEngine SimulationEngine => _simulationEngine;

    /// <inheritdoc />
    CivState ICivStateOwner.CivState => State;

    /// <summary>Founds the first city of a slot: the start hex with a city of the slot's level, and its
    /// neighbours on the map as the first territory.</summary>
    /// <exception cref="ArgumentException">The start hex is not on the map.</exception>
    public void AddMainCity(GameConfig.CivilisationConfig civConfig)
    {
        ArgumentNullException.ThrowIfNull(civConfig);
        var start = civConfig.StartHex;
        if (!_mapData.HasKey(start))
        {
            throw new ArgumentException($"The start hex {start} of {UniqueId} is not on the map", nameof(civConfig));
        }

        HexState.OwnedHexes.Add(start);
        CityState.Cities.Add(new City { Position = start, Level = civConfig.CityLevel });

        // Every owned hex must be a map hex: the yields and powers read its terrain.
        foreach (var neighbour in start.Adjacent())
        {
            if (_mapData.HasKey(neighbour))
            {
                HexState.OwnedHexes.Add(neighbour);
            }
        }
    }

    /// <summary>Appends the given lines and then the trait's lines to the rule systems' lists, each to the
    /// list of its kind; lines of no kind are dropped. Called once per game: nothing is cleared first.</summary>
    public void InitializeModifiers(IEnumerable<IModifier> modifiers)
    {
        ArgumentNullException.ThrowIfNull(modifiers);
        List<IModifier> all = [.. modifiers, .. Trait.Modifiers];
        CitySystem.UpgradeCostModifiers.AddRange(all.OfType<CitySystem.UpgradeCostModifier>());
        CitySystem.IncrementalCostModifiers.AddRange(all.OfType<CitySystem.IncrementalCostModifier>());
        HexSystem.FlagCostModifiers.AddRange(all.OfType<HexSystem.FlagCostModifier>());
        YieldSystem.TotalYieldModifiers.AddRange(all.OfType<YieldSystem.TotalYieldModifier>());
        YieldSystem.TotalBonusModifiers.AddRange(all.OfType<YieldSystem.TotalBonusModifier>());
        UpgradeSystem.TechTypeModifiers.AddRange(all.OfType<UpgradeSystem.TechTypeModifier>());
        UpgradeSystem.TechResourceModifiers.AddRange(all.OfType<UpgradeSystem.TechResourceModifier>());
        UnitSystem.UnitPriceModifiers.AddRange(all.OfType<UnitSystem.UnitPriceModifier>());
    }

    /// <summary>The civilisation's economic step of the end of turn: exchange and decay (unless wealth is
    /// off), income, starvation, recurring bonuses, and every city may grow again.</summary>
    /// <param name="starving">True when the Food stock was 0 or below after the income: every city above
    /// level 0 lost a level and the stock was set to 0.</param>
    public void AdvanceRound(out bool starving)
    {
        if (!DisableWealth)
        {
            WealthLogic();
        }

        foreach (var resource in IncomeOrder)
        {
            ResourcesState[resource] += YieldSystem.GetTotalYield(resource);
        }

        // Decided before the bonuses: a Food bonus paid this turn does not feed the cities in time.
        starving = ResourcesState[Resource.Food] <= 0;
        if (starving)
        {
            foreach (var city in CityState.Cities)
            {
                if (city.Level > 0)
                {
                    city.Level--;
                }
            }

            ResourcesState[Resource.Food] = 0;
        }

        ApplyRecurringBonusses();
        CitySystem.ClearRoundUpgrades();
    }

    /// <summary>The wealth exchange and the decay of the stocks and of unit power.</summary>
    /// <remarks>The Wealth spent on the exchange is gone before Wealth decays, and the goods bought arrive
    /// after the decay, so they do not decay this turn.</remarks>
    public void WealthLogic()
    {
        var bought = WealthExchangeSystem.CalculateExchange(ResourcesState[Resource.Wealth], out var used);
        ResourcesState[Resource.Wealth] -= used;

        foreach (var resource in IncomeOrder)
        {
            var waste = WasteSystem.GetWasteValue(resource);
            ResourcesState[resource] -= waste;
            ResourcesState.RecentDecay[resource] = waste;
        }

        // Single precision, then the game's rounding: the decay of the saves depends on both.
        var powerWaste = Foundation.Utils.Round(WasteSystem.GetWastePercent(TechResource.Power) * UnitState.UnitPower);
        UnitState.UnitPower -= powerWaste;
        ResourcesState.RecentDecay[TechResource.Power] = powerWaste;

        foreach (var (target, amount) in bought)
        {
            if (target == TechResource.Power)
            {
                UnitState.UnitPower += amount;
            }
            else if (target.TryGetResource(out var resource))
            {
                ResourcesState[resource] += amount;
            }
        }
    }

    /// <summary>Pays out the recurring bonuses, last entry first, and counts each down; an entry at its last
    /// turn is replaced by the list's last entry. An entry of 0 turns or fewer pays every turn.</summary>
    /// <remarks>A bonus of something that is neither a resource nor power (nothing creates one) is logged
    /// and skipped but still counted down: one bad entry must not stop the end of the turn.</remarks>
    public void ApplyRecurringBonusses()
    {
        var bonuses = ResourcesState.RecurringBonuses;
        for (var i = bonuses.Count - 1; i >= 0; i--)
        {
            var bonus = bonuses[i];
            if (bonus.Resource == TechResource.Power)
            {
                UnitState.UnitPower += bonus.Bonus;
            }
            else if (bonus.Resource.TryGetResource(out var resource))
            {
                ResourcesState[resource] += bonus.Bonus;
            }
            else
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"Unknown resource {bonus.Resource}"));
            }

            if (bonus.Turns == 1)
            {
                var last = bonuses.Count - 1;
                bonuses[i] = bonuses[last];
                bonuses.RemoveAt(last);
            }
            else
            {
                bonuses[i] = bonus with { Turns = bonus.Turns - 1 };
            }
        }
    }

    /// <summary>A developer control that defeats the civilisation at once: its cities, territory, flags,
    /// units and attack marks are cleared and its defeat time is now. Stocks and technologies stay.</summary>
    public void ForceDefeated()
    {
        CityState.Cities.Clear();
        HexState.OwnedHexes.Clear();
        HexState.PlacedFlags.Clear();
        UnitState.Units.Clear();
        UnitState.Attacked.Clear();
        UnitState.Threatened.Clear();
        State.DefeatTime = _simulationEngine.DefeatStamp();
    }

    /// <summary>The records whose digest changed since the last walk, in <see cref="States"/> order,
    /// produced as walked; walking it allocates nothing.</summary>
    /// <remarks>Each record is digested when the walk reaches it and reported once per change; the first
    /// walk reports every record. A walk stopped early leaves the rest for the next walk.</remarks>
    public DirtyStates CheckDirtyStates() => new(this);

    /// <summary>"UniqueId", for log lines.</summary>
    public override string ToString() => UniqueId;

    /// <summary>Builds the vocabulary of this civilisation's scripts once it exists; called once, by the
    /// constructor, with every record and system already made.</summary>
    /// <remarks>The seam for the scripting vocabulary: its own part of this class creates the object here
    /// and answers <see cref="InvalidateVocabularyCache"/>.</remarks>
    partial void CreateVocabulary(SimulationEngine simulationEngine);

    /// <summary>Lets the scripting vocabulary drop what it cached about the records; called every frame by
    /// <see cref="SimulationEngine.Tick"/> after the crowns.</summary>
    partial void InvalidateVocabularyCache();

    internal void InvalidateScriptCaches() => InvalidateVocabularyCache();

    /// <summary>Digests the record in slot and remembers the digest; true when it differs from the one
    /// remembered at the walk before.</summary>
    /// <remarks>Called for every record at every frame: a record is digested again only when its stamp moved.</remarks>
    internal bool TakeChange(int slot)
    {
        var current = CurrentDigest(slot);
        if (current == _hashes[slot])
        {
            return false;
        }

        _hashes[slot] = current;
        return true;
    }

    /// <summary>The digest of the record in slot now: the one kept while its stamp stays, else a fresh one,
    /// kept with the stamp.</summary>
    /// <remarks>After a round both the world version and the change report ask for the hex, city and unit
    /// records' digests: each changed record is hashed once for both.</remarks>
    private UInt128 CurrentDigest(int slot)
    {
        var record = _states[slot];
        _stampNow.Clear();
        var stamped = RecordStamp.Append(record, _stampNow);
        var hashed = _hashedStamps[slot];
        if (stamped && hashed is not null && CollectionsMarshal.AsSpan(hashed).SequenceEqual(CollectionsMarshal.AsSpan(_stampNow)))
        {
            if (CheckKeptDigests)
            {
                CompareKeptDigest(slot);
            }

            return _currentDigests[slot];
        }

        if (stamped)
        {
            // Copied, not swapped: each list keeps the room its record's stamps need.
            hashed ??= _hashedStamps[slot] = [];
            hashed.Clear();
            hashed.AddRange(_stampNow);
        }
        else
        {
            _hashedStamps[slot] = null;
        }

        _digest.Reset();
        record.BuildHash(_digest);
        return _currentDigests[slot] = _digest.Current;
    }

    /// <summary>Whether the digests of records digest anyway each record whose stamp did not move and
    /// compare the digest with the one they kept; a difference raises <see cref="InvalidOperationException"/>.
    /// For tests and benches.</summary>
    public bool CheckKeptDigests { get; set; }

    /// <summary>The kept digests compared since <see cref="CheckKeptDigests"/> was set.</summary>
    public int CheckedDigests { get; private set; }

    private void CompareKeptDigest(int slot)
    {
        _digest.Reset();
        _states[slot].BuildHash(_digest);
        if (_digest.Current != _currentDigests[slot])
        {
            throw new InvalidOperationException($"{UniqueId}'s {_states[slot].GetType().Name} changed while its stamp stayed the same");
        }

        CheckedDigests++;
    }

    /// <summary>One digest over the hex, city and unit records: what the map shows of this civilisation.</summary>
    /// <remarks>Asked for every civilisation at each computer player's command: a record is hashed again only
    /// when its stamp moved. Taken over the records' own digests, so it equals an earlier one exactly when
    /// each of the three records' does.</remarks>
    internal UInt128 DigestMapRecords()
    {
        _mapDigest.Reset();
        AppendDigest(_mapDigest, CurrentDigest(HEX_SLOT));
        AppendDigest(_mapDigest, CurrentDigest(CITY_SLOT));
        AppendDigest(_mapDigest, CurrentDigest(UNIT_SLOT));
        return _mapDigest.Current;
    }

    private static void AppendDigest(StateDigest digest, UInt128 value) =>
        digest.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<UInt128>(ref value)));

    internal IState StateAt(int slot) => _states[slot];

    private static ReadOnlySpan<Resource> IncomeOrder => [Resource.Food, Resource.Wealth, Resource.Knowledge];

    /// <summary>The records of one controller that changed since its last walk; a sequence that allocates
    /// nothing when walked with foreach.</summary>
    public readonly struct DirtyStates : IEnumerable<IState>
    {
        private readonly CivController _controller;

        internal DirtyStates(CivController controller) => _controller = controller;

        /// <summary>Starts a walk.</summary>
        public Enumerator GetEnumerator() => new(_controller);

        IEnumerator<IState> IEnumerable<IState>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Digests one record per step until one has changed.</summary>
        public struct Enumerator : IEnumerator<IState>
        {
            private readonly CivController _controller;
            private int _slot;
            private IState? _current;

            internal Enumerator(CivController controller)
            {
                _controller = controller;
                _slot = -1;
                _current = null;
            }

            /// <inheritdoc />
            public readonly IState Current => _current!;

            readonly object System.Collections.IEnumerator.Current => Current;

            /// <inheritdoc />
            public bool MoveNext()
            {
                while (++_slot < STATE_COUNT)
                {
                    if (_controller.TakeChange(_slot))
                    {
                        _current = _controller.StateAt(_slot);
                        return true;
                    }
                }

                _current = null;
                return false;
            }

            /// <summary>Not supported: each walk starts afresh from <see cref="CheckDirtyStates"/>.</summary>
            public readonly void Reset() => throw new NotSupportedException();

            /// <inheritdoc />
            public readonly void Dispose()
            {
            }
        }
    }
}
