/*
 * Audits a loaded content database and describes each problem as a line of text. CheckAll runs the
 * checks in a fixed order and gathers their lines; an empty list means that none found a problem.
 * The checks are iterators over the shared database, so they do nothing until they are enumerated.
 * CheckStarts gets the figures it compares from StartIncome, LandShares and GrowthPrice.
 * CheckTexts takes the localized fields from Texts and looks their keys up in the English table,
 * which the constructor reads from disk.
 */
using System.Globalization;
using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Graphics;
using Newtonsoft.Json;

namespace HexCrowns.Model.Tests.Content;

/// <summary>The rules of good game data that the loader lets through because each file is sound on its own:
/// every check gives the problems it found, each naming the asset and what is wrong.</summary>
internal sealed class ContentInvariants
{
    /// <summary>
    /// The name does two jobs: the constructor reads the file of this name, and CheckTexts demands
    /// this table of each localized entry.
    /// </summary>
    public const string TABLE = "Game";
    public const string LOCALE = "en";

    // Designed margins: a start may earn 1 of a resource more than another, hold 4 more land hexes within
    // 3, and its natural share of the land (what lies nearer to it than to any rival) may be a fifth smaller.
    public const int MIN_START_FOOD = 2;
    /// <summary>
    /// The margins are inclusive, as the checks compare with a plain "more than": incomes of 3 and
    /// 4 pass, 3 and 5 are reported.
    /// </summary>
    public const int INCOME_MARGIN = 1;
    public const int LAND_MARGIN = 4;
    /// <summary>
    /// Smallest share against largest: with 50 hexes as the largest the limit is 40, so a start
    /// with 39 is reported.
    /// </summary>
    public const double SHARE_RATIO = 0.8;
    /// <summary>
    /// Cheapest first city against dearest: 90 against 100 Food passes, 80 against 100 is reported.
    /// </summary>
    public const double GROWTH_PRICE_RATIO = 0.85;
    /// <summary>
    /// A fixed floor tested for each start, while the ratio below compares the starts with each
    /// other. Distances of 5 and 8 clear the floor, yet 5 is under 0.7 × 8 = 5.6 and is reported.
    /// </summary>
    public const int MIN_RIVAL_DISTANCE = 5;
    public const double RIVAL_DISTANCE_RATIO = 0.7;
    public const int MIN_THRESHOLDS = 4;

    // Colour distances in CIE Lab (1976): about 2.3 is the least a person sees; the map needs far more.
    public const double MIN_CIVILISATION_CONTRAST = 35;
    public const double MIN_TERRAIN_CONTRAST = 25;

    /// <summary>
    /// These become the keys of the dictionary that StartIncome returns, so a resource read from it
    /// must stand here or the lookup throws.
    /// </summary>
    private static readonly Resource[] Resources = [Resource.Food, Resource.Wealth, Resource.Knowledge];

    /// <summary>
    /// These text keys are constants of the rule classes and not fields of an asset, so Texts does
    /// not yield them. A new label has to be added here for CheckTexts to look it up with the
    /// others.
    /// </summary>
    private static readonly string[] RuleLabels =
    [
        HexSystem.FLAG_COST, HexSystem.FLAG_COST_REDUCTION, HexSystem.DISTANCE_TO_CLOSEST_CITY, HexSystem.ADJACENT_HEXES,
        HexSystem.COASTAL_FLAG, CitySystem.BASE_CITY_COST, CitySystem.CITY_COUNT, CitySystem.COASTAL_CITY,
        CitySystem.CITY_UPGRADE_COST, UpgradeSystem.OPPORTUNITY_DISCOUNT,
    ];

    private readonly ContentDatabase _database;
    /// <summary>
    /// English text by key. It is empty when the file is missing, and then each key looked up is
    /// reported as having no text.
    /// </summary>
    private readonly IReadOnlyDictionary<string, string> _texts;

    /// <summary>
    /// The folder must be the one the database was loaded from. The texts are read from disk
    /// separately, so another folder would judge these assets by the wrong table.
    /// </summary>
    public ContentInvariants(ContentDatabase database, string folder)
    {
        _database = database;
        var file = Path.Combine(folder, "localization", LOCALE, TABLE + ".json");
        // A missing file or a bare JSON null gives an empty table, but malformed JSON throws here,
        // before any check can run.
        _texts = File.Exists(file) ? JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(file)) ?? [] : [];
    }

    /// <summary>
    /// Tutorials are included, as TutorialGameConfig is a kind of GameConfig; checks that do not
    /// want them filter them out.
    /// </summary>
    private IReadOnlyList<ContentAsset> Levels => _database.GetAll(LevelContentKind.NAME);

    /// <summary>
    /// The spreads run each iterator to its end, so the list is complete on return. An exception in
    /// one check also loses the lines of the checks before it.
    /// </summary>
    public List<string> CheckAll() =>
    [
        .. CheckLevelList(), .. CheckAssetsInUse(), .. CheckHexTypes(), .. CheckTechTables(), .. CheckTraitLines(),
        .. CheckColours(), .. CheckWinRules(), .. CheckStarts(), .. CheckTutorials(), .. CheckTexts(),
    ];

    /// <summary>Every level can be reached from the list (a tutorial also through its neighbours), and no two
    /// levels of the carousel share a place.</summary>
    public IEnumerable<string> CheckLevelList()
    {
        var lists = _database.GetAll<GameConfigsDatabase>(LevelListContentKind.NAME).ToList();
        if (lists.Count == 0)
        {
            // Without a list each level would be reported as unreachable, so the check stops at
            // the one cause and does not go on to the carousel places.
            yield return "there is no level list";
            yield break;
        }

        // Compared by identity: a level counts as reached only if the list or a neighbour refers
        // to the very object that the database holds.
        var reached = new HashSet<GameConfig>(ReferenceEqualityComparer.Instance);
        // The walk starts from the levels of the first list and spreads only through the links
        // between tutorials.
        var open = new Stack<GameConfig>(lists[0].GameConfigs);
        while (open.TryPop(out var level))
        {
            // Add gives false for a level already seen, which ends the walk. Without that, two
            // tutorials naming each other as previous and next would push one another for ever.
            if (reached.Add(level) && level is TutorialGameConfig tutorial)
            {
                foreach (var neighbour in new[] { tutorial.PreviousTutorial, tutorial.NextTutorial })
                {
                    if (neighbour is not null)
                    {
                        open.Push(neighbour);
                    }
                }
            }
        }

        foreach (var level in Levels)
        {
            if (!reached.Contains((GameConfig)level.Asset))
            {
                yield return $"the level '{level.Name}' is not reachable from the level list";
            }
        }

        var places = new Dictionary<int, string>();
        // Tutorials are left out, so one may have the same OrderInList as a level of the carousel.
        foreach (var level in Levels.Where(l => l.Asset is not TutorialGameConfig))
        {
            var order = ((GameConfig)level.Asset).OrderInList;
            // TryAdd keeps the first holder of a place. With three levels on place 1, the second
            // and the third are each reported against the first.
            if (!places.TryAdd(order, level.Name))
            {
                yield return $"the levels '{places[order]}' and '{level.Name}' share the place {order} in the level carousel";
            }
        }
    }

    /// <summary>Every civilisation plays in a level, every trait belongs to a civilisation, every map and
    /// technology table serves a level: an asset nobody uses is a level someone forgot to finish.</summary>
    public IEnumerable<string> CheckAssetsInUse()
    {
        var levels = Levels.Select(l => (GameConfig)l.Asset).ToList();
        var civilisations = _database.GetAll<CivilisationInfo>(CivilisationContentKind.NAME).ToList();
        foreach (var civilisation in civilisations)
        {
            // Identity matters here: a copied civilisation file loads as an object of its own, so
            // it is reported even though its twin with the same contents plays in a level.
            if (!levels.Any(l => l.Civilisations.Any(s => ReferenceEquals(s.Info, civilisation))))
            {
                yield return $"the civilisation '{civilisation.UniqueId}' plays in no level";
            }
        }

        foreach (var trait in _database.GetAll(TraitContentKind.NAME))
        {
            // A trait counts as used even if its civilisation plays in no level, since the loop
            // above already reports that civilisation.
            if (!civilisations.Any(c => ReferenceEquals(c.Trait, trait.Asset)))
            {
                yield return $"the trait '{trait.Name}' belongs to no civilisation";
            }
        }

        // The levels searched include tutorials, so a map or technology table that only a tutorial
        // uses counts as used.
        foreach (var map in _database.GetAll(MapContentKind.NAME))
        {
            if (!levels.Any(l => ReferenceEquals(l.MapData, map.Asset)))
            {
                yield return $"the map '{map.Name}' is used by no level";
            }
        }

        foreach (var techs in _database.GetAll(TechConfigContentKind.NAME))
        {
            if (!levels.Any(l => ReferenceEquals(l.TechConfig, techs.Asset)))
            {
                yield return $"the technology table '{techs.Name}' is used by no level";
            }
        }
    }

    /// <summary>Every terrain has a hex type, only land takes cities, growth gets dearer level by level, and
    /// crossing to the wrong element costs more than moving on one's own.</summary>
    public IEnumerable<string> CheckHexTypes()
    {
        var types = _database.GetAll(HexTypeContentKind.NAME).Select(a => (a.Name, Config: (HexConfig)a.Asset)).ToList();
        foreach (var terrain in Enum.GetValues<HexType>())
        {
            // One hex type per terrain is enough and several are allowed. If the islands type is
            // given the terrain River, River has two and Islands none, and this loop reports only
            // Islands.
            if (!types.Any(t => t.Config.HexType == terrain))
            {
                yield return $"no hex type for the terrain {terrain}";
            }
        }

        foreach (var (name, config) in types)
        {
            // Being land follows from the class and the terrain from a value in the data, so the
            // two can disagree.
            if (config.HexType == HexType.Sea && config is LandBasedHexConfig)
            {
                yield return $"the sea hex type '{name}' is land: it would take cities and armies";
            }

            if (config is LandBasedHexConfig city)
            {
                // Entry n is the price of growing from level n - 1 to n, so entry level + 1 is
                // what growing from this level costs. Entry 0 is never read. If entry 5 drops to
                // 20, below entry 4, level is 4 here and the message sets growing from level 4
                // against growing from level 3.
                for (var level = 1; level + 1 < city.CityUpgradeCosts.Length; level++)
                {
                    if (city.CityUpgradeCosts[level + 1] < city.CityUpgradeCosts[level])
                    {
                        yield return $"the hex type '{name}' makes growing a city from level {level} cheaper than from level {level - 1}";
                    }
                }
            }
        }

        // The split goes by class, so a type that is not land counts as sea here whatever its
        // HexType says.
        var sea = types.Where(t => t.Config is not LandBasedHexConfig).ToList();
        var land = types.Where(t => t.Config is LandBasedHexConfig).ToList();
        foreach (var (waterName, water) in sea)
        {
            // An equal cost is a problem too, and each offending pair gives its own line. With the
            // sea at 4, a forest at 6 is reported and land at 3 is not.
            foreach (var (landName, ground) in land.Where(l => l.Config.ArmyMoveCost >= water.ArmyMoveCost))
            {
                yield return $"an army crosses '{waterName}' ({water.ArmyMoveCost}) no dearer than it marches over '{landName}' ({ground.ArmyMoveCost})";
            }
        }

        // Fleets sail sea and rivers and thread between islands; over the rest of the land they are hauled.
        var sailed = types.Where(t => t.Config is not LandBasedHexConfig || t.Config.HexType is HexType.River or HexType.Islands).ToList();
        // Rivers and islands must stay out of this loop because they are in the sailed list: each
        // would meet itself there and, as equal costs count, would be reported whatever its price.
        foreach (var (landName, ground) in land.Where(l => l.Config.HexType is not (HexType.River or HexType.Islands)))
        {
            // The comparison is turned round from the army's: here the land has to cost strictly
            // more than each sailed type.
            foreach (var (waterName, water) in sailed.Where(s => s.Config.FleetMoveCost >= ground.FleetMoveCost))
            {
                yield return $"a fleet is hauled over '{landName}' ({ground.FleetMoveCost}) no dearer than it sails '{waterName}' ({water.FleetMoveCost})";
            }
        }
    }

    /// <summary>A price list never falls after its free levels, and decay never grows with a level.</summary>
    public IEnumerable<string> CheckTechTables()
    {
        foreach (var table in _database.GetAll(TechConfigContentKind.NAME))
        {
            foreach (var item in ((TechConfig)table.Asset).Items)
            {
                var line = $"the line {item.TechId.Resource.Value}:{item.TechId.TechType.Value} of '{table.Name}'";
                // An item of any other class passes without a check.
                switch (item)
                {
                    case LevelBasedTechItem levels:
                        // The price at InitialLevel is the first one compared against, and those
                        // before it are never read. With prices 0, 40, 20 and an InitialLevel of
                        // 0, 40 is not below 0, but 20 is below 40, so level 2 is reported.
                        for (var level = levels.InitialLevel + 1; level < levels.Prices.Length; level++)
                        {
                            if (levels.Prices[level] < levels.Prices[level - 1])
                            {
                                yield return $"{line} costs {levels.Prices[level]} from level {level}, less than the {levels.Prices[level - 1]} before it";
                            }
                        }

                        break;
                    case DecayTechItem decay:
                        // Each level is compared with the one before it, so equal decay passes and
                        // a single jump gives a single line.
                        for (var level = 1; level < decay.Entries.Length; level++)
                        {
                            if (decay.Entries[level].Decay > decay.Entries[level - 1].Decay)
                            {
                                yield return $"{line} decays {decay.Entries[level].Decay}% at level {level}, more than at level {level - 1}";
                            }
                        }

                        // An entry holds the price of leaving its level. The top level is not left
                        // for a higher one, so it is not tested and may have a price of 0.
                        for (var level = 0; level < decay.MaxLevel; level++)
                        {
                            if (decay.Entries[level].Price == 0)
                            {
                                yield return $"{line} leaves level {level} for free";
                            }
                        }

                        break;
                }
            }
        }
    }

    /// <summary>Every trait line is read by a rule, a fraction lies strictly between -1 and 1, and a flat
    /// line is a whole amount of at least 1 (a flat 0.5 is a fraction written as an amount).</summary>
    public IEnumerable<string> CheckTraitLines()
    {
        foreach (var trait in _database.GetAll(TraitContentKind.NAME))
        {
            var lines = ((TraitConfig)trait.Asset).Modifiers;
            for (var i = 0; i < lines.Length; i++)
            {
                var field = $"the trait '{trait.Name}' Modifiers[{i}]";
                var line = lines[i];
                // The exact class is compared, because a type pattern would also match the derived
                // classes and report their lines.
                if (line.GetType() == typeof(ModifierBase) || line.GetType() == typeof(YieldSystem.YieldModifierBase))
                {
                    yield return $"{field} is a plain line that no rule reads";
                }

                // A flat line can fail in two ways: -0.15 is smaller than 1 in size, and 1.5 is
                // not whole. A flat -2 passes.
                if (line.Linear && (Math.Abs(line.Value) < 1 || line.Value != MathF.Round(line.Value)))
                {
                    // The invariant culture keeps the decimal point on a machine set to any
                    // language, so a test can look for "-0.15" in the message.
                    yield return $"{field} is a flat line of {line.Value.ToString(CultureInfo.InvariantCulture)}: a flat line adds whole amounts";
                }

                // The ends are shut out as well: 1 and -1 are reported, and so is 0.
                if (!line.Linear && (line.Value == 0 || Math.Abs(line.Value) >= 1))
                {
                    yield return $"{field} is a fraction of {line.Value.ToString(CultureInfo.InvariantCulture)}: a fraction lies between -1 and 1";
                }
            }
        }
    }

    /// <summary>Every civilisation's colour stands apart from every other's and from every terrain it is drawn over.</summary>
    public IEnumerable<string> CheckColours()
    {
        var traits = _database.GetAll(TraitContentKind.NAME).Select(a => (a.Name, Color: ((TraitConfig)a.Asset).Color)).ToList();
        for (var i = 0; i < traits.Count; i++)
        {
            if (traits[i].Color.A < 1f)
            {
                yield return $"the colour of the trait '{traits[i].Name}' is see-through";
            }

            // Starting after i visits each pair once and keeps a colour from being compared with
            // itself, which would look like a perfect clash.
            for (var j = i + 1; j < traits.Count; j++)
            {
                var contrast = ColourContrast.Distance(traits[i].Color, traits[j].Color);
                // The exact distance decides and only the message rounds it, so a contrast of 34.6
                // is reported and shown as 35.
                if (contrast < MIN_CIVILISATION_CONTRAST)
                {
                    yield return $"the colours of the traits '{traits[i].Name}' and '{traits[j].Name}' are too alike (contrast {contrast:0})";
                }
            }

            foreach (var terrain in _database.GetAll(HexTypeContentKind.NAME))
            {
                var contrast = ColourContrast.Distance(traits[i].Color, ((HexConfig)terrain.Asset).FlatColor);
                if (contrast < MIN_TERRAIN_CONTRAST)
                {
                    yield return $"the colour of the trait '{traits[i].Name}' is too like the terrain '{terrain.Name}' (contrast {contrast:0})";
                }
            }
        }
    }

    /// <summary>One rule of each kind, each with enough thresholds for the win-rule choice, all in the list.</summary>
    public IEnumerable<string> CheckWinRules()
    {
        var rules = _database.GetAll(WinRuleContentKind.NAME);
        // The class stands for what a rule measures, so two assets of one class are reported
        // whatever their names and thresholds.
        foreach (var kind in rules.GroupBy(r => r.Asset.GetType()))
        {
            if (kind.Count() > 1)
            {
                yield return $"the win rules {string.Join(", ", kind.Select(r => $"'{r.Name}'"))} measure the same";
            }
        }

        foreach (var rule in rules)
        {
            var thresholds = ((WinRule)rule.Asset).Thresholds;
            // Only the number of thresholds is tested, not their values: 100, 200 and 350 make 3
            // and are reported.
            if (thresholds.Length < MIN_THRESHOLDS)
            {
                yield return $"the win rule '{rule.Name}' has {thresholds.Length} thresholds, fewer than the {MIN_THRESHOLDS} the win-rule choice offers";
            }
        }

        // The lists are joined, so a rule need only be in one of them. With no list at all, each
        // rule is reported.
        var listed = _database.GetAll<WinRulesDatabase>(WinRuleListContentKind.NAME).SelectMany(l => l.Rules).ToList();
        foreach (var rule in rules.Where(r => !listed.Contains((WinRule)r.Asset)))
        {
            yield return $"the win rule '{rule.Name}' is not in the win-rule list, so no save could name it";
        }
    }

    /// <summary>Every start earns enough Food, and the starts of a level are equal within the margins: the
    /// land's income around them, the land near them, their natural share of the map, the price of growing
    /// their first city and the room to their nearest rival.</summary>
    public IEnumerable<string> CheckStarts()
    {
        foreach (var entry in Levels)
        {
            var level = (GameConfig)entry.Asset;
            var slots = level.Civilisations;
            foreach (var slot in slots)
            {
                // The trait counts here, because the floor concerns what this civilisation earns
                // and not what its land is worth.
                var income = StartIncome(level, slot, withTrait: true);
                if (income[Resource.Food] < MIN_START_FOOD)
                {
                    yield return $"{entry.Name}: '{slot.Info.UniqueId}' starts on {slot.Q}:{slot.R} earning {income[Resource.Food]} Food a turn, less than {MIN_START_FOOD}";
                }

                foreach (var resource in new[] { Resource.Wealth, Resource.Knowledge })
                {
                    if (income[resource] < 1)
                    {
                        yield return $"{entry.Name}: '{slot.Info.UniqueId}' starts on {slot.Q}:{slot.R} earning no {resource}";
                    }
                }
            }

            // A lone start has nothing to be compared with, and the search for its nearest rival
            // would throw on an empty sequence.
            if (slots.Length < 2)
            {
                continue;
            }

            // Traits are left out so that only the land is compared; otherwise a civilisation with
            // a Food bonus would seem to have the better place.
            var incomes = slots.Select(s => StartIncome(level, s, withTrait: false)).ToList();
            foreach (var resource in Resources)
            {
                // The gap between the poorest and the richest start covers each pair at once: from
                // 0 to 3 Food is 3, over the margin of 1.
                var (low, high) = (incomes.Min(i => i[resource]), incomes.Max(i => i[resource]));
                if (high - low > INCOME_MARGIN)
                {
                    yield return $"{entry.Name}: the land around the starts earns from {low} to {high} {resource} a turn, more than {INCOME_MARGIN} apart";
                }
            }

            var map = level.MapData;
            // The start's own hex is not counted, so a start has at most 36 hexes within 3. Counts
            // of 21 and 32 are 11 apart and break the margin of 4.
            var near = slots.Select(s => HexUtils.Disc(s.StartHex, 3).Count(h => h != s.StartHex && map[h] is LandBasedHexConfig)).ToList();
            if (near.Max() - near.Min() > LAND_MARGIN)
            {
                yield return $"{entry.Name}: the starts have from {near.Min()} to {near.Max()} land hexes within 3, more than {LAND_MARGIN} apart";
            }

            var shares = LandShares(map, slots);
            // A ratio is used because the shares grow with the map, so a fixed margin would be
            // strict on large maps and loose on small ones.
            if (shares.Min() < SHARE_RATIO * shares.Max())
            {
                yield return $"{entry.Name}: the starts' shares of the land run from {shares.Min():0.#} to {shares.Max():0.#} hexes";
            }

            // GrowthPrice leaves out entries 0 and 1, the steps up to level 1, whatever CityLevel
            // the slot has. A start that is not on land prices at 0, which breaks the ratio as
            // soon as another start has a price.
            var growth = slots.Select(s => GrowthPrice(map, s)).ToList();
            if (growth.Min() < GROWTH_PRICE_RATIO * growth.Max())
            {
                yield return $"{entry.Name}: growing a first city to the top costs from {growth.Min()} to {growth.Max()} Food";
            }

            // The distances keep the order of the slots, so the loop below can name the
            // civilisation by the same index.
            var rivals = slots.Select(s => slots.Where(o => o != s).Min(o => Hex.Distance(s.StartHex, o.StartHex))).ToList();
            for (var i = 0; i < slots.Length; i++)
            {
                // A close pair gives two lines, one for each side, since each start has the other
                // within the floor.
                if (rivals[i] < MIN_RIVAL_DISTANCE)
                {
                    yield return $"{entry.Name}: '{slots[i].Info.UniqueId}' starts {rivals[i]} hexes from a rival, closer than {MIN_RIVAL_DISTANCE}";
                }
            }

            if (rivals.Min() < RIVAL_DISTANCE_RATIO * rivals.Max())
            {
                yield return $"{entry.Name}: the starts lie from {rivals.Min()} to {rivals.Max()} hexes from their nearest rival";
            }
        }
    }

    /// <summary>A tutorial's targets can be met on its map with its features: no more spaces than the map
    /// has, and no power target where power is switched off.</summary>
    public IEnumerable<string> CheckTutorials()
    {
        foreach (var entry in Levels.Where(l => l.Asset is TutorialGameConfig))
        {
            var tutorial = (TutorialGameConfig)entry.Asset;
            foreach (var (rule, index) in tutorial.DefaultWinRules)
            {
                // The level stores an index into the rule's thresholds, which has to be turned
                // into an amount first. In first-steps, index 4 would ask for 280 spaces on a map
                // of 91 hexes.
                var target = rule.GetThreshold(index);
                if (rule is SpacesOnTheMapWinRule && target > tutorial.MapData.Map.Count)
                {
                    yield return $"{entry.Name}: the target of {target} spaces is more than its map's {tutorial.MapData.Map.Count} hexes";
                }

                // The "or" joins the two class patterns before the "&&" applies, so both kinds of
                // rule are reported only where power is switched off.
                if (rule is PowerWinRule or PowerTechnologiesWinRule && (tutorial.Flags & ConfigFlags.DisablePower) != 0)
                {
                    yield return $"{entry.Name}: the target '{rule.UniqueId}' needs power, which the tutorial switches off";
                }
            }
        }
    }

    /// <summary>Every name, description and label is an entry of the Game table with an English text.</summary>
    public IEnumerable<string> CheckTexts()
    {
        foreach (var key in new[] { "Title", "Welcome" }.Concat(RuleLabels))
        {
            if (!HasText(key))
            {
                yield return $"no English text for '{key}'";
            }
        }

        foreach (var (owner, text) in Texts())
        {
            // The order of the branches matters: the entry can be read only once null and fixed
            // texts are ruled out, and its key is looked up only if it names the right table. A
            // text therefore gives at most one line.
            if (text is null)
            {
                yield return $"{owner} has no text";
            }
            else if (text.Invariant || text.LocalizedText is not { } entry)
            {
                yield return $"{owner} is a fixed text, not an entry of the {TABLE} table";
            }
            else if (entry.Table != TABLE)
            {
                yield return $"{owner} names the table '{entry.Table}', not {TABLE}";
            }
            else if (!HasText(entry.Entry))
            {
                yield return $"no English text for '{entry.Entry}' ({owner})";
            }
        }

        foreach (var trait in _database.GetAll(TraitContentKind.NAME))
        {
            var lines = ((TraitConfig)trait.Asset).Modifiers;
            for (var i = 0; i < lines.Length; i++)
            {
                // A label is a bare key with no table to compare, so it goes straight to HasText.
                if (lines[i].Text is not { } label)
                {
                    yield return $"the trait '{trait.Name}' Modifiers[{i}] has no label for the buy popups";
                }
                else if (!HasText(label))
                {
                    yield return $"no English text for '{label}' (the trait '{trait.Name}' Modifiers[{i}])";
                }
            }
        }
    }

    /// <summary>
    /// An entry that exists but is blank counts as missing.
    /// </summary>
    private bool HasText(string key) => _texts.TryGetValue(key, out var text) && !string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// Pairs each localized field with a description of its owner for the messages, and passes
    /// nulls on for CheckTexts to report. A new localized field on an asset is checked only once it
    /// is yielded here.
    /// </summary>
    private IEnumerable<(string Owner, LocalizableString? Text)> Texts()
    {
        foreach (var type in _database.GetAll(HexTypeContentKind.NAME))
        {
            yield return ($"the hex type '{type.Name}' Name", ((HexConfig)type.Asset).LocalizedName);
        }

        foreach (var map in _database.GetAll(MapContentKind.NAME))
        {
            yield return ($"the map '{map.Name}' Name", ((MapData)map.Asset).LocalizedName);
            yield return ($"the map '{map.Name}' Description", ((MapData)map.Asset).LocalizedDescription);
        }

        foreach (var trait in _database.GetAll(TraitContentKind.NAME))
        {
            var config = (TraitConfig)trait.Asset;
            yield return ($"the trait '{trait.Name}' Name", config.LocalizedName);
            if (config.Traits.Length == 0)
            {
                // An empty array has no element to complain about, so a null stands in for it and
                // CheckTexts reports that the traits have no text.
                yield return ($"the trait '{trait.Name}' Traits", null);
            }

            for (var i = 0; i < config.Traits.Length; i++)
            {
                yield return ($"the trait '{trait.Name}' Traits[{i}]", config.Traits[i]);
            }
        }

        foreach (var civilisation in _database.GetAll<CivilisationInfo>(CivilisationContentKind.NAME))
        {
            yield return ($"the civilisation '{civilisation.UniqueId}' Name", civilisation.Name);
            yield return ($"the civilisation '{civilisation.UniqueId}' Description", civilisation.Description);
        }

        foreach (var rule in _database.GetAll(WinRuleContentKind.NAME))
        {
            yield return ($"the win rule '{rule.Name}' Name", ((WinRule)rule.Asset).LocalizedName);
            yield return ($"the win rule '{rule.Name}' Description", ((WinRule)rule.Asset).LocalizedDescription);
        }
    }

    /// <summary>What a slot's starting territory earns a turn, as the rules compute it at the first end of turn.</summary>
    public static Dictionary<Resource, int> StartIncome(GameConfig level, GameConfig.CivilisationConfig slot, bool withTrait)
    {
        // A new civilisation is set up for each call, so the city and trait lines of one start do
        // not add to the income of the next. The income comes from the rule code itself, so a
        // change to the rules moves these figures too.
        var civ = new TestCiv(level.MapData, level.TechConfig, id: slot.Info.UniqueId);
        civ.AddMainCity(slot.StartHex, slot.CityLevel);
        if (withTrait)
        {
            civ.AddLines(slot.Info.Trait.Modifiers);
        }

        return Resources.ToDictionary(r => r, civ.Yields.GetTotalYield);
    }

    // Each land hex counts for the start nearest to it; a hex as near to several starts is shared.
    private static List<double> LandShares(MapData map, GameConfig.CivilisationConfig[] slots)
    {
        var shares = new double[slots.Length];
        foreach (var (hex, config) in map.Map)
        {
            if (config is not LandBasedHexConfig)
            {
                continue;
            }

            // This is the plain hex distance, so sea between a start and a hex does not make the
            // hex count as farther.
            var distances = slots.Select(s => Hex.Distance(s.StartHex, hex)).ToList();
            var nearest = distances.Min();
            var tied = distances.Count(d => d == nearest);
            for (var i = 0; i < slots.Length; i++)
            {
                if (distances[i] == nearest)
                {
                    // A hex tied between two starts gives 0.5 to each. The shares thus add up to
                    // the number of land hexes, and the order of the slots favours nobody.
                    shares[i] += 1.0 / tied;
                }
            }
        }

        return [.. shares];
    }

    // The Food it takes to grow the first city from level 1 to the top, which its hex type prices.
    private static int GrowthPrice(MapData map, GameConfig.CivilisationConfig slot) =>
        map[slot.StartHex] is LandBasedHexConfig land ? land.CityUpgradeCosts.Skip(2).Sum() : 0;
}
