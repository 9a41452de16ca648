/*
 * Checks what the computer player's command builders propose, at which weight, and what running a
 * proposal does to the civilisation. Most tests set resources, units or levels on a fixture first,
 * then call Ask, which builds a player from a one-factory brain, begins the builder's group and
 * fills a CommandList. State must be set before Ask, because the entries and weights are worked
 * out during that call. Using the price function as the weight expression lets a test read the
 * price straight from the entry. Drawing with a pick test that answers true takes the heaviest
 * entry, and the stocks and unit counts are then compared with that price.
 */
using HexCrowns.Game.Ai;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using static HexCrowns.Game.Tests.Ai.AiFixture;

namespace HexCrowns.Game.Tests.Ai;

public class CommandBuilderTests
{
    private static readonly TechId GrasslandFood = new(Resource.Food, HexType.Grassland);

    [Fact]
    public void AFlagPriceOfZeroOrBelow_CostsOneFood_AndExactlyOneFoodAffordsIt()
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        // A modifier of -100 pushes the flag price to zero or below, so the cost of 1 seen in the
        // weights comes from a lower bound.
        civ.HexSystem.FlagCostModifiers.Add(new HexSystem.FlagCostModifier { Value = -100 });
        civ.ResourcesState[Resource.Food] = 1;
        var (builder, list) = Ask<PlaceFlagCommandBuilder>(fixture, civ, new PlaceFlagCommandBuilderFactory { Expression = "Get_This_Action_Cost()" });

        Assert.NotEmpty(list.Entries);
        Assert.All(list.Entries, e => Assert.Equal(1f, e.Weight));
        // One entry per candidate shows that a single food is enough for each hex offered, not
        // just for some of them.
        Assert.Equal(builder.Candidates.Count, list.Count);
        Assert.True(list.ExecuteCommand(() => true, out _));
        Assert.Equal(0, civ.ResourcesState[Resource.Food]);
        Assert.Single(civ.HexState.PlacedFlags);
    }

    [Fact]
    public void Terrain_BindsAsTheTechTypeOrAsTheFlagBitAsTheCallExpects()
    {
        var fixture = new AiFixture();
        // TERRAIN is passed to two functions that want different kinds of value. The factor 10
        // keeps their shares apart in the sum: 10 * 2 + 1 = 21, so a wrong binding on either side
        // shows in the total.
        var expression = "(10.0 * GetTerrainWeight(\"Flag\", TERRAIN)) + Count_Hexes_Of_Type(TileList(TILE_ID), TERRAIN)";
        var (_, list) = Ask<PlaceFlagCommandBuilder>(fixture, fixture.Amber, new PlaceFlagCommandBuilderFactory { Expression = expression });

        // Every hex around the first city is grassland: a weight of 2 per terrain row and one matching hex.
        Assert.NotEmpty(list.Entries);
        Assert.All(list.Entries, e => Assert.Equal(21f, e.Weight));
    }

    [Fact]
    public void TheNeighboursOfTheTile_AreEachCandidatesOwn_WhenTheWeightAsksForThem()
    {
        var fixture = new AiFixture();
        var map = fixture.Level.MapData;
        var owners = fixture.Engine.GetOwnedHexes();
        fixture.Amber.GameExtensions.InvalidateCache();
        // The second term is multiplied by zero and adds nothing to the weight; it puts the tile's
        // own list and its neighbour list in one expression, so that a mix-up of the two would
        // change the counts.
        var expression = "Count_Hexes_Of_Type(Neighbours_of_tile_TILE_ID, Unowned) + (0.0 * Count_Hexes_Of_Type(TileList(TILE_ID), Any))";
        var (builder, list) = Ask<PlaceFlagCommandBuilder>(fixture, fixture.Amber, new PlaceFlagCommandBuilderFactory { Expression = expression });

        // Around the territory some of a border hex's neighbours are owned and some free, in varying numbers.
        var weights = list.Entries.Select(e => e.Weight).ToList();
        // An entry's Candidate is an index into the builder's Candidates, which leads back to the
        // hex. Neighbours off the map are left out, as they are neither owned nor free.
        var free = list.Entries.Select(e => (float)builder.Candidates[e.Candidate].Adjacent().Count(h => map.HasKey(h) && !owners.ContainsKey(h)));
        Assert.Equal(free, weights);
        // If the weights were all equal, a neighbour list shared by the candidates could pass the
        // comparison above.
        Assert.True(weights.Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(1f, false)]
    [InlineData(null, false)]
    public void AConditionalPurchase_IsProposedOnlyWhileItsConditionHolds_AndBuysThroughTheInnerBuilder(float? reserves, bool proposed)
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        civ.ResourcesState[Resource.Wealth] = 1000;
        // With null the mode has no Reserves variable at all, which must close the condition just
        // as the value 1 does, since 1 > 1.0 is false.
        BrainMode.Variable[] variables = reserves is { } value ? [Multiplier("Reserves", value)] : [];
        var player = fixture.Player(civ, Brain([Always(variables: variables)], Reserve(UnitType.Army, 1), End()));
        // The condition reads a value of the current mode, so a mode has to be picked before the
        // builder is asked.
        Assert.True(player.PickMode());
        var gated = Assert.IsType<ConditionalCommandBuilder>(player.Groups[0][0]);
        Assert.IsType<BuyMilitaryUnitCommandBuilder>(gated.Inner);
        Assert.Equal(BuyMilitaryUnitCommandBuilder.BUY_ARMY, gated.ActionType);
        var list = new CommandList();

        gated.BeginGroup();
        gated.AddCommands(list);

        Assert.Equal(proposed ? 1 : 0, list.Count);
        if (proposed)
        {
            var price = civ.UnitSystem.GetPrice(UnitType.Army);
            Assert.Equal(price, list.Entries[0].Weight);
            Assert.True(list.ExecuteCommand(() => true, out var owner));
            // The entry belongs to the inner builder, not to the conditional wrapper, so code that
            // looks at the drawn owner sees the military purchase itself.
            Assert.Same(gated.Inner, owner);
            Assert.Equal(1000 - price, civ.ResourcesState[Resource.Wealth]);
            Assert.Equal(1, civ.UnitState.Count(UnitType.Army));
        }
    }

    [Fact]
    public async Task AClosedCondition_LeavesTheTurnsDrawsAsTheyWereWithoutTheEntry()
    {
        // The lowest candidate of a draw is still drawn now and then, so a purchase meant for one mode only
        // must not be proposed at all elsewhere: the same turn with and without the closed entry buys,
        // draws and spends the same.
        var withEntry = new AiFixture();
        var without = new AiFixture();
        var states = new List<(ulong Random, int Wealth, int Armies)>();
        foreach (var (fixture, gated) in new[] { (withEntry, true), (without, false) })
        {
            var civ = fixture.Amber;
            civ.ResourcesState[Resource.Wealth] = 1000;
            // The mode made by Always has no Reserves value here, so the condition of the extra
            // first entry stays closed through all eight turns.
            CommandBuilderFactory[] commands = gated
                ? [Reserve(UnitType.Army, 1), new BuyMilitaryUnitCommandBuilderFactory { Type = UnitType.Army, Level = 1, Expression = "2.0" }, End("1.0")]
                : [new BuyMilitaryUnitCommandBuilderFactory { Type = UnitType.Army, Level = 1, Expression = "2.0" }, End("1.0")];
            var player = fixture.Player(civ, Brain([Always(pick: 0.5f)], commands));
            for (var turn = 0; turn < 8; turn++)
            {
                await player.ExecuteAsync(0f, CancellationToken.None);
            }

            // The state of the random generator is compared too: one extra draw would shift it
            // even if the purchases came out the same.
            states.Add((civ.Random.State, civ.ResourcesState[Resource.Wealth], civ.UnitState.Count(UnitType.Army)));
        }

        Assert.Equal(states[0], states[1]);
        // Level 1 stops the buying after the first army. The count also shows that the two runs
        // did buy, so their equality is not that of two idle players.
        Assert.Equal(1, states[0].Armies);
    }

    /// <summary>
    /// Makes a purchase weighted by its own price and gated by the mode's Reserves value, which
    /// must be strictly above 1.
    /// </summary>
    private static BuyMilitaryUnitCommandBuilderFactory Reserve(UnitType type, int level) => new()
    {
        Type = type,
        Level = level,
        Expression = "Get_This_Action_Cost()",
        When = "Mode_Value(\"Reserves\") > 1.0",
    };

    /// <summary>
    /// The rule is armies + 1 == level: 2 + 1 = 3 is proposed, while 1 + 1 falls short of 3 and 3 +
    /// 1 goes past it.
    /// </summary>
    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 1, true)]
    public void BuyingAUnit_IsProposedOnlyWhenItBringsTheCountToTheLevel(int armies, int level, bool proposed)
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        civ.ResourcesState[Resource.Wealth] = 1000;
        for (var i = 0; i < armies; i++)
        {
            // Units added this way cost no wealth, so the 1000 set above is still whole when the
            // purchase is checked.
            civ.UnitSystem.AddUnplaced(UnitType.Army);
        }

        var (_, list) = Ask<BuyMilitaryUnitCommandBuilder>(fixture, civ, new BuyMilitaryUnitCommandBuilderFactory { Type = UnitType.Army, Level = level, Expression = "Get_This_Action_Cost()" });

        Assert.Equal(proposed ? 1 : 0, list.Count);
        if (proposed)
        {
            var price = civ.UnitSystem.GetPrice(UnitType.Army);
            Assert.Equal(price, list.Entries[0].Weight);
            Assert.True(list.ExecuteCommand(() => true, out _));
            Assert.Equal(1000 - price, civ.ResourcesState[Resource.Wealth]);
            Assert.Equal(armies + 1, civ.UnitState.Count(UnitType.Army));
            Assert.Equal(armies + 1, civ.UnitState.GetUnplacedUnits(UnitType.Army).Count);
        }
    }

    [Fact]
    public void BuyingAFleet_WithoutAPortCity_IsNeverProposed_AndAnUnknownTypeHasNoActionType()
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        civ.ResourcesState[Resource.Wealth] = 1000;

        // Wealth is ample and 0 + 1 meets level 1, so the missing port is what keeps the fleet off
        // the list.
        var (_, list) = Ask<BuyMilitaryUnitCommandBuilder>(fixture, civ, new BuyMilitaryUnitCommandBuilderFactory { Type = UnitType.Fleet, Level = 1, Expression = "1.0" });

        Assert.Equal(0, list.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BuyMilitaryUnitCommandBuilder(civ, (UnitType)7, 1).ActionType);
    }

    /// <summary>
    /// Level -1 asks for whichever level comes next, so it is refused just at the top. A positive
    /// level must be the current one plus 1: from 1, level 2 is proposed and level 3 is not.
    /// </summary>
    [Theory]
    // The line starts at level 1 and tops out at 3.
    [InlineData(-1, 1, true)]
    [InlineData(-1, 3, false)]
    [InlineData(2, 1, true)]
    [InlineData(3, 1, false)]
    public void BuyingATechnology_ProposesTheLevelAskedForUntilTheTop(int level, int current, bool proposed)
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        civ.TechState[GrasslandFood] = current;

        var (_, list) = Ask<BuyTechCommandBuilder>(fixture, civ, new BuyTechCommandBuilderFactory { TechId = GrasslandFood, Level = level, Expression = "Get_This_Action_Cost()" });

        Assert.Equal(proposed ? 1 : 0, list.Count);
        if (proposed)
        {
            var knowledge = civ.ResourcesState[Resource.Knowledge];
            // The price is looked up by the level the step starts from, here current, and has to
            // be read before the purchase raises it.
            Assert.True(civ.UpgradeSystem.TryGetPrice(GrasslandFood, current, out var price, out _));
            Assert.Equal(price, list.Entries[0].Weight);
            Assert.True(list.ExecuteCommand(() => true, out _));
            Assert.Equal(current + 1, civ.UpgradeSystem.GetLevel(GrasslandFood));
            Assert.Equal(knowledge - price, civ.ResourcesState[Resource.Knowledge]);
        }
    }

    [Fact]
    public void Moves_OfferEachDestinationToItsCheapestUnit_FirstUnitOnATie()
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        var west = new Hex(-3, 0, 3);
        var north = new Hex(-1, -1, 2);
        var between = new Hex(-2, -1, 3);
        var first = civ.UnitSystem.AddUnplaced(UnitType.Army);
        var second = civ.UnitSystem.AddUnplaced(UnitType.Army);
        // The armies are put on the map directly, two steps apart, with the city and the hex
        // between them each one step from both.
        civ.UnitState.Units[first] = west;
        civ.UnitState.Units[second] = north;

        var (builder, _) = Ask<MoveMilitaryUnitCommandBuilder>(fixture, civ, new MoveMilitaryUnitCommandBuilderFactory { Type = UnitType.Army, Expression = "Get_This_Action_Cost()" });
        // ToDictionary throws on a repeated key, so this line also proves that no destination is
        // offered twice.
        var offers = builder.Candidates.ToDictionary(c => c.Hex, c => (c.Unit, c.Cost));

        // Both reach the hex between them for one step of grassland (1 Food here); the first unit in the table gets it.
        Assert.Equal((first, 1), offers[between]);
        Assert.Equal((first, 0), offers[west]);
        Assert.Equal((second, 0), offers[north]);
        Assert.Equal(1, offers[civ.CityState.Cities[0].Position].Cost);
        Assert.Equal(civ.HexState.OwnedHexes.Count, offers.Count);
    }

    [Fact]
    public void AUnitThatMoved_IsNotOfferedAgainThatTurn()
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        var army = civ.UnitSystem.AddUnplaced(UnitType.Army);
        var player = fixture.Player(civ, Brain([Always()], new MoveMilitaryUnitCommandBuilderFactory { Type = UnitType.Army, Expression = "1.0" }, End()));
        var builder = (MoveMilitaryUnitCommandBuilder)player.Groups[0][0];
        var list = new CommandList();
        // MovedUnits lasts across calls of AddCommands. It is emptied by hand here because the
        // test drives the builder without playing a turn.
        builder.MovedUnits.Clear();
        builder.BeginGroup();
        builder.AddCommands(list);
        var food = civ.ResourcesState[Resource.Food];

        Assert.True(list.ExecuteCommand(() => true, out _));
        // The draw has emptied the list, so what it holds after this second call was proposed
        // after the move.
        builder.AddCommands(list);

        Assert.Contains(army, builder.MovedUnits);
        Assert.NotEqual(UnitState.Unplaced, civ.UnitState.Units[army]);
        Assert.Equal(0, list.Count);
        Assert.True(civ.ResourcesState[Resource.Food] <= food);
    }

    // The builder of a one-factory brain, asked once after its group began.
    private static (T Builder, CommandList List) Ask<T>(AiFixture fixture, CivController civ, CommandBuilderFactory factory)
        where T : ICommandBuilder
    {
        var player = fixture.Player(civ, Brain([Always()], factory, End()));
        // IsType wants the exact type, so a factory with a When condition fails here: its builder
        // comes wrapped in a ConditionalCommandBuilder.
        var builder = Assert.IsType<T>(player.Groups[0][0]);
        var list = new CommandList();
        builder.BeginGroup();
        builder.AddCommands(list);
        return (builder, list);
    }
}
