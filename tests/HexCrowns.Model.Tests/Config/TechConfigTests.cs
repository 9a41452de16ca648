/*
 * Checks the kinds of technology item and the TechConfig that holds them by TechId. An item turns
 * a level into a price or a decay rate, and the config answers for a line's starting and maximum
 * level, writing the starting levels into a TechState when a game begins. Power prices also depend
 * on the levels already owned, which the item reads through an UpgradeSystem.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Tests.Config;

public class TechConfigTests
{
    private static readonly TechId FoodGrassland = new(Resource.Food, HexType.Grassland);
    private static readonly TechId WealthHills = new(Resource.Wealth, HexType.Hills);
    private static readonly TechId KnowledgeForest = new(Resource.Knowledge, HexType.Forest);
    private static readonly TechId FoodDecay = new(Resource.Food, TechType.Decay);

    /// <summary>
    /// Rows give the prices, the maximum level and the starting level. The maximum is the number of
    /// prices, and the start is the index of the first price above zero. With no such price it is
    /// the last index: 2 for three zeros, -1 for an empty list.
    /// </summary>
    public static TheoryData<int[], int, int> PriceLists => new()
    {
        { [0, 0, 10, 20], 4, 2 },
        { [0, 0, 0], 3, 2 },
        { [], 0, -1 },
        { [5, 0, 10], 3, 0 },
    };

    [Theory]
    [MemberData(nameof(PriceLists))]
    public void A_price_list_starts_at_its_first_price_above_zero(int[] prices, int maxLevel, int initialLevel)
    {
        var item = new LevelBasedTechItem { TechId = FoodGrassland, Prices = prices };

        Assert.Equal(maxLevel, item.MaxLevel);
        Assert.Equal(initialLevel, item.InitialLevel);
    }

    [Fact]
    public void Starting_levels_are_written_only_for_lines_that_start_above_zero()
    {
        var config = new TechConfig(
        [
            new LevelBasedTechItem { TechId = FoodGrassland, Prices = [0, 0, 10, 20] },
            new LevelBasedTechItem { TechId = WealthHills, Prices = [0, 0, 0] },
            new LevelBasedTechItem { TechId = KnowledgeForest, Prices = [] },
            new DecayTechItem { TechId = FoodDecay, Entries = [new() { Price = 5, Decay = 10 }] },
        ]);
        var levels = new TechState();

        config.InitializeLevels(levels);

        Assert.Equal([new(FoodGrassland, 2), new(WealthHills, 2)], levels.State);
        Assert.Equal(2, config.InitialLevel(FoodGrassland));
        Assert.Equal(0, config.InitialLevel(FoodDecay));
        Assert.Equal(0, config.InitialLevel(new TechId(Resource.Food, HexType.Sea)));
        // The current level indexes the price list, so level 2 costs 10. This kind of item never
        // touches the upgrade system, hence the null.
        Assert.Equal(10, config[FoodGrassland]!.GetPrice(null!, levels[FoodGrassland]));
    }

    [Fact]
    public void A_line_the_level_does_not_have_is_absent_with_maximum_zero()
    {
        var config = new TechConfig([new LevelBasedTechItem { TechId = FoodGrassland, Prices = [0, 5] }]);
        var missing = new TechId(TechResource.Power, TechType.City);

        Assert.Null(config[missing]);
        Assert.False(config.TryGetValue(missing, out _));
        Assert.Equal(0, config.MaxLevel(missing));
        Assert.Equal(2, config.MaxLevel(FoodGrassland));
        Assert.Equal(1, config.Count);
    }

    [Fact]
    public void A_decay_list_reads_the_rate_of_each_level_and_clamps_levels_beyond_it()
    {
        // Four entries give a maximum level of 3, the last index, unlike a price list, whose
        // maximum is its length. Decay is stored in percent and returned as a fraction, and levels
        // 7 and -1 are clamped to the last and first entry. Without entries there is nothing to
        // clamp to, so reading throws.
        var item = new DecayTechItem
        {
            TechId = FoodDecay,
            Entries = [new() { Price = 10, Decay = 30 }, new() { Price = 20, Decay = 20 }, new() { Price = 30, Decay = 10 }, new() { Price = 0, Decay = 5 }],
        };

        Assert.Equal(3, item.MaxLevel);
        Assert.Equal(0.3f, item.GetDecay(0));
        Assert.Equal(0.05f, item.GetDecay(3));
        Assert.Equal(0.05f, item.GetDecay(7));
        Assert.Equal(0.3f, item.GetDecay(-1));
        Assert.Equal(20, item.GetPrice(null!, 1));
        Assert.Throws<InvalidOperationException>(() => new DecayTechItem { TechId = FoodDecay }.GetDecay(0));
    }

    [Fact]
    public void A_power_step_grows_with_its_level_and_every_power_level_owned()
    {
        var item = new PowerTechItem { TechId = new TechId(TechResource.Power, HexType.Hills) };
        var tech = new TechState
        {
            [new TechId(TechResource.Power, HexType.Sea)] = 1,
            [new TechId(TechResource.Power, HexType.Plains)] = 1,
            [new TechId(TechResource.Power, TechType.City)] = 1,

            // Decay protection of power is no power level.
            [new TechId(TechResource.Power, TechType.Decay)] = 4,
        };
        var upgrades = new UpgradeSystem(new TechConfig(), new ResourcesState(), tech);

        // Three power levels are owned. The expected prices fit (level + 1) × (10 + 5 × owned): 25
        // at level 0 and 75 at level 2. The next price treats the current step as bought, so it is
        // 2 × 30 = 60. Counting the decay levels would make owned 7 and the first price 45.
        Assert.Equal(25, item.GetPrice(upgrades, 0));
        Assert.Equal(75, item.GetPrice(upgrades, 2));
        Assert.Equal(60, item.GetNextPrice(upgrades, 0));
        Assert.Equal(999, item.MaxLevel);
    }

    [Fact]
    public void Two_items_of_one_line_log_one_error_naming_both_and_the_first_is_used()
    {
        var first = new LevelBasedTechItem { TechId = FoodGrassland, Prices = [0, 5] };
        var second = new PowerTechItem { TechId = FoodGrassland };
        // Capturing starts before the config is built, because the collision is logged by the
        // constructor.
        using var log = LogCapture.Begin();

        var config = new TechConfig([first, null, second]);

        var error = Assert.Single(log.Failures);
        Assert.Equal("Colliding tech ids for PowerTechItem TechId(Grassland,Food) and LevelBasedTechItem TechId(Grassland,Food)", error.Message);
        Assert.Same(first, config[FoodGrassland]);
        // The null entry is dropped, but the colliding item stays in Items even though the lookup
        // returns the first.
        Assert.Equal([first, second], config.Items);
    }
}
