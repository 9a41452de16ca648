using System.Collections.Immutable;
using System.Runtime.InteropServices;
using HexCrowns.Expression.Binding;
using HexCrowns.Foundation;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Scripting;

/// <summary>The game's vocabulary for the expressions of one civilisation: the variables, constants and
/// functions that card and computer-player expressions call, each answering from that civilisation's
/// point of view, with the caches that keep repeated questions cheap.</summary>
/// <remarks>
/// <para>Registering reads no game state and may run on a worker thread. <see cref="InvalidateCache"/> and
/// every function read the records without locks and run on the main thread.</para>
/// <para>The hex masks and the counts follow every civilisation's territory, cities, flags and threat
/// marks, so a rival's move reaches them at the next refresh; the yields follow this civilisation's own
/// records only, which are all they read. Between two refreshes a count or yield keeps the value it had
/// when first asked, and the masks the state they were rewritten from at the first question after the
/// refresh.</para>
/// </remarks>
public sealed partial class GameExtensions
{
    private const int COUNT_CACHE_CAPACITY = 32;

    private readonly SimulationEngine _simulationEngine;
    private readonly TerritoryRings _rings;
    private readonly Dictionary<long, int> _countCache = new(COUNT_CACHE_CAPACITY);
    private readonly HexMasks _maskCache;
    private readonly Dictionary<TechResources, int> _yieldCache = [];

    // The civilisation's records and their stamps (each record's followed by a separator) as of the last
    // refresh, and the list the next refresh fills.
    private IState[] _stampedRecords = [];
    private List<long> _stamps = [];
    private List<long> _stampsNow = [];

    // The engine's world version at the last refresh that found the map changed; no version is negative, so
    // the first refresh always does. The masks are then rewritten when next read, so a frame in which many
    // civilisations move costs nothing for the vocabularies that nobody asks.
    private int _maskVersion = -1;
    private bool _masksStale;

    /// <summary>The vocabulary of one civilisation of a game: empty caches and the masks' terrain and coast
    /// bits; the first <see cref="InvalidateCache"/> writes the rest.</summary>
    /// <param name="simulationEngine">The game, whose level must already be set.</param>
    /// <param name="localPlayer">The civilisation whose view the vocabulary gives.</param>
    public GameExtensions(SimulationEngine simulationEngine, CivController localPlayer)
    {
        ArgumentNullException.ThrowIfNull(simulationEngine);
        ArgumentNullException.ThrowIfNull(localPlayer);
        _simulationEngine = simulationEngine;
        LocalPlayer = localPlayer;
        _maskCache = new HexMasks(MapData);

        _rings = new TerritoryRings(MapData, localPlayer);
    }

    private CivController LocalPlayer { get; }

    /// <summary>A checking mode: the answers worked out by a quicker way than the plain one are compared
    /// with the plain one's; none by default. For tests.</summary>
    public RuleCheck? Check { get; set; }

    private GameConfig GameConfig => _simulationEngine.GameConfig;

    private MapData MapData => GameConfig.MapData;

    private TechConfig TechConfig => GameConfig.TechConfig;

    private ImmutableArray<CivController> Civilisations => _simulationEngine.Controllers;

    /// <summary>Adds the integer variables "F", "K" and "W" (the civilisation's Food, Knowledge and Wealth)
    /// and "Turn", each read at every evaluation.</summary>
    public void RegisterVariables(VariableBinder variableProvider)
    {
        ArgumentNullException.ThrowIfNull(variableProvider);
        variableProvider.Add<int>("F", GetFood);
        variableProvider.Add<int>("K", GetKnowledge);
        variableProvider.Add<int>("W", GetWealth);
        variableProvider.Add<int>("Turn", GetTurn);
    }

    /// <summary>Adds the hex property constants and the resource and technology-resource names; reads
    /// nothing of this object.</summary>
    /// <remarks><see cref="HexFlag.Away1"/> and the flag technology resource stay unregistered; a member
    /// name still binds wherever its enumeration is expected.</remarks>
    public void RegisterConstants(ConstBinder constBinder)
    {
        ArgumentNullException.ThrowIfNull(constBinder);
        constBinder.Add("Any", HexFlag.Any);
        constBinder.Add("Sea", HexFlag.Sea);
        constBinder.Add("Grassland", HexFlag.Grassland);
        constBinder.Add("Islands", HexFlag.Islands);
        constBinder.Add("River", HexFlag.River);
        constBinder.Add("Hills", HexFlag.Hills);
        constBinder.Add("Desert", HexFlag.Desert);
        constBinder.Add("Forest", HexFlag.Forest);
        constBinder.Add("Plains", HexFlag.Plains);
        constBinder.Add("Coastal", HexFlag.Coastal);
        constBinder.Add("City", HexFlag.City);
        constBinder.Add("EnemyTerritory", HexFlag.EnemyTerritory);
        constBinder.Add("Flags", HexFlag.Flags);
        constBinder.Add("Unowned", HexFlag.Unowned);
        constBinder.Add("Threatened", HexFlag.Threatened);
        constBinder.Add("Knowledge", Resource.Knowledge);
        constBinder.Add("Food", Resource.Food);
        constBinder.Add("Wealth", Resource.Wealth);
        constBinder.Add("Knowledge", new TechResource(Resource.Knowledge));
        constBinder.Add("Food", new TechResource(Resource.Food));
        constBinder.Add("Wealth", new TechResource(Resource.Wealth));
        constBinder.Add("Power", TechResource.Power);
    }

    /// <summary>Adds the 49 functions of the vocabulary under their own method names (42 names, some with
    /// overloads), in a fixed order; every one but <see cref="TileList"/> is bound to this object.</summary>
    /// <remarks>Overloads of one name with the same number of parameters differ in their first
    /// parameter's type, so the binder never has to choose between two that fit.</remarks>
    public void RegisterMethods(MethodBinder methodBinder)
    {
        ArgumentNullException.ThrowIfNull(methodBinder);
        var m = methodBinder;
        m.Add<int>(TutorialIndex);
        m.Add<bool>(IsNotDomination);
        m.Add<TechResources, TechTypes, UpgradeType, int>(Get_Tech_Level);
        m.Add<TechTypes, TechResources, int>(Count_Tech_Levels);
        m.Add<TechTypes, TechResources, int>(Count_Max_Tech_Levels);
        m.Add<TerritoryType, Hex, int>(Get_Nearest_Distance);
        m.Add<List<UnitId>, Hex, int>(Get_Nearest_Distance_ToUnits);
        m.Add<UnitId, List<UnitId>>(FriendlyMilitaryUnitsExcept);
        m.Add(new Func<TerritoryType, HexFlag, int>(Count_Hexes_Of_Type));
        m.Add(new Func<List<Hex>, HexFlag, int>(Count_Hexes_Of_Type));
        m.Add(new Func<UnitType, int>(Count_Military_Units));
        m.Add(new Func<int>(Count_Military_Units));
        m.Add<HexFlag, int>(Count_Cities_Of_Type);
        m.Add<HexFlag, int>(Most_Terrain_Owned_By_Rival);
        m.Add<YieldCalcMode, TechResources, int>(Get_Yield);
        m.Add(new Func<TerritoryType, int>(Count_Threats));
        m.Add(new Func<List<Hex>, ThreatType, int>(Count_Threats));
        m.Add(new Func<TerritoryType, ThreatType, int>(Count_Threats));
        m.Add(new Func<List<Hex>, ThreatType, int>(Get_Threatened_Population_In_Tiles));
        m.Add<int>(Count_Bordering_Civs);
        m.Add<TileProperty, Hex, float>(Get_Tile_Property);
        m.Add<PowerType, Hex, int>(Get_Power_In_Tile);
        m.Add<HexFlag, int>(Get_Biggest_City_Of_Type);
        m.Add<int>(Count_Rivals);
        m.Add<HexFlag, int>(Count_Rival_Cities_Of_Type);
        m.Add<HexFlag, int>(Count_City_Population);
        m.Add<TechResources, int>(Get_Current_Resource);
        m.Add<TerritoryType, HexFlag, int>(Count_City_Sites);
        m.Add<HexFlag, int>(Percentage_Of_Best_Rival_Terrain);
        m.Add<TerritoryType, HexFlag, int>(Count_Cities_And_City_Sites);
        m.Add(new Func<List<Hex>, HexFlag, int>(Count_Unowned_Hexes_Of_Type));
        m.Add<TerritoryType, HexFlag, int>(Count_Rival_Hexes_Of_Type);
        m.Add<int>(GetTurn);
        m.Add<int>(Count_Total_City_Population);
        m.Add(new Func<TerritoryType, ThreatType, int>(Get_Threatened_Population_In_Tiles));
        m.Add<int>(CountLostFlags);
        m.Add<TechResource, int>(CountLostDecay);
        m.Add<HexFlag, int>(CountLostTiles);
        m.Add<Hex, float>(Is_Tile_Under_Threat);
        m.Add<TerritoryType, Hex, float>(TileSet_Contains_TileID);
        m.Add<Hex, int>(Get_Population_In_Tile);
        m.Add<Hex, List<Hex>>(TileList);
        m.Add(new Func<TerritoryType, HexFlag, int>(Count_Unowned_Hexes_Of_Type));
        m.Add(new Func<HexFlag, int>(Count_Unowned_Hexes_Of_Type));
        m.Add<HexFlag, bool>(Unflagged_Adjacent_Tile_Available);
        m.Add<string, int>(GetWonderLevel);
        m.Add<string, int>(Get_Wonder_Threshold);
        m.Add<Mode, int>(Get_Crowns);
        m.Add<Resource, int>(GetTotalResourceSpent);
    }

    /// <summary>Brings the caches up to date with the game: the masks are marked for rewriting, and the
    /// counts dropped, when any civilisation's territory, cities, flags, units or threat marks changed; the
    /// counts and the yields are dropped when any record of this civilisation changed.</summary>
    /// <remarks>Computer players call it before their first action of a turn and after each action, so it
    /// looks at every civilisation's records itself rather than waiting for the next frame.</remarks>
    public void InvalidateCache()
    {
        _simulationEngine.RefreshWorldVersion();
        RefreshCaches();
    }

    /// <summary>As <see cref="InvalidateCache"/> right after a change of this civilisation's own records,
    /// when no other civilisation has changed since the last refresh: only this civilisation's records are
    /// looked at again.</summary>
    /// <remarks>A computer player calls it after each of its own commands: between two of them nothing else
    /// acts, so looking at every civilisation again would find only its own change.</remarks>
    public void InvalidateOwnCache()
    {
        _simulationEngine.RefreshWorldVersion(LocalPlayer);
        RefreshCaches();
    }

    /// <summary>The refresh of <see cref="InvalidateCache"/> with the engine's world version already
    /// current, as it is right after <see cref="SimulationEngine.Tick"/> computed it.</summary>
    internal void RefreshCaches()
    {
        var world = _simulationEngine.WorldVersion;
        if (world != _maskVersion)
        {
            _maskVersion = world;
            _masksStale = true;
            _countCache.Clear();
        }

        if (OwnRecordsMoved())
        {
            _countCache.Clear();
            _yieldCache.Clear();
        }
    }

    // Whether a record of the civilisation may have changed since the last look: a stamp of one of them
    // moved (equal stamps mean equal contents), or a record is new in its place or of a kind without a
    // stamp. Dropping the caches for a change that left the contents as they were costs a recount, never
    // a different answer, and the stamps cost far less than digesting the changed records.
    private bool OwnRecordsMoved()
    {
        var records = LocalPlayer.StateSpan;
        var moved = _stampedRecords.Length != records.Length;
        if (moved)
        {
            _stampedRecords = new IState[records.Length];
        }

        _stampsNow.Clear();
        for (var i = 0; i < records.Length; i++)
        {
            var stamped = RecordStamp.Append(records[i], _stampsNow);
            moved |= !stamped || !ReferenceEquals(_stampedRecords[i], records[i]);
            _stampedRecords[i] = records[i];
            _stampsNow.Add(long.MinValue);
        }

        moved |= !CollectionsMarshal.AsSpan(_stampsNow).SequenceEqual(CollectionsMarshal.AsSpan(_stamps));
        (_stamps, _stampsNow) = (_stampsNow, _stamps);
        return moved;
    }

    /// <summary>The civilisation's Food stock: the variable "F".</summary>
    public int GetFood() => LocalPlayer.ResourcesState[Resource.Food];

    /// <summary>The civilisation's Knowledge stock: the variable "K".</summary>
    public int GetKnowledge() => LocalPlayer.ResourcesState[Resource.Knowledge];

    /// <summary>The civilisation's Wealth stock: the variable "W".</summary>
    public int GetWealth() => LocalPlayer.ResourcesState[Resource.Wealth];

    /// <summary>The hex masks, rewritten first when a refresh found the map changed since they were written.</summary>
    private HexMasks Masks
    {
        get
        {
            if (_masksStale)
            {
                UpdateMaskCache();
            }

            return _maskCache;
        }
    }

    /// <summary>The hex masks for a question about flag: a flag of terrain and coast bits alone is answered
    /// from the bits a rewrite never touches, so it needs no rewrite (the mode picks count cities of Any at
    /// every turn's start, when every mask is stale).</summary>
    private HexMasks MasksFor(HexFlag flag) => (flag & HexMasks.DYNAMIC_BITS) == 0 ? _maskCache : Masks;

    private void UpdateMaskCache()
    {
        using var scope = ProfileScope.Create();
        _masksStale = false;
        _maskCache.Refresh(LocalPlayer, _simulationEngine.GetOwnedHexes(), Civilisations, _rings.Away1.Get());
    }
}
