/*
 * Tests the game's own data in two ways. The facts load the shipped folder once, through a shared
 * lazy database, and hold it to ContentInvariants, to the intended run of levels and to the
 * intended opening income. The theory runs once for each entry of MistakeTable: it copies the
 * shipped folder, lets the entry's action break the copy, loads it and looks for the expected
 * problem. The entries rely on shipped names, coordinates and costs, so a change to the data can
 * call for a change to the table.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Content;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Model.Tests.Content;

/// <summary>The game's own data, loaded as the game loads it: everything a designer could get wrong that
/// the loader accepts, checked on the shipped files and shown to catch each mistake on a broken copy.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Serves both as the folder that is loaded and as the source of each broken copy, so edits
    /// must go to a copy's root and never to this path.
    /// </summary>
    private static readonly string Shipped = ContentLocation.Resolve(null, AppContext.BaseDirectory);

    /// <summary>
    /// Loaded on first use and then shared by the tests of the shipped data. If the load fails,
    /// Lazy keeps the exception, so each test that asks for the value fails with the same
    /// description.
    /// </summary>
    private static readonly Lazy<ContentDatabase> Database = new(() =>
    {
        var result = ModelContent.Load(Shipped);
        Assert.True(result.Succeeded, result.Describe());
        return result.Database;
    });

    // Each mistake a designer could make that every file still loads with, and the problem that names it.
    private static readonly Dictionary<string, (Action<string> Make, string Expected)> MistakeTable = new()
    {
        ["a level left out of the list"] = (
            folder => EditJson(folder, "levels/_list.json", json => ((JArray)json["GameConfigs"]!).First(t => (string?)t == "crownlands").Remove()),
            "the level 'crownlands' is not reachable from the level list"),
        ["two levels on one place of the carousel"] = (
            folder => EditJson(folder, "levels/long-river.json", json => json["OrderInList"] = 1),
            "the levels 'crownlands' and 'long-river' share the place 1 in the level carousel"),
        ["a civilisation no level plays"] = (
            folder => File.Copy(Path.Combine(folder, "civilisations/tide-lords.json"), Path.Combine(folder, "civilisations/lost-tribe.json")),
            "the civilisation 'lost-tribe' plays in no level"),
        ["a terrain without a hex type"] = (
            folder => EditJson(folder, "hextypes/islands.json", json => json["HexType"] = (int)HexType.River),
            "no hex type for the terrain Islands"),
        ["an army crossing the sea for less than a forest"] = (
            folder => EditJson(folder, "hextypes/sea.json", json => json["ArmyMoveCost"] = 4),
            "an army crosses 'sea' (4) no dearer than it marches over 'forest' (6)"),
        ["a city growing cheaper at a higher level"] = (
            folder => EditJson(folder, "hextypes/plains.json", json => json["CityUpgradeCosts"]![5] = 20),
            "the hex type 'plains' makes growing a city from level 4 cheaper than from level 3"),
        ["a technology that gets cheaper"] = (
            folder => EditJson(folder, "techs/standard.json", json => json["Items"]![0]!["Prices"] = new JArray(0, 40, 20)),
            "the line 0:1 of 'standard' costs 20 from level 2, less than the 40 before it"),
        ["a decay technology that decays more"] = (
            folder => EditJson(folder, "techs/standard.json", json => json["Items"]!.First(i => (string?)i["TechId"] == "0:254")["Entries"]![2]!["Decay"] = 30),
            "the line 0:254 of 'standard' decays 30% at level 2, more than at level 1"),
        ["a fraction written as a flat line"] = (
            folder => EditJson(folder, "traits/steadfast.json", json => json["Modifiers"]![0]!["Linear"] = true),
            "the trait 'steadfast' Modifiers[0] is a flat line of -0.15"),
        ["two civilisations in one colour"] = (
            folder => EditJson(folder, "traits/warlike.json", json => json["Color"] = JObject.FromObject(new { R = 0.85, G = 0.15, B = 0.12, A = 1.0 })),
            "the colours of the traits 'steadfast' and 'warlike' are too alike"),
        ["a civilisation coloured like the desert"] = (
            folder => EditJson(folder, "traits/scholarly.json", json => json["Color"] = JObject.FromObject(new { R = 0.9, G = 0.8, B = 0.58, A = 1.0 })),
            "the colour of the trait 'scholarly' is too like the terrain 'desert'"),
        ["a win rule with too few thresholds"] = (
            folder => EditJson(folder, "winrules/wealth.json", json => json["Thresholds"] = new JArray(100, 200, 350)),
            "the win rule 'wealth' has 3 thresholds, fewer than the 4"),
        ["a start moved to the coast"] = (
            folder => EditJson(folder, "levels/two-shores.json", json => (json["Civilisations"]![1]!["Q"], json["Civilisations"]![1]!["R"]) = (4, -5)),
            "two-shores: the starts have from 21 to 32 land hexes within 3, more than 4 apart"),
        ["a start's fields turned to desert"] = (
            folder => EditJson(folder, "maps/two-shores.json", json =>
            {
                // Picks out two hexes by their coordinates and leaves the rest alone. As desert
                // they bring one start down to 0 Food while another still earns 3, over the margin
                // of 1.
                foreach (var hex in json["Hexes"]!.Where(h => ((int)h["Q"]!, (int)h["R"]!) is (4, -3) or (5, -4)))
                {
                    hex["Config"] = "desert";
                }
            }),
            "two-shores: the land around the starts earns from 0 to 3 Food a turn, more than 1 apart"),
        ["two starts too close"] = (
            folder => EditJson(folder, "levels/crownlands.json", json => (json["Civilisations"]![2]!["Q"], json["Civilisations"]![2]!["R"]) = (-1, 3)),
            "crownlands: 'gilded-league' starts 4 hexes from a rival, closer than 5"),
        ["a tutorial asking for more spaces than its map has"] = (
            folder => EditJson(folder, "levels/first-steps.json", json => json["DefaultWinRules"]![0]!["ThresholdIndex"] = 4),
            "first-steps: the target of 280 spaces is more than its map's 91 hexes"),
        ["a name without an English text"] = (
            folder => EditJson(folder, "localization/en/Game.json", json => json.Remove("Civ_TideLords_Name")),
            "no English text for 'Civ_TideLords_Name' (the civilisation 'tide-lords' Name)"),
        ["a name fixed in one language"] = (
            folder => EditJson(folder, "maps/two-shores.json", json => json["Name"] = JObject.FromObject(new { Invariant = true, InvariantText = "Two Shores" })),
            "the map 'two-shores' Name is a fixed text, not an entry of the Game table"),
    };

    [Fact]
    public void The_shipped_content_breaks_none_of_the_rules_of_good_data()
    {
        // The texts are read from the folder given here, so it has to be the one the database came
        // from.
        var problems = new ContentInvariants(Database.Value, Shipped).CheckAll();

        // The problems are joined into the failure message, so one run shows them all and not just
        // the first.
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void The_levels_run_from_a_small_duel_to_a_large_map_for_eight_with_a_tutorial_first()
    {
        var list = Assert.Single(Database.Value.GetAll<GameConfigsDatabase>(LevelListContentKind.NAME));
        // The tutorial must be the first entry of the list itself; its OrderInList plays no part.
        var tutorial = Assert.IsType<TutorialGameConfig>(list.GameConfigs[0]);
        // Sorted by OrderInList, so the order of the entries in the list does not matter for the
        // checks on growing size below.
        var levels = list.GameConfigs.Where(l => l is not TutorialGameConfig).OrderBy(l => l.OrderInList).ToList();

        Assert.True(tutorial.DisableWealth);
        Assert.True(levels.Count >= 4);
        Assert.Equal(2, levels[0].Civilisations.Length);
        Assert.Equal(8, levels[^1].Civilisations.Length);

        // Later levels are larger and hold more civilisations; no two share a map.
        var sizes = levels.Select(l => l.MapData.Map.Count).ToList();
        // Equal to its own sorted copy means that the sizes never fall. Together with the next
        // line they rise strictly, and levels of different sizes cannot share a map.
        Assert.Equal(sizes.Order(), sizes);
        Assert.Equal(levels.Count, sizes.Distinct().Count());
        // Unlike the sizes, the number of civilisations may stay the same from one level to the
        // next, but it may not drop.
        Assert.Equal(levels.Select(l => l.Civilisations.Length).Order(), levels.Select(l => l.Civilisations.Length));
        Assert.True(Database.Value.GetAll(CivilisationContentKind.NAME).Count >= 8);
    }

    [Fact]
    public void Every_start_opens_with_the_same_small_income_that_a_first_turn_can_spend()
    {
        foreach (var level in Database.Value.GetAll<GameConfig>(LevelContentKind.NAME))
        {
            foreach (var slot in level.Civilisations)
            {
                // The start kit: the first city eats 2, its six neighbours give 5 Food, 1 Wealth and 1
                // Knowledge, and the city adds 1 Wealth and 1 Knowledge per population.
                var income = ContentInvariants.StartIncome(level, slot, withTrait: false);
                // These ranges hold across all levels, tutorials included, while CheckStarts
                // compares only the starts within a level. By the figures above, Food comes to 5 -
                // 2 = 3, the lower end.
                Assert.True(income[Resource.Food] is >= 3 and <= 4, $"{level}: {slot.Info} earns {income[Resource.Food]} Food");
                Assert.True(income[Resource.Wealth] is >= 2 and <= 4, $"{level}: {slot.Info} earns {income[Resource.Wealth]} Wealth");
                Assert.True(income[Resource.Knowledge] is >= 3 and <= 4, $"{level}: {slot.Info} earns {income[Resource.Knowledge]} Knowledge");

                // With 30 Food a first turn plants several flags next to the first territory.
                var civ = new TestCiv(level.MapData, level.TechConfig);
                civ.AddMainCity(slot.StartHex, slot.CityLevel);
                // Each flag is priced as things stand before any is planted, so the sum leaves out
                // any rise in price after the first. A price under 1 is counted as 1.
                var prices = civ.Hexes.PlaceableFlagLocations<int>(null).Select(h => Math.Max(1, civ.Hexes.GetFlagCost(h).Calculate(0))).Order().ToList();
                // Where fewer than six places are open, Take sums the ones there are.
                Assert.True(prices.Take(6).Sum() <= 30, $"{level}: {slot.Info} pays {prices.Take(6).Sum()} Food for its six cheapest flags");
            }
        }
    }

    /// <summary>
    /// Built from the table's keys, so a new entry there becomes a test case without further work.
    /// Only the key is passed, and the test looks up the action and the expected text.
    /// </summary>
    public static TheoryData<string> Mistakes => [.. MistakeTable.Keys];

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_copy_of_the_content_with_one_mistake_is_caught_by_name(string mistake)
    {
        var (make, expected) = MistakeTable[mistake];
        using var copy = new FixtureContent(Shipped);
        // The edit has to come before the load, which reads the files from the copy.
        make(copy.Root);

        var result = ModelContent.Load(copy.Root);

        // The load must succeed, or the entry would not show a mistake that the loader lets
        // through; the checks below also need the database it gives.
        Assert.True(result.Succeeded, $"{mistake}: {result.Describe()}");
        var problems = new ContentInvariants(result.Database, copy.Root).CheckAll();
        // One matching line is enough, since a single mistake can set off several checks. The
        // expected text may be just a part of the line, so it can stop before details such as the
        // contrast figure.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Rewrites one file in place, whose root must be a JSON object. Setting a property replaces
    /// its value or adds it if absent, so a misspelt name changes nothing the loader knows and
    /// shows up only as a missing problem.
    /// </summary>
    private static void EditJson(string folder, string file, Action<JObject> edit)
    {
        var path = Path.Combine(folder, file);
        var json = JObject.Parse(File.ReadAllText(path));
        edit(json);
        File.WriteAllText(path, json.ToString());
    }
}
