using System.Globalization;
using HexCrowns.Expression.Binding;
using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using static HexCrowns.Model.Scripting.GameExtensions;

namespace HexCrowns.Opportunities.Rewards;

/// <summary>The reward vocabulary of the card scripts: immediate rewards, rewards that ask for a choice
/// (names beginning CHOOSE_), availability tests and a random number, all acting on one civilisation.</summary>
/// <remarks>Immediate rewards change the records directly and raise no rule event; the per-frame poll
/// notices them. Main thread only.</remarks>
public sealed class OpportunitiesRewardsHandler
{
    private readonly SimulationEngine _simulationEngine;
    private readonly IRewardChoices _choices;

    /// <summary>The vocabulary of the local player of a game, its choices made through choices.</summary>
    public OpportunitiesRewardsHandler(SimulationEngine simulationEngine, CivController localPlayer, IRewardChoices choices)
    {
        ArgumentNullException.ThrowIfNull(simulationEngine);
        ArgumentNullException.ThrowIfNull(localPlayer);
        ArgumentNullException.ThrowIfNull(choices);
        _simulationEngine = simulationEngine;
        LocalPlayer = localPlayer;
        _choices = choices;
    }

    /// <summary>A script's unit type, with both kinds at once.</summary>
    public enum UnitType
    {
        /// <summary>Fleets.</summary>
        Fleet = 0,

        /// <summary>Armies.</summary>
        Army = 1,

        /// <summary>Fleets and armies.</summary>
        AnyUnit = 2,
    }

    /// <summary>Where a population bonus goes.</summary>
    public enum BonusLocation
    {
        /// <summary>The most recently founded city.</summary>
        NewCity = 0,
    }

    /// <summary>The civilisation every function acts on.</summary>
    public CivController LocalPlayer { get; }

    private string Id => LocalPlayer.UniqueId;

    /// <summary>The resource of a basic selector.</summary>
    /// <exception cref="ArgumentException">"Unknown yield type {0}" for any other member.</exception>
    public static Resource ToResource(TechResources kind) => kind switch
    {
        TechResources.Science => Resource.Knowledge,
        TechResources.Gold => Resource.Wealth,
        TechResources.Food => Resource.Food,
        _ => throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Unknown yield type {kind}")),
    };

    /// <summary>Whether an owned hex of the engine's map is of the kind, for the per-tile bonus.</summary>
    /// <remarks>AnyTerrain and Land count the owner's hexes of a terrain (any, or any but Sea) without a
    /// city, as the technology groups of those names do; Decay counts nothing.</remarks>
    public static bool MatchKind(SimulationEngine engine, Hex hex, TechTypes kind)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var scope = ProfileScope.Create("MatchKind");
        if (kind == TechTypes.Any)
        {
            return true;
        }

        var owners = engine.GetOwnedHexes();
        var map = engine.GameConfig.MapData;
        if (TryGetHexType(kind, out var hexType))
        {
            if (owners.TryGetValue(hex, out var holder) && holder.CityState.AnyAt(hex))
            {
                return false;
            }

            return map.TryGetValue(hex, out var config) && config.HexType == hexType;
        }

        if (kind == TechTypes.Coastal)
        {
            return map.IsCoastal(hex);
        }

        if (!owners.TryGetValue(hex, out var owner))
        {
            return false;
        }

        return kind switch
        {
            TechTypes.City => owner.CityState.AnyAt(hex),
            TechTypes.NonCity => !owner.CityState.AnyAt(hex),
            TechTypes.AnyTerrain => !owner.CityState.AnyAt(hex) && map.TryGetValue(hex, out _),
            TechTypes.Land => !owner.CityState.AnyAt(hex) && map.TryGetValue(hex, out var land) && land.HexType != HexType.Sea,
            _ => false,
        };
    }

    /// <summary>The functions whose every call draws from the player's random source: an expression that
    /// calls one gives a new answer at every evaluation, and must be evaluated every time it is asked.</summary>
    public static IReadOnlyList<string> DrawingFunctions { get; } = [nameof(RANDOM_Fixed)];

    /// <summary>Adds the 25 functions under their own names, in a fixed order.</summary>
    public void RegisterMethods(MethodBinder methodBinder)
    {
        ArgumentNullException.ThrowIfNull(methodBinder);
        var m = methodBinder;
        m.Add<int>(Reduce_Power_Cost);
        m.Add<TechResources, int, int>(New_Exchange_Rate);
        m.Add<int>(Bonus_Crown);
        m.Add<TechResources, int>(Bonus_Resource_Per_CityPop);
        m.Add<TechResources, int>(Bonus_Resource);
        m.Add<TechResources, HexType, int>(Bonus_Yield);
        m.Add<TechResources, TechTypes>(Max_Out_Tech);
        m.Add<TechResources, TechTypes>(Bonus_Tech);
        m.Add<TechResources, TechTypes, IDelayedReward>(CHOOSE_Bonus_Tech);
        m.Add<TechResources, TechTypes, int>(Reduce_Tech_Prices);
        m.Add<HexType, int, IDelayedReward>(CHOOSE_Bonus_City);
        m.Add<UnitType, HexType, int>(Reduce_Move_Cost);
        m.Add<TechResources, int, int>(Recurring_Bonus_Resource);
        m.Add<HexType, IDelayedReward>(CHOOSE_Bonus_Free_Flag);
        m.Add<TechTypes, IDelayedReward>(CHOOSE_Bonus_Population);
        m.Add<BonusLocation>(Bonus_Population);
        m.Add(new Action<TechResources, int, TechResources, int>(Bonus_Resources));
        m.Add<TechResources, int, TechTypes>(Bonus_Resource_Per_Tile);
        m.Add(new Action<TechResources, int, TechResources, int, TechResources, int>(Bonus_Resources));
        m.Add<TechResources, TechTypes, TechResources, TechTypes, TechResources, TechTypes, TechResources, TechTypes, IDelayedReward>(CHOOSE_Bonus_Tech_From_List);
        m.Add<TechResources, TechTypes, bool>(Matching_Tech_Available);
        m.Add<TechResources, TechTypes, bool>(Single_Tech_Available);
        m.Add<TechResources, TechTypes, TechResources, TechTypes, TechResources, TechTypes, TechResources, TechTypes, bool>(Tech_From_List_Available);
        m.Add<int, int, int>(RANDOM_Fixed);
        m.Add<TechResources>(No_Decay);
    }

    /// <summary>Sets the power exchange discount (replacing the old one).</summary>
    public void Reduce_Power_Cost(int amount)
    {
        LocalPlayer.ExchangeState.PowerDiscount = amount;
        Detail($"Civ {Id} got power cost modifier {amount}");
    }

    /// <summary>Sets the exchange ratio of Food or Knowledge against Wealth.</summary>
    public void New_Exchange_Rate(TechResources kind, int gold, int resource)
    {
        var target = ToResource(kind);
        var exchange = LocalPlayer.ExchangeState;
        switch (target)
        {
            case Resource.Food:
                exchange.FoodGive = resource;
                exchange.FoodTake = gold;
                break;
            case Resource.Knowledge:
                exchange.KnowlegeGive = resource;
                exchange.KnowlegeTake = gold;
                break;
            default:
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Unknown resource {target}"));
        }

        Detail($"Civ {Id} got exchange rate {gold}:{resource} for {target}");
    }

    /// <summary>Adds bonus crowns.</summary>
    public void Bonus_Crown(int bonus)
    {
        LocalPlayer.State.BonusCrowns += bonus;
        Detail($"Civ {Id} got {bonus} crowns");
    }

    /// <summary>Adds bonus times the total city population of a resource.</summary>
    public void Bonus_Resource_Per_CityPop(TechResources kind, int bonus)
    {
        var resource = ToResource(kind);
        var population = LocalPlayer.CityState.TotalCityPop();
        var total = bonus * population;
        LocalPlayer.ResourcesState[resource] += total;
        Detail($"Civ {Id} got {total} of {resource},{bonus} for {population} city pop");
    }

    /// <summary>Adds an amount of a resource.</summary>
    public void Bonus_Resource(TechResources kind, int bonus)
    {
        var resource = ToResource(kind);
        LocalPlayer.ResourcesState[resource] += bonus;
        Detail($"Civ {Id} got {bonus} of {resource}");
    }

    /// <summary>Adds a yield bonus of a resource on a terrain.</summary>
    public void Bonus_Yield(TechResources kind, HexType hexType, int bonus)
    {
        TechResource resource = ToResource(kind);
        LocalPlayer.TechState.YeldBonuses.Add(new YeldBonus(new TechId(resource, hexType), bonus));
    }

    /// <summary>Sets every matching line the level has to its maximum.</summary>
    public void Max_Out_Tech(TechResources resource, TechTypes kind)
    {
        foreach (var id in LevelPairs(resource, kind))
        {
            LocalPlayer.UpgradeSystem.MaxOutTech(id);
            Detail($"Civ {Id} maxed out tech {id}");
        }
    }

    /// <summary>Raises every matching line the level has by one.</summary>
    public void Bonus_Tech(TechResources resource, TechTypes kind)
    {
        foreach (var id in LevelPairs(resource, kind))
        {
            LocalPlayer.UpgradeSystem.IncrementLevel(id);
            Detail($"Civ {Id} got free tech {id}");
        }
    }

    /// <summary>A choice of one free level among the matching lines.</summary>
    public IDelayedReward CHOOSE_Bonus_Tech(TechResources resource, TechTypes kind) =>
        new ChoseBonusTechReward(_choices, Pairs(resource, kind));

    /// <summary>Adds a price discount in percent to every matching line, whether or not the level has it.</summary>
    public void Reduce_Tech_Prices(TechResources resource, TechTypes kind, int amount)
    {
        var fraction = (float)amount / 100;
        foreach (var id in Pairs(resource, kind))
        {
            LocalPlayer.TechState.PriceDiscounts.Add(new TechPriceDiscount(id, fraction));
            Detail($"Civ {Id} got tech price modifier {amount}% for {id}");
        }
    }

    /// <summary>A choice of a hex of a terrain for a free new city of the population.</summary>
    public IDelayedReward CHOOSE_Bonus_City(HexType hexType, int cityPop) => new ChoseBonusCity(_choices, hexType, cityPop - 1);

    /// <summary>Adds a move cost discount in percent on a terrain.</summary>
    public void Reduce_Move_Cost(UnitType unitType, HexType hexType, int amount)
    {
        var fraction = (float)amount / 100;
        var discounts = LocalPlayer.UnitState.CostDiscounts;
        switch (unitType)
        {
            case UnitType.Fleet:
                discounts.Add(new MoveCostDiscount(Model.State.UnitType.Fleet, hexType, fraction));
                break;
            case UnitType.Army:
                discounts.Add(new MoveCostDiscount(Model.State.UnitType.Army, hexType, fraction));
                break;
            case UnitType.AnyUnit:
                discounts.Add(new MoveCostDiscount(Model.State.UnitType.Fleet, hexType, fraction));
                discounts.Add(new MoveCostDiscount(Model.State.UnitType.Army, hexType, fraction));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(unitType), unitType, null);
        }
    }

    /// <summary>Adds a bonus paid at every turn for a number of turns.</summary>
    public void Recurring_Bonus_Resource(TechResources kind, int amount, int turns) =>
        LocalPlayer.ResourcesState.RecurringBonuses.Add(new RecurringBonus(ToTechResource(kind), amount, turns));

    /// <summary>A choice of a hex of a terrain for a free flag.</summary>
    public IDelayedReward CHOOSE_Bonus_Free_Flag(HexType type) => new ChoseBonusFlag(_choices, type);

    /// <summary>A choice of a city to grow for free: on any terrain, or on one.</summary>
    public IDelayedReward CHOOSE_Bonus_Population(TechTypes kind)
    {
        if (kind == TechTypes.Any)
        {
            return new ChoseBonusCity(_choices, null, null);
        }

        return TryGetHexType(kind, out var hexType)
            ? new ChoseBonusCity(_choices, hexType, null)
            : throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Unknown hex kind {kind}"));
    }

    /// <summary>Grows the most recently founded city by one level, without marking it grown.</summary>
    public void Bonus_Population(BonusLocation location)
    {
        if (location != BonusLocation.NewCity)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Unknown bonus location {location}"));
        }

        var cities = LocalPlayer.CityState.Cities;
        if (cities.Count > 0 && cities[^1].Level <= City.MAX_LEVEL - 1)
        {
            cities[^1].Level++;
        }
    }

    /// <summary>Adds two amounts of resources.</summary>
    public void Bonus_Resources(TechResources kind, int amount, TechResources kind2, int amount2)
    {
        Bonus_Resource(kind, amount);
        Bonus_Resource(kind2, amount2);
    }

    /// <summary>Adds bonus for each owned hex of a kind.</summary>
    public void Bonus_Resource_Per_Tile(TechResources kind, int bonus, TechTypes hexKind)
    {
        var resource = ToResource(kind);
        var tiles = 0;
        foreach (var hex in LocalPlayer.HexState.OwnedHexes)
        {
            if (MatchKind(_simulationEngine, hex, hexKind))
            {
                tiles++;
            }
        }

        var total = bonus * tiles;
        LocalPlayer.ResourcesState[resource] += total;
        Detail($"Civ {Id} got {total} of {resource},{bonus} for {tiles} tiles");
    }

    /// <summary>Adds three amounts of resources.</summary>
    public void Bonus_Resources(TechResources kind, int amount, TechResources kind2, int amount2, TechResources kind3, int amount3)
    {
        Bonus_Resource(kind, amount);
        Bonus_Resource(kind2, amount2);
        Bonus_Resource(kind3, amount3);
    }

    /// <summary>A choice of one free level among four named lines.</summary>
    public IDelayedReward CHOOSE_Bonus_Tech_From_List(
        TechResources r1, TechTypes t1, TechResources r2, TechTypes t2, TechResources r3, TechTypes t3, TechResources r4, TechTypes t4) =>
        new ChoseBonusTechReward(_choices, [BuildId(r1, t1), BuildId(r2, t2), BuildId(r3, t3), BuildId(r4, t4)]);

    /// <summary>Whether some matching line of the level can still rise.</summary>
    public bool Matching_Tech_Available(TechResources resource, TechTypes kind)
    {
        var config = _simulationEngine.GameConfig.TechConfig;
        foreach (var type in ToTypes(kind))
        {
            foreach (var r in ToResources(resource))
            {
                var id = new TechId(r, type);
                if (config.TryGetValue(id, out _) && !LocalPlayer.UpgradeSystem.IsMaxed(id))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Whether the one named line is on the level and can still rise.</summary>
    public bool Single_Tech_Available(TechResources resource, TechTypes kind)
    {
        var id = BuildId(resource, kind);
        return _simulationEngine.GameConfig.TechConfig.TryGetValue(id, out _) && !LocalPlayer.UpgradeSystem.IsMaxed(id);
    }

    /// <summary>Whether any of four named lines is on the level and can still rise.</summary>
    public bool Tech_From_List_Available(
        TechResources r1, TechTypes t1, TechResources r2, TechTypes t2, TechResources r3, TechTypes t3, TechResources r4, TechTypes t4) =>
        Single_Tech_Available(r1, t1) || Single_Tech_Available(r2, t2) || Single_Tech_Available(r3, t3) || Single_Tech_Available(r4, t4);

    /// <summary>A number from min to max − 1 drawn from the civilisation's random source.</summary>
    public int RANDOM_Fixed(int min, int max) => LocalPlayer.Random.Next(min, max);

    /// <summary>Exempts a resource from decay.</summary>
    public void No_Decay(TechResources kind) => LocalPlayer.TechState.NoDecay.Add(ToTechResource(kind));

    // What a reward granted is development detail: the card validation at start runs every reward once.
    private static void Detail(FormattableString line) => Log.Debug(line.ToString(CultureInfo.InvariantCulture));

    private static IEnumerable<TechId> Pairs(TechResources resource, TechTypes kind)
    {
        var types = ToTypes(kind);
        foreach (var r in ToResources(resource))
        {
            foreach (var t in types)
            {
                yield return new TechId(r, t);
            }
        }
    }

    private List<TechId> LevelPairs(TechResources resource, TechTypes kind)
    {
        var config = _simulationEngine.GameConfig.TechConfig;
        return [.. Pairs(resource, kind).Where(id => config.TryGetValue(id, out _))];
    }
}
