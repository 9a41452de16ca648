using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Tests.Simulation;

/// <summary>The pruned retreat search, the threat marking over the owner table and the cached city lookup
/// must change no result: crowded generated games played turn by turn end every turn in the same records,
/// with the same log lines in the same order, as the plain versions.</summary>
public class FastPathEquivalenceTests
{
    [Theory]
    [InlineData(11, 16, 2)]
    [InlineData(12, 22, 3)]
    [InlineData(13, 28, 4)]
    [InlineData(14, 34, 6)]
    public void Generated_games_end_every_turn_exactly_as_with_the_straightforward_rules(int seed, int side, int civilisations)
    {
        var fast = new GeneratedWorld(seed, side, civilisations);
        var plain = new GeneratedWorld(seed, side, civilisations);
        Assert.Equal(plain.Digests(), fast.Digests());
        var (walks, threats, captures) = (0, 0, 0);

        for (var turn = 0; turn < 6; turn++)
        {
            fast.PlayTurn();
            plain.PlayTurn();
            var fastLines = Lines(() => fast.Engine.Simulate().GetAwaiter().GetResult());
            var plainLines = Lines(() => StraightforwardRules.EndTurn(plain.Engine));

            Assert.Equal(plainLines, fastLines);
            Assert.Equal(plain.Digests(), fast.Digests());
            walks += fastLines.Count(l => l.StartsWith("Unit ", StringComparison.Ordinal));
            threats += fastLines.Count(l => l.Contains(" attacking ", StringComparison.Ordinal));
            captures += fastLines.Count(l => l.Contains(" conquered ", StringComparison.Ordinal));
        }

        // The games must have exercised what is being compared.
        Assert.True(walks > 0 && threats > 0 && captures > 0, $"{walks} long retreats, {threats} threats, {captures} captures");
    }

    [Fact]
    public void The_city_lookup_follows_every_change_of_the_city_list()
    {
        var cities = new CityState();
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
                case 2 when cities.Cities.Count > 0:
                    cities.Cities[random.Next(0, cities.Cities.Count)] = new City { Position = hex };
                    break;
                default:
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

    private static List<string> Lines(Action run)
    {
        using var log = LogCapture.Begin();
        run();
        Assert.Empty(log.Failures);
        return log.Entries.Select(e => e.Message).ToList();
    }
}
