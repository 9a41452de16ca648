/*
 * Plays two copies of a generated world, built from one seed, side by side: one through the
 * engine's own methods, the other through StraightforwardRules. Lines runs each side and returns
 * its log messages, and the tests compare these in order along with the resulting records. Both
 * copies must receive the same changes in the same order, or a difference would say nothing about
 * the rules. Counters of retreats, threats, captures and ties fail a test whose worlds did not
 * reach the cases it compares. The city lookup is tested apart, by random edits to one list.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Tests.Simulation;

/// <summary>The pruned retreat search, the threat marking over the owner table, the flood fill of the
/// territory, the counted unit powers and incomes and the cached city lookup must change no result: crowded
/// generated games played turn by turn end every turn in the same records, with the same log lines in the
/// same order, as the plain versions, and every power and income asked for between the turns is the same.</summary>
public class FastPathEquivalenceTests
{
    [Theory]
    [InlineData(11, 16, 2)]
    [InlineData(12, 22, 3)]
    [InlineData(13, 28, 4)]
    [InlineData(14, 34, 6)]
    [InlineData(15, 30, 8)]
    public void Generated_games_end_every_turn_exactly_as_with_the_straightforward_rules(int seed, int side, int civilisations)
    {
        var fast = new GeneratedWorld(seed, side, civilisations);
        var plain = new GeneratedWorld(seed, side, civilisations);
        // Equal digests before the first turn show that the seed alone decides the world, so later
        // differences come from the rules.
        Assert.Equal(plain.Digests(), fast.Digests());
        var (walks, threats, captures) = (0, 0, 0);

        for (var turn = 0; turn < 6; turn++)
        {
            fast.PlayTurn();
            plain.PlayTurn();
            // Asked after the moves and before the turn ends, so any counts kept from earlier
            // turns must have followed those moves.
            AssertSamePowersAndIncomes(fast);
            var fastLines = Lines(() => fast.Engine.Simulate().GetAwaiter().GetResult());
            var plainLines = Lines(() => StraightforwardRules.EndTurn(plain.Engine));

            Assert.Equal(plainLines, fastLines);
            Assert.Equal(plain.Digests(), fast.Digests());
            // A far retreat logs that the unit "is moved to" a hex or "is destroyed"; both begin
            // with "Unit " and both count here.
            walks += fastLines.Count(l => l.StartsWith("Unit ", StringComparison.Ordinal));
            threats += fastLines.Count(l => l.Contains(" attacking ", StringComparison.Ordinal));
            captures += fastLines.Count(l => l.Contains(" conquered ", StringComparison.Ordinal));
        }

        // The games must have exercised what is being compared.
        Assert.True(walks > 0 && threats > 0 && captures > 0, $"{walks} long retreats, {threats} threats, {captures} captures");
    }

    [Fact]
    public void Crowds_cut_off_from_random_parts_of_their_territory_retreat_exactly_as_with_the_straightforward_retreat()
    {
        var (walks, ties) = (0, 0);
        for (var seed = 100; seed < 160; seed++)
        {
            var fast = new GeneratedWorld(seed, 12, 2);
            var plain = new GeneratedWorld(seed, 12, 2);
            var random = new Foundation.Pcg.PcgRandom(seed);
            foreach (var world in new[] { fast, plain })
            {
                // The same hexes of the first civilisation are lost in both copies, units left standing.
                var owned = world.Engine.Controllers[0].HexState.OwnedHexes;
                // One draw per owned hex loses about a quarter of them. ToList finishes the draws
                // before ExceptWith changes the set being read.
                var lost = owned.Where(_ => random.Next(0, 4) == 0).ToList();
                owned.ExceptWith(lost);
                // Restarting the generator gives the second copy the same draws; this relies on
                // both sets being read in the same order.
                random = new Foundation.Pcg.PcgRandom(seed);
            }

            var fastCiv = fast.Engine.Controllers[0];
            var plainCiv = plain.Engine.Controllers[0];
            var fastRemoved = new List<UnitId>();
            var plainRemoved = new List<UnitId>();
            // Units without a refuge are just collected in the list; the caller removes them, so
            // the dictionaries compared below still hold them.
            var fastLines = Lines(() => fastCiv.UnitSystem.RetreatUnits(fastCiv.PowerSystem, fastRemoved));
            var plainLines = Lines(() => StraightforwardRules.RetreatUnits(plainCiv, plainRemoved));

            Assert.Equal(plainLines, fastLines);
            Assert.Equal(plainRemoved, fastRemoved);
            Assert.Equal(plainCiv.UnitState.Units, fastCiv.UnitState.Units);
            walks += fastLines.Count(l => l.Contains(" is moved to ", StringComparison.Ordinal));
            // The plain retreat resets this counter on each call, so it is read once per seed. It
            // rises whenever a candidate equals the best so far, so one retreat can add several.
            ties += StraightforwardRules.FarTies;
        }

        // Ties matter because the first hex met has to win them, which a search in another order
        // could get wrong.
        Assert.True(walks > 100 && ties > 5, $"{walks} long retreats, {ties} of them between equally good hexes");
    }

    [Theory]
    [InlineData(21, 3)]
    [InlineData(22, 6)]
    public void Marking_threats_against_any_owner_table_marks_exactly_as_the_plain_marking(int seed, int civilisations)
    {
        var fast = new GeneratedWorld(seed, 26, civilisations);
        var plain = new GeneratedWorld(seed, 26, civilisations);
        foreach (var world in new[] { fast, plain })
        {
            // Both copies start without marks, since a threatened city lends no support to other
            // hexes and so changes their defence.
            SimulationEngine.ClearAttackData(world.Engine.Controllers);
        }

        var fastLines = Lines(() =>
        {
            // The order of civilisations is part of the result: a city one of them marks as
            // threatened lowers the defence the next one meets.
            foreach (var civ in fast.Engine.Controllers)
            {
                SimulationEngine.MarkThreats(civ, fast.Engine.GetOwnedHexes());
            }
        });
        var plainLines = Lines(() =>
        {
            foreach (var civ in plain.Engine.Controllers)
            {
                StraightforwardRules.MarkThreats(civ, plain.Engine.GetOwnedHexes());
            }
        });

        Assert.NotEmpty(plainLines);
        Assert.Equal(plainLines, fastLines);
        Assert.Equal(plain.Digests(), fast.Digests());
    }

    [Fact]
    public void The_city_lookup_follows_every_change_of_the_city_list()
    {
        var cities = new CityState();
        // The disc has 37 hexes and additions outnumber removals, so cities soon share hexes and
        // the first in the list must be the one found.
        var hexes = HexUtils.Disc(Hex.Zero, 3);
        var random = new Foundation.Pcg.PcgRandom(5);
        for (var step = 0; step < 400; step++)
        {
            var hex = hexes[random.Next(0, hexes.Length)];
            switch (random.Next(0, 4))
            {
                case 0:
                    cities.Cities.Add(new City { Position = hex, Level = step % 8 });
                    break;
                case 1:
                    cities.TryRemove(hex, out _);
                    break;
                // With an empty list the guard fails and a draw of 2 falls to the default case,
                // which inserts.
                case 2 when cities.Cities.Count > 0:
                    cities.Cities[random.Next(0, cities.Cities.Count)] = new City { Position = hex };
                    break;
                default:
                    // Inserting at the front shifts the other indices and can change which city is
                    // first on a hex, which appending to an occupied hex cannot.
                    cities.Cities.Insert(0, new City { Position = hex });
                    break;
            }

            foreach (var probe in hexes)
            {
                var expected = StraightforwardRules.CityAt(cities, probe);
                Assert.Equal(expected is not null, cities.TryGetState(probe, out var found));
                Assert.Same(expected, found);
                Assert.Equal(expected is not null, cities.AnyAt(probe));
            }
        }

        cities.Reset();
        Assert.All(hexes, probe => Assert.False(cities.AnyAt(probe)));
    }

    private static void AssertSamePowersAndIncomes(GeneratedWorld world)
    {
        var map = world.Engine.GameConfig.MapData;
        foreach (var civ in world.Engine.Controllers)
        {
            foreach (var resource in Enum.GetValues<Resource>())
            {
                Assert.Equal(StraightforwardRules.OwnedYield(civ, resource), civ.YieldSystem.GetOwnedYield(resource));
            }

            foreach (var type in Enum.GetValues<HexType>())
            {
                // Count leaves out hexes with a city: of five owned hexes of a type, one holding a
                // city, it gives 4.
                Assert.Equal(civ.HexState.OwnedHexes.Count(h => map[h]!.HexType == type && !civ.CityState.AnyAt(h)), civ.YieldSystem.Count(type));
            }

            // Every third hex: the plain unit count walks every unit for every hex.
            var hexes = map.HexArray.Get();
            for (var i = 0; i < hexes.Length; i += 3)
            {
                var hex = hexes[i];
                civ.PowerSystem.CumulativeUnitPower(hex, out var units);
                Assert.Equal(StraightforwardRules.UnitsAround(civ, hex), units);
                Assert.Equal(StraightforwardRules.CityPower(civ, hex), civ.PowerSystem.CumulativeCityPower(hex));
                Assert.Equal(StraightforwardRules.DefendPower(civ, hex), civ.PowerSystem.CalculateDefendPower(hex));
                if (!civ.HexState.OwnedHexes.Contains(hex))
                {
                    Assert.Equal(StraightforwardRules.AttackPower(civ, hex), civ.PowerSystem.CalculateAttackPower(hex));
                }
            }
        }
    }

    private static List<string> Lines(Action run)
    {
        using var log = LogCapture.Begin();
        run();
        // A failure logged by a run fails the test, even if both sides would log the same one.
        Assert.Empty(log.Failures);
        return log.Entries.Select(e => e.Message).ToList();
    }
}
