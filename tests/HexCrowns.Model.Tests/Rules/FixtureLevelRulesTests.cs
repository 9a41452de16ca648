/*
 * Runs the rule systems together on levels loaded from the fixture content, so the expected
 * numbers depend on those records as well as on the code. Start looks up a level, builds one
 * TestCiv per slot in a shared world and gives each its stocks, main city and trait lines. The
 * tests then read or change these civs through their systems. The content is loaded once, but
 * every call of Start makes a new world and new civs, so changes to a civ don't reach another
 * test.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Content;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Rules;

/// <summary>The rule systems on the two-rivals fixture level, composed as a game composes them: the River
/// Folk on the hills at (-2,1) with every kind of trait line, the Hill Clans on the hills at (2,-1).</summary>
public class FixtureLevelRulesTests
{
    /// <summary>
    /// The database is loaded at first use and shared by the tests, which must therefore leave its
    /// records unchanged. Lazy keeps an exception from its factory, so content that fails to load
    /// fails every test that asks for it.
    /// </summary>
    private static readonly Lazy<ContentDatabase> Content = new(() =>
    {
        var result = ModelContent.Load(Path.Combine(FixtureContent.Fixtures, "Content"));
        Assert.True(result.Succeeded, result.Describe());
        return result.Database;
    });

    /// <summary>
    /// Hills is null when the level has a single slot. Tests that need the second civ unwrap it
    /// with Assert.IsType, which also rejects null.
    /// </summary>
    private static (GameConfig Level, TestCiv River, TestCiv? Hills) Start(string levelName = "two-rivals")
    {
        Assert.True(Content.Value.TryGet<GameConfig>(LevelContentKind.NAME, levelName, out var level));
        var world = new TestWorld();
        var civs = level.BuildCivilisations((slot, _) =>
        {
            // The slot's UniqueId becomes the civ's id in the shared world, which is how owners
            // are told apart.
            var civ = new TestCiv(level.MapData, level.TechConfig, world, slot.Info.UniqueId);
            var trait = slot.Info.Trait;
            (civ.Food, civ.Wealth, civ.Knowledge) = (trait.StartingFood, trait.StartingWealth, trait.StartingKnowledge);
            civ.AddMainCity(slot.StartHex, slot.CityLevel);
            civ.AddLines(trait.Modifiers);
            return civ;
        });
        return (level, civs[0], civs.ElementAtOrDefault(1));
    }

    [Fact]
    public void The_slots_start_with_their_trait_stocks_territory_and_starting_technologies()
    {
        var (_, river, hillsOrNone) = Start();
        var hills = Assert.IsType<TestCiv>(hillsOrNone);

        Assert.Equal((30, 30, 30), (river.Food, river.Wealth, river.Knowledge));
        Assert.Equal((20, 40, 10), (hills.Food, hills.Wealth, hills.Knowledge));
        // The main city brings its own hex and the six around it.
        Assert.Equal(7, river.HexState.OwnedHexes.Count);
        Assert.Equal(2, hills.CityState.Cities[0].Level);
        Assert.Equal(
            [new(new TechId(Resource.Food, HexType.Grassland), 2), new(new TechId(Resource.Wealth, HexType.Hills), 2), new(new TechId(Resource.Wealth, TechType.City), 1)],
            river.TechState.State);
    }

    [Fact]
    public void Incomes_come_from_the_terrain_the_cities_and_the_trait()
    {
        var (_, river, hillsOrNone) = Start();
        var hills = Assert.IsType<TestCiv>(hillsOrNone);

        // The city on the hills eats 2 Food and the grassland at (-2,0) gives 2.
        Assert.Equal(0, river.Yields.GetTotalYield(Resource.Food));

        // The city gives 1 Wealth per population (2), the trait adds half (1) and then 30.
        Assert.Equal(2, river.Yields.GetOwnedYield(Resource.Wealth));
        // The factor applies before the flat line: 2 * 1.5 + 30 = 33. Adding the 30 first would
        // give 48. GetOwnedYield above stops before the trait lines.
        Assert.Equal(33, river.Yields.GetTotalYield(Resource.Wealth));
        // An income may be negative; it is not cut off at zero.
        Assert.Equal(-1, hills.Yields.GetTotalYield(Resource.Food));
        Assert.Equal(3, hills.Yields.GetTotalYield(Resource.Wealth));
    }

    [Fact]
    public void A_flag_between_the_rivals_is_priced_planted_and_never_put_on_rival_land()
    {
        var (_, river, hillsOrNone) = Start();
        var hills = Assert.IsType<TestCiv>(hillsOrNone);
        var between = H(0, 0);

        // Hills 4, city 2 away, two own neighbours, coastal by the islands at (1,0), the trait's -1.
        var lines = river.Hexes.GetFlagCost(between);
        Assert.Equal([4f, 2f, -2f, -1f, -1f], lines.Select(l => l.Value));

        Assert.True(river.Hexes.PlaceFlag(between, pay: true));
        // The lines add up to 4 + 2 - 2 - 1 - 1 = 2, so 30 Food become 28.
        Assert.Equal(28, river.Food);
        // (1,0) is next to the Hill Clans' city at (2,-1) and so part of their land.
        Assert.False(river.Hexes.PlaceFlag(H(1, 0), pay: true));
        // A flag does not make its hex owned, so the rival may still plant one on the same hex.
        Assert.True(hills.Hexes.PlaceFlag(between, pay: false));
        Assert.DoesNotContain(H(1, 0), river.Hexes.PlaceableFlagLocations(river.World.OwnedHexes()));
    }

    [Fact]
    public void City_prices_follow_the_hex_types_and_the_trait_lines()
    {
        var (_, river, _) = Start();

        // Each owned hex is the city hex or touches it, and both are refused. (0,1) is two steps
        // away and passes.
        Assert.All(river.HexState.OwnedHexes, hex => Assert.False(river.Cities.CanBuild(hex)));
        Assert.True(river.Cities.CanBuild(H(0, 1)));

        // Desert 20, one city at (5 + 3) × 1.5 = 12, less a fifth for the islands next door.
        Assert.Equal(26, river.Cities.GetBuildCost(H(0, 1)).Calculate(0));

        // Hills growth from level 1 costs 14, the trait adds 2, less a fifth for the sea next door.
        var capital = river.CityState.Cities[0];
        // (14 + 2) * 0.8 = 12.8, which comes out as 13.
        Assert.Equal(13, river.Cities.GetUpgradeCost(capital).Calculate(0));
        Assert.True(river.Cities.TryUpgrade(capital));
    }

    [Fact]
    public void Technology_prices_take_the_trait_lines_of_their_type_and_resource()
    {
        var (_, river, hillsOrNone) = Start();
        var hills = Assert.IsType<TestCiv>(hillsOrNone);
        var foodDecay = new TechId(Resource.Food, TechType.Decay);
        var foodGrass = new TechId(Resource.Food, HexType.Grassland);

        // Decay protection: half off by type; the Food line of +5 skips it.
        Assert.True(river.Upgrades.TryGetInfo(foodDecay, out var decayPrice, out var paidIn, out _));
        Assert.Equal((5, Resource.Knowledge), (decayPrice, paidIn));
        Assert.True(river.Upgrades.TryGetInfo(foodGrass, out var grassPrice, out _, out var level));
        // The Hill Clans pay 10 for the same technology below; the 5 more is the river's own Food
        // line. The level reported is the one the river already holds.
        Assert.Equal((15, 2), (grassPrice, level));
        Assert.True(hills.Upgrades.TryGetInfo(foodGrass, out var plainPrice, out _, out _));
        Assert.Equal(10, plainPrice);

        Assert.True(river.Upgrades.TryUpgradeTech(foodGrass, pay: true));
        // The price is taken from Knowledge, 30 - 15 = 15, and the new level lifts the yield of
        // the grassland at (-2,0) from 2 to 3.
        Assert.Equal(15, river.Knowledge);
        Assert.Equal(3, river.Yields.HexYield(Resource.Food, H(-2, 0)));
        // With pay: false the price can't be the reason for this refusal.
        Assert.False(river.Upgrades.TryUpgradeTech(new TechId(Resource.Knowledge, HexType.Forest), pay: false));
    }

    [Fact]
    public void Powers_decay_and_the_exchange_work_on_the_level_records()
    {
        var (_, river, hillsOrNone) = Start();
        var hills = Assert.IsType<TestCiv>(hillsOrNone);
        river.AddUnit(UnitType.Army, H(0, 0));

        Assert.Equal(1, river.Power.CalculateAttackPower(H(1, 0)));
        Assert.Equal(2 + 1, hills.Power.CalculateDefendPower(H(1, 0)));
        Assert.Equal(3 + 2, hills.Power.CalculateDefendPower(H(2, -1)));

        river.ExchangeState[Resource.Food] = 1f;
        var bought = river.Exchange.CalculateExchange(river.Wealth, out var used);
        // The whole share goes to Food, so all 30 Wealth are used and buy 15 Food, two Wealth for
        // one.
        Assert.Equal((15, 30), (bought[Resource.Food], used));
        Assert.Equal(3, river.Waste.GetWasteValue(Resource.Wealth));
        Assert.Equal(9, river.Waste.GetWasteValue(Resource.Food));
        Assert.Equal(0, river.Waste.GetWasteValue(Resource.Knowledge));
        // The percent is a fraction, so 0.25 means a quarter.
        Assert.Equal(0.25f, river.Waste.GetWastePercent(TechResource.Power));
    }

    [Fact]
    public void A_unit_on_a_lost_hex_falls_back_next_to_its_city()
    {
        var (_, _, hillsOrNone) = Start();
        var hills = Assert.IsType<TestCiv>(hillsOrNone);
        var army = hills.AddUnit(UnitType.Army, H(2, -2));
        // Taking the hex out of the set directly leaves the army standing on land its civ no
        // longer owns, which is the state RetreatUnits has to resolve.
        hills.HexState.OwnedHexes.Remove(H(2, -2));

        var toRemove = new List<UnitId>();
        hills.Units.RetreatUnits(hills.Power, toRemove);

        // The city hex (support 3) ranks above the river at (1,-1) (support 2): the weaker is taken.
        Assert.Empty(toRemove);
        Assert.Equal(H(1, -1), hills.UnitState.Units[army]);
    }

    [Fact]
    public void The_tutorial_rules_count_crowns_on_the_level_records()
    {
        var (tutorial, river, _) = Start("first-steps-tutorial");
        // The level is fetched as a GameConfig, but the loaded record must be the tutorial type,
        // since the win rules are read from that.
        var config = Assert.IsType<TutorialGameConfig>(tutorial).GetWinRuleConfig();

        Assert.Equal((0, 0.5f), config.GetCrowns(river, null));

        river.Own([.. HexUtils.Ring(Hex.Zero, 2).Take(3)]);
        river.Wealth = 100;
        var completed = new List<WinRule>();

        // Two completed rules give a result of 3, so the number returned is not a count of rules.
        Assert.Equal(3, config.WonGame(river, completed));
        Assert.Equal(["spaces-on-the-map", "wealth"], completed.Select(r => r.UniqueId));
    }
}
