/*
 * Loads the shipped game content and small fixture content from disk through ModelContent.Load and
 * checks what comes back. A successful load gives a database, from which hex types and maps are
 * fetched by kind name and asset id. The failure cases start from the good fixture folder, add or
 * overwrite one file under the root of a FixtureContent, and expect errors in place of a database.
 * Fixtures are looked up below the test's base directory, so they have to be present in the build
 * output.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Model.Tests.Config;

public class ContentTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    [Fact]
    public void The_shipped_content_loads_with_one_hex_type_per_terrain_and_a_playable_map()
    {
        var result = ModelContent.Load(ContentLocation.Resolve(null, AppContext.BaseDirectory));

        // This assertion has to come first: a failed load leaves Database null, and the message
        // argument prints the load errors instead of a bare null failure further down.
        Assert.True(result.Succeeded, result.Describe());
        var types = result.Database.GetAll<HexConfig>(HexTypeContentKind.NAME).ToList();
        // Comparing the sorted terrains with the whole enum catches a terrain without a hex type
        // as well as one defined twice.
        Assert.Equal(Enum.GetValues<HexType>(), types.Select(t => t.HexType).Order());
        Assert.All(types, t => Assert.NotEmpty(t.NameText(KeyTextSource.Instance)));
        // Eight costs are one for a new city plus seven for growth from levels 0 to 6. IsType
        // accepts exactly LandBasedHexConfig, so a subclass would fail here.
        Assert.All(types.Where(t => t.HexType != HexType.Sea), t => Assert.Equal(8, Assert.IsType<LandBasedHexConfig>(t).CityUpgradeCosts.Length));
        Assert.IsNotType<LandBasedHexConfig>(types.Single(t => t.HexType == HexType.Sea));

        Assert.True(result.Database.TryGet<MapData>(MapContentKind.NAME, "crownlands", out var map));
        // The name is resolved through the shipped tables, not KeyTextSource, so the map's table
        // and entry must really exist there.
        var texts = new LocalizationTables(Path.Combine(ContentLocation.Resolve(null, AppContext.BaseDirectory), "localization"));
        Assert.Equal("The Crownlands", map.LocalizedName!.GetText(texts));
        Assert.Equal(Enum.GetValues<HexType>(), map.Map.Values.Select(c => c.HexType).Distinct().Order());
        Assert.All(map.Map.Values, c => Assert.Contains(c, types));
        // Land is judged by the config's class and not by its terrain, so a river built as
        // LandBasedHexConfig counts as land and can join its two banks in the fill below.
        var land = new HashSet<Hex>(map.Map.Where(e => e.Value is LandBasedHexConfig).Select(e => e.Key));
        var reached = new List<Hex>();
        // The fill reaches nothing unless its start is in the given set, so this also needs the
        // origin of the shipped map to be land.
        map.MarkRecursive(land, reached, Hex.Zero);
        // The bound uses integer arithmetic: 105 land hexes give 945 / 10 = 94, so at least 95
        // must be reached.
        Assert.True(reached.Count > land.Count * 9 / 10, "the land is one island, give or take a few isles");
    }

    [Fact]
    public void Every_shipped_locale_reads_cleanly_with_the_entries_and_placeholders_of_english()
    {
        var folder = Path.Combine(ContentLocation.Resolve(null, AppContext.BaseDirectory), "localization");

        // GetDirectories returns full paths, so the last segment is taken as the locale name. It
        // throws if the folder is missing.
        Assert.Contains("en", Directory.GetDirectories(folder).Select(Path.GetFileName));
        Assert.Empty(LocaleFiles.CheckFiles(folder));
        Assert.Empty(LocaleFiles.CompareLocales(folder));
    }

    [Fact]
    public void The_test_map_holds_every_hex_type_with_a_land_and_a_plain_river()
    {
        var result = ModelContent.Load(Path.Combine(Fixtures, "Content"));

        Assert.True(result.Succeeded, result.Describe());
        Assert.True(result.Database.TryGet<MapData>(MapContentKind.NAME, "every-hex-type", out var map));
        // A full disc of radius 3 has 1 + 6 + 12 + 18 = 37 hexes; its outer ring of 18 is the edge
        // count expected below.
        Assert.Equal(37, map.Map.Count);
        // The double space belongs to the expected name: NameText does not collapse runs of
        // spaces.
        Assert.Equal("Every Hex  Type", map.NameText(KeyTextSource.Instance));
        Assert.Equal("A small disc with every hex  type.", map.DescriptionText(KeyTextSource.Instance));
        Assert.Equal(Enum.GetValues<HexType>(), map.Map.Values.Select(c => c.HexType).Distinct().Order());
        // Distinct reduces the river hexes to their configs. Two must remain, sharing
        // HexType.River but differing in class, one land-based and one plain.
        var rivers = map.Map.Values.Where(c => c.HexType == HexType.River).Distinct().ToList();
        Assert.Equal(2, rivers.Count);
        Assert.Single(rivers.OfType<LandBasedHexConfig>());
        Assert.True(result.Database.TryGet<HexConfig>(HexTypeContentKind.NAME, "shallow-river", out var shallow));
        Assert.Equal((2, 0, 9, 1), (shallow.FlagCost, shallow.DefensivePowerBonus, shallow.ArmyMoveCost, shallow.FleetMoveCost));
        Assert.True(result.Database.TryGet<LandBasedHexConfig>(HexTypeContentKind.NAME, "hills", out var hills));
        Assert.Equal([18, 9, 14, 18, 28, 38, 53, 68], hills.CityUpgradeCosts);
        Assert.Equal(18, map.EdgeHexes.Get().Count);
        Assert.All(map.EdgeHexes.Get(), h => Assert.Equal(HexType.Sea, map[h]!.HexType));
    }

    /// <summary>
    /// Each row holds the fixture's path relative to the content root, the expected field path and
    /// a part of the message. A missing property is reported on the object that lacks it, so a hex
    /// without R gives Hexes[0], and a fault of the file's root object gives an empty field.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "maps/duplicate-hex.json", "Hexes[2]", "the hex 0:0 is listed twice (first at Hexes[0])" },
        { "maps/missing-hex-type.json", "Hexes[1].Config", "no hextypes asset named 'swamp'" },
        { "maps/hex-out-of-range.json", "Hexes[1]", "the hex 1001:-1 is out of range" },
        { "maps/coordinate-as-text.json", "Hexes[0].Q", "could not convert string to integer: zero" },
        { "maps/hex-without-coordinate.json", "Hexes[0]", "required property 'R' not found" },
        { "maps/unknown-member.json", "Size", "unknown member 'Size'" },
        { "maps/no-hexes.json", "Hexes", "a map needs at least one hex" },
        { "maps/localised-name-without-entry.json", "Name", "a localised text needs a LocalizedText with a Table and an Entry" },
        { "hextypes/too-few-city-costs.json", "CityUpgradeCosts", "a land hex type needs 8 city costs (a new city, then growth from each level 0 to 6), found 7" },
        { "hextypes/negative-flag-cost.json", "FlagCost", "-2 is out of range: it must not be negative" },
        { "hextypes/undefined-hex-type.json", "HexType", "12 is out of range: it must be one of 0 (Sea), 1 (Grassland)" },
        { "hextypes/unknown-kind.json", "", "unknown Kind 'Swamp' (one of Hex, LandHex)" },
        { "hextypes/without-kind.json", "", "missing \"Kind\" (one of Hex, LandHex)" },
        { "hextypes/without-terrain.json", "", "required property 'HexType' not found" },
        { "hextypes/plain-hex-with-city-costs.json", "CityUpgradeCosts", "unknown member 'CityUpgradeCosts'" },
        { "hextypes/colour-out-of-range.json", "FlatColor", "each colour component must lie from 0 to 1" },
        { "hextypes/move-cost-as-text.json", "FleetMoveCost", "could not convert string to integer: cheap" },
    };

    /// <summary>
    /// One bad file among good ones must leave no database at all and yield exactly one error, so a
    /// fault may not set off follow-up errors elsewhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_map_or_hex_type_stops_the_whole_load_with_a_clear_message(string fixture, string field, string message)
    {
        using var content = new FixtureContent(Path.Combine(Fixtures, "Content"));
        // The broken file keeps its relative path inside the content root, which is why the same
        // string serves as the expected error.File.
        content.Add(Path.Combine(Fixtures, "Broken", fixture), fixture);

        var result = ModelContent.Load(content.Root);

        Assert.Null(result.Database);
        var error = Assert.Single(result.Errors);
        Assert.Equal(fixture, error.File);
        Assert.Equal(field, error.Field);
        // Matching a part lets a row stop early, as the undefined terrain row does after the first
        // two of the allowed values.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains($"{fixture}", result.Describe());
    }

    /// <summary>
    /// With hills unreadable, the map's reference to it cannot be resolved either. Assert.Single
    /// makes sure that this second failure is not reported beside the real cause.
    /// </summary>
    [Fact]
    public void A_map_naming_a_broken_hex_type_reports_only_the_hex_type()
    {
        using var content = new FixtureContent(Path.Combine(Fixtures, "Content"));
        // The JSON breaks off before the value of HexType, so the file fails while being parsed,
        // not while being validated.
        File.WriteAllText(Path.Combine(content.Root, "hextypes", "hills.json"), "{ \"Kind\": \"LandHex\", \"HexType\": ");

        var result = ModelContent.Load(content.Root);

        Assert.Equal("hextypes/hills.json", Assert.Single(result.Errors).File);
    }
}
