/*
 * Loads whole folders of JSON configuration through ModelContent and checks either the assets that
 * come out or the errors that stop the load. Tests of intact content share one database, loaded on
 * first use and read through Get. Tests of broken content set up a FixtureContent from the same
 * folder, put a faulty file into it and expect a single error that names the file. One further
 * test loads the shipped content and checks that its lists are complete.
 */
using HexCrowns.Platform.Localization;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Content;

namespace HexCrowns.Model.Tests.Config;

public class ConfigAssetContentTests
{
    private static readonly string Content = Path.Combine(FixtureContent.Fixtures, "Content");
    /// <summary>
    /// Loaded when a test first asks for it and then shared, so tests must only read the assets.
    /// Lazy also keeps an exception thrown by its factory, so if the load fails, each test that
    /// needs the database fails with the same report.
    /// </summary>
    private static readonly Lazy<ContentDatabase> Fixtures = new(() =>
    {
        var result = ModelContent.Load(Content);
        Assert.True(result.Succeeded, result.Describe());
        return result.Database;
    });

    /// <summary>
    /// Looks an asset up by its kind and its file name without the extension. A missing asset, or
    /// one of another type, fails the test with "kind/name" instead of returning null.
    /// </summary>
    private static T Get<T>(string kind, string name)
        where T : class
    {
        Assert.True(Fixtures.Value.TryGet<T>(kind, name, out var asset), $"{kind}/{name}");
        return asset;
    }

    [Fact]
    public void A_trait_keeps_the_kind_and_values_of_every_line()
    {
        var trait = Get<TraitConfig>(TraitContentKind.NAME, "every-line-kind");

        Assert.Equal("Every Line Kind", trait.NameText(KeyTextSource.Instance));
        Assert.Equal("Pays a little more for everything.<br>Earns a lot more Wealth.", trait.DescriptionText(KeyTextSource.Instance));
        Assert.Equal((30, 30, 30), (trait.StartingFood, trait.StartingWealth, trait.StartingKnowledge));
        // GetType is compared exactly and in file order, so a line read as its base class would be
        // noticed. The checks below use positions in this list: 1 is the upgrade cost, 3 the
        // second incremental cost, 6 and 7 the two technology lines, and 9 the flat bonus.
        Assert.Equal(
            [typeof(ModifierBase), typeof(CitySystem.UpgradeCostModifier), typeof(CitySystem.IncrementalCostModifier),
             typeof(CitySystem.IncrementalCostModifier), typeof(HexSystem.FlagCostModifier), typeof(UnitSystem.UnitPriceModifier),
             typeof(UpgradeSystem.TechTypeModifier), typeof(UpgradeSystem.TechResourceModifier), typeof(YieldSystem.TotalYieldModifier),
             typeof(YieldSystem.TotalBonusModifier)],
            trait.Modifiers.Select(m => m.GetType()));
        Assert.Equal("TRAIT_GROWTH", trait.Modifiers[1].Text);
        Assert.Equal((false, 0.5f), (trait.Modifiers[3].Linear, trait.Modifiers[3].Value));
        Assert.Equal(TechType.Decay, Assert.IsType<UpgradeSystem.TechTypeModifier>(trait.Modifiers[6]).Id);
        Assert.Equal(new TechResource(Resource.Food), Assert.IsType<UpgradeSystem.TechResourceModifier>(trait.Modifiers[7]).Id);
        Assert.Equal(Resource.Wealth, Assert.IsType<YieldSystem.TotalBonusModifier>(trait.Modifiers[9]).Resource);
        // A trait without lines has an empty list, so callers can walk Modifiers without a null
        // check.
        Assert.Empty(Get<TraitConfig>(TraitContentKind.NAME, "plain-folk").Modifiers);
    }

    [Fact]
    public void A_civilisation_is_named_by_its_file_and_holds_its_trait()
    {
        var river = Get<CivilisationInfo>(CivilisationContentKind.NAME, "river-folk");
        var hill = Get<CivilisationInfo>(CivilisationContentKind.NAME, "hill-clans");

        // The id equals the name the asset was fetched by, which is what ties a civilisation to
        // its file.
        Assert.Equal("river-folk", river.UniqueId);
        Assert.Equal("River Folk", river.NameText(KeyTextSource.Instance));
        // Compares references: the trait named in the civilisation's file has to be the very
        // object in the database, not a second one with equal values.
        Assert.Same(Get<TraitConfig>(TraitContentKind.NAME, "every-line-kind"), river.Trait);
        // This civilisation has a name but no description, and the missing text reads as "NULL"
        // instead of stopping the load.
        Assert.Equal("NULL", hill.DescriptionText(KeyTextSource.Instance));
        Assert.Equal(40, hill.Trait.StartingWealth);
    }

    [Fact]
    public void A_tech_configuration_indexes_every_item_kind()
    {
        var techs = Get<TechConfig>(TechConfigContentKind.NAME, "every-item-kind");

        Assert.Equal(11, techs.Count);
        // A technology line is found by a pair: a resource together with either a hex type or a
        // technology type. The class of the item found shows which kind the file gave it.
        var food = Assert.IsType<LevelBasedTechItem>(techs[new TechId(Resource.Food, HexType.Grassland)]);
        Assert.Equal((4, 2, Resource.Knowledge), (food.MaxLevel, food.InitialLevel, food.UsedResource));
        var decay = Assert.IsType<DecayTechItem>(techs[new TechId(Resource.Food, TechType.Decay)]);
        // The files give a decay as a percentage from 0 to 100, while GetDecay answers with a
        // fraction, so 0.2 here means 20 percent.
        Assert.Equal((3, 0.2f), (decay.MaxLevel, decay.GetDecay(1)));
        var power = Assert.IsType<PowerTechItem>(techs[new TechId(TechResource.Power, TechType.City)]);
        Assert.Equal((20, 10), (power.BaseCost, power.PerOwned));
        // The same power resource has separate items for cities and for hills, each with its own
        // base cost and its own price per owned piece.
        Assert.Equal((10, 5), (((PowerTechItem)techs[new TechId(TechResource.Power, HexType.Hills)]!).BaseCost, ((PowerTechItem)techs[new TechId(TechResource.Power, HexType.Hills)]!).PerOwned));
    }

    [Fact]
    public void The_win_rules_load_one_of_each_kind_and_the_list_names_them_all()
    {
        var list = Get<WinRulesDatabase>(WinRuleListContentKind.NAME, WinRuleListContentKind.ASSET_NAME);

        // Counts different rule classes, not rules, so two rules of one class cannot stand in for
        // a missing class.
        Assert.Equal(7, list.Rules.Select(r => r.GetType()).Distinct().Count());
        Assert.True(list.TryGetRule("city-population", out var population));
        Assert.IsType<CityPopulationWinRule>(population);
        Assert.Equal(("City Population", "CityPopulation"), (population.NameText(KeyTextSource.Instance), population.ModeId));
        // Thresholds have to rise from one to the next and stay above 0; the broken win rule files
        // further down cover the refusals.
        Assert.Equal([4, 8, 16], population.Thresholds);
    }

    [Fact]
    public void A_level_names_its_map_techs_and_slots_and_the_list_orders_the_levels()
    {
        var level = Get<GameConfig>(LevelContentKind.NAME, "two-rivals");

        Assert.Equal(("two-rivals", 2, false), (level.UniqueId, level.OrderInList, level.DisableWealth));
        Assert.Same(Get<MapData>(MapContentKind.NAME, "every-hex-type"), level.MapData);
        Assert.Same(Get<TechConfig>(TechConfigContentKind.NAME, "every-item-kind"), level.TechConfig);
        // The next four checks read the same two slots in file order, so a mixed-up slot shows as
        // a swapped pair in one of them.
        Assert.Equal(["river-folk", "hill-clans"], level.Civilisations.Select(s => s.Info.UniqueId));
        // The two starts lie 4 apart: the steps are 4, -2 and -2 along the three axes, and the
        // largest counts. That meets the least distance of 3 that the loader asks for.
        Assert.Equal([TestMaps.H(-2, 1), TestMaps.H(2, -1)], level.Civilisations.Select(s => s.StartHex));
        Assert.Equal([1, 2], level.Civilisations.Select(s => s.CityLevel));
        Assert.Equal([Difficulty.Medium, Difficulty.VeryHard], level.Civilisations.Select(s => s.Difficulty));

        var list = Get<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME);
        Assert.Equal(["two-rivals", "first-steps-tutorial", "second-steps-tutorial"], list.GameConfigs.Select(l => l.UniqueId));
        // The lookup goes by the level's id and returns the same object that was fetched by file
        // name.
        Assert.True(list.TryGetGameConfig("two-rivals", out var found));
        Assert.Same(level, found);
    }

    [Fact]
    public void A_tutorial_level_carries_its_rules_flags_and_neighbours()
    {
        // Tutorials live under the same kind as plain levels and are fetched as GameConfig; only
        // the class of the loaded object tells them apart.
        var first = Assert.IsType<TutorialGameConfig>(Get<GameConfig>(LevelContentKind.NAME, "first-steps-tutorial"));
        var second = Assert.IsType<TutorialGameConfig>(Get<GameConfig>(LevelContentKind.NAME, "second-steps-tutorial"));

        Assert.True(first.DisableWealth);
        Assert.False(second.DisableWealth);
        Assert.Equal((3, UserDifficulty.Scholar, 1), (first.RequiredCrowns, first.Difficulty, first.TutorialNum));
        // ThresholdIndex counts from 0, so 1 picks the second threshold of the wealth rule.
        Assert.Equal([("spaces-on-the-map", 0), ("wealth", 1)], first.DefaultWinRules.Select(r => (r.Rule.UniqueId, r.ThresholdIndex)));
        // The two tutorials point at each other, so both links must lead to the same two objects;
        // the first one in the chain has no previous tutorial.
        Assert.Same(second, first.NextTutorial);
        Assert.Same(first, second.PreviousTutorial);
        Assert.Null(first.PreviousTutorial);
        Assert.Equal(1, second.Civilisations[0].CityLevel);
    }

    [Fact]
    public void The_shipped_level_list_names_levels_whose_assets_all_loaded()
    {
        // This is the only test here that reads the shipped content, located from the directory
        // the tests run in, and not the fixtures.
        var result = ModelContent.Load(ContentLocation.Resolve(null, AppContext.BaseDirectory));

        Assert.True(result.Succeeded, result.Describe());
        // Single requires exactly one level list, so a second list asset would fail the test just
        // as a missing one would.
        var list = Assert.Single(result.Database.GetAll<GameConfigsDatabase>(LevelListContentKind.NAME));
        Assert.NotEmpty(list.GameConfigs);
        // A listed level must bring a map with hexes, some technologies and a named trait for each
        // slot, since an asset can load and still be empty.
        Assert.All(list.GameConfigs, level =>
        {
            Assert.NotEmpty(level.MapData.Map);
            Assert.NotEqual(0, level.TechConfig.Count);
            Assert.All(level.Civilisations, slot => Assert.NotEmpty(slot.Info.Trait.NameText(KeyTextSource.Instance)));
        });
        var rules = Assert.Single(result.Database.GetAll<WinRulesDatabase>(WinRuleListContentKind.NAME));
        Assert.Equal(7, rules.Rules.Select(r => r.GetType()).Distinct().Count());
        // The list holds as many rules as there are rule assets, so a rule file that was added but
        // not listed makes the numbers differ.
        Assert.Equal(rules.Rules.Length, result.Database.GetAll(WinRuleContentKind.NAME).Count);
    }

    /// <summary>
    /// Each row gives the fixture below the Broken folder, the path it takes in the content, the
    /// field the error must name and a part of its message. Fixture and target differ only for the
    /// files under lists, which take the place of a real _list.json. An empty field means that the
    /// error concerns the file as a whole, as with a missing or unknown Kind. Indexes in a field
    /// count from 0, so Items[2] is the third item.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { "traits/unknown-line-kind.json", "traits/unknown-line-kind.json", "Modifiers[0]", "unknown Kind 'Discount' (one of Plain, CityUpgradeCost" },
        { "traits/negative-starting-food.json", "traits/negative-starting-food.json", "StartingFood", "-5 is out of range: it must not be negative" },
        { "traits/tech-line-of-no-type.json", "traits/tech-line-of-no-type.json", "Modifiers[1].Id", "9 is not a technology type" },
        { "traits/income-line-of-no-resource.json", "traits/income-line-of-no-resource.json", "Modifiers[0].Resource", "5 is not a resource" },
        { "traits/lines-set-to-null.json", "traits/lines-set-to-null.json", "Modifiers", "a list of lines, or leave the member out" },
        { "civilisations/missing-trait.json", "civilisations/missing-trait.json", "Trait", "no traits asset named 'stubborn'" },
        { "civilisations/without-name.json", "civilisations/without-name.json", "Name", "missing text" },
        { "techs/decay-line-without-decay-item.json", "techs/decay-line-without-decay-item.json", "Items[1]", "the decay line 2:254 needs a \"Decay\" item" },
        { "techs/decay-item-without-entries.json", "techs/decay-item-without-entries.json", "Items[0].Entries", "a decay item needs at least one entry" },
        { "techs/colliding-tech-ids.json", "techs/colliding-tech-ids.json", "Items[2].TechId", "the line 0:1 is listed twice (first at Items[0])" },
        { "techs/negative-price.json", "techs/negative-price.json", "Items[0].Prices[1]", "-5 is out of range" },
        { "techs/decay-above-a-hundred-percent.json", "techs/decay-above-a-hundred-percent.json", "Items[0].Entries[1].Decay", "150 is out of range: a decay is a percentage from 0 to 100" },
        { "techs/tech-id-of-no-line.json", "techs/tech-id-of-no-line.json", "Items[0].TechId", "3:1 names no technology line" },
        { "techs/prices-set-to-null.json", "techs/prices-set-to-null.json", "Items[0].Prices", "a list of prices, or leave the member out" },
        { "techs/item-without-kind.json", "techs/item-without-kind.json", "Items[0]", "missing \"Kind\" (one of LevelBased, Decay, Power)" },
        { "winrules/falling-thresholds.json", "winrules/falling-thresholds.json", "Thresholds[1]", "50 must be above the threshold before it (100)" },
        { "winrules/zero-threshold.json", "winrules/zero-threshold.json", "Thresholds[0]", "0 is out of range: a threshold must be above 0" },
        { "winrules/no-thresholds.json", "winrules/no-thresholds.json", "Thresholds", "a win rule needs at least one threshold" },
        { "winrules/unknown-rule-kind.json", "winrules/unknown-rule-kind.json", "", "unknown Kind 'Happiness'" },
        { "winrules/without-unique-id.json", "winrules/without-unique-id.json", "", "required property 'UniqueId' not found" },
        { "winrules/unique-id-with-spaces.json", "winrules/unique-id-with-spaces.json", "UniqueId", "'great wealth' is not an id" },
        { "levels/start-hex-off-the-map.json", "levels/start-hex-off-the-map.json", "Civilisations[0]", "the start hex 5:0 is not on the map" },
        { "levels/start-hex-on-a-plain-river.json", "levels/start-hex-on-a-plain-river.json", "Civilisations[0]", "the start hex 1:1 is not land" },
        { "levels/start-hex-on-the-map-edge.json", "levels/start-hex-on-the-map-edge.json", "Civilisations[0]", "the start hex 1:0 has the neighbour 2:0 off the map" },
        { "levels/start-hexes-too-close.json", "levels/start-hexes-too-close.json", "Civilisations[1]", "the start hex 0:0 lies 2 from the start of Civilisations[0]: starts must be at least 3 apart" },
        { "levels/city-level-out-of-range.json", "levels/city-level-out-of-range.json", "Civilisations[0].CityLevel", "8 is out of range" },
        { "levels/no-civilisation-slots.json", "levels/no-civilisation-slots.json", "Civilisations", "a level needs at least one civilisation slot" },
        { "levels/one-civilisation-in-two-slots.json", "levels/one-civilisation-in-two-slots.json", "Civilisations[1].Info", "the civilisation 'river-folk' already plays in Civilisations[0]" },
        { "levels/unknown-civilisation.json", "levels/unknown-civilisation.json", "Civilisations[0].Info", "no civilisations asset named 'sea-raiders'" },
        { "levels/unique-id-with-a-slash.json", "levels/unique-id-with-a-slash.json", "UniqueId", "'../saves' is not an id" },
        { "levels/without-kind.json", "levels/without-kind.json", "", "missing \"Kind\" (one of Level, Tutorial)" },
        { "levels/tutorial-threshold-index-out-of-range.json", "levels/tutorial-threshold-index-out-of-range.json", "DefaultWinRules[0].ThresholdIndex", "3 is out of range: the win rule 'wealth' has thresholds 0 to 2" },
        { "levels/tutorial-without-win-rules.json", "levels/tutorial-without-win-rules.json", "DefaultWinRules", "a tutorial needs at least one win rule" },
        { "levels/tutorial-needs-more-crowns-than-offered.json", "levels/tutorial-needs-more-crowns-than-offered.json", "RequiredCrowns", "4 is out of range: the win rules offer 1 to 3 crowns" },
        { "levels/tutorial-rule-chosen-twice.json", "levels/tutorial-rule-chosen-twice.json", "DefaultWinRules[1].Rule", "the win rule 'wealth' is chosen twice" },
        { "levels/tutorial-unknown-flag.json", "levels/tutorial-unknown-flag.json", "Flags", "5 holds bits that switch nothing off" },
        { "levels/tutorial-next-is-a-plain-level.json", "levels/tutorial-next-is-a-plain-level.json", "NextTutorial", "the levels asset 'two-rivals' is not a TutorialGameConfig" },
        { "lists/level-listed-twice.json", "levels/_list.json", "GameConfigs[2]", "'two-rivals' is listed twice (first at GameConfigs[0])" },
        { "lists/unknown-level.json", "levels/_list.json", "GameConfigs[1]", "no levels asset named 'three-rivals'" },
        { "lists/win-rule-listed-twice.json", "winrules/_list.json", "Rules[2]", "'wealth' is listed twice (first at Rules[0])" },
    };

    /// <summary>
    /// Puts one faulty file at a time into otherwise intact content. A new loader rule needs a new
    /// row here with a fixture that breaks that rule alone, because a second error would fail the
    /// test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_configuration_file_stops_the_load_with_its_file_field_and_reason(string fixture, string target, string field, string message)
    {
        // Each row gets its own content, disposed at the end of the test, so a faulty file cannot
        // reach the next row or the shared database.
        using var content = new FixtureContent(Content);
        content.Add(Path.Combine(FixtureContent.Fixtures, "Broken", fixture), target);

        var result = ModelContent.Load(content.Root);

        // One error is enough to withhold the whole database, even though the other files are
        // intact, so callers must check the result before they use it.
        Assert.Null(result.Database);
        // Exactly one error is allowed, so the fault must not bring further complaints from assets
        // that refer to the broken one.
        var error = Assert.Single(result.Errors);
        // The file is reported relative to the content root and with forward slashes, exactly as
        // the target is written in the table.
        Assert.Equal((target, field), (error.File, error.Field));
        // Only a part of the message has to match, which lets a row stop early, as the one for the
        // unknown line kind does in the middle of the list of kinds.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_listed_levels_sharing_one_id_are_refused_because_saves_could_not_tell_them_apart()
    {
        using var content = new FixtureContent(Content);
        // Both files are needed: the first adds a second level with the id 'two-rivals', and the
        // second is a list that names both levels.
        content.Add(Path.Combine(FixtureContent.Fixtures, "Broken", "levels", "two-rivals-under-another-name.json"), "levels/two-rivals-under-another-name.json");
        content.Add(Path.Combine(FixtureContent.Fixtures, "Broken", "lists", "two-levels-with-one-id.json"), "levels/_list.json");

        var result = ModelContent.Load(content.Root);

        var error = Assert.Single(result.Errors);
        // The error falls on the list and not on either level file, and it points at the later of
        // the two entries, while the message names the earlier one.
        Assert.Equal(("levels/_list.json", "GameConfigs[1]"), (error.File, error.Field));
        Assert.Contains("'two-rivals-under-another-name' has the id 'two-rivals' of GameConfigs[0]", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_on_a_broken_map_reports_only_the_map()
    {
        using var content = new FixtureContent(Content);
        // Overwrites the map that the level two-rivals uses with one that lists the hex 0:0 twice.
        // The level now refers to a map that cannot load, which could easily raise errors of its
        // own.
        File.WriteAllText(Path.Combine(content.Root, "maps", "every-hex-type.json"), """{ "Name": {"Invariant": true, "InvariantText": "Dup"}, "Hexes": [{"Config": "sea", "Q": 0, "R": 0}, {"Config": "sea", "Q": 0, "R": 0}] }""");

        var result = ModelContent.Load(content.Root);

        // Single proves that the level stays silent, so the report names the cause and not the
        // assets that depend on it.
        Assert.Equal("maps/every-hex-type.json", Assert.Single(result.Errors).File);
    }
}
