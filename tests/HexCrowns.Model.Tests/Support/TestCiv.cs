/*
 * Lets rule tests set up a position and call single rule systems without running an engine.
 * TestCiv creates the state records and hands the same instances to its systems, so whatever a
 * test writes through the helpers is what the systems read. Civilisations that should know of each
 * other must be given one shared TestWorld; each joins it on construction, and the world answers
 * ownership questions from their OwnedHexes. The helpers write directly to the records and check
 * neither costs nor placement rules.
 */
using System.Diagnostics.CodeAnalysis;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.Support;

/// <summary>One civilisation's records with every rule system bound to them, composed as a civilisation
/// controller composes them.</summary>
internal sealed class TestCiv : ICivilisationRecords
{
    /// <summary>
    /// The records come from property initialisers, which run before this body, so they exist when
    /// the systems are built. Without a world argument the civilisation gets one of its own, in
    /// which no other owner exists until another civilisation joins it.
    /// </summary>
    public TestCiv(MapData map, TechConfig? techs = null, TestWorld? world = null, string id = "test")
    {
        UniqueId = id;
        Map = map;
        World = world ?? new TestWorld();
        World.Civilisations.Add(this);
        var techConfig = techs ?? new TechConfig();
        techConfig.InitializeLevels(TechState);
        Hexes = new HexSystem(map, CityState, TechState, ResourcesState, HexState, World);
        Cities = new CitySystem(map, CityState, UnitState);
        Yields = new YieldSystem(map, CityState, TechState, HexState);
        Waste = new WasteSystem(techConfig, ResourcesState, TechState);
        Upgrades = new UpgradeSystem(techConfig, ResourcesState, TechState);
        Exchange = new WealthExchangeSystem(ExchangeState, UnitState);
        Power = new PowerSystem(map, TechState, CityState, HexState, UnitState);
        Units = new UnitSystem(map, UnitState, HexState, CityState, ResourcesState);
    }

    public string UniqueId { get; }

    public MapData Map { get; }

    public TestWorld World { get; }

    public ResourcesState ResourcesState { get; } = new();

    public TechState TechState { get; } = new();

    public CityState CityState { get; } = new();

    public HexState HexState { get; } = new();

    public UnitState UnitState { get; } = new();

    public ExchangeState ExchangeState { get; } = new();

    public CivState CivState { get; } = new();

    public bool ForceWin { get; set; }

    public HexSystem Hexes { get; }

    public CitySystem Cities { get; }

    public YieldSystem Yields { get; }

    public WasteSystem Waste { get; }

    public UpgradeSystem Upgrades { get; }

    public WealthExchangeSystem Exchange { get; }

    public PowerSystem Power { get; }

    public UnitSystem Units { get; }

    /// <summary>
    /// Sets the stock directly and not through Spend, so a test can choose any starting amount
    /// without recording it as spent.
    /// </summary>
    public int Food
    {
        get => ResourcesState[Resource.Food];
        set => ResourcesState[Resource.Food] = value;
    }

    public int Wealth
    {
        get => ResourcesState[Resource.Wealth];
        set => ResourcesState[Resource.Wealth] = value;
    }

    public int Knowledge
    {
        get => ResourcesState[Resource.Knowledge];
        set => ResourcesState[Resource.Knowledge] = value;
    }

    /// <summary>A city on hex owning it and its six neighbours, as a slot's first city.</summary>
    public City AddMainCity(Hex hex, int level = 1)
    {
        var city = AddCity(hex, level);
        // AddCity has already claimed the centre, which makes seven hexes in all. Neighbours are
        // not checked against the map, so a city at the edge also owns hexes outside it.
        foreach (var neighbour in hex.Adjacent())
        {
            Own(neighbour);
        }

        return city;
    }

    /// <summary>A city on hex, owning the hex.</summary>
    public City AddCity(Hex hex, int level = 1)
    {
        Own(hex);
        var city = new City { Position = hex, Level = level };
        CityState.Cities.Add(city);
        return city;
    }

    /// <summary>
    /// Pass only hexes that no other civilisation in the same world owns. They are not taken from
    /// the other owner: TryGetOwner would return whichever civilisation comes first in the list,
    /// and OwnedHexes would throw on the repeated key.
    /// </summary>
    public TestCiv Own(params Hex[] hexes)
    {
        foreach (var hex in hexes)
        {
            HexState.OwnedHexes.Add(hex);
        }

        return this;
    }

    public UnitId AddUnit(UnitType type, Hex hex)
    {
        // Ids come from this civilisation's own counter, so units of two civilisations can carry
        // equal ids.
        var id = UnitState.CreateUnitId(type);
        UnitState.Units[id] = hex;
        return id;
    }

    /// <summary>Sorts trait and difficulty lines into the systems' lists by kind, as the controller does.</summary>
    public void AddLines(IEnumerable<IModifier> lines)
    {
        // The list is built once so that the eight filters below do not enumerate the source
        // again. Lines of a kind that no filter names are dropped silently, and a second call adds
        // to the earlier lines instead of replacing them.
        var all = lines.ToList();
        Cities.UpgradeCostModifiers.AddRange(all.OfType<CitySystem.UpgradeCostModifier>());
        Cities.IncrementalCostModifiers.AddRange(all.OfType<CitySystem.IncrementalCostModifier>());
        Hexes.FlagCostModifiers.AddRange(all.OfType<HexSystem.FlagCostModifier>());
        Yields.TotalYieldModifiers.AddRange(all.OfType<YieldSystem.TotalYieldModifier>());
        Yields.TotalBonusModifiers.AddRange(all.OfType<YieldSystem.TotalBonusModifier>());
        Upgrades.TechTypeModifiers.AddRange(all.OfType<UpgradeSystem.TechTypeModifier>());
        Upgrades.TechResourceModifiers.AddRange(all.OfType<UpgradeSystem.TechResourceModifier>());
        Units.UnitPriceModifiers.AddRange(all.OfType<UnitSystem.UnitPriceModifier>());
    }

    public override string ToString() => UniqueId;
}

/// <summary>The civilisations of one test game and who owns which hex.</summary>
internal sealed class TestWorld : IHexOwnership
{
    public List<TestCiv> Civilisations { get; } = [];

    public bool TryGetOwner(Hex hex, [NotNullWhen(true)] out ICivilisationRecords? owner)
    {
        // Searches the live records on each call, so a change of ownership is visible at once; a
        // hex nobody owns gives null and false.
        owner = Civilisations.FirstOrDefault(c => c.HexState.OwnedHexes.Contains(hex));
        return owner is not null;
    }

    public Dictionary<Hex, TestCiv> OwnedHexes()
    {
        var table = new Dictionary<Hex, TestCiv>(HexComparer.Instance);
        foreach (var civ in Civilisations)
        {
            foreach (var hex in civ.HexState.OwnedHexes)
            {
                // Add throws when a hex is already present, so a setup in which two civilisations
                // own the same hex fails here instead of hiding one owner. The table is a snapshot
                // and does not follow later changes.
                table.Add(hex, civ);
            }
        }

        return table;
    }
}
