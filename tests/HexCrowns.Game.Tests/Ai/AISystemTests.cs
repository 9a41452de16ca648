/*
 * Checks how an AISystem plays a civilisation's turn from a brain: it takes the first mode whose
 * condition holds, applies that mode's shares and multipliers, and asks the command builders for
 * weighted actions. The short tests run one or two turns with a hand-made brain and read the
 * civilisation, the log or the weights a probe recorded. The long tests play whole games and
 * either compare digests of two runs or switch on checks of kept values against fresh ones. A
 * failing weight is logged and the turn goes on, so those tests must read the log to notice a
 * difference.
 */
using HexCrowns.Expression.Binding;
using HexCrowns.Game.Ai;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using static HexCrowns.Game.Tests.Ai.AiFixture;

namespace HexCrowns.Game.Tests.Ai;

public class AISystemTests
{
    /// <summary>
    /// Two of the three modes hold, so the order in the array decides: the first true one wins and
    /// the later one is not applied.
    /// </summary>
    [Fact]
    public void PickMode_TakesTheFirstTrueModeAndSetsOnlyTheSharesItLists()
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        // A resource the chosen mode does not list. Its share must still be 0.3 afterwards, which
        // shows that picking a mode does not reset the others.
        civ.ExchangeState[Resource.Knowledge] = 0.3f;
        BrainMode[] modes =
        [
            new() { Name = "Never", Expression = "false", PickPercentage = 1f, Distributions = [Share(Resource.Food, 0.1f)] },
            new() { Name = "First", Expression = "F > 10", PickPercentage = 1f, Distributions = [Share(Resource.Food, 0.4f), Share(TechResource.Power, 0.2f)] },
            new() { Name = "Second", Expression = "true", PickPercentage = 1f, Distributions = [Share(Resource.Food, 0.9f)] },
        ];
        var player = fixture.Player(civ, Brain(modes, End()));

        Assert.True(player.PickMode());

        Assert.Equal("First", player.ActiveMode!.Name);
        Assert.Equal(0.4f, civ.ExchangeState[Resource.Food]);
        Assert.Equal(0.2f, civ.ExchangeState[TechResource.Power]);
        Assert.Equal(0.3f, civ.ExchangeState[Resource.Knowledge]);
    }

    /// <summary>
    /// The chances 0 and 1 make the answers certain, so the test can check the number of draws
    /// without depending on their values.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void ThePickTest_DrawsFromTheCivilisationsOwnRandomSource(float chance, bool picks)
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        var player = fixture.Player(civ, Brain([Always(pick: chance)], End()));
        Assert.True(player.PickMode());
        // Taken after PickMode, so the comparison below covers the fifty pick tests alone.
        var before = civ.Random.State;

        var answers = Enumerable.Range(0, 50).Select(_ => player.ShouldPickAction()).ToList();

        Assert.All(answers, a => Assert.Equal(picks, a));
        // The seed given here does not matter, because the state is overwritten at once with the
        // one saved above.
        var replay = new Foundation.Pcg.PcgRandom(0) { State = before };
        for (var i = 0; i < 50; i++)
        {
            // One draw for each question. Equal states at the end prove that the test draws
            // exactly once even when the chance is 0 or 1; skipping the draw there would shift the
            // random numbers that follow.
            replay.NextDouble();
        }

        Assert.Equal(replay.State, civ.Random.State);
    }

    /// <summary>
    /// With no mode ever picked there is none to fall back on, so the turn is dropped whole: a
    /// purchase with a weight of 100 is still not made.
    /// </summary>
    [Fact]
    public async Task ATurnWithNoModeTrue_IsSkippedWithAnError()
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        var tech = new TechId(Resource.Food, HexType.Grassland);
        BrainMode[] modes = [new() { Name = "Rich", Expression = "W > 1000", PickPercentage = 1f }];
        var player = fixture.Player(civ, Brain(modes, new BuyTechCommandBuilderFactory { TechId = tech, Expression = "100.0" }, End()));
        var before = civ.UpgradeSystem.GetLevel(tech);
        using var log = LogCapture.Begin();

        await player.ExecuteAsync(0f, CancellationToken.None);

        Assert.Equal(["No mode picked"], log.Failures.Select(e => e.Message));
        Assert.Null(player.ActiveMode);
        Assert.Equal(before, civ.UpgradeSystem.GetLevel(tech));
    }

    /// <summary>
    /// The counterpart of the skipped turn: the same error is logged, but a mode picked earlier
    /// stays in force and the builders are asked as usual.
    /// </summary>
    [Fact]
    public async Task ATurnWithNoModeTrueAfterAnEarlierPick_PlaysOnWithTheModeLastInForce()
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        var tech = new TechId(Resource.Food, HexType.Grassland);
        civ.ResourcesState[Resource.Knowledge] = 500;
        civ.ResourcesState[Resource.Food] = 50;
        BrainMode[] modes = [new() { Name = "Fed", Expression = "F > 10", PickPercentage = 1f, Distributions = [Share(Resource.Food, 0.4f)] }];
        var player = fixture.Player(civ, Brain(modes, new BuyTechCommandBuilderFactory { TechId = tech, Expression = "100.0" }, End()));
        // Picked while food is 50, so the condition F > 10 holds. Food is then set to 0, which
        // makes the condition fail on the turn itself.
        Assert.True(player.PickMode());
        civ.ResourcesState[Resource.Food] = 0;
        // Differs from the mode's 0.4 on purpose: if the turn applied the shares again, this value
        // would be overwritten.
        civ.ExchangeState[Resource.Food] = 0.1f;
        var before = civ.UpgradeSystem.GetLevel(tech);
        using var log = LogCapture.Begin();

        await player.ExecuteAsync(0f, CancellationToken.None);

        Assert.Equal(["No mode picked"], log.Failures.Select(e => e.Message));
        Assert.Equal("Fed", player.ActiveMode!.Name);
        Assert.True(civ.UpgradeSystem.GetLevel(tech) > before, "the turn was played with the last mode's chance");
        Assert.Equal(0.1f, civ.ExchangeState[Resource.Food]);
    }

    /// <summary>
    /// Plays two turns with food at 50 and then 0 against the condition F &gt; 20, so the second
    /// turn runs on the mode of the first.
    /// </summary>
    [Fact]
    public async Task WhenNoModeHolds_TheModeLastInForceKeepsItsMultipliers_AndItsSharesStand()
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        var probe = new ProbeFactory("Grow", "Mode_Weight");
        BrainMode[] modes =
        [
            new() { Name = "Fed", Expression = "F > 20", PickPercentage = 1f, Distributions = [Share(Resource.Food, 0.4f)], Variables = [Multiplier("Grow", 3f)] },
        ];
        var player = fixture.Player(civ, Brain(modes, probe, End()));
        civ.ResourcesState[Resource.Food] = 50;
        await player.ExecuteAsync(0f, CancellationToken.None);
        civ.ExchangeState[Resource.Food] = 0.1f;
        civ.ResourcesState[Resource.Food] = 0;
        using var log = LogCapture.Begin();

        await player.ExecuteAsync(0f, CancellationToken.None);

        Assert.Equal(["No mode picked"], log.Failures.Select(e => e.Message));
        Assert.Equal("Fed", player.ActiveMode!.Name);
        // One entry for each turn. The second 3 shows that the multiplier still comes from the
        // mode, where a turn without one would give 1.
        Assert.Equal([3f, 3f], probe.Seen);

        // The shares were set when the mode was picked, not again on a turn it merely stayed.
        Assert.Equal(0.1f, civ.ExchangeState[Resource.Food]);
    }

    /// <summary>
    /// Mode_Value looks a multiplier up by the name it is given, whatever the action type of the
    /// builder that asks; here both builders are of type A.
    /// </summary>
    [Fact]
    public async Task ModeValue_IsTheModesMultiplierOfAnyName_OneWhenItHasNone()
    {
        var fixture = new AiFixture();
        var attack = new ProbeFactory("A", "Mode_Value(\"Attack\")");
        var other = new ProbeFactory("A", "Mode_Value(\"Nothing\")");
        var player = fixture.Player(fixture.Amber, Brain([Always(variables: [Multiplier("Attack", 2.5f)])], attack, other, End()));

        await player.ExecuteAsync(0f, CancellationToken.None);

        Assert.Equal([2.5f], attack.Seen);
        Assert.Equal([1f], other.Seen);
    }

    /// <summary>
    /// Mode_Weight depends on who asks: the builder's action type is looked up among the mode's
    /// multipliers. GetVariable(Food) reads the multiplier Inf_Food_Mult instead, so food gives 2.5
    /// and power, which has none, gives 1.
    /// </summary>
    [Fact]
    public async Task ModeWeight_IsTheModesMultiplierOfTheBuilderBeingAsked_AndTheInfluencesDefaultToOne()
    {
        var fixture = new AiFixture();
        var boost = new ProbeFactory("Boost", "Mode_Weight");
        var other = new ProbeFactory("Other", "Mode_Weight");
        var food = new ProbeFactory("Other", "GetVariable(Food)");
        var power = new ProbeFactory("Other", "GetVariable(Power)");
        var mode = Always(variables: [Multiplier("Boost", 7f), Multiplier("Inf_Food_Mult", 2.5f)]);
        var player = fixture.Player(fixture.Amber, Brain([mode], boost, other, food, power, End()));

        await player.ExecuteAsync(0f, CancellationToken.None);

        Assert.Equal([7f], boost.Seen);
        Assert.Equal([1f], other.Seen);
        Assert.Equal([2.5f], food.Seen);
        Assert.Equal([1f], power.Seen);
        // Read outside any ask, the weight is back at 1, so the 7 of the Boost builder does not
        // linger after the turn.
        Assert.Equal(1f, player.ModeWeight);
    }

    /// <summary>
    /// The third probe names a modifier the brain does not have. Its weight throws before anything
    /// is recorded, and the probe behind it must still be asked.
    /// </summary>
    [Fact]
    public async Task TerrainWeights_ReadTheBrainsRows_AndAFailingWeightSkipsOnlyItsBuilder()
    {
        var fixture = new AiFixture();
        var grass = new ProbeFactory("A", "GetTerrainWeight(\"Flag\", Grassland)");
        var city = new ProbeFactory("A", "GetTerrainWeight(\"Flag\", City)");
        var unknown = new ProbeFactory("A", "GetTerrainWeight(\"Nope\", Sea)");
        var after = new ProbeFactory("A", "1.0");
        var player = fixture.Player(fixture.Amber, Brain([Always()], grass, city, unknown, after, End()));
        using var log = LogCapture.Begin();

        await player.ExecuteAsync(0f, CancellationToken.None);

        Assert.Equal([2f], grass.Seen);
        Assert.Equal([3f], city.Seen);
        Assert.Empty(unknown.Seen);
        Assert.Equal([1f], after.Seen);
        // Exactly one failure is expected, so the failing weight is also not evaluated again
        // within the turn.
        var failure = Assert.Single(log.Failures);
        Assert.Contains("Unknown terrain modifier Nope", failure.Exception!.Message);
        var decay = Assert.Throws<ArgumentException>(() => player.GetTerrainWeight("Flag", GameExtensions.TechTypes.Decay));
        Assert.StartsWith("Unknown terrain Decay", decay.Message);
        // The value 4 is cast past the named influences and must be refused with the parameter's
        // name, not answered with the default of 1.
        Assert.Equal("var", Assert.Throws<ArgumentOutOfRangeException>(() => player.GetVariable((AISystem.Var)4)).ParamName);
    }

    /// <summary>
    /// A weight has to be a fraction, and "F * 2" is not one; the other factories write 1.0 or 10.0
    /// for that reason.
    /// </summary>
    [Fact]
    public void AFactoryWhoseWeightIsNoFraction_IsLoggedAndLeftOut_WithoutClosingItsGroup()
    {
        var fixture = new AiFixture();
        var broken = new PlaceFlagCommandBuilderFactory { Expression = "F * 2" };
        var grow = new GrowCityCommandBuilderFactory { Expression = "1.0" };
        using var log = LogCapture.Begin();

        var player = fixture.Player(fixture.Amber, Brain([Always()], broken, grow, End(), End()));

        // One broken factory gives three entries in a set order: its type name, its expression,
        // then the exception.
        Assert.Equal(3, log.Failures.Count);
        Assert.Equal(nameof(PlaceFlagCommandBuilderFactory), log.Failures[0].Message);
        Assert.Equal("F * 2", log.Failures[1].Message);
        Assert.Equal(LogLevel.Exception, log.Failures[2].Level);
        // An end marker closes a group and is counted in it. The first group holds the growth
        // builder and its marker, the second only a marker; the broken builder is neither counted
        // nor taken for an end.
        Assert.Equal([2, 1], player.Groups.Select(g => g.Count));
        Assert.IsType<GrowCityCommandBuilder>(player.Groups[0][0]);
    }

    /// <summary>
    /// Both actions are carried out in each row, as the levels show, yet at most one pause is
    /// recorded. A delay of 0.0004 s is less than one millisecond and gives no pause.
    /// </summary>
    [Theory]
    // Whole milliseconds count: a quarter second waits after the growth but not after the purchases.
    [InlineData(0.25f, new[] { 0.25f })]
    [InlineData(0.0004f, new float[0])]
    public async Task ActionDelay_FollowsOnlyTheActionsTheMapShows(float delay, float[] waits)
    {
        var fixture = new AiFixture();
        var civ = fixture.Amber;
        var tech = new TechId(Resource.Food, HexType.Grassland);
        // Records the pauses asked for, so they can be compared as values.
        var pauses = new RecordingDelay();
        var brain = Brain([Always()], new GrowCityCommandBuilderFactory { Expression = "10.0" }, new BuyTechCommandBuilderFactory { TechId = tech, Expression = "5.0" }, End());
        var player = fixture.Player(civ, brain, pauses);

        await player.ExecuteAsync(delay, CancellationToken.None);

        Assert.Equal(2, civ.CityState.Cities[0].Level);
        Assert.Equal(3, civ.UpgradeSystem.GetLevel(tech));
        Assert.Equal(waits, pauses.Waits);
    }

    /// <summary>
    /// Plays the same four turns twice from fresh fixtures and compares digests of the whole game,
    /// so a result that depends on anything but the state and the random source shows up as a
    /// difference.
    /// </summary>
    [Fact]
    public async Task TheSameStateAndRandomSource_GiveTheSameTurns()
    {
        var brains = Brains;
        var digests = new List<UInt128>();
        for (var run = 0; run < 2; run++)
        {
            // Made anew for each run; only the brains are shared, so they too must carry nothing
            // over from the first run to the second.
            var fixture = new AiFixture();
            var players = fixture.Engine.Controllers.Select(c => fixture.Player(c, brains.For(Model.Config.UserDifficulty.Scholar))).ToList();
            for (var turn = 0; turn < 4; turn++)
            {
                foreach (var player in players)
                {
                    await player.ExecuteAsync(0f, CancellationToken.None);
                }

                // Runs after every player has acted, as one step for the whole engine, and so ends
                // the turn in both runs at the same point.
                await fixture.Engine.Simulate();
            }

            digests.Add(Snapshots.StateDigests.Game(fixture.Engine.Controllers, new StateDigest()));
            Assert.NotEqual(123456UL, fixture.Amber.Random.State);
        }

        Assert.Equal(digests[0], digests[1]);
    }

    [Fact]
    public async Task PlayersSetUpAhead_PlayTheSameTurnsAsPlayersThatReadEverythingOnTheirFirstTurn()
    {
        // The set-up compiles the expressions and reads the map's tables on the worker pool; a player made
        // without that compiles and reads them during its turns: the moves must not differ.
        var brains = Brains;
        var digests = new List<UInt128>();
        foreach (var ahead in new[] { false, true })
        {
            var fixture = new AiFixture();
            // Built directly because the compile flag is what differs between the runs; the first
            // digest is the one made without set-up, the second the one with it.
            var players = fixture.Engine.Controllers
                .Select(c => new AISystem(c, brains.For(Model.Config.UserDifficulty.Scholar), NoDelay.Instance, compile: ahead))
                .ToList();
            for (var turn = 0; turn < 4; turn++)
            {
                foreach (var player in players)
                {
                    await player.ExecuteAsync(0f, CancellationToken.None);
                }

                await fixture.Engine.Simulate();
            }

            digests.Add(Snapshots.StateDigests.Game(fixture.Engine.Controllers, new StateDigest()));
        }

        Assert.Equal(digests[0], digests[1]);
    }

    /// <summary>
    /// Each row gives a level and one brain name for each controller, in the order of the
    /// controllers; a row with fewer names than controllers would fail at the lookup below.
    /// </summary>
    [Theory]
    [InlineData(TestContent.DUEL, "conqueror,steady")]
    [InlineData(TestContent.DUEL, "cautious,conqueror")]
    [InlineData(TestContent.FOUR_REALMS, "conqueror,steady,cautious,conqueror")]
    public async Task OverAPlayedGame_TheFrontsKeptBetweenReadings_AnswerAsReadingsMadeAfresh(string level, string brains)
    {
        // The shipped brains play on to their fights; each front answer that their modes and weights ask is
        // checked against a reading of the fronts that keeps nothing from the readings before.
        using var log = LogCapture.Begin();
        var fixture = new AiFixture(level);
        // Keyed by name after removing repeats, since a name that came twice would make
        // ToDictionary throw.
        var shipped = Brains.Distinct().ToDictionary(b => b.Name, b => b.Brain);
        var names = brains.Split(',');
        var players = fixture.Engine.Controllers.Select((c, i) => fixture.Player(c, shipped[names[i]])).ToList();
        foreach (var player in players)
        {
            // Switched on before the first turn, so readings kept from the very start are checked
            // too.
            player.Functions.CheckFronts = true;
        }

        var fought = false;
        for (var turn = 0; turn < 30; turn++)
        {
            foreach (var player in players)
            {
                await player.ExecuteAsync(0f, CancellationToken.None);
            }

            // Read between the players' moves and the simulation, so that attacks ordered this
            // turn are seen before the engine works on them.
            fought |= fixture.Engine.Controllers.Any(c => c.UnitState.Attacked.Count > 0);
            await fixture.Engine.Simulate();
        }

        // A difference raises inside a weight, where the player logs it and plays on.
        Assert.DoesNotContain(log.Entries, e => e.Exception is not null);
        // This and the counts below keep the test from passing idly: a game without a fight, or
        // with few questions asked, would show no difference either.
        Assert.True(fought);
        Assert.All(players, p => Assert.True(p.Functions.CheckedAnswers > 500, $"{p.Civilisation}: {p.Functions.CheckedAnswers} answers checked"));

        // The moves' gains are asked by the map numbers the move builders give, compared with lookups by hex.
        Assert.All(players, p => Assert.True(p.Functions.CheckedGivenAnswers > 100, $"{p.Civilisation}: {p.Functions.CheckedGivenAnswers} given answers checked"));
    }

    /// <summary>
    /// The last row adds a term worth zero to the move weights. Their values stay the same, but
    /// they now read a unit count, so none may be kept.
    /// </summary>
    [Theory]
    [InlineData(TestContent.DUEL, "conqueror,steady", "")]
    [InlineData(TestContent.FOUR_REALMS, "conqueror,steady,cautious,conqueror", "")]
    [InlineData(TestContent.DUEL, "conqueror,steady", " + (0.0 * Count_Military_Units())")]
    public async Task OverAPlayedGame_TheMoveDestinationsAndWeightsKeptBetweenAsks_AreThoseMadeAfresh(string level, string brains, string moveTerm)
    {
        // Each ask of every move builder compares the destinations it kept from the asks before (and the one
        // stand-in for the unplaced units) with every unit and every start of every unplaced unit weighed anew,
        // every search it kept from the group or turn before (repaired where the territory changed) with a
        // search made afresh, and each weight it kept with the weight expression evaluated again. A weight
        // that reads anything but the candidate, the mode and the fronts' gains is never kept. The conditions of the mode alone that
        // gate the reserves' purchases are kept for the mode and compared too, and so is every builder's
        // Mode_Weight and every influence multiplier (GetVariable) kept for the mode, and the unit counts
        // the purchases of armies and fleets keep between two changes of the units (reserves added here
        // between the turns among them). The purchases of the levels the next unit does not reach are left
        // out of the asks; each is asked all the same and must propose nothing. The flags' weights read the
        // foreign neighbours of each hex, kept until a territory changes, and compared with a count afresh.
        using var log = LogCapture.Begin();
        var fixture = new AiFixture(level);
        // The term is added before the players are made, because the expressions are bound when
        // the builders are created.
        var shipped = Brains.Distinct().ToDictionary(b => b.Name, b => WithMoveTerm(b.Brain, moveTerm));
        var names = brains.Split(',');
        var players = fixture.Engine.Controllers.Select((c, i) => fixture.Player(c, shipped[names[i]])).ToList();
        var moves = players.SelectMany(p => p.Builders).Select(b => b.Builder).OfType<MoveMilitaryUnitCommandBuilder>().ToList();
        foreach (var move in moves)
        {
            move.CheckKept = true;
        }

        var gates = players.SelectMany(p => p.Builders).Select(b => b.Builder).OfType<ConditionalCommandBuilder>().ToList();
        foreach (var gate in gates)
        {
            gate.CheckKept = true;
        }

        foreach (var player in players)
        {
            player.CheckKept = true;
        }

        // Reserves beyond what the cities can take in at once, as the brains raise in long wars.
        var moved = 0;
        var reservesPlaced = 0;
        for (var turn = 0; turn < 40; turn++)
        {
            foreach (var player in players)
            {
                var civ = player.Civilisation;
                // Adds four armies to each player on turns 0, 10, 20 and 30, sixteen for each
                // player in all.
                if (turn % 10 == 0)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        civ.UnitSystem.AddUnplaced(UnitType.Army);
                    }
                }

                var waiting = civ.UnitState.GetUnplacedUnits().Count;
                await player.ExecuteAsync(0f, CancellationToken.None);
                // The drop in waiting units over the player's own turn. Units the turn itself adds
                // to the reserve count against it, so the sum is a lower bound of those placed.
                reservesPlaced += waiting - civ.UnitState.GetUnplacedUnits().Count;
                moved += player.MovedUnits.Count;
            }

            await fixture.Engine.Simulate();
        }

        // Comparisons that fail raise an exception that ends up in the log, so this line is the
        // actual check; the lines after it only prove that enough was compared.
        Assert.DoesNotContain(log.Entries, e => e.Exception is not null);
        Assert.True(moved > 30, $"{moved} moves");
        Assert.True(reservesPlaced > 10, $"{reservesPlaced} reserves placed");
        Assert.True(moves.Sum(m => m.CheckedAsks) > 200, $"{moves.Sum(m => m.CheckedAsks)} asks checked");
        var opened = moves.Sum(m => m.CheckedRepairs.Opened);
        var closed = moves.Sum(m => m.CheckedRepairs.Closed);
        // Both directions are required, because ground that opens and ground that closes change a
        // kept search in different ways.
        Assert.True(opened > 40 && closed > 25, $"searches kept from the turn before repaired and checked: {opened} where the ground opened, {closed} where it closed");
        var fromCities = moves.Sum(m => m.CheckedFromCities);
        Assert.True(fromCities > 5, $"{fromCities} costs from all the cities at once checked");
        var weights = moves.Sum(m => m.CheckedWeights);
        // Without the added term more than 300 kept weights must have been compared; with it the
        // count must be exactly 0, since a weight that reads the unit count may not be kept.
        Assert.True(moveTerm.Length == 0 ? weights > 300 : weights == 0, $"{weights} kept weights checked");
        Assert.True(gates.Sum(g => g.CheckedValues) > 100, $"{gates.Sum(g => g.CheckedValues)} kept conditions checked");
        Assert.All(players, p => Assert.True(p.CheckedKept > 1000, $"{p.Civilisation}: {p.CheckedKept} kept multipliers checked"));
        Assert.All(players, p => Assert.True(p.Functions.CheckedCounts > 100, $"{p.Civilisation}: {p.Functions.CheckedCounts} kept unit counts checked"));
        Assert.All(players, p => Assert.True(p.CheckedIdle > 300, $"{p.Civilisation}: {p.CheckedIdle} idle builders checked"));
        Assert.All(players, p => Assert.True(p.Functions.CheckedNeighbours > 50, $"{p.Civilisation}: {p.Functions.CheckedNeighbours} kept foreign neighbours checked"));
    }

    // The brain with term added to the weight of each of its moves.
    private static BrainConfig WithMoveTerm(BrainConfig brain, string term) => term.Length == 0 ? brain : new BrainConfig
    {
        TerrainModifiers = brain.TerrainModifiers,
        Modes = brain.Modes,
        Commands = [.. brain.Commands.Select(c => c is MoveMilitaryUnitCommandBuilderFactory move
            ? new MoveMilitaryUnitCommandBuilderFactory { Name = move.Name, Type = move.Type, Expression = move.Expression + term }
            : c)],
    };

    /// <summary>
    /// Shortens the mode tables above: one resource and the share a mode sets for it.
    /// </summary>
    private static BrainMode.Distribution Share(TechResource resource, float share) => new() { Resource = resource, Percentage = share };

    /// <summary>A factory whose builder records the weights its expression gives and proposes nothing.</summary>
    private sealed class ProbeFactory : CommandBuilderFactory
    {
        /// <summary>
        /// Handed to each probe as its action type, the name under which Mode_Weight looks for a
        /// multiplier.
        /// </summary>
        private readonly string _actionType;

        public ProbeFactory(string actionType, string expression)
        {
            _actionType = actionType;
            Expression = expression;
        }

        /// <summary>
        /// One list shared with the probes this factory creates, so the entries of successive turns
        /// follow each other and a test can read them after the turn.
        /// </summary>
        public List<float> Seen { get; } = [];

        public override ICommandBuilder CreateCommandBuilder(CivController civilisation, IReadOnlyList<INodeConverter> converters) =>
            Bind(new Probe(civilisation, _actionType, Seen), converters);

        private sealed class Probe(CivController civ, string actionType, List<float> seen) : CommandBuilder(civ)
        {
            public override string ActionType => actionType;

            /// <summary>
            /// Evaluates first and records afterwards, so a weight that throws leaves no entry.
            /// Nothing is added to the command list, so a probe does not change the course of the
            /// turn.
            /// </summary>
            public override void AddCommands(CommandList list) => seen.Add(Evaluate());

            /// <summary>
            /// Registers no names, so a probe's expression can use only those that its base class
            /// and the player provide.
            /// </summary>
            protected override void RegisterNames(VariableBinder variables, MethodBinder methods)
            {
            }
        }
    }
}
