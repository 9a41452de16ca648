/*
 * Checks the shipped brain files against the levels, the difficulties and the modes they are
 * expected to pick, and checks that faulty brains are reported precisely. The mode tests arrange
 * land, armies, cities and the turn directly on a fresh fixture, then ask the AI once for its
 * mode. The load tests copy the shipped content to a temporary folder, damage one file there and
 * load the copy, so the shared content stays untouched. Level checks go through
 * BrainComputerPlayers.Validate, which returns its problems as text; an empty result means that
 * the brains bind.
 */
using HexCrowns.Game.Ai;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Tests.Ai;

public class BrainContentTests
{
    [Fact]
    public void EveryShippedBrainBindsAgainstEveryShippedLevel_AndEveryDifficultyHasOne()
    {
        var content = AiFixture.Shipped;
        Assert.True(GameContent.TryGetBrains(content, out var brains));
        Assert.True(content.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels));
        var players = new BrainComputerPlayers(brains);
        foreach (var level in levels.GameConfigs)
        {
            Assert.Empty(players.Validate(level));
        }

        // The library has one entry per difficulty and a brain may fill several of them, so
        // duplicates are dropped before counting.
        Assert.True(brains.Distinct().Count() >= 3, "at least three brains play");
        foreach (var difficulty in Enum.GetValues<UserDifficulty>())
        {
            Assert.NotNull(brains.For(difficulty));
        }
    }

    [Fact]
    public void TheWarmUp_PlaysAThrowawayGameOfTheLevel_AndLeavesTheLiveGameAsItWas()
    {
        var fixture = new AiFixture();
        // The digest taken here is compared with one taken after the warm-up. A warm-up that
        // touched the live controllers instead of its own game would make the two differ.
        var before = Snapshots.StateDigests.Game(fixture.Engine.Controllers, new Model.State.StateDigest());
        using var log = Platform.Logging.LogCapture.Begin();

        new BrainComputerPlayers(AiFixture.Brains, warmUpRounds: 3).WarmUp(fixture.Level, CancellationToken.None);

        Assert.Empty(log.Failures);
        Assert.Contains(log.Entries, e => e.Message == "Warm-up: 3 rounds of a throwaway game of duel-on-the-plain; its lines follow");
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Warm-up done in ", StringComparison.Ordinal));
        // The start and end lines alone would not show that an AI took part; a picked mode does.
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Picked mode: ", StringComparison.Ordinal));
        Assert.Equal(before, Snapshots.StateDigests.Game(fixture.Engine.Controllers, new Model.State.StateDigest()));

        // With zero rounds the warm-up must not even write its start and end lines, hence a
        // capture of its own that has to stay empty.
        using var none = Platform.Logging.LogCapture.Begin();
        new BrainComputerPlayers(AiFixture.Brains, warmUpRounds: 0).WarmUp(fixture.Level, CancellationToken.None);
        Assert.Empty(none.Entries);
    }

    // A fed and armed player with no front: only the turn and the win rules decide between growing, the war
    // and, to the death, finishing a rival (with no rival bordering it, none is stronger): in a game of two
    // the all-out duel after the war's turn, in a larger game the finish ten turns later. A stronger army at
    // the border makes it give way after turn 60 (outgrown), unless it holds far more land than any rival:
    // then it raises reserves against that army (rearm), and the biggest realm does not stand still.
    [Theory]
    [InlineData("cautious", true, 60, "Grow")]
    [InlineData("cautious", true, 61, "Late")]
    [InlineData("cautious", false, 45, "Grow")]
    [InlineData("steady", true, 30, "Grow")]
    [InlineData("steady", true, 31, "Late")]
    [InlineData("steady", false, 30, "Grow")]
    [InlineData("steady", false, 31, "Duel")]
    [InlineData("steady", false, 40, "Late", TestContent.THREE_REALMS)]
    [InlineData("steady", false, 41, "Finish", TestContent.THREE_REALMS)]
    [InlineData("conqueror", true, 28, "Grow")]
    [InlineData("conqueror", true, 29, "Late")]
    [InlineData("conqueror", false, 31, "Duel")]
    [InlineData("conqueror", false, 41, "Finish", TestContent.THREE_REALMS)]
    [InlineData("steady", false, 31, "Behind", TestContent.DUEL, 2)]
    [InlineData("conqueror", false, 31, "Behind", TestContent.DUEL, 2)]
    [InlineData("steady", false, 31, "Behind", TestContent.DUEL, 2, false, 1)]
    [InlineData("conqueror", false, 31, "Behind", TestContent.DUEL, 2, false, 1)]
    [InlineData("steady", false, 61, "Outgrown", TestContent.THREE_REALMS, 2)]
    [InlineData("steady", false, 60, "Late", TestContent.THREE_REALMS, 2)]
    [InlineData("steady", true, 61, "Late", TestContent.THREE_REALMS, 2)]
    [InlineData("steady", false, 61, "Rearm", TestContent.THREE_REALMS, 2, true)]
    [InlineData("conqueror", false, 61, "Rearm", TestContent.THREE_REALMS, 2, true)]
    [InlineData("steady", true, 61, "Late", TestContent.THREE_REALMS, 2, true)]
    public void TheShippedBrainsGoToWarOnTheirTurn_WithWinRulesAndToTheDeath(
        string name, bool winRules, int turn, string mode, string level = TestContent.DUEL, int rivalArmies = 0, bool widest = false, int extraCities = 0)
    {
        Assert.True(AiFixture.Shipped.TryGet<BrainConfig>(BrainContentKind.NAME, name, out var brain));
        var fixture = new AiFixture(level);
        // The fixture has already initialized the engine with no win rules; this second call gives
        // it one. Rows with winRules false keep the fixture's setting.
        if (winRules)
        {
            // A rule none of the brains' closing modes looks at, so that only the war's turn is asked.
            fixture.Engine.Initialize(new WinRuleConfig(3, [new WinRuleData(new TestContent().Rule("spaces-on-the-map"), 0)]), 1);
        }

        var amber = fixture.Amber;
        amber.ResourcesState[Model.State.Resource.Food] = 100;
        amber.UnitSystem.AddUnplaced(Model.State.UnitType.Army);
        if (rivalArmies > 0)
        {
            // A rival at the border with a larger army and as many cities: amber is not ahead.
            var cobalt = fixture.Cobalt;
            // Finds the first hex next to amber's land that is on the map and that nobody owns.
            // Handing it to cobalt makes the two realms touch, which turns cobalt into a rival at
            // the border. First throws if amber has no free neighbour, so the level must leave
            // room around it.
            var border = amber.HexState.OwnedHexes.SelectMany(h => h.Adjacent().ToArray())
                .First(h => amber.HexSystem.MapData.HasKey(h) && !fixture.Engine.Controllers.Any(c => c.HexState.OwnedHexes.Contains(h)));
            cobalt.HexState.OwnedHexes.Add(border);
            for (var i = 0; i < rivalArmies; i++)
            {
                cobalt.UnitSystem.AddUnplaced(Model.State.UnitType.Army);
            }
        }

        // One city more than the rival does not make a duel of a clearly weaker army: both would go all out,
        // neither keep a defence, and the front would stand for good.
        foreach (var site in amber.HexState.OwnedHexes.Where(h => amber.CityState.Cities.All(c => c.Position != h)).Take(extraCities).ToList())
        {
            amber.CityState.Cities.Add(new Model.State.City { Position = site, Level = 0 });
        }

        if (widest)
        {
            // Amber holds more land than twice any rival's: a realm this wide arms against the stronger army
            // rather than giving way to it.
            var civs = fixture.Engine.Controllers;
            // Runs until amber's land is strictly more than double the largest rival's: against a
            // rival with 7 hexes it stops at 15, not at 14. The border hex given to cobalt above
            // counts as rival land. Each pass claims one free neighbouring hex, and First has
            // finished reading the owned hexes before Add changes them.
            while (amber.HexState.OwnedHexes.Count <= 2 * civs.Where(c => c != amber).Max(c => c.HexState.OwnedHexes.Count))
            {
                var free = amber.HexState.OwnedHexes.SelectMany(h => h.Adjacent().ToArray())
                    .First(h => amber.HexSystem.MapData.HasKey(h) && !civs.Any(c => c.HexState.OwnedHexes.Contains(h)));
                amber.HexState.OwnedHexes.Add(free);
            }
        }

        // The turn is set directly instead of being played up to, so the land, food and armies
        // arranged above are still as they were when the mode is picked.
        fixture.Engine.Turn = turn;
        var player = fixture.Player(amber, brain);

        Assert.True(player.PickMode());

        // Neighbouring rows change one input around a limit. For steady among three realms with
        // two rival armies, turn 60 gives Late and turn 61 gives Outgrown; turn 61 with the widest
        // realm gives Rearm, and with a win rule Late again. When a brain's limits change, the
        // rows on both sides of the limit have to change together.
        Assert.Equal(mode, player.ActiveMode!.Name);
    }

    /// <summary>
    /// Each row holds a label, an edit to the parsed steady.json and a text that the load report
    /// must contain. The expected texts follow from the edits: shares of 0.7 and 0.5 are reported
    /// as 1.2. Broken purchase commands are inserted at index 0, so the report names Commands[0]
    /// and the command that closes the last group stays last. Several edits index the first mode or
    /// command, so steady.json needs at least one of each.
    /// </summary>
    public static TheoryData<string, Action<JObject>, string> BrokenBrains => new()
    {
        { "shares above 1", b => b["Modes"]![0]!["Distributions"] = JArray.Parse("[{\"Resource\": 0, \"Percentage\": 0.7}, {\"Resource\": 2, \"Percentage\": 0.5}]"), "the shares add up to 1.2" },
        { "a share of Wealth", b => b["Modes"]![0]!["Distributions"] = JArray.Parse("[{\"Resource\": 1, \"Percentage\": 0.5}]"), "Wealth is no exchange target" },
        { "an open last group", b => ((JArray)b["Commands"]!).Last!.Remove(), "the last command group is not closed" },
        { "a mode that is no condition", b => b["Modes"]![0]!["Expression"] = "F + 1", "does not bind as a condition" },
        { "a weight that is no fraction", b => b["Commands"]![0]!["Expression"] = "F * 2", "does not bind as a number with a fraction" },
        { "a weight that names nothing", b => b["Commands"]![0]!["Expression"] = "No_Such_Thing()", "nothing in the weight expression binds" },
        { "a weight that does not parse", b => b["Commands"]![0]!["Expression"] = "(1.0 +", "does not parse" },
        { "an unknown terrain row", b => b["Commands"]![0]!["Expression"] = "GetTerrainWeight(\"Nope\", TERRAIN)", "no terrain row is named Nope" },
        { "a pick chance above 1", b => b["Modes"]![0]!["PickPercentage"] = 1.5, "must lie from 0 to 1" },
        { "no modes", b => b["Modes"] = new JArray(), "a brain needs at least one mode" },
        { "a condition that is no condition", b => ((JArray)b["Commands"]!).Insert(0, JObject.Parse("{\"Kind\": \"BuyMilitaryUnit\", \"Expression\": \"1.0\", \"Type\": 1, \"Level\": 1, \"When\": \"F + 1\"}")), "Commands[0].When: The condition F + 1 does not bind as a condition" },
        { "a condition that does not parse", b => ((JArray)b["Commands"]!).Insert(0, JObject.Parse("{\"Kind\": \"BuyMilitaryUnit\", \"Expression\": \"1.0\", \"Type\": 1, \"Level\": 1, \"When\": \"(F >\"}")), "Commands[0].When: the expression does not parse" },
        { "a unit count of 0", b => ((JArray)b["Commands"]!).Insert(0, JObject.Parse("{\"Kind\": \"BuyMilitaryUnit\", \"Expression\": \"1.0\", \"Type\": 1, \"Level\": 0}")), "no unit count" },
    };

    /// <summary>
    /// Each case works on its own copy of the content and its own parse of the file, so one mistake
    /// cannot leak into the next. The label is shown when a broken brain loads after all.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenBrains))]
    public void ABrokenBrainRefusesToLoad_NamingTheFileFieldAndProblem(string mistake, Action<JObject> breakIt, string message)
    {
        using var folder = new TempFolder();
        CopyFolder(AiFixture.ShippedFolder, folder.Path);
        var file = Path.Combine(folder.Path, "brains", "steady.json");
        var brain = JObject.Parse(File.ReadAllText(file));
        breakIt(brain);
        File.WriteAllText(file, brain.ToString());

        var result = GameContent.Load(folder.Path);

        Assert.False(result.Succeeded, mistake);
        var problems = result.Describe();
        Assert.Contains("steady.json", problems);
        Assert.Contains(message, problems);
        // The other brain in the copy is unchanged, so its name in the report would mean that the
        // problem was pinned on the wrong file.
        Assert.DoesNotContain("cautious.json", problems);
    }

    [Fact]
    public void ALevelCheck_NamesTheBrainAndFieldOfEveryProblem()
    {
        var greedy = new BrainConfig
        {
            Modes = [new BrainMode { Name = "All in", Expression = "true", PickPercentage = 1f, Distributions = [new() { Resource = Model.State.Resource.Food, Percentage = 0.8f }, new() { Resource = Model.State.TechResource.Power, Percentage = 0.8f }] }],
            Commands = [new GrowCityCommandBuilderFactory { Expression = "1.0" }],
        };
        var library = new BrainLibrary();
        // The same brain fills all seven difficulties, yet the expected list below holds each
        // problem once: a shared brain is not reported once per difficulty.
        library.SetBrains([.. Enumerable.Repeat(greedy, 7)], [.. Enumerable.Repeat("greedy", 7)]);

        var problems = new BrainComputerPlayers(library).Validate(new TestContent().Level(TestContent.DUEL));

        // The whole list is compared, order included: the mode's problem comes before the
        // command's. Two shares of 0.8 make the 1.6, and the only command is a city one with no
        // NoAction after it, which leaves its group open.
        Assert.Equal(
            ["brain greedy, Modes[0].Distributions: the shares add up to 1.6; a mode can share out at most all of its wealth (1)",
             "brain greedy, Commands[0]: the last command group is not closed: end it with a NoAction command"],
            problems);
    }

    [Fact]
    public void ABrainListWithoutEveryDifficulty_RefusesToLoad()
    {
        using var folder = new TempFolder();
        CopyFolder(AiFixture.ShippedFolder, folder.Path);
        // Two names stand where seven are needed. Both brains exist in the copied folder, so the
        // count is what the load has to object to.
        File.WriteAllText(Path.Combine(folder.Path, "brains", "_list.json"), "{\"ByDifficulty\": [\"steady\", \"cautious\"]}");

        var result = GameContent.Load(folder.Path);

        Assert.False(result.Succeeded);
        Assert.Contains("one brain per difficulty, from Novice to Master: 7 names", result.Describe());
    }

    /// <summary>
    /// Copies a folder tree, keeping relative paths: brains/steady.json under the source lands at
    /// brains/steady.json under the target. Directories are made first because File.Copy does not
    /// create them. It also refuses to overwrite, so the target must not already hold a file of the
    /// same relative path.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        }

        foreach (var path in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(path, Path.Combine(to, Path.GetRelativePath(from, path)));
        }
    }
}
