/*
 * Checks what a civilisation earns and loses: the yield of single hexes, the total income after
 * its modifier lines, the hex counts, and the decay of stocks. The yield tests place cities on a
 * small disc, set technology levels in `TechState` and ask `Yields`. The decay tests pass
 * `DecayConfig` to `Civ` and ask `Waste`, which combines the rate of the decay line's level with
 * the stock.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Rules;

public class YieldSystemTests
{
    private static readonly TechId KnowledgeCity = new(Resource.Knowledge, TechType.City);
    private static readonly TechId FoodGrass = new(Resource.Food, HexType.Grassland);

    /// <summary>
    /// A grassland disc of radius 2 with one hills hex beside the centre and one sea hex at the
    /// rim. A main city at the centre therefore owns the city hex, five more grassland hexes and
    /// the hills, but not the sea.
    /// </summary>
    private static TestCiv Civ(TechConfig? techs = null) => new(Disc(2, Grass, (1, 0, Hills), (2, 0, Sea)), techs);

    /// <summary>
    /// Population is the level plus one, so a level-3 city counts as 4: it eats 4 Food and yields
    /// (2 + 1) × 4 = 12 Knowledge.
    /// </summary>
    public static TheoryData<string, Resource, int> OneHex => new()
    {
        { "a level-3 city eats 4 Food", Resource.Food, -4 },
        { "(Knowledge, City) 2 plus a bonus of 1, times 4", Resource.Knowledge, 12 },
        { "no Wealth technology", Resource.Wealth, 0 },
    };

    [Theory]
    [MemberData(nameof(OneHex))]
    public void A_city_hex_yields_its_city_technology_per_population_and_eats_Food(string because, Resource resource, int expected)
    {
        var civ = Civ();
        civ.AddCity(Hex.Zero, level: 3);
        civ.TechState[KnowledgeCity] = 2;
        civ.TechState.YeldBonuses.Add(new YeldBonus(KnowledgeCity, 1));
        // The city stands on grassland, yet this level must not show in its Food: the expected −4
        // is consumption alone.
        civ.TechState[FoodGrass] = 5;

        Assert.True(expected == civ.Yields.HexYield(resource, Hex.Zero), because);
    }

    [Fact]
    public void Other_hexes_yield_the_technology_of_their_type_with_its_bonus()
    {
        var civ = Civ();
        civ.TechState[FoodGrass] = 2;
        civ.TechState.YeldBonuses.Add(new YeldBonus(FoodGrass, 3));
        // A second bonus for the same technology is ignored: the result is 2 + 3 = 5, not 55.
        civ.TechState.YeldBonuses.Add(new YeldBonus(FoodGrass, 50));

        Assert.Equal(5, civ.Yields.HexYield(Resource.Food, H(0, 1)));
        Assert.Equal(0, civ.Yields.HexYield(Resource.Food, H(1, 0)));
        // (7,0) lies off the radius-2 map, and 9 is no defined resource. Both throw instead of
        // yielding 0, unlike the hills above, which merely lack a Food technology.
        Assert.Throws<InvalidOperationException>(() => civ.Yields.HexYield(Resource.Food, H(7, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => civ.Yields.HexYield((Resource)9, H(0, 1)));
    }

    [Fact]
    public void A_lone_level_zero_city_starts_one_Food_short()
    {
        var civ = Civ();
        civ.AddCity(Hex.Zero, level: 0);

        Assert.Equal(-1, civ.Yields.GetTotalYield(Resource.Food));
    }

    [Fact]
    public void The_income_runs_the_territory_through_the_matching_first_then_second_stage_lines()
    {
        var civ = Civ();
        civ.AddMainCity(Hex.Zero, level: 0);
        civ.TechState[new TechId(Resource.Wealth, HexType.Grassland)] = 4;
        // Five grassland hexes without a city × 4 = 20. With no lines added yet, owned and total
        // yield agree.
        Assert.Equal(20, civ.Yields.GetOwnedYield(Resource.Wealth));
        Assert.Equal(20, civ.Yields.GetTotalYield(Resource.Wealth));

        civ.AddLines(UserDifficultyHelper.GetPlayerDifficultyModifiers(UserDifficulty.Novice));
        civ.AddLines([new YieldSystem.TotalBonusModifier { Resource = Resource.Knowledge, Value = 100 }]);

        // The difficulty lines lift Wealth from 20 to 60, and the Knowledge line does not leak
        // into it. Food matches no line and keeps its owned value, while Knowledge has no yield of
        // its own and shows just the 100.
        Assert.Equal(60, civ.Yields.GetTotalYield(Resource.Wealth));
        Assert.Equal(civ.Yields.GetOwnedYield(Resource.Food), civ.Yields.GetTotalYield(Resource.Food));
        Assert.Equal(100, civ.Yields.GetTotalYield(Resource.Knowledge));
    }

    [Fact]
    public void A_bonus_line_comes_after_the_fraction_line_whatever_their_order()
    {
        var civ = Civ();
        civ.AddMainCity(Hex.Zero, level: 0);
        civ.TechState[new TechId(Resource.Wealth, HexType.Grassland)] = 2;
        // The bonus goes in first on purpose: if it were also applied first, the total would be
        // (10 + 10) × 2 = 40.
        civ.Yields.TotalBonusModifiers.Add(new YieldSystem.TotalBonusModifier { Resource = Resource.Wealth, Value = 10 });
        civ.Yields.TotalYieldModifiers.Add(new YieldSystem.TotalYieldModifier { Resource = Resource.Wealth, Linear = false, Value = 1f });

        // 2 × 5 grassland hexes = 10, doubled to 20, then 10 added.
        Assert.Equal(30, civ.Yields.GetTotalYield(Resource.Wealth));
    }

    [Fact]
    public void Count_leaves_out_the_hexes_that_carry_a_city()
    {
        var civ = Civ();
        civ.AddMainCity(Hex.Zero);
        civ.AddCity(H(0, 1));

        // Seven hexes: the hills at (1,0) and six grassland hexes, two of them with a city.
        Assert.Equal(4, civ.Yields.Count(HexType.Grassland));
        Assert.Equal(1, civ.Yields.Count(HexType.Hills));
        // The sea hex is on the map but outside the territory, so it is not counted.
        Assert.Equal(0, civ.Yields.Count(HexType.Sea));
    }

    /// <summary>
    /// `Decay` is in percent, so the second entry's 1 means a rate of 0.01. The Knowledge decay
    /// line is deliberately of the wrong item kind; that only surfaces when its rate is asked for.
    /// </summary>
    private static TechConfig DecayConfig(float percent) => new(
    [
        new DecayTechItem { TechId = new TechId(Resource.Wealth, TechType.Decay), Entries = [new() { Price = 5, Decay = percent }, new() { Price = 0, Decay = 1 }] },
        new LevelBasedTechItem { TechId = new TechId(Resource.Knowledge, TechType.Decay), Prices = [1] },
    ]);

    /// <summary>
    /// 10% of 15 is 1.5 and becomes 2, while 1.4 becomes 1. The 25% row gives 2.5 and expects 3,
    /// which rounding halves to the even number would miss.
    /// </summary>
    public static TheoryData<float, int, int> Decays => new()
    {
        { 10f, 15, 2 },
        { 10f, 14, 1 },
        { 25f, 10, 3 },
        { 0f, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Decays))]
    public void Decay_takes_its_share_of_the_stock_rounded_without_the_half_shift(float percent, int stock, int lost)
    {
        var civ = Civ(DecayConfig(percent));
        civ.Wealth = stock;

        Assert.Equal(lost, civ.Waste.GetWasteValue(Resource.Wealth));
        Assert.Equal(lost, civ.Waste.GetWasteValue(Resource.Wealth, stock));
    }

    [Fact]
    public void An_exemption_or_a_missing_decay_line_decays_nothing()
    {
        var civ = Civ(DecayConfig(50f));
        civ.Wealth = 40;
        civ.Food = 40;
        // The configuration has no decay line for Food or Power, which counts as a rate of 0 and
        // not as an error.
        Assert.Equal(0, civ.Waste.GetWasteValue(Resource.Food));
        Assert.Equal(0f, civ.Waste.GetWastePercent(TechResource.Power));

        // Without the exemption, 50% of 40 would cost 20 Wealth.
        civ.TechState.NoDecay.Add(Resource.Wealth);

        Assert.Equal(0, civ.Waste.GetWasteValue(Resource.Wealth));
    }

    [Fact]
    public void The_decay_rate_follows_the_level_and_stays_at_the_last_entry_beyond_it()
    {
        var civ = Civ(DecayConfig(50f));
        var line = new TechId(Resource.Wealth, TechType.Decay);

        civ.TechState[line] = 1;
        Assert.Equal(0.01f, civ.Waste.GetWastePercent(Resource.Wealth));
        // There are two entries, so level 5 has none of its own and keeps the rate of the last
        // one.
        civ.TechState[line] = 5;
        Assert.Equal(0.01f, civ.Waste.GetWastePercent(Resource.Wealth));
    }

    [Fact]
    public void A_decay_line_of_another_item_kind_is_a_configuration_error()
    {
        var civ = Civ(DecayConfig(50f));

        Assert.Throws<InvalidCastException>(() => civ.Waste.GetWastePercent(Resource.Knowledge));
    }
}
