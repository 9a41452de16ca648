/*
 * Checks how win rules turn the state of a civilisation into crowns and progress. A rule measures
 * one quantity and holds thresholds, and a WinRuleData pairs it with the index of the threshold to
 * reach. WinRuleConfig adds up the crowns of the met rules and the bonus crowns, averages the
 * progress, and compares the total with the crowns required. Callers may pass a list that collects
 * the rules met, or null.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;

namespace HexCrowns.Model.Tests.Config;

public class WinRuleTests
{
    /// <summary>
    /// Each call makes a new civilisation on its own grass disc, so changes in one test cannot
    /// reach another.
    /// </summary>
    private static TestCiv Civ(int wealth = 0, int bonusCrowns = 0)
    {
        var civ = new TestCiv(TestMaps.Disc(2, TestMaps.Grass));
        civ.Wealth = wealth;
        civ.CivState.BonusCrowns = bonusCrowns;
        return civ;
    }

    private static WealthWinRule Wealth(params int[] thresholds) => new() { UniqueId = "wealth", ModeId = "Wealth", Thresholds = thresholds };

    /// <summary>
    /// Columns are the reason, thresholds, target index, wealth, crowns and progress. Meeting the
    /// target gives index + 1 crowns, and missing it gives none. Progress is value / target,
    /// limited to 0 to 1, so 5 of 20 is 0.25. Targets of zero or below cannot be divided that way
    /// and give 1 when met, otherwise 0.
    /// </summary>
    public static TheoryData<string, int[], int, int, int, float> Targets => new()
    {
        { "a value beyond the target", [10, 20, 40], 1, 25, 2, 1f },
        { "a quarter of the target", [10, 20, 40], 1, 5, 0, 0.25f },
        { "exactly the target", [10, 20, 40], 2, 40, 3, 1f },
        { "a debt clamps to 0", [10, 20, 40], 0, -7, 0, 0f },
        { "a threshold of 0 met at 0", [0], 0, 0, 1, 1f },
        { "a threshold of 0 missed by a debt", [0], 0, -3, 0, 0f },
        { "a negative threshold met", [-5], 0, -2, 1, 1f },
        { "a negative threshold missed is no progress", [-5], 0, -10, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void One_rule_gives_the_crowns_of_its_target_and_the_share_reached(string because, int[] thresholds, int index, int wealth, int crowns, float progress)
    {
        var config = new WinRuleConfig(3, [new WinRuleData(Wealth(thresholds), index)]);

        var result = config.GetCrowns(Civ(wealth), null);

        Assert.True((crowns, progress) == result, $"{because}: {result}");
    }

    [Fact]
    public void Progress_is_the_mean_share_and_bonus_crowns_add_to_the_crowns_only()
    {
        var spaces = new SpacesOnTheMapWinRule { UniqueId = "spaces", Thresholds = [4, 14] };
        var civ = Civ(wealth: 10, bonusCrowns: 1);
        civ.Own([.. HexUtils.Disc(Hex.Zero, 1)]);
        var completed = new List<WinRule>();

        // Wealth meets its target for one crown. Seven owned hexes are half of 14 and give no
        // crown, although they pass the lower threshold of 4. The bonus makes the total 2, and
        // progress is (1 + 0.5) / 2 = 0.75.
        var (crowns, progress) = new WinRuleConfig(5, [new(Wealth(10, 20), 0), new(spaces, 1)]).GetCrowns(civ, completed);

        Assert.Equal(2, crowns);
        Assert.Equal(0.75f, progress);
        Assert.Equal(["wealth"], completed.Select(r => r.UniqueId));
    }

    [Fact]
    public void Forcing_the_win_meets_every_rule_in_order()
    {
        var civ = Civ();
        civ.ForceWin = true;
        var power = new PowerWinRule { UniqueId = "power", Thresholds = [50, 60] };
        var completed = new List<WinRule>();

        var result = new WinRuleConfig(9, [new(Wealth(100), 0), new(power, 1)]).GetCrowns(civ, completed);

        // The wealth rule gives 1 crown and the power rule, at index 1, gives 2.
        Assert.Equal((3, 1f), result);
        Assert.Equal(["wealth", "power"], completed.Select(r => r.UniqueId));
    }

    [Fact]
    public void Without_rules_only_the_bonus_crowns_count_and_progress_is_zero()
    {
        Assert.Equal((2, 0f), new WinRuleConfig(1, []).GetCrowns(Civ(bonusCrowns: 2), null));
        // The default struct has a null rule list, which must count as no rules; the mean must not
        // divide by zero either.
        Assert.Equal((0, 0f), default(WinRuleConfig).GetCrowns(Civ(), null));
    }

    [Fact]
    public void A_game_is_won_at_exactly_the_required_crowns()
    {
        var config = new WinRuleConfig(2, [new(Wealth(10, 20), 1)]);
        var completed = new List<WinRule>();

        Assert.Equal(2, config.WonGame(Civ(20), completed));
        Assert.Null(new WinRuleConfig(3, [new(Wealth(10, 20), 1)]).WonGame(Civ(20), completed));
        // One entry comes from each call: the list is appended to, not cleared, and a met rule is
        // recorded even when the game is not won.
        Assert.Equal(2, completed.Count);
    }

    [Fact]
    public void Each_kind_measures_its_own_quantity()
    {
        var civ = Civ(wealth: 77);
        civ.Own([.. HexUtils.Disc(Hex.Zero, 1)]);
        civ.AddCity(Hex.Zero, level: 2);
        civ.AddCity(TestMaps.H(2, 0), level: 0).Captured = true;
        civ.AddUnit(UnitType.Army, Hex.Zero);
        civ.AddUnit(UnitType.Fleet, UnitState.Unplaced);
        civ.UnitState.UnitPower = 4;
        civ.TechState[new TechId(TechResource.Power, HexType.Hills)] = 2;
        civ.TechState[new TechId(TechResource.Power, TechType.City)] = 1;
        civ.TechState[new TechId(TechResource.Power, TechType.Decay)] = 3;
        civ.TechState[new TechId(Resource.Food, HexType.Hills)] = 5;

        Assert.Equal(2, new ArmiesAndFleetsWinRule().GetCurrentValue(civ));
        Assert.Equal(1, new CapturedCitiesRuleWinRule().GetCurrentValue(civ));
        // A city counts its level plus one: (2 + 1) + (0 + 1) = 4.
        Assert.Equal(4, new CityPopulationWinRule().GetCurrentValue(civ));
        // Hills 2 and city 1 count; the decay levels and the food technology do not.
        Assert.Equal(3, new PowerTechnologiesWinRule().GetCurrentValue(civ));
        // UnitPower 4 measures as 5, just as an untouched civilisation measures 1 below.
        Assert.Equal(5, new PowerWinRule().GetCurrentValue(civ));
        // The disc gives 7 hexes, and the city at (2,0), outside it, adds its own.
        Assert.Equal(8, new SpacesOnTheMapWinRule().GetCurrentValue(civ));
        Assert.Equal(77, new WealthWinRule().GetCurrentValue(civ));
        Assert.Equal(1, new PowerWinRule().GetCurrentValue(Civ()));
    }

    [Fact]
    public void The_rule_list_finds_a_rule_by_its_exact_id()
    {
        var database = new WinRulesDatabase { Rules = [Wealth(1), new PowerWinRule { UniqueId = "power" }] };

        Assert.True(database.TryGetRule("power", out var rule));
        Assert.Equal("power", rule.UniqueId);
        Assert.False(database.TryGetRule("Power", out var none));
        Assert.Null(none);
    }

    /// <summary>
    /// GetThreshold throws for an index outside the list, so an uncertain index has to go through
    /// HasThreshold first, which also rejects negative ones.
    /// </summary>
    [Fact]
    public void A_threshold_index_is_checked_before_it_is_read()
    {
        var rule = Wealth(10, 20);

        Assert.True(rule.HasThreshold(1));
        Assert.False(rule.HasThreshold(2));
        Assert.False(rule.HasThreshold(-1));
        Assert.Throws<IndexOutOfRangeException>(() => rule.GetThreshold(2));
    }
}
