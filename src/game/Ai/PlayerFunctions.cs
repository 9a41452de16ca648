using HexCrowns.Expression.Binding;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>The functions a computer player's expressions call beside the game's vocabulary: the
/// neighbourhood of a hex, the terrain of its borders, its fronts, the strength of its rivals and the
/// crowns race. Each reads the owner table and the records itself, never the vocabulary's hex masks, which
/// are rebuilt over the whole map after every move, so weights asked after every move stay cheap.</summary>
/// <remarks>The front functions answer as of their first question after the last <see cref="Refresh"/>,
/// which the player calls before every ask of its builders and before it picks a mode; nothing changes
/// between a refresh and the ask after it.</remarks>
public sealed class PlayerFunctions
{
    /// <summary>The mode multiplier that scales how much of the power its owner could still bring to a hex
    /// an attack must win by (1 when the mode has none).</summary>
    public const string ATTACK_MARGIN = "Attack_Margin";

    /// <summary>The mode multiplier that scales how much of one of the player's own units' power a defence
    /// must hold by (0 when the mode has none).</summary>
    public const string DEFENCE_MARGIN = "Defence_Margin";

    /// <summary>The mode multiplier of the worth of the hexes of the rival with the most crowns in
    /// <see cref="Attack_Gain"/> (1 when the mode has none).</summary>
    public const string LEADER_WORTH = "Leader_Worth";

    private readonly CivController _civilisation;
    private readonly Func<string, float?> _multiplier;
    private readonly TerrainCensus _census;
    private TerrainCensus? _freshCensus;
    private readonly Neighbourhood _neighbourhood;
    private readonly Battlefield _battlefield;
    private Battlefield? _fresh;

    // The move being weighed, with its map numbers (see Weighing).
    private bool _weighing;
    private Hex _weighedHex;
    private int _weighedTo;
    private UnitId _weighedUnit;
    private int _weighedFrom;

    // The values asked since the last refresh, by the name's instance: an expression asks with the same
    // string every time.
    private readonly List<(string Name, float Value)> _modeValues = [];

    /// <summary>The functions of the player of civilisation; multiplier reads the active mode's multiplier of
    /// a name, or none.</summary>
    public PlayerFunctions(CivController civilisation, Func<string, float?> multiplier)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        ArgumentNullException.ThrowIfNull(multiplier);
        _civilisation = civilisation;
        _multiplier = multiplier;
        _census = new TerrainCensus(civilisation);
        _neighbourhood = new Neighbourhood(civilisation);
        _battlefield = NewBattlefield();
    }

    /// <summary>Whether every answer of the front functions is compared, bit for bit, with the answer of a
    /// reading of the fronts made afresh at the last refresh, which keeps nothing from earlier readings and
    /// reads the records themselves where the kept reading reads the rules' tables (the units' and cities'
    /// hexes by number, each defence by number); a difference raises <see cref="InvalidOperationException"/>.
    /// For tests and benches: each refresh then reads the whole map again.</summary>
    public bool CheckFronts { get; set; }

    /// <summary>The front answers compared since <see cref="CheckFronts"/> was set.</summary>
    public int CheckedAnswers { get; private set; }

    /// <summary>Of <see cref="CheckedAnswers"/>, the gains asked by the map numbers that the move builder
    /// gave for the move it weighed, where the fresh reading looks the hex and the unit up.</summary>
    public int CheckedGivenAnswers { get; private set; }

    /// <summary>Whether every kept unit count (<see cref="UnitCount"/>) is compared with the units counted
    /// afresh, and every kept count of foreign neighbours with one made afresh; a difference raises
    /// <see cref="InvalidOperationException"/>. For tests.</summary>
    public bool CheckKept { get; set; }

    /// <summary>The kept unit counts compared since <see cref="CheckKept"/> was set.</summary>
    public int CheckedCounts { get; private set; }

    /// <summary>The kept counts of foreign neighbours (<see cref="Enemy_Neighbours"/>) compared since
    /// <see cref="CheckKept"/> was set.</summary>
    public int CheckedNeighbours { get; private set; }

    /// <summary>Raised whenever the player picks its mode: what a mode sets (its multipliers, and with them
    /// <c>Mode_Weight</c>, <c>Mode_Value</c> and <c>GetVariable</c>) holds while it stays the same.</summary>
    public int ModeStamp { get; private set; }

    /// <summary>Marks a mode picked; see <see cref="ModeStamp"/>.</summary>
    public void ModePicked() => ModeStamp++;

    /// <summary>The stamp of the front answers now; see <see cref="Battlefield.Stamp"/>.</summary>
    internal int FrontsStamp(Model.Config.MapIndex index) => _battlefield.Stamp(index);

    /// <summary>Whether the gains of a move between the two numbered hexes are those given under stamp;
    /// see <see cref="Battlefield.SameSince"/>.</summary>
    internal bool FrontsSameSince(int stamp, int to, int from) => _battlefield.SameSince(stamp, to, from);

    /// <summary>The civilisation's units of a type, placed or not: <see cref="UnitState.Count"/>, which keeps its
    /// counts per change of the units (the purchase of every level of army and fleet asks at every ask of its
    /// group); with <see cref="CheckKept"/> compared with the units counted afresh.</summary>
    public int UnitCount(UnitType type)
    {
        var state = _civilisation.UnitState;
        var count = state.Count(type);
        if (CheckKept)
        {
            CheckedCounts++;
            CompareKept(count, state.CountFresh(type), $"units of {type}");
        }

        return count;
    }

    /// <summary>Registers every function under its own name.</summary>
    public void Register(MethodBinder methods)
    {
        ArgumentNullException.ThrowIfNull(methods);
        methods.Add<Hex, int>(Enemy_Neighbours);
        methods.Add<Hex, int>(Winnable_Neighbours);
        methods.Add<Hex, int>(Threats_Around);
        methods.Add<int>(Own_Threats);
        methods.Add<GameExtensions.TechTypes, int>(Owned_Terrain);
        methods.Add<GameExtensions.TechTypes, int>(Free_Border_Terrain);
        methods.Add<GameExtensions.TechTypes, int>(Enemy_Border_Terrain);
        methods.Add<Hex, UnitId, float>(Attack_Gain);
        methods.Add<Hex, UnitId, float>(Defence_Gain);
        methods.Add<Hex, UnitId, float>(Approach_Gain);
        methods.Add<int, int>(Front_Targets);
        methods.Add<int>(Ready_Targets);
        methods.Add<Hex, float>(Enemy_Cities_Near);
        methods.Add<int>(Losing_Hexes);
        methods.Add<GameExtensions.TechTypes, int>(Front_Terrain);
        methods.Add<float>(Rival_Strength);
        methods.Add<int>(Crown_Lead);
        methods.Add<int>(Best_Rival_Crowns);
        methods.Add<TechResources, float>(Stock_Turns);
        methods.Add<string, int>(Rule_Gap);
        methods.Add<string, float>(Rule_Share);
        methods.Add<string, float>(Mode_Value);
    }

    /// <summary>Reads what the functions need of the map alone, as their first refresh and count would; the
    /// set-up does it on the worker pool so that the first turn on the main thread does not.</summary>
    public void PrepareMap()
    {
        _census.PrepareMap();
        _battlefield.PrepareMap();
    }

    /// <summary>Brings the front functions up to date with the game.</summary>
    public void Refresh()
    {
        _weighing = false;
        _modeValues.Clear();
        _battlefield.Refresh();
        _fresh = CheckFronts ? NewBattlefield(afresh: true) : null;
    }

    /// <summary>The neighbours of hex that another civilisation owns: "Enemy_Neighbours"; kept per hex until
    /// a territory changes, and with <see cref="CheckKept"/> compared with a count made afresh.</summary>
    public int Enemy_Neighbours(Hex hex)
    {
        var count = _neighbourhood.EnemyNeighbours(hex);
        if (CheckKept)
        {
            CheckedNeighbours++;
            CompareKept(count, _neighbourhood.CountEnemyNeighbours(hex), $"foreign neighbours of {hex}");
        }

        return count;
    }

    private void CompareKept(int kept, int fresh, string what)
    {
        if (fresh != kept)
        {
            throw new InvalidOperationException($"{_civilisation}: {kept} {what} were kept, afresh there are {fresh}");
        }
    }

    /// <summary>The neighbours of hex owned by another civilisation that one more unit of this civilisation
    /// standing on hex would attack with more power than their owner defends them: "Winnable_Neighbours".</summary>
    public int Winnable_Neighbours(Hex hex) => _neighbourhood.WinnableNeighbours(hex);

    /// <summary>The civilisation's threatened hexes among hex and its neighbours: "Threats_Around".</summary>
    public int Threats_Around(Hex hex)
    {
        var threatened = _civilisation.UnitState.Threatened;
        if (threatened.Count == 0)
        {
            return 0;
        }

        var count = threatened.Contains(hex) ? 1 : 0;
        foreach (var neighbour in hex.Adjacent())
        {
            if (threatened.Contains(neighbour))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The civilisation's threatened hexes: "Own_Threats".</summary>
    public int Own_Threats() => _civilisation.UnitState.Threatened.Count;

    /// <summary>The civilisation's hexes of a terrain (0 for a selector that is no terrain): "Owned_Terrain".</summary>
    public int Owned_Terrain(GameExtensions.TechTypes terrain) => Census(_census.Owned(terrain), terrain, static (c, t) => c.Owned(t), "owned hexes");

    /// <summary>The hexes next to the territory of a terrain that nobody owns: "Free_Border_Terrain".</summary>
    public int Free_Border_Terrain(GameExtensions.TechTypes terrain) => Census(_census.Free(terrain), terrain, static (c, t) => c.Free(t), "free border hexes");

    /// <summary>The hexes next to the territory of a terrain that another civilisation owns: "Enemy_Border_Terrain".</summary>
    public int Enemy_Border_Terrain(GameExtensions.TechTypes terrain) => Census(_census.Enemy(terrain), terrain, static (c, t) => c.Enemy(t), "foreign border hexes");

    // A census answer, with CheckKept compared with the territory counted afresh over its set.
    private int Census(int kept, GameExtensions.TechTypes terrain, Func<TerrainCensus, GameExtensions.TechTypes, int> fresh, string what)
    {
        if (CheckKept)
        {
            CheckedNeighbours++;
            CompareKept(kept, fresh(_freshCensus ??= new TerrainCensus(_civilisation, afresh: true), terrain), $"{what} of {terrain}");
        }

        return kept;
    }

    /// <summary>What moving unit to hex gains in the attacks it joins, less what it leaves: "Attack_Gain".</summary>
    /// <remarks>A foreign hex next to the territory is worth 1, a city 3 more than its population, times
    /// (power / needed)² / 2 below the power needed and whole at it; the power needed is its defence plus the
    /// mode's <see cref="ATTACK_MARGIN"/> times its owner's unit power, and a hex that every free hex beside it
    /// manned could not take is worth nothing.</remarks>
    public float Attack_Gain(Hex hex, UnitId unit) =>
        Weighs(hex, unit)
            ? CheckedGiven(_battlefield.AttackGain(_weighedTo, _weighedFrom), _fresh?.AttackGain(hex, unit))
            : Checked(_battlefield.AttackGain(hex, unit), _fresh?.AttackGain(hex, unit));

    /// <summary>What moving unit to hex gains in holding the civilisation's threatened hexes, less what it
    /// leaves open: "Defence_Gain"; worth counted as in <see cref="Attack_Gain"/>, the margin being the mode's
    /// <see cref="DEFENCE_MARGIN"/> times the civilisation's own unit power.</summary>
    public float Defence_Gain(Hex hex, UnitId unit) =>
        Weighs(hex, unit)
            ? CheckedGiven(_battlefield.DefenceGain(_weighedTo, _weighedFrom), _fresh?.DefenceGain(hex, unit))
            : Checked(_battlefield.DefenceGain(hex, unit), _fresh?.DefenceGain(hex, unit));

    /// <summary>How much closer to the nearest foreign hex moving unit to hex brings it through the territory
    /// (closeness 1 next to it, 1/2 a step further, and so on): "Approach_Gain".</summary>
    public float Approach_Gain(Hex hex, UnitId unit) =>
        Weighs(hex, unit)
            ? CheckedGiven(_battlefield.ApproachGain(_weighedTo, _weighedFrom), _fresh?.ApproachGain(hex, unit))
            : Checked(_battlefield.ApproachGain(hex, unit), _fresh?.ApproachGain(hex, unit));

    /// <summary>Gives the gains the move about to be weighed, of unit to hex, with the map numbers of hex
    /// (to) and of the unit's hex (from, <see cref="MapIndex.OFF_MAP"/> for a unit waiting unplaced) in
    /// index: the gains asked of that hex and unit until <see cref="Weighed"/> take them without looking
    /// them up. Numbers in another numbering of the map than the fronts read are not taken.</summary>
    internal void Weighing(MapIndex index, Hex hex, int to, UnitId unit, int from)
    {
        _weighing = _battlefield.Reads(index);
        (_weighedHex, _weighedTo, _weighedUnit, _weighedFrom) = (hex, to, unit, from);
    }

    /// <summary>Ends the move given by <see cref="Weighing"/>.</summary>
    internal void Weighed() => _weighing = false;

    private bool Weighs(Hex hex, UnitId unit) => _weighing && hex == _weighedHex && unit == _weighedUnit;

    /// <summary>The foreign hexes next to the territory that the civilisation's placed units and extra more
    /// could take, as far as the free hexes beside them allow: "Front_Targets".</summary>
    public int Front_Targets(int extra) => Checked(_battlefield.Targets(extra), _fresh?.Targets(extra));

    /// <summary>How near hex is to the cities of other civilisations: "Enemy_Cities_Near"; for each such city
    /// within two steps, 0.75 for each step nearer than three (so 1.5 beside one).</summary>
    public float Enemy_Cities_Near(Hex hex) => Checked(_battlefield.CitiesNear(hex), _fresh?.CitiesNear(hex));

    /// <summary>The foreign hexes next to the territory attacked now with more than the power needed: "Ready_Targets".</summary>
    public int Ready_Targets() => Checked(_battlefield.ReadyTargets(), _fresh?.ReadyTargets());

    /// <summary>The civilisation's threatened hexes that its defence does not hold now: "Losing_Hexes".</summary>
    public int Losing_Hexes() => Checked(_battlefield.Losing(), _fresh?.Losing());

    /// <summary>The foreign hexes next to the territory and the civilisation's threatened hexes of a terrain
    /// (0 for a selector that is no terrain): "Front_Terrain".</summary>
    public int Front_Terrain(GameExtensions.TechTypes terrain) =>
        GameExtensions.TryGetHexType(terrain, out var type) && terrain is >= GameExtensions.TechTypes.Sea and <= GameExtensions.TechTypes.Plains
            ? Checked(_battlefield.FrontTerrain(type), _fresh?.FrontTerrain(type))
            : 0;

    /// <summary>The strongest bordering rival's units times their unit power, over the civilisation's own:
    /// "Rival_Strength"; 0 without a bordering rival.</summary>
    public float Rival_Strength() => Checked(_battlefield.RivalStrength(), _fresh?.RivalStrength());

    /// <summary>The civilisation's crowns less the most any rival has: "Crown_Lead"; 0 in a game without
    /// win rules.</summary>
    public int Crown_Lead() => _civilisation.State.Crowns is { } own ? own - Best_Rival_Crowns() : 0;

    /// <summary>The most crowns a rival still in the game has: "Best_Rival_Crowns"; 0 without win rules.</summary>
    public int Best_Rival_Crowns()
    {
        var best = 0;
        foreach (var civ in _civilisation.SimulationEngine.Controllers)
        {
            if (!ReferenceEquals(civ, _civilisation) && !civ.State.Defeated && civ.State.Crowns is { } crowns)
            {
                best = Math.Max(best, crowns);
            }
        }

        return best;
    }

    /// <summary>The active mode's multiplier of a name of the brain's own choosing (compared exactly):
    /// "Mode_Value"; 1 when the mode has none, so a weight can scale each of its parts by mode.</summary>
    /// <remarks>Remembered until the next <see cref="Refresh"/>: a move weight asks it for every destination.</remarks>
    public float Mode_Value(string name)
    {
        foreach (var (known, value) in _modeValues)
        {
            if (ReferenceEquals(known, name))
            {
                return value;
            }
        }

        var found = _multiplier(name) ?? 1f;
        _modeValues.Add((name, found));
        return found;
    }

    /// <summary>How far the civilisation's value is below the chosen target of the win rule of that mode
    /// (compared exactly): "Rule_Gap"; 0 once it is reached, and when no chosen rule has the mode.</summary>
    public int Rule_Gap(string mode) =>
        TryGetRule(mode, out var rule) ? Math.Max(0, rule.Rule.GetThreshold(rule.ThresholdIndex) - rule.Rule.GetCurrentValue(_civilisation)) : 0;

    /// <summary>The civilisation's value as a share of the chosen target of the win rule of that mode, at most
    /// 1: "Rule_Share"; 1 when no chosen rule has the mode, since there is nothing to gain.</summary>
    public float Rule_Share(string mode)
    {
        if (!TryGetRule(mode, out var rule))
        {
            return 1f;
        }

        var threshold = rule.Rule.GetThreshold(rule.ThresholdIndex);
        return threshold <= 0 ? 1f : Math.Clamp((float)rule.Rule.GetCurrentValue(_civilisation) / threshold, 0f, 1f);
    }

    /// <summary>The stock of Food, Wealth or Knowledge in turns of its income (the stock itself when there
    /// is no income): "Stock_Turns"; 0 for any other selector.</summary>
    public float Stock_Turns(TechResources resources)
    {
        Resource resource;
        switch (resources)
        {
            case TechResources.Food:
                resource = Resource.Food;
                break;
            case TechResources.Gold:
                resource = Resource.Wealth;
                break;
            case TechResources.Science:
                resource = Resource.Knowledge;
                break;
            default:
                return 0f;
        }

        var stock = _civilisation.ResourcesState[resource];
        var income = _civilisation.GameExtensions.Get_Yield(GameExtensions.YieldCalcMode.Net, resources);
        return income <= 0 ? stock : (float)stock / income;
    }

    private Battlefield NewBattlefield(bool afresh = false) => new(
        _civilisation, () => _multiplier(ATTACK_MARGIN) ?? 1f, () => _multiplier(DEFENCE_MARGIN) ?? 0f, () => _multiplier(LEADER_WORTH) ?? 1f, afresh);

    private float Checked(float kept, float? fresh)
    {
        if (fresh is { } expected)
        {
            Compare(BitConverter.SingleToInt32Bits(kept) == BitConverter.SingleToInt32Bits(expected), kept, expected);
        }

        return kept;
    }

    // An answer asked by the numbers the move builder gave, compared with the fresh reading's by hex and unit.
    private float CheckedGiven(float kept, float? fresh)
    {
        if (fresh is not null)
        {
            CheckedGivenAnswers++;
        }

        return Checked(kept, fresh);
    }

    private int Checked(int kept, int? fresh)
    {
        if (fresh is { } expected)
        {
            Compare(kept == expected, kept, expected);
        }

        return kept;
    }

    private void Compare(bool same, object kept, object fresh)
    {
        CheckedAnswers++;
        if (!same)
        {
            throw new InvalidOperationException($"{_civilisation}: the kept fronts answered {kept}, a fresh reading {fresh}");
        }
    }

    private bool TryGetRule(string mode, out Model.Config.WinRuleData rule)
    {
        if (_civilisation.SimulationEngine.WinConfig is { } config)
        {
            // Indexed: an interface enumerator would be allocated at every weight that asks.
            var rules = config.WinRules;
            for (var i = 0; i < rules.Count; i++)
            {
                if (string.Equals(rules[i].Rule.ModeId, mode, StringComparison.Ordinal))
                {
                    rule = rules[i];
                    return true;
                }
            }
        }

        rule = default;
        return false;
    }
}
