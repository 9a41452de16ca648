using HexCrowns.Game.Ai;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Tests.Ai;

/// <summary>The computer player's own functions on the duel plain, where Amber's start hex (-2, 0) and Cobalt's
/// (1, 0) meet at one pair of hexes: Amber's (-1, 0) beside Cobalt's (0, 0), which Cobalt's city at (1, 0)
/// supports with 1, and Amber's city at (-2, 0) supports (-1, 0) with 1.</summary>
public class PlayerFunctionsTests
{
    private static readonly Hex Front = new(-1, 0, 1);
    private static readonly Hex Target = new(0, 0, 0);
    private static readonly Hex Far = new(-3, 0, 3);

    // 1 for the plain hex, and 1.5 because Cobalt's city is next to it (two steps' worth of 0.75).
    private const float TARGET_WORTH = 2.5f;

    [Theory]
    // An army of power 2 takes the hex (defence 1) from the only free hex beside it: the whole worth.
    [InlineData(1, null, TARGET_WORTH)]
    // Of power 1 it cannot, even with every hex beside it manned: nothing.
    [InlineData(0, null, 0f)]
    // An attack marked at the last end of turn is fought at the next: half as much again.
    [InlineData(1, "marked", TARGET_WORTH * 1.5f)]
    public void AttackGain_IsTheWorthOfTheFightsAMoveWins(int unitPower, string? marked, float gain)
    {
        var fixture = new AiFixture();
        var (amber, cobalt) = (fixture.Amber, fixture.Cobalt);
        amber.UnitState.UnitPower = unitPower;
        var army = PlaceArmy(amber, Far);
        if (marked is not null)
        {
            amber.UnitState.Attacked.Add(Target);
        }

        var functions = Functions(amber);
        functions.Refresh();

        Assert.Equal(1, cobalt.PowerSystem.CalculateDefendPower(Target));
        Assert.Equal(gain, functions.Attack_Gain(Front, army), 3);
        Assert.Equal(0f, functions.Attack_Gain(new Hex(-2, 1, 1), army));
        Assert.Equal(gain == 0f ? 0 : 1, functions.Front_Targets(0));
        Assert.Equal(0, functions.Ready_Targets());
    }

    [Fact]
    public void AttackGain_CountsWhatLeavingAFightLoses_AndAReadyFightIsReady()
    {
        var fixture = new AiFixture();
        var amber = fixture.Amber;
        amber.UnitState.UnitPower = 1;
        var army = PlaceArmy(amber, Front);
        var functions = Functions(amber);
        functions.Refresh();

        Assert.Equal(1, functions.Ready_Targets());
        Assert.Equal(-TARGET_WORTH, functions.Attack_Gain(Far, army), 3);

        // Staying is no move at all.
        Assert.Equal(0f, functions.Attack_Gain(Front, army));
    }

    [Theory]
    // One Cobalt army elsewhere could reach the hex before the fight: power 2 does not beat 1 + 1.
    [InlineData(null, 0f)]
    // A mode that counts on no answer attacks all the same.
    [InlineData(0f, TARGET_WORTH)]
    public void TheDefendersAnswer_IsWeighedByTheModesMargin(float? margin, float gain)
    {
        var fixture = new AiFixture();
        var (amber, cobalt) = (fixture.Amber, fixture.Cobalt);
        amber.UnitState.UnitPower = 1;
        var army = PlaceArmy(amber, Far);
        PlaceArmy(cobalt, new Hex(3, 0, -3));
        cobalt.HexState.OwnedHexes.Add(new Hex(3, 0, -3));
        var functions = new PlayerFunctions(amber, name => name == PlayerFunctions.ATTACK_MARGIN ? margin : null);
        functions.Refresh();

        Assert.Equal(gain, functions.Attack_Gain(Front, army), 3);
    }

    [Theory]
    // Cobalt leads the crowns: its hexes are worth the mode's multiple.
    [InlineData(4, 2f, TARGET_WORTH * 2f)]
    // Without a lead the multiplier has nobody to apply to.
    [InlineData(0, 2f, TARGET_WORTH)]
    public void TheLeadersHexes_AreWorthTheModesMultiple(int cobaltCrowns, float leaderWorth, float gain)
    {
        var fixture = new AiFixture();
        var (amber, cobalt) = (fixture.Amber, fixture.Cobalt);
        amber.UnitState.UnitPower = 1;
        var army = PlaceArmy(amber, Far);
        cobalt.State.Crowns = cobaltCrowns;
        var functions = new PlayerFunctions(amber, name => name == PlayerFunctions.LEADER_WORTH ? leaderWorth : null);
        functions.Refresh();

        Assert.Equal(gain, functions.Attack_Gain(Front, army), 3);
    }

    [Fact]
    public void DefenceGain_IsTheWorthOfHoldingAThreatenedHex_AndLosingHexesCountsWhatWouldFall()
    {
        var fixture = new AiFixture();
        var (amber, cobalt) = (fixture.Amber, fixture.Cobalt);
        amber.UnitState.UnitPower = 1;
        cobalt.UnitState.UnitPower = 2;
        PlaceArmy(cobalt, Target);
        cobalt.UnitState.Attacked.Add(Front);
        amber.UnitState.Threatened.Add(Front);
        var army = PlaceArmy(amber, Far);
        var functions = Functions(amber);
        functions.Refresh();

        Assert.Equal(3, cobalt.PowerSystem.CalculateAttackPower(Front));
        Assert.Equal(1, amber.PowerSystem.CalculateDefendPower(Front));
        Assert.Equal(1, functions.Losing_Hexes());

        // Held at 1 + 2 = 3 against 3: the whole worth 1, less the half of (1/3)² it had.
        var gain = functions.Defence_Gain(Front, army);
        Assert.Equal(1f - (0.5f / 9f), gain, 4);
        Assert.Equal(gain, functions.Defence_Gain(new Hex(-1, -1, 2), army), 4);
        Assert.Equal(0f, functions.Defence_Gain(new Hex(-3, 1, 2), army));

        amber.UnitState.Units[army] = Front;
        functions.Refresh();
        Assert.Equal(0, functions.Losing_Hexes());
        Assert.Equal(-gain, functions.Defence_Gain(Far, army), 4);
    }

    [Fact]
    public void LosingHexes_CountsEveryThreat_TheFirstTimeTheFrontsReadMoreThreatsThanBefore()
    {
        // Two of Amber's hexes beside Cobalt's army, both attacked with more than Amber holds them with.
        var fixture = new AiFixture();
        var (amber, cobalt) = (fixture.Amber, fixture.Cobalt);
        cobalt.UnitState.UnitPower = 2;
        PlaceArmy(cobalt, Target);
        Hex[] threatened = [Front, new Hex(-1, 1, 0)];
        amber.HexState.OwnedHexes.Add(threatened[1]);
        foreach (var hex in threatened)
        {
            cobalt.UnitState.Attacked.Add(hex);
            amber.UnitState.Threatened.Add(hex);
            Assert.True(cobalt.PowerSystem.CalculateAttackPower(hex) > amber.PowerSystem.CalculateDefendPower(hex));
        }

        var functions = Functions(amber);
        functions.Refresh();

        Assert.Equal(2, functions.Losing_Hexes());
    }

    [Fact]
    public void ApproachGain_IsHowMuchNearerTheFrontAMoveBrings()
    {
        var fixture = new AiFixture();
        var amber = fixture.Amber;
        var army = PlaceArmy(amber, Far);
        var functions = Functions(amber);
        functions.Refresh();

        // (-1, 0) touches Cobalt: closeness 1; (-3, 0) is two steps further in: 1/3.
        Assert.Equal(1f - (1f / 3f), functions.Approach_Gain(Front, army), 4);
        Assert.Equal(0f, functions.Approach_Gain(Far, army));
    }

    [Theory]
    [InlineData(0, 0, 1.5f)]
    [InlineData(-1, 0, 0.75f)]
    [InlineData(-3, 0, 0f)]
    // Amber's own city is no enemy's.
    [InlineData(-2, 0, 0f)]
    public void EnemyCitiesNear_IsHowCloseAHexIsToAnotherCivilisationsCities(int q, int r, float near)
    {
        var fixture = new AiFixture();
        var functions = Functions(fixture.Amber);
        functions.Refresh();

        Assert.Equal(near, functions.Enemy_Cities_Near(new Hex(q, r, -q - r)), 4);
    }

    [Fact]
    public void EnemyCitiesNear_FollowsTheRivalsCities_ThroughReadingsWhereOnlyItsUnitsMoved()
    {
        var fixture = new AiFixture();
        var (amber, cobalt) = (fixture.Amber, fixture.Cobalt);
        var functions = Functions(amber);
        functions.Refresh();
        Assert.Equal(0f, functions.Enemy_Cities_Near(Far), 4);

        // Cobalt's army moves: the fronts are read again, its cities are as they were.
        var army = PlaceArmy(cobalt, Target);
        functions.Refresh();
        Assert.Equal(1.5f, functions.Enemy_Cities_Near(Target), 4);

        // A city of Cobalt's beside Far (off its territory, as a test may have it), then none of its cities.
        cobalt.CityState.Cities.Add(new City { Position = new Hex(-3, 1, 2), Level = 0 });
        cobalt.UnitState.Units[army] = new Hex(1, -1, 0);
        functions.Refresh();
        Assert.Equal(1.5f, functions.Enemy_Cities_Near(Far), 4);
        Assert.Equal(Functions(amber).Enemy_Cities_Near(Front), functions.Enemy_Cities_Near(Front), 4);

        cobalt.CityState.Cities.Clear();
        functions.Refresh();
        Assert.Equal(0f, functions.Enemy_Cities_Near(Far), 4);
        Assert.Equal(0f, functions.Enemy_Cities_Near(Target), 4);
    }

    [Fact]
    public void RuleGapAndShare_MeasureTheChosenTargetOfARule_AndNothingWithoutIt()
    {
        var content = new TestContent();
        var fixture = new AiFixture();
        var amber = fixture.Amber;
        var functions = Functions(amber);
        Assert.Equal(0, functions.Rule_Gap("Power"));
        Assert.Equal(1f, functions.Rule_Share("Power"));
        Assert.Equal(0, functions.Crown_Lead());

        // Power 6 is the second target: a unit power of 2 gives power 3.
        fixture.Engine.Initialize(new WinRuleConfig(3, [new WinRuleData(content.Rule("power"), 1)]), 1);
        amber.UnitState.UnitPower = 2;
        Assert.Equal(3, functions.Rule_Gap("Power"));
        Assert.Equal(0.5f, functions.Rule_Share("Power"));
        Assert.Equal(0, functions.Rule_Gap("power"));

        amber.UnitState.UnitPower = 9;
        Assert.Equal(0, functions.Rule_Gap("Power"));
        Assert.Equal(1f, functions.Rule_Share("Power"));
    }

    [Theory]
    [InlineData(TechResources.Science, 120, 12, 10f)]
    [InlineData(TechResources.Gold, 30, 0, 30f)]
    [InlineData(TechResources.Power, 30, 5, 0f)]
    public void StockTurns_IsTheStockInTurnsOfItsIncome(TechResources kind, int stock, int income, float turns)
    {
        var fixture = new AiFixture();
        var amber = fixture.Amber;
        var resource = kind == TechResources.Science ? Resource.Knowledge : Resource.Wealth;
        amber.ResourcesState[resource] = stock;

        // The income of the start is its technologies' yields; a flat line makes it a round number.
        amber.YieldSystem.TotalYieldModifiers.Clear();
        var earned = amber.YieldSystem.GetTotalYield(resource);
        amber.YieldSystem.TotalBonusModifiers.Add(new Model.Rules.YieldSystem.TotalBonusModifier { Resource = resource, Linear = true, Value = income - earned });
        amber.GameExtensions.InvalidateCache();

        Assert.Equal(turns, Functions(amber).Stock_Turns(kind), 3);
    }

    [Fact]
    public void Refreshes_WithoutAnAnswerBetween_ReadTheFrontsAtTheNextAnswer_AsAFreshReadingWould()
    {
        var fixture = new AiFixture();
        var (amber, cobalt) = (fixture.Amber, fixture.Cobalt);
        amber.UnitState.UnitPower = 1;
        var army = PlaceArmy(amber, Far);
        var functions = Functions(amber);
        functions.Refresh();
        Assert.Equal(TARGET_WORTH, functions.Attack_Gain(Front, army), 3);

        // Commands asked nothing of the fronts between these refreshes: the army moves up, the player's unit
        // power falls, Cobalt's city is marked under attack, then the power comes back.
        amber.UnitState.Units[army] = Front;
        functions.Refresh();
        amber.UnitState.UnitPower = 0;
        functions.Refresh();
        amber.UnitState.Attacked.Add(Target);
        cobalt.UnitState.Threatened.Add(Target);
        functions.Refresh();
        amber.UnitState.UnitPower = 1;
        functions.Refresh();

        // A new reading asked before any refresh answers the same, the first time as every time after.
        var fresh = Functions(amber);
        var first = Answers(fresh, army);
        Assert.Equal(first, Answers(fresh, army));
        Assert.Equal(first, Answers(functions, army));
        Assert.Equal(1, functions.Ready_Targets());
    }

    private static float[] Answers(PlayerFunctions functions, UnitId unit) =>
    [
        functions.Attack_Gain(Far, unit), functions.Attack_Gain(Front, unit), functions.Defence_Gain(Far, unit),
        functions.Approach_Gain(Far, unit), functions.Front_Targets(0), functions.Front_Targets(2), functions.Ready_Targets(),
        functions.Losing_Hexes(), functions.Rival_Strength(), functions.Enemy_Cities_Near(Front), functions.Front_Terrain(GameExtensions.TechTypes.Plains),
    ];

    private static PlayerFunctions Functions(Model.Simulation.CivController civ) => new(civ, _ => null);

    private static UnitId PlaceArmy(Model.Simulation.CivController civ, Hex hex)
    {
        var unit = civ.UnitSystem.AddUnplaced(UnitType.Army);
        civ.UnitState.Units[unit] = hex;
        return unit;
    }
}
