using HexCrowns.Foundation.Shared;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Clocks;

namespace HexCrowns.Opportunities.Tests.Support;

/// <summary>A card system on a plain simulation of a shipped level (no game controller), over cards made in the test.</summary>
internal sealed class CardFixture
{
    public const string LEVEL = "two-shores";

    public CardFixture(params OpportunityConfig[] cards)
        : this(cards, FirstCandidateChoices.Instance)
    {
    }

    public CardFixture(IEnumerable<OpportunityConfig> cards, IRewardChoices choices)
    {
        Engine = new SimulationEngine(ShippedContent.Level(LEVEL), new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)), NoDelay.Instance);
        Engine.Initialize(null, 1);
        Engine.Tick();
        Civ = Engine.Controllers[0];
        Database = new OpportunityDatabase(cards);
        System = new OpportunitySystem(Database, Engine, Civ, choices);
    }

    public SimulationEngine Engine { get; }

    public CivController Civ { get; }

    public CivController Rival => Engine.Controllers[1];

    public OpportunityDatabase Database { get; }

    public OpportunitySystem System { get; }

    public OpportunityConfig this[string name] => Database.Opportunities.Single(c => c.AssetName == name);

    public static OpportunityConfig Card(
        string name, OpportunityCheck? check = null, string reward = "Bonus_Resource(Food, 20)", string[]? tags = null, float weight = 1f,
        bool reusable = false, string prerequisite = "", string rewardPrerequisite = "", string autoRemove = "", int minT = 0, int maxT = 1000) =>
        new(name)
        {
            Name = LocalizableString.Fixed(name),
            Check = check ?? new WaitClaim(),
            RewardExpression = reward,
            Tags = tags ?? [],
            Weight = weight,
            Reusable = reusable,
            PrerequisiteExpression = prerequisite,
            RewardPrerequisiteExpression = rewardPrerequisite,
            AutoRemoveCheck = autoRemove,
            MinT = minT,
            MaxT = maxT,
        };

    /// <summary>A script goal that is never reached: Food has to rise by a million.</summary>
    public static ExpressionCheck Unreachable() => new() { ValueExpression = "F", TargetExpression = "F + 1000000" };

    /// <summary>A script goal reached at once.</summary>
    public static ExpressionCheck Reached() => new() { ValueExpression = "F", TargetExpression = "F" };

    /// <summary>Offers exactly the card and picks it.</summary>
    public void Offer(OpportunityConfig card)
    {
        System.ClearState();
        System.LoadState(new Newtonsoft.Json.Linq.JObject { ["Shown"] = new Newtonsoft.Json.Linq.JArray(card.AssetName) });
    }

    public void PickOnly(OpportunityConfig card)
    {
        Offer(card);
        Assert.True(System.Pick(card));
    }

    /// <summary>Puts the card on offer beside nothing else and picks it, keeping the other active cards.</summary>
    public void PickAlongside(OpportunityConfig card)
    {
        var state = System.SaveOpportunities();
        state["Shown"] = new Newtonsoft.Json.Linq.JArray(card.AssetName);
        System.ClearState();
        System.LoadState(state);
        Assert.True(System.Pick(card));
    }

    /// <summary>A Grassland or Plains hex at the distance from the main city, unowned, with no city near.</summary>
    public Hex LandSiteAway(int distance)
    {
        var home = Civ.CityState.Cities[0].Position;
        var owners = Engine.GetOwnedHexes();
        var map = Engine.GameConfig.MapData;
        foreach (var hex in map.ValidHexes.Get())
        {
            if (Hex.Distance(hex, home) == distance && map[hex]!.HexType is HexType.Grassland or HexType.Plains && !owners.ContainsKey(hex)
                && Civ.CitySystem.CanBuild(hex))
            {
                return hex;
            }
        }

        throw new InvalidOperationException($"No land site {distance} away from {home}");
    }

    /// <summary>A land hex of the map's type owned by the civilisation, without a city.</summary>
    public Hex OwnedHexOf(HexType type) =>
        Civ.HexState.OwnedHexes.First(h => Engine.GameConfig.MapData[h]!.HexType == type && !Civ.CityState.AnyAt(h));

    public int Food
    {
        get => Civ.ResourcesState[Resource.Food];
        set => Civ.ResourcesState[Resource.Food] = value;
    }
}
