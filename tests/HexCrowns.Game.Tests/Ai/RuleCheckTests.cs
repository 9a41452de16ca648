using HexCrowns.Game.Ai;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Tests.Ai;

public class RuleCheckTests
{
    [Theory]
    [InlineData(TestContent.DUEL, "conqueror,steady")]
    [InlineData(TestContent.FOUR_REALMS, "conqueror,steady,cautious,conqueror")]
    public async Task OverAPlayedGame_TheRulesAnswersFromKeptTables_EqualAnswersWorkedOutAfresh(string level, string brains)
    {
        // The shipped brains play on to their fights with every civilisation's rule systems in checking mode:
        // each city site, price, border and power that the players and the end of turn ask is also worked
        // out from the records with nothing kept, the vocabulary's bordering rivals and free hexes next to
        // the territory are found over a band around it taken afresh as well, and its city sites by masks. After each player's turn every map hex is asked once more,
        // its distance to the nearest own city too (kept while cities are only added); the sites a player keeps
        // after founding a city are compared with a list made afresh.
        using var log = LogCapture.Begin();
        var fixture = new AiFixture(level);
        var shipped = AiFixture.Brains.Distinct().ToDictionary(b => b.Name, b => b.Brain);
        var names = brains.Split(',');
        var controllers = fixture.Engine.Controllers;
        var players = controllers.Select((c, i) => fixture.Player(c, shipped[names[i]])).ToList();
        var check = new RuleCheck();
        foreach (var civ in controllers)
        {
            civ.CitySystem.Check = check;
            civ.HexSystem.Check = check;
            civ.PowerSystem.Check = check;
            civ.YieldSystem.Check = check;
            civ.GameExtensions.Check = check;
        }

        // The end of turn walks every territory it knows whole all the same and compares what the walk drops,
        // and asks each defence again with the threats it holds back marked; the owners by number are
        // compared with a fresh table at every ask.
        fixture.Engine.Check = check;

        var map = controllers[0].HexSystem.MapData;
        var captured = 0;
        fixture.Engine.HexCaptured += (_, _, _, _) => captured++;
        for (var turn = 0; turn < 40; turn++)
        {
            foreach (var player in players)
            {
                await player.ExecuteAsync(0f, CancellationToken.None);
                AskEveryHex(fixture.Engine, map.Map.Keys, check);
            }

            await fixture.Engine.Simulate();
        }

        Assert.DoesNotContain(log.Entries, e => e.Exception is not null);
        Assert.True(captured > 0, "no hex changed hands");
        Assert.True(fixture.Engine.KeptWholeTerritories > 40, $"{fixture.Engine.KeptWholeTerritories} territories known whole");
        Assert.True(check.Compared > 20_000, $"{check.Compared} answers compared");
    }

    private static void AskEveryHex(SimulationEngine engine, IEnumerable<Hex> hexes, RuleCheck check)
    {
        // The owners by number, brought up to date where territories changed, compared with a fresh fill.
        engine.GetOwnersByNumber();
        var owners = engine.GetOwnedHexes();
        var plain = owners.ToDictionary(p => p.Key, p => p.Value, HexComparer.Instance);
        foreach (var civ in engine.Controllers.Where(c => !c.State.Defeated))
        {
            civ.HexSystem.Adjacent(owners);
            civ.HexSystem.Adjacent();
            var listed = new List<(Hex Hex, int Price, HexType Type)>();
            civ.CitySystem.ListSites(civ, owners, civ.HexState.OwnedHexes, listed);
            if (civ.CityState.Cities.Count > 0)
            {
                civ.HexSystem.ListBorder(owners, listed);
            }

            // The units' and cities' hexes by number, compared with the tables inside.
            var index = civ.HexSystem.MapData.Index.Get();
            civ.PowerSystem.PlacedUnitNumbers(index);
            civ.PowerSystem.TryGetCityCounts(index, out _);
            civ.PowerSystem.TryGetCityCloseness(index, 2, out _);
            var numbers = new List<int>();
            foreach (var hex in hexes)
            {
                civ.CitySystem.CanBuild(hex);
                civ.CitySystem.CanBuild(hex, ignoreHexType: true);
                civ.CitySystem.GetBuildPrice(hex);
                // The nearest own city of every hex, kept across the cities founded since, against the list walked.
                civ.GameExtensions.Get_Nearest_Distance(GameExtensions.TerritoryType.FriendlyCities, hex);
                check.Compare(CitySystem.EnemyBordered(civ, owners, hex), CitySystem.EnemyBordered(civ, plain, hex), nameof(CitySystem.EnemyBordered), hex);
                var map = civ.HexSystem.MapData;
                var port = civ.CityState.AnyAt(hex) && hex.Adjacent().Any(n => map.TryGetValue(n, out var near) && near.HexType == HexType.Sea);
                check.Compare(civ.UnitSystem.CanPlace(hex, UnitType.Fleet), port || map[hex]!.HexType is HexType.Sea or HexType.River, nameof(UnitSystem.CanPlace), hex);
                if (civ.CityState.Cities.Count > 0)
                {
                    civ.HexSystem.GetFlagPrice(hex);
                }

                civ.PowerSystem.CalculateDefendPower(hex);
                civ.PowerSystem.CumulativeCityPower(hex);
                if (index.TryGetNumber(hex, out var number))
                {
                    civ.PowerSystem.CalculateDefendPower(index, number);
                    numbers.Add(number);
                }

                if (!civ.HexState.OwnedHexes.Contains(hex))
                {
                    civ.PowerSystem.CalculateAttackPower(hex);
                }
            }

            // Every hex's defence again, all together, as a player's reading asks a rival's targets.
            civ.PowerSystem.CalculateDefendPowers(index, numbers.ToArray(), new int[numbers.Count], new int[numbers.Count]);

            foreach (var type in new[] { UnitType.Army, UnitType.Fleet })
            {
                check.Compare(civ.UnitState.Count(type), civ.UnitState.CountFresh(type), nameof(UnitState.Count), Hex.Zero);
            }

            foreach (var resource in new[] { Resource.Food, Resource.Wealth, Resource.Knowledge })
            {
                civ.YieldSystem.GetTotalYield(resource);
            }

            civ.GameExtensions.Count_Bordering_Civs();
            civ.GameExtensions.Unflagged_Adjacent_Tile_Available(GameExtensions.HexFlag.Plains);
            civ.GameExtensions.Count_City_Sites(GameExtensions.TerritoryType.CivTerritory, GameExtensions.HexFlag.Grassland);
            civ.GameExtensions.Count_City_Sites(GameExtensions.TerritoryType.Away_1, GameExtensions.HexFlag.Any);
            civ.GameExtensions.Unflagged_Adjacent_Tile_Available(GameExtensions.HexFlag.Any);
            civ.GameExtensions.Unflagged_Adjacent_Tile_Available(GameExtensions.HexFlag.Grassland | GameExtensions.HexFlag.Coastal);
            foreach (var city in civ.CityState.Cities)
            {
                // Compared with CanUpgrade and the price lines inside, for every city, growing or not.
                civ.CitySystem.TryGetGrowth(city, out _, out _);
            }

            var costs = civ.UnitSystem.GetNavigationCosts(UnitType.Army);
            foreach (var (hex, cost) in costs)
            {
                check.Compare(cost, civ.UnitSystem.GetMoveCost(hex, UnitType.Army), nameof(UnitSystem.GetNavigationCosts), hex);
            }
        }
    }
}
