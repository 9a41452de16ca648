/*
 * Runs goals on a CardFixture, a game holding the cards a test gives it. PickOnly or PickAlongside
 * makes a card active with its own copy of the goal, which TryGetCheck returns, while
 * fixture[name].Check remains the template. Game actions raise the event counters, System.Tick
 * tests the goals and completes cards, and Engine.Simulate plays a turn to its end. Tests
 * therefore pick first, then act, then tick or read the count. Counters that should stay active
 * get a count of 9, which these tests do not reach.
 */
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Opportunities.Tests.Support;
using Newtonsoft.Json.Linq;
using static HexCrowns.Opportunities.Tests.Support.CardFixture;

namespace HexCrowns.Opportunities.Tests;

/// <summary>Script goals, event counters and the goals collected with a button.</summary>
public sealed class GoalTests
{
    [Fact]
    public void A_script_goal_fixes_its_target_at_the_pick()
    {
        var fixture = new CardFixture(Card("stock", new ExpressionCheck { ValueExpression = "F", TargetExpression = "F + 10" }));
        // Food must be set before the pick, because the target is worked out then: 50 + 10 = 60.
        fixture.Food = 50;
        fixture.PickOnly(fixture["stock"]);
        Assert.True(fixture.System.TryGetCheck(fixture["stock"], out var check));
        var progress = (IProgress)check;

        // With Food at 20, a target worked out afresh would be 30. Progress still reads 20 of 60,
        // so the value from the pick is kept.
        fixture.Food = 20;
        fixture.System.Tick();
        progress.GetProgress(fixture.System.Converters, out var current, out var target);
        Assert.Equal((20, 60), (current, target));

        fixture.Food = 60;
        fixture.System.Tick();
        Assert.Empty(fixture.System.ActiveOpportunities);

        // The template itself tells its progress from the expressions, unmounted.
        ((IProgress)fixture["stock"].Check!).GetProgress(fixture.System.Converters, out current, out target);
        // The completed card has paid its reward by now, so the expected pair is built from the
        // Food of this moment. The template holds no fixed target and works out Food + 10 anew.
        Assert.Equal((fixture.Food, fixture.Food + 10), (current, target));
    }

    [Fact]
    public void A_new_turn_goal_is_tested_once_per_turn_and_again_after_a_load()
    {
        var fixture = new CardFixture(Card("turnly", new ExpressionCheck { EvalAt = ExpressionCheck.EvaluateTime.NewTurn, ValueExpression = "F", TargetExpression = "F + 10" }));
        fixture.PickOnly(fixture["turnly"]);
        // Food now meets the target, but the tick leaves the card active, since this goal is not
        // tested again within the turn of its pick.
        fixture.Food += 10;
        fixture.System.Tick();
        Assert.Single(fixture.System.ActiveOpportunities);

        // Loading makes the goal due for a test although the turn is the same. It completes only
        // because the target is saved with it: worked out again from the raised Food, it would be
        // 10 out of reach.
        var saved = fixture.System.SaveOpportunities();
        fixture.System.ClearState();
        fixture.System.LoadState(saved);
        fixture.System.Tick();
        Assert.Empty(fixture.System.ActiveOpportunities);

        // The same start without a save and load: here it takes the next turn number for the goal
        // to be tested again.
        var next = new CardFixture(Card("turnly", new ExpressionCheck { EvalAt = ExpressionCheck.EvaluateTime.NewTurn, ValueExpression = "F", TargetExpression = "F + 10" }));
        next.PickOnly(next["turnly"]);
        next.Food += 10;
        next.System.Tick();
        Assert.Single(next.System.ActiveOpportunities);
        next.Engine.Turn++;
        next.System.Tick();
        Assert.Empty(next.System.ActiveOpportunities);
    }

    [Fact]
    public void A_script_goal_with_an_unknown_test_time_says_so()
    {
        // The cast makes a value that the enum does not define, as a damaged save or card could.
        var fixture = new CardFixture(Card("odd", new ExpressionCheck { EvalAt = (ExpressionCheck.EvaluateTime)7, ValueExpression = "F", TargetExpression = "F + 1" }));
        fixture.Offer(fixture["odd"]);
        // The goal is created and mounted by hand, so the exception comes straight to the test and
        // does not pass through the system's tick.
        var check = (ExpressionCheck)fixture["odd"].CreateCheckInstance()!;
        check.Mount(fixture.System, fixture.Civ, fixture.Engine);

        var error = Assert.Throws<InvalidOperationException>(() => check.CheckCompleted());

        Assert.Equal("Unknown EvaluateTime: 7", error.Message);
    }

    [Fact]
    public void A_flag_counter_counts_its_terrain_only_while_its_card_is_active()
    {
        // The card is reusable because the test picks it a second time after cancelling it.
        var fixture = new CardFixture(Card("grass", new WaitFlagPlacedEvent { HexType = HexType.Grassland, CountExpression = "2" }, reusable: true));
        fixture.PickOnly(fixture["grass"]);
        Assert.True(fixture.System.TryGetCheck(fixture["grass"], out var check));
        var counter = (WaitFlagPlacedEvent)check;
        // Null names no terrain, so the list holds grassland and other hexes alike. The test needs
        // two grass hexes and one other.
        var places = RewardCandidates.FlagHexes(fixture.Civ, null);
        var map = fixture.Engine.GameConfig.MapData;
        var other = places.First(h => map[h]!.HexType != HexType.Grassland);
        var grass = places.Where(h => map[h]!.HexType == HexType.Grassland).ToList();

        Assert.True(fixture.Civ.HexSystem.PlaceFlag(other, false));
        Assert.True(fixture.Civ.HexSystem.PlaceFlag(grass[0], false));
        // Two flags were placed but only one on grass, so the count is 1, still short of the
        // target of 2.
        Assert.Equal(1, counter.Count);

        fixture.System.Cancel(fixture["grass"], false);
        Assert.True(fixture.Civ.HexSystem.PlaceFlag(grass[1], false));
        // The cancelled goal no longer hears of flags: a second one on grass leaves the old
        // instance at 1.
        Assert.Equal(1, counter.Count);

        // Picked again, the card counts afresh: a copy shares nothing with the template or another pick.
        fixture.PickOnly(fixture["grass"]);
        Assert.True(fixture.System.TryGetCheck(fixture["grass"], out var again));
        Assert.NotSame(counter, again);
        Assert.Equal(0, ((WaitFlagPlacedEvent)again).Count);
        Assert.Equal(0, ((WaitFlagPlacedEvent)fixture["grass"].Check!).Count);
    }

    [Fact]
    public void A_loaded_counter_keeps_its_count_and_works_its_target_out_again()
    {
        var fixture = new CardFixture(Card("growing", new WaitCityGrownEvent { CountExpression = "Turn + 2" }));
        fixture.PickOnly(fixture["growing"]);
        var city = fixture.Civ.CityState.Cities[0];
        Assert.True(fixture.Civ.CitySystem.TryUpgrade(city));
        var saved = fixture.System.SaveOpportunities();
        // The saved state of a counter is its bare count, without the target.
        Assert.Equal(1, (int)saved["States"]!["growing"]!);

        // The turn is moved before the load, so the target becomes 5 + 2 = 7 while the count of 1
        // comes from the save. A script goal differs here, as it keeps its target.
        fixture.Engine.Turn = 5;
        fixture.System.ClearState();
        fixture.System.LoadState(saved);
        Assert.True(fixture.System.TryGetCheck(fixture["growing"], out var check));
        ((IProgress)check).GetProgress(fixture.System.Converters, out var current, out var target);
        Assert.Equal((1, 7), (current, target));
    }

    [Fact]
    public void City_counters_filter_by_terrain_and_distance()
    {
        var fixture = new CardFixture(
            Card("anywhere", new WaitCityBuiltEvent { AnyHexType = true, CountExpression = "9" }),
            Card("far", new WaitCityBuiltAtDistanceEvent { MinDistance = 50, CountExpression = "9" }),
            Card("near", new WaitCityBuiltAtDistanceEvent { MinDistance = 1, CountExpression = "9" }),
            Card("desert", new WaitCityBuiltEvent { HexType = HexType.Desert, CountExpression = "9" }));
        foreach (var card in fixture.Database.Opportunities)
        {
            fixture.PickAlongside(card);
        }

        // A site three hexes away passes the minimum of 1 and misses the minimum of 50. It is no
        // desert either, so two of the four counters rise.
        var site = fixture.LandSiteAway(3);
        Assert.True(fixture.Civ.CitySystem.TryBuild(site, 0, out _));

        var counts = fixture.System.ActiveOpportunities.ToDictionary(a => a.Card.AssetName, a => ((WaitEvent)a.Check).Count);
        Assert.Equal(new Dictionary<string, int> { ["anywhere"] = 1, ["far"] = 0, ["near"] = 1, ["desert"] = 0 }, counts);
        // The text names the minimum distance, not the count of 9, because the distance is what
        // the goal sentence speaks of.
        Assert.Equal("50", ((IProvideTargetText)fixture["far"].Check!).TargetText);
    }

    [Fact]
    public void A_move_counter_counts_moves_of_its_unit_type_that_cost_enough()
    {
        var fixture = new CardFixture(
            Card("armies", new WaitUnitMovedWithCostEvent { MinCost = 5, Type = UnitType.Army, CountExpression = "9" }),
            Card("any", new WaitUnitMovedWithCostEvent { MinCost = 5, AnyHexType = true, CountExpression = "9" }));
        fixture.PickAlongside(fixture["armies"]);
        fixture.PickAlongside(fixture["any"]);
        var units = fixture.Civ.UnitState;
        var home = fixture.Civ.CityState.Cities[0].Position;
        var army = units.CreateUnitId(UnitType.Army);
        var fleet = units.CreateUnitId(UnitType.Fleet);
        units.Units[army] = home;
        units.Units[fleet] = home;
        fixture.Food = 100;
        // MoveUnit is given the cost as an argument, so which owned hex is chosen has no bearing
        // on the counters.
        var target = fixture.Civ.HexState.OwnedHexes.First(h => h != home);

        // The army's move at 5 counts for both cards, since the minimum is inclusive. Its move at
        // 4 is too cheap for either, and the fleet's at 6 counts only for the card that takes any
        // type. That gives 1 and 2.
        Assert.True(fixture.Civ.UnitSystem.MoveUnit(army, target, 5));
        Assert.True(fixture.Civ.UnitSystem.MoveUnit(army, home, 4));
        Assert.True(fixture.Civ.UnitSystem.MoveUnit(fleet, target, 6));

        var counts = fixture.System.ActiveOpportunities.ToDictionary(a => a.Card.AssetName, a => ((WaitEvent)a.Check).Count);
        Assert.Equal(new Dictionary<string, int> { ["armies"] = 1, ["any"] = 2 }, counts);
        Assert.Equal("5", ((IProvideTargetText)fixture["any"].Check!).TargetText);
    }

    [Fact]
    public async Task Conquest_counters_count_the_hexes_won_and_the_rivals_ended()
    {
        var fixture = new CardFixture(
            Card("won", new WaitSpaceConqueredEvent { AnyHexType = true, Check = WaitSpaceConqueredEvent.CheckType.Won, CountExpression = "9" }),
            Card("lost", new WaitSpaceConqueredEvent { AnyHexType = true, Check = WaitSpaceConqueredEvent.CheckType.Lost, CountExpression = "9" }),
            Card("ended", new WaitEmpireEliminatedByCivEvent { CountExpression = "9" }));
        foreach (var card in fixture.Database.Opportunities)
        {
            fixture.PickAlongside(card);
        }

        // The rival's last city stands two hexes from the local capital, and three strong armies attack it.
        var (local, rival) = (fixture.Civ, fixture.Rival);
        var target = fixture.LandSiteAway(2);
        // The rival is cut down to one hex with one city, so losing that hex ends it and both the
        // conquest and the elimination can be counted in a single turn.
        rival.CityState.Cities.Clear();
        rival.HexState.OwnedHexes.Clear();
        rival.HexState.OwnedHexes.Add(target);
        rival.CityState.Cities.Add(new City { Position = target, Level = 1 });
        local.UnitState.UnitPower = 20;
        // Armies go on owned hexes next to the target, from where they can attack it. ToList
        // closes the query before the units are placed.
        foreach (var hex in local.HexState.OwnedHexes.Where(h => Hex.Distance(h, target) == 1).Take(3).ToList())
        {
            local.UnitState.Units[local.UnitState.CreateUnitId(UnitType.Army)] = hex;
        }

        // The attack is entered on both sides, as a target for the attacker and as a threat for
        // the defender, before the tick and the simulation that resolves it.
        local.UnitState.Attacked.Add(target);
        rival.UnitState.Threatened.Add(target);
        fixture.Engine.Tick();

        await fixture.Engine.Simulate(CancellationToken.None);

        // Makes sure that the hex really changed hands; otherwise the counts below would say
        // nothing about conquest.
        Assert.Contains(target, local.HexState.OwnedHexes);
        var counts = fixture.System.ActiveOpportunities.ToDictionary(a => a.Card.AssetName, a => ((WaitEvent)a.Check).Count);
        // "lost" stays at 0 although the rival lost a city: the counters take the side of the
        // player who holds the card.
        Assert.Equal(new Dictionary<string, int> { ["won"] = 1, ["lost"] = 0, ["ended"] = 1 }, counts);
    }

    /// <summary>
    /// Three quiet turns give 3 without the reset. With it, each turn end sets the count to 0 and
    /// then adds the turn just ended, leaving 1; the opposite order would leave 0.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public async Task A_turn_end_counter_resets_first_and_then_counts_the_turn_just_ended(bool reset, int expected)
    {
        var fixture = new CardFixture(Card("calm", new WaitTurnEndedWithoutThreatsEvent { ResetCountOnNewTurn = reset, CountExpression = "9" }));
        fixture.PickOnly(fixture["calm"]);
        for (var i = 0; i < 3; i++)
        {
            await fixture.Engine.Simulate(CancellationToken.None);
        }

        Assert.True(fixture.System.TryGetCheck(fixture["calm"], out var check));
        Assert.Equal(expected, ((WaitEvent)check).Count);
    }

    [Fact]
    public void A_card_completing_in_the_same_tick_is_not_counted_by_a_completion_counter()
    {
        var fixture = new CardFixture(
            Card("deeds", new WaitOpportunityCompletedEvent { CountExpression = "1" }),
            Card("later", new ExpressionCheck { ValueExpression = "F", TargetExpression = "F + 5" }));
        fixture.PickAlongside(fixture["deeds"]);
        fixture.PickAlongside(fixture["later"]);

        // The first tick completes "later", which raises the count of "deeds" to its target of 1.
        // That is acted on only in the next tick, so "deeds" is still active in between.
        fixture.Food += 5;
        fixture.System.Tick();
        Assert.Equal(["deeds"], fixture.System.ActiveOpportunities.Select(a => a.Card.AssetName));
        fixture.System.Tick();
        Assert.Empty(fixture.System.ActiveOpportunities);

        // Completed together: "deeds" stops counting before "together" is announced.
        var same = new CardFixture(
            Card("deeds", new WaitOpportunityCompletedEvent { CountExpression = "1" }),
            Card("together", new ExpressionCheck { ValueExpression = "F", TargetExpression = "F + 5" }));
        same.PickAlongside(same["deeds"]);
        same.PickAlongside(same["together"]);
        // Loading a count of 1 meets the target of "deeds" without another card being completed,
        // so both goals are ready in the same tick.
        Assert.True(same.System.TryGetCheck(same["deeds"], out var counter));
        ((IHaveState)counter).LoadState(new JValue(1));
        same.Food += 5;
        same.System.Tick();
        Assert.Empty(same.System.ActiveOpportunities);
        // A count of 2 would mean that "deeds" was still listening when "together" completed.
        Assert.Equal(1, ((WaitEvent)counter).Count);
    }

    [Fact]
    public async Task A_pay_goal_needs_every_entry_summed_per_resource_and_spends_them_all()
    {
        // Food is listed twice on purpose: 10 + 4 makes 14 due in all.
        var pay = new WaitPay { Entries = [new() { Resource = Resource.Food, Value = 10 }, new() { Resource = Resource.Wealth, Value = 5 }, new() { Resource = Resource.Food, Value = 4 }] };
        var fixture = new CardFixture(Card("toll", pay));
        fixture.PickOnly(fixture["toll"]);
        var resources = fixture.Civ.ResourcesState;
        // 13 Food covers either entry taken alone but not their sum, so the card must not be
        // collectable yet.
        resources[Resource.Food] = 13;
        resources[Resource.Wealth] = 5;
        Assert.False(fixture.System.CanCollect(fixture["toll"]));
        resources[Resource.Food] = 14;
        Assert.True(fixture.System.CanCollect(fixture["toll"]));
        // The button text lists the entries as written, in their order, and does not add up the
        // two for Food.
        Assert.Equal($"{TextTag<Resource>.Get(Resource.Food)}10 {TextTag<Resource>.Get(Resource.Wealth)}5 {TextTag<Resource>.Get(Resource.Food)}4", pay.ActionText(KeyTextSource.Instance));

        Assert.True(await fixture.System.TryCollectAsync(fixture["toll"]));

        // Everything paid; the card's reward then gave 20 Food.
        Assert.Equal((20, 0), (resources[Resource.Food], resources[Resource.Wealth]));
        Assert.Empty(fixture.System.ActiveOpportunities);
    }

    [Fact]
    public async Task A_disband_goal_offers_only_placed_units_of_its_type()
    {
        var fixture = new CardFixture(Card("fleet", new WaitDisband { UnitType = UnitType.Fleet }), Card("army", new WaitDisband { UnitType = UnitType.Army }));
        fixture.PickAlongside(fixture["fleet"]);
        fixture.PickAlongside(fixture["army"]);
        var units = fixture.Civ.UnitState;
        // This army exists but stands on no hex, so it must not make the army card collectable.
        var unplaced = units.CreateUnitId(UnitType.Army);
        units.Units[unplaced] = UnitState.Unplaced;

        Assert.False(fixture.System.CanCollect(fixture["fleet"]));
        Assert.False(fixture.System.CanCollect(fixture["army"]));
        // The template answers without being mounted. KeyTextSource gives back the text key
        // itself, which keeps the test free of any language.
        Assert.Equal("DNL_OpportunityCardWidget.DisbandAFleet", ((IAction)fixture["fleet"].Check!).ActionText(KeyTextSource.Instance));
        Assert.Equal("DNL_OpportunityCardWidget.DisbandAnArmy", ((IAction)fixture["army"].Check!).ActionText(KeyTextSource.Instance));

        var placed = units.CreateUnitId(UnitType.Army);
        units.Units[placed] = fixture.Civ.CityState.Cities[0].Position;
        // Only the placed army is a candidate, so the choice has to fall on it; the unplaced one
        // survives.
        Assert.True(await fixture.System.TryCollectAsync(fixture["army"]));

        Assert.False(units.Units.ContainsKey(placed));
        Assert.True(units.Units.ContainsKey(unplaced));
        Assert.Equal(["fleet"], fixture.System.ActiveOpportunities.Select(a => a.Card.AssetName));
    }

    [Fact]
    public async Task A_disband_card_that_ends_while_the_player_chooses_disbands_nothing_and_gives_nothing()
    {
        // The gated choice keeps the question to the player open until the test answers it, which
        // makes room for the cancel in between.
        var choices = new GatedUnitChoice();
        var fixture = new CardFixture([Card("army", new WaitDisband { UnitType = UnitType.Army })], choices);
        fixture.PickOnly(fixture["army"]);
        var unit = fixture.Civ.UnitState.CreateUnitId(UnitType.Army);
        fixture.Civ.UnitState.Units[unit] = fixture.Civ.CityState.Cities[0].Position;
        var food = fixture.Food;
        using var log = LogCapture.Begin();

        // Deliberately not awaited here: the task waits on the gate, and awaiting it before the
        // gate is set would hang the test.
        var collect = fixture.System.TryCollectAsync(fixture["army"]);
        Assert.True(fixture.System.Cancel(fixture["army"], false));
        // The answer comes after the cancel. The collect must look at the card again once it has
        // the unit, and then neither disband it nor pay the reward.
        choices.Gate.SetResult(unit);

        Assert.False(await collect);
        Assert.True(fixture.Civ.UnitState.Units.ContainsKey(unit));
        Assert.Equal(food, fixture.Food);
        // The abandoned collect leaves exactly one warning; capturing starts before the collect so
        // that it is not missed.
        Assert.Single(log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public async Task A_claim_is_collected_once()
    {
        // A claim needs no game around it, so it is used without mounting.
        var claim = new WaitClaim();
        Assert.True(claim.CanExecute());
        Assert.True(await claim.TryExecute());
        Assert.False(claim.CanExecute());
        // A second try reports false and does not throw, so a repeated tap is harmless.
        Assert.False(await claim.TryExecute());
        Assert.True(claim.CheckCompleted());
        // A new instance starts unclaimed even when it is made from a claimed one, so a claim does
        // not carry over to the next pick.
        Assert.False(claim.CreateInstance().CheckCompleted());
    }

    /// <summary>
    /// Leaves the choice of a unit open until the test completes Gate, ignoring the candidates and
    /// the token. The other choices throw, so a goal that asks for anything but a unit fails the
    /// test.
    /// </summary>
    private sealed class GatedUnitChoice : IRewardChoices
    {
        /// <summary>
        /// One gate serves all calls and can be completed once, so a test can answer a single
        /// question with it. The type also allows null in place of a unit.
        /// </summary>
        public TaskCompletionSource<UnitId?> Gate { get; } = new();

        public Task<UnitId?> PickUnitAsync(CivController civ, IReadOnlyList<UnitId> candidates, CancellationToken token) => Gate.Task;

        public Task<Hex?> PickFreeFlagAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) => throw new NotSupportedException();

        public Task<Hex?> PickNewCityAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) => throw new NotSupportedException();

        public Task<City?> PickCityUpgradeAsync(CivController civ, IReadOnlyList<City> candidates, CancellationToken token) => throw new NotSupportedException();

        public Task<bool> RaiseFreeTechAsync(CivController civ, IReadOnlyList<TechId> candidates, CancellationToken token) => throw new NotSupportedException();
    }
}
