/*
 * Evaluates reward and condition scripts against a real simulation and checks what they change in
 * the player's stocks, techs, cities and log. The untyped Run binds a script as a reward and
 * invokes it for its effects, while the generic Run returns an expression's value, which may be a
 * choice reward that the test then carries out with RewardAsync. Both use the converters of the
 * fixture's card system, so scripts act on the same Civ that the assertions read. xUnit creates a
 * new instance, and with it a new fixture, for each test case, so changes to the player do not
 * carry over.
 */
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Game;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using static HexCrowns.Model.Scripting.GameExtensions;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Opportunities.Tests.Support;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Opportunities.Tests;

/// <summary>The reward vocabulary, called as the cards' scripts call it.</summary>
public sealed class RewardTests
{
    private readonly CardFixture _fixture = new();

    private CivController Civ => _fixture.Civ;

    /// <summary>
    /// The expected columns run knowledge, food, wealth whatever the script's order: Food 1, Gold
    /// 2, Science 3 gives (3, 1, 2), as Science is stored as Knowledge and Gold as Wealth.
    /// RANDOM_Fixed(5, 6) can only yield 5 because its upper bound is excluded.
    /// </summary>
    [Theory]
    [InlineData("Bonus_Resource(Science, 30)", 30, 0, 0)]
    [InlineData("Bonus_Resource(Food, 12)", 0, 12, 0)]
    [InlineData("Bonus_Resources(Food, 10, Gold, 20)", 0, 10, 20)]
    [InlineData("Bonus_Resources(Food, 1, Gold, 2, Science, 3)", 3, 1, 2)]
    [InlineData("Bonus_Resource(Gold, RANDOM_Fixed(5, 6))", 0, 0, 5)]
    public void Resource_gifts_add_to_the_stock(string reward, int knowledge, int food, int wealth)
    {
        var before = Stock();

        Run(reward);

        var after = Stock();
        Assert.Equal((knowledge, food, wealth), (after.K - before.K, after.F - before.F, after.W - before.W));
    }

    [Fact]
    public void A_gift_of_a_resource_that_is_no_stock_fails_before_any_change()
    {
        var before = Stock();
        using var log = LogCapture.Begin();

        // Assert.Throws accepts the exact exception type only, so an ArgumentException wrapped by
        // the binding or the call would fail here.
        var error = Assert.Throws<ArgumentException>(() => Run("Bonus_Resource(Power, 5)"));
        Assert.Equal("Unknown yield type Power", error.Message);
        var exchange = Assert.Throws<ArgumentException>(() => Run("New_Exchange_Rate(Gold, 1, 1)"));
        Assert.Equal("Unknown resource Wealth", exchange.Message);

        Assert.Equal(before, Stock());
        // The refused rate was 1 to 1, so a food rate still at 1 and 2 shows that it was not
        // written there instead.
        Assert.Equal((1, 2), (Civ.ExchangeState.FoodGive, Civ.ExchangeState.FoodTake));
    }

    [Fact]
    public void Two_resource_gifts_log_a_line_each_in_order()
    {
        using var log = LogCapture.Begin();

        Run("Bonus_Resources(Food, 10, Gold, 20)");

        // The whole list is compared, so an extra Debug message fails the test just as a swapped
        // order does.
        Assert.Equal([$"Civ {Civ.UniqueId} got 10 of Food", $"Civ {Civ.UniqueId} got 20 of Wealth"], log.OfLevel(LogLevel.Debug).Select(e => e.Message));
    }

    [Fact]
    public void Price_discounts_cover_every_pair_whether_or_not_the_level_has_it()
    {
        using var log = LogCapture.Begin();

        Run("Reduce_Tech_Prices(Any, Any, 10)");

        var discounts = Civ.TechState.PriceDiscounts;
        // The total and the distinct count are both 50, so the two Any arguments expand to
        // different techs and none is discounted twice. The script's 10 is a percentage, stored as
        // 0.1.
        Assert.Equal(50, discounts.Count);
        Assert.All(discounts, d => Assert.Equal(0.1f, d.Discount));
        Assert.Equal(50, discounts.Select(d => d.Tech).Distinct().Count());
        // Assert.All passes on an empty collection, so this line is what proves that something was
        // logged.
        Assert.NotEmpty(log.OfLevel(LogLevel.Debug));
        Assert.All(log.OfLevel(LogLevel.Debug), e => Assert.Contains("tech price modifier 10% for ", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Exchange_move_and_power_rewards_change_their_records()
    {
        Run("Reduce_Move_Cost(AnyUnit, Hills, 50)");
        // The second power reward replaces the first: 5 and then 3 leaves 3, neither the sum 8 nor
        // the larger 5.
        Run("Reduce_Power_Cost(5)");
        Run("Reduce_Power_Cost(3)");
        // The script gives the amount taken first and the amount given second, so (3, 2) is read
        // back as give 2, take 3.
        Run("New_Exchange_Rate(Science, 3, 2)");
        Run("Recurring_Bonus_Resource(Expansion, 4, 6)");
        Run("No_Decay(Food)");
        Run("Bonus_Yield(Gold, River, 2)");
        Run("Bonus_Crown(2)");

        // AnyUnit expands to one record per unit type, Fleet before Army, and the list comparison
        // depends on that order.
        Assert.Equal([new MoveCostDiscount(UnitType.Fleet, HexType.Hills, 0.5f), new MoveCostDiscount(UnitType.Army, HexType.Hills, 0.5f)], Civ.UnitState.CostDiscounts);
        Assert.Equal(3, Civ.ExchangeState.PowerDiscount);
        Assert.Equal((2, 3), (Civ.ExchangeState.KnowlegeGive, Civ.ExchangeState.KnowlegeTake));
        Assert.Equal([new RecurringBonus(TechResource.Flag, 4, 6)], Civ.ResourcesState.RecurringBonuses);
        Assert.Equal([new TechResource(Resource.Food)], Civ.TechState.NoDecay);
        Assert.Equal([new YeldBonus(new TechId(Resource.Wealth, HexType.River), 2)], Civ.TechState.YeldBonuses);
        Assert.Equal(2, Civ.State.BonusCrowns);
    }

    [Fact]
    public void Free_techs_raise_only_lines_the_level_has_and_log_even_at_the_top()
    {
        var grass = new TechId(Resource.Food, HexType.Grassland);
        Assert.True(Run<bool>("Single_Tech_Available(Food, Grassland)"));
        Run("Max_Out_Tech(Food, Grassland)");
        Assert.True(Civ.UpgradeSystem.IsMaxed(grass));
        Assert.False(Run<bool>("Single_Tech_Available(Food, Grassland)"));
        // All four pairs name the tech that was just maxed, so the list holds no other candidate.
        // The AnyTerrain query below still succeeds because other Food techs can rise.
        Assert.False(Run<bool>("Tech_From_List_Available(Food, Grassland, Food, Grassland, Food, Grassland, Food, Grassland)"));
        Assert.True(Run<bool>("Matching_Tech_Available(Food, AnyTerrain)"));

        // Read after maxing out, so the equality below shows that a further free tech leaves the
        // top level alone although its message is still logged.
        var level = Civ.TechState[grass];
        using var log = LogCapture.Begin();
        Run("Bonus_Tech(Food, Grassland)");
        Assert.Equal(level, Civ.TechState[grass]);
        Assert.Equal([$"Civ {Civ.UniqueId} got free tech {grass}"], log.OfLevel(LogLevel.Debug).Select(e => e.Message));
    }

    [Fact]
    public void Tile_and_population_gifts_count_what_the_player_holds()
    {
        var cities = Civ.CityState.Cities.Count;
        var before = Civ.ResourcesState[Resource.Wealth];
        using var log = LogCapture.Begin();

        Run("Bonus_Resource_Per_Tile(Gold, 2, City)");

        // The cities were counted before the reward ran. With 3 cities, for example, the gift
        // would be 2 * 3 = 6.
        Assert.Equal(before + 2 * cities, Civ.ResourcesState[Resource.Wealth]);
        Assert.Equal($"Civ {Civ.UniqueId} got {2 * cities} of Wealth,2 for {cities} tiles", log.OfLevel(LogLevel.Debug).Single().Message);

        var population = Civ.CityState.TotalCityPop();
        var food = Civ.ResourcesState[Resource.Food];
        Run("Bonus_Resource_Per_CityPop(Food, 3)");
        Assert.Equal(food + 3 * population, Civ.ResourcesState[Resource.Food]);

        // NewCity means the last city in the list, so the growth is looked for there and not in
        // the main city.
        var city = Civ.CityState.Cities[^1];
        var cityLevel = city.Level;
        Run("Bonus_Population(NewCity)");
        Assert.Equal(cityLevel + 1, city.Level);
        // Forcing the top level makes the second population gift hit the cap, where it must
        // neither throw nor go past MAX_LEVEL.
        city.Level = City.MAX_LEVEL;
        Run("Bonus_Population(NewCity)");
        Assert.Equal(City.MAX_LEVEL, city.Level);
    }

    [Fact]
    public void Random_numbers_come_from_the_players_source_and_a_narrow_range_draws_nothing()
    {
        // The generator's state is compared, not its output: a range with one possible value must
        // leave the state as it was, so later draws are not shifted.
        var state = Civ.Random.State;
        Assert.Equal(5, Run<int>("RANDOM_Fixed(5, 6)"));
        Assert.Equal(state, Civ.Random.State);

        for (var i = 0; i < 20; i++)
        {
            // InRange includes both ends, so 9 as the limit checks that the script's upper bound
            // 10 is excluded.
            Assert.InRange(Run<int>("RANDOM_Fixed(0, 10)"), 0, 9);
        }

        Assert.NotEqual(state, Civ.Random.State);
    }

    [Fact]
    public async Task Choice_rewards_found_grow_flag_and_raise_what_was_chosen()
    {
        var city = Assert.IsType<ChoseBonusCity>(Run<IDelayedReward>("CHOOSE_Bonus_City(Grassland, 1)"));
        // The script counts city levels from 1 and the reward from 0, so 1 becomes StartLevel 0.
        Assert.Equal((HexType.Grassland, 0), (city.HexType, city.StartLevel));
        // Growing a city uses the same reward type as founding one. A null StartLevel marks the
        // growing kind, and Any leaves HexType null, so no terrain is filtered out.
        var grow = Assert.IsType<ChoseBonusCity>(Run<IDelayedReward>("CHOOSE_Bonus_Population(Any)"));
        Assert.Equal(((HexType?)null, (int?)null), (grow.HexType, grow.StartLevel));
        Assert.Throws<ArgumentException>(() => Run<IDelayedReward>("CHOOSE_Bonus_Population(Coastal)"));

        // The fixture picks the first candidate for every choice, so the first city is the one
        // expected to grow, and the first listed tech the one expected to rise below.
        var home = Civ.CityState.Cities[0];
        var level = home.Level;
        await grow.RewardAsync(Civ, CancellationToken.None);
        Assert.Equal(level + 1, home.Level);

        var flag = Run<IDelayedReward>("CHOOSE_Bonus_Free_Flag(Grassland)");
        // Read just before the reward is carried out, to show that the flag costs no food.
        var food = Civ.ResourcesState[Resource.Food];
        await flag.RewardAsync(Civ, CancellationToken.None);
        Assert.Single(Civ.HexState.PlacedFlags);
        Assert.Equal(food, Civ.ResourcesState[Resource.Food]);

        var tech = Assert.IsType<ChoseBonusTechReward>(Run<IDelayedReward>("CHOOSE_Bonus_Tech_From_List(Food, Grassland, Food, Plains, Science, City, Gold, City)"));
        Assert.Equal(4, tech.Techs.Count);
        var first = new TechId(Resource.Food, HexType.Grassland);
        var before = Civ.TechState[first];
        await tech.RewardAsync(Civ, CancellationToken.None);
        Assert.Equal(before + 1, Civ.TechState[first]);
    }

    [Fact]
    public async Task Choice_rewards_with_nothing_to_choose_grant_nothing_and_say_so()
    {
        // Takes away the candidates beforehand: no city can grow and no Food tech can rise. The
        // capture begins after this setup, so messages from Max_Out_Tech stay out of it.
        foreach (var city in Civ.CityState.Cities)
        {
            city.Level = City.MAX_LEVEL;
        }

        Run("Max_Out_Tech(Food, Any)");
        using var log = LogCapture.Begin();

        await Run<IDelayedReward>("CHOOSE_Bonus_Population(Any)").RewardAsync(Civ, CancellationToken.None);
        await Run<IDelayedReward>("CHOOSE_Bonus_Tech(Food, AnyTerrain)").RewardAsync(Civ, CancellationToken.None);
        await Run<IDelayedReward>("CHOOSE_Bonus_City(Desert, 1)").RewardAsync(Civ, CancellationToken.None);

        Assert.Contains(log.Failures, e => e.Message == "No city was picked for free new city!");
        Assert.Contains(log.Failures, e => e.Message == "No hex was picked for free new city!");
        Assert.Contains(log.OfLevel(LogLevel.Warning), e => e.Message.Contains("No technology of the free-tech reward can rise", StringComparison.Ordinal));
        // The population reward must not push a full city past the cap when it finds nothing to
        // grow.
        Assert.All(Civ.CityState.Cities, c => Assert.Equal(City.MAX_LEVEL, c.Level));
    }

    /// <summary>
    /// A city's own hex counts as Any and City, while the other three kinds must reject it.
    /// </summary>
    [Theory]
    [InlineData(TechTypes.Any, true)]
    [InlineData(TechTypes.City, true)]
    [InlineData(TechTypes.NonCity, false)]
    [InlineData(TechTypes.Decay, false)]
    [InlineData(TechTypes.Sea, false)]
    public void The_tile_kind_test_looks_at_the_city_hex(TechTypes kind, bool expected)
    {
        var home = Civ.CityState.Cities[0].Position;
        Assert.Equal(expected, OpportunitiesRewardsHandler.MatchKind(_fixture.Engine, home, kind));
    }

    /// <summary>
    /// Returned as a tuple so that two snapshots compare by value in one assertion, in the column
    /// order of the resource theory.
    /// </summary>
    private (int K, int F, int W) Stock() =>
        (Civ.ResourcesState[Resource.Knowledge], Civ.ResourcesState[Resource.Food], Civ.ResourcesState[Resource.Wealth]);

    /// <summary>
    /// Parses the script and binds it with IDelayedReward as the target type. An immediate reward
    /// comes back as an action node, so a script that binds to anything else fails the type
    /// assertion before it can change the player.
    /// </summary>
    private void Run(string reward)
    {
        var bound = NodeConverter.Convert(InterpreterHelper.GetNode(reward), _fixture.System.Converters, reward, typeof(IDelayedReward));
        Assert.IsAssignableFrom<IActionNode>(bound).Invoke();
    }

    /// <summary>
    /// The caller's T decides the binding: bool for conditions, int for random numbers,
    /// IDelayedReward for choices. GetValue only builds a choice reward, and nothing is granted
    /// until its RewardAsync runs.
    /// </summary>
    private T Run<T>(string expression)
    {
        var bound = InterpreterHelper.GetNodeEvaluator<T>(expression, _fixture.System.Converters);
        return Assert.IsAssignableFrom<IFuncNode<T>>(bound).GetValue();
    }
}
