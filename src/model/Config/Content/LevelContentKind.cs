using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Content.Json;
using Newtonsoft.Json;

namespace HexCrowns.Model.Config;

/// <summary>The levels, one file each in "levels", with a "Kind": a plain level or a tutorial. A level
/// names its map, its technology configuration and the civilisation of each slot.</summary>
public sealed class LevelContentKind : ContentKind<LevelContentKind.LevelFile, GameConfig>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "levels";

    /// <summary>A plain level.</summary>
    public const string LEVEL_KIND = "Level";

    /// <summary>A tutorial level.</summary>
    public const string TUTORIAL_KIND = "Tutorial";

    /// <summary>The least distance between two start hexes, so that no two starting territories (a start
    /// hex and its six neighbours) overlap.</summary>
    public const int MIN_START_DISTANCE = 3;

    /// <summary>The kind of levels.</summary>
    public LevelContentKind()
        : base(NAME)
    {
    }

    /// <summary>The allowed kinds of a level file.</summary>
    public static KindTable<LevelFile> CreateKindTable() =>
        new KindTable<LevelFile>().Add<LevelFile>(LEVEL_KIND).Add<TutorialLevelFile>(TUTORIAL_KIND);

    /// <inheritdoc />
    protected override GameConfig Create(LevelFile file, string name) =>
        file is TutorialLevelFile ? new TutorialGameConfig(file.UniqueId ?? string.Empty) : new GameConfig(file.UniqueId ?? string.Empty);

    /// <inheritdoc />
    protected override void Complete(LevelFile file, GameConfig asset, ContentCheck check)
    {
        IdChecks.CheckUniqueId(check, nameof(LevelFile.UniqueId), file.UniqueId);
        asset.OrderInList = file.OrderInList;
        asset.MapData = file.MapData!.Value;
        asset.TechConfig = file.TechConfig!.Value;
        asset.Civilisations = [.. CompleteSlots(file, asset.MapData, check)];
        if (file is TutorialLevelFile tutorialFile && asset is TutorialGameConfig tutorial)
        {
            CompleteTutorial(tutorialFile, tutorial, check);
        }
    }

    private static List<GameConfig.CivilisationConfig> CompleteSlots(LevelFile file, MapData map, ContentCheck check)
    {
        const string FIELD = nameof(LevelFile.Civilisations);
        var slots = new List<GameConfig.CivilisationConfig>();
        var entries = file.Civilisations ?? [];
        if (entries.Count == 0)
        {
            check.Error(FIELD, "a level needs at least one civilisation slot");
            return slots;
        }

        var firstSlotOf = new Dictionary<CivilisationInfo, int>(ReferenceEqualityComparer.Instance);
        var starts = new List<(Hex Hex, int Index)>();
        for (var i = 0; i < entries.Count; i++)
        {
            var field = $"{FIELD}[{i}]";
            if (entries[i] is not { } entry)
            {
                check.Error(field, "missing civilisation slot");
                continue;
            }

            var info = entry.Info!.Value;
            if (!firstSlotOf.TryAdd(info, i))
            {
                // Turn snapshots keep one entry per civilisation id: a second slot would overwrite the first.
                check.Error($"{field}.{nameof(SlotFile.Info)}", $"the civilisation '{info.UniqueId}' already plays in {FIELD}[{firstSlotOf[info]}]");
            }

            if (entry.CityLevel is < 0 or > City.MAX_LEVEL)
            {
                check.Error($"{field}.{nameof(SlotFile.CityLevel)}", $"{entry.CityLevel} is out of range: a city level lies from 0 to {City.MAX_LEVEL}");
            }

            if (!Enum.IsDefined(entry.Difficulty))
            {
                check.Error($"{field}.{nameof(SlotFile.Difficulty)}", $"{(int)entry.Difficulty} is out of range: it must be one of {string.Join(", ", Enum.GetValues<Difficulty>().Select(d => $"{(int)d} ({d})"))}");
            }

            if (CheckStart(check, field, entry, map, starts, i) is { } start)
            {
                starts.Add((start, i));
            }

            slots.Add(new GameConfig.CivilisationConfig(info, (short)entry.Q, (short)entry.R)
            {
                CityLevel = entry.CityLevel,
                Difficulty = entry.Difficulty,
            });
        }

        return slots;
    }

    // The start hex when it is a sound start: on land, every neighbour on the map, far enough from the others.
    private static Hex? CheckStart(ContentCheck check, string field, SlotFile entry, MapData map, List<(Hex Hex, int Index)> starts, int index)
    {
        if (Math.Abs(entry.Q) > MapContentKind.MAX_COORDINATE || Math.Abs(entry.R) > MapContentKind.MAX_COORDINATE
            || Math.Abs(entry.Q + entry.R) > MapContentKind.MAX_COORDINATE)
        {
            check.Error(field, $"the start hex {entry.Q}:{entry.R} is out of range: no coordinate may lie beyond ±{MapContentKind.MAX_COORDINATE}");
            return null;
        }

        var hex = new Hex(entry.Q, entry.R, -entry.Q - entry.R);

        // A map that failed to load is left empty; its own errors say what is wrong.
        if (map.Map.Count == 0)
        {
            return null;
        }

        if (!map.TryGetValue(hex, out var config))
        {
            check.Error(field, $"the start hex {entry.Q}:{entry.R} is not on the map");
            return null;
        }

        if (config is not LandBasedHexConfig)
        {
            check.Error(field, $"the start hex {entry.Q}:{entry.R} is not land: a first city needs a land hex");
        }

        foreach (var neighbour in hex.Adjacent())
        {
            if (!map.HasKey(neighbour))
            {
                // The starting territory is the start hex and its six neighbours, and every owned hex is a map hex.
                check.Error(field, $"the start hex {entry.Q}:{entry.R} has the neighbour {neighbour.Q}:{neighbour.R} off the map: all six must be on it");
                break;
            }
        }

        foreach (var (other, otherIndex) in starts)
        {
            var distance = Hex.Distance(hex, other);
            if (distance < MIN_START_DISTANCE)
            {
                check.Error(field, $"the start hex {entry.Q}:{entry.R} lies {distance} from the start of {nameof(LevelFile.Civilisations)}[{otherIndex}]: starts must be at least {MIN_START_DISTANCE} apart");
            }
        }

        return hex;
    }

    private static void CompleteTutorial(TutorialLevelFile file, TutorialGameConfig tutorial, ContentCheck check)
    {
        tutorial.RequiredCrowns = file.RequiredCrowns;
        tutorial.Difficulty = file.Difficulty;
        tutorial.TutorialNum = file.TutorialNum;
        tutorial.Flags = file.Flags;
        tutorial.PreviousTutorial = file.PreviousTutorial?.Value;
        tutorial.NextTutorial = file.NextTutorial?.Value;
        if (!Enum.IsDefined(file.Difficulty))
        {
            check.Error(nameof(TutorialLevelFile.Difficulty), $"{(int)file.Difficulty} is out of range: it must be one of {string.Join(", ", Enum.GetValues<UserDifficulty>().Select(d => $"{(int)d} ({d})"))}");
        }

        if ((file.Flags & ~TutorialGameConfig.KNOWN_FLAGS) != 0)
        {
            check.Error(nameof(TutorialLevelFile.Flags), $"{(int)file.Flags} holds bits that switch nothing off: the switches are 2, 4, 8, 16 and 32");
        }

        const string FIELD = nameof(TutorialLevelFile.DefaultWinRules);
        var entries = file.DefaultWinRules ?? [];
        if (entries.Count == 0)
        {
            check.Error(FIELD, "a tutorial needs at least one win rule");
            return;
        }

        var rules = new List<WinRuleData>();
        var offered = 0;
        var broken = false;
        for (var i = 0; i < entries.Count; i++)
        {
            var field = $"{FIELD}[{i}]";
            if (entries[i] is not { } entry)
            {
                check.Error(field, "missing win rule");
                broken = true;
                continue;
            }

            var rule = entry.Rule!.Value;
            if (rules.Any(r => ReferenceEquals(r.Rule, rule)))
            {
                check.Error($"{field}.{nameof(WinRuleFile.Rule)}", $"the win rule '{entry.Rule.Name}' is chosen twice");
                broken = true;
                continue;
            }

            if (!rule.HasThreshold(entry.ThresholdIndex))
            {
                check.Error($"{field}.{nameof(WinRuleFile.ThresholdIndex)}", $"{entry.ThresholdIndex} is out of range: the win rule '{entry.Rule.Name}' has thresholds 0 to {rule.Thresholds.Length - 1}");
                broken = true;
                continue;
            }

            offered += entry.ThresholdIndex + 1;
            rules.Add(new WinRuleData(rule, entry.ThresholdIndex));
        }

        tutorial.DefaultWinRules = rules;

        // The crowns on offer are only known once every chosen rule is sound.
        if (!broken && (file.RequiredCrowns < 1 || file.RequiredCrowns > offered))
        {
            check.Error(nameof(TutorialLevelFile.RequiredCrowns), $"{file.RequiredCrowns} is out of range: the win rules offer 1 to {offered} crowns");
        }
    }

    /// <summary>The stored form of a level.</summary>
    public class LevelFile
    {
        /// <summary>The level's persistent key.</summary>
        [JsonProperty(Required = Required.Always)]
        public string? UniqueId { get; set; }

        /// <summary>The level's place in the level carousel.</summary>
        public int OrderInList { get; set; }

        /// <summary>The map's asset name.</summary>
        [JsonProperty(Required = Required.Always)]
        public ContentRef<MapData>? MapData { get; set; }

        /// <summary>The technology configuration's asset name.</summary>
        [JsonProperty(Required = Required.Always)]
        public ContentRef<TechConfig>? TechConfig { get; set; }

        /// <summary>The civilisation slots in play order.</summary>
        public List<SlotFile?>? Civilisations { get; set; }
    }

    /// <summary>The stored form of a civilisation slot.</summary>
    public sealed class SlotFile
    {
        /// <summary>The civilisation's asset name.</summary>
        [JsonProperty(Required = Required.Always)]
        public ContentRef<CivilisationInfo>? Info { get; set; }

        /// <summary>The level of the first city.</summary>
        public int CityLevel { get; set; } = GameConfig.CivilisationConfig.DEFAULT_CITY_LEVEL;

        /// <summary>The slot's difficulty label.</summary>
        public Difficulty Difficulty { get; set; }

        /// <summary>The first cube coordinate of the start hex.</summary>
        [JsonProperty(Required = Required.Always)]
        public int Q { get; set; }

        /// <summary>The second cube coordinate of the start hex.</summary>
        [JsonProperty(Required = Required.Always)]
        public int R { get; set; }
    }

    /// <summary>The stored form of a tutorial level.</summary>
    public sealed class TutorialLevelFile : LevelFile
    {
        /// <summary>The crowns that win the tutorial.</summary>
        public int RequiredCrowns { get; set; }

        /// <summary>The fixed win rules.</summary>
        public List<WinRuleFile?>? DefaultWinRules { get; set; }

        /// <summary>The player difficulty.</summary>
        public UserDifficulty Difficulty { get; set; }

        /// <summary>The tutorial's number.</summary>
        public int TutorialNum { get; set; }

        /// <summary>The tutorial before, by asset name.</summary>
        public ContentRef<TutorialGameConfig>? PreviousTutorial { get; set; }

        /// <summary>The tutorial after, by asset name.</summary>
        public ContentRef<TutorialGameConfig>? NextTutorial { get; set; }

        /// <summary>The features switched off.</summary>
        public ConfigFlags Flags { get; set; }
    }

    /// <summary>The stored form of one chosen win rule.</summary>
    public sealed class WinRuleFile
    {
        /// <summary>The rule's asset name.</summary>
        [JsonProperty(Required = Required.Always)]
        public ContentRef<WinRule>? Rule { get; set; }

        /// <summary>The chosen threshold.</summary>
        [JsonProperty(Required = Required.Always)]
        public int ThresholdIndex { get; set; }
    }
}

/// <summary>The level list, "levels/_list.json": the levels of the carousel, by asset name.</summary>
public sealed class LevelListContentKind : ContentKind<LevelListContentKind.LevelListFile, GameConfigsDatabase>
{
    /// <summary>The kind's name.</summary>
    public const string NAME = "levellist";

    /// <summary>The list's asset name.</summary>
    public const string ASSET_NAME = "_list";

    /// <summary>The kind of the level list.</summary>
    public LevelListContentKind()
        : base(NAME, LevelContentKind.NAME)
    {
    }

    /// <summary>Only the list file.</summary>
    public override bool Accepts(string assetName) => assetName == ASSET_NAME;

    /// <inheritdoc />
    protected override GameConfigsDatabase Create(LevelListFile file, string name) => new();

    /// <inheritdoc />
    protected override void Complete(LevelListFile file, GameConfigsDatabase asset, ContentCheck check)
    {
        var levels = ListChecks.Collect(check, nameof(LevelListFile.GameConfigs), file.GameConfigs, l => l.UniqueId);
        if (!check.HasErrors)
        {
            asset.GameConfigs = [.. levels];
        }
    }

    /// <summary>The stored form of the level list.</summary>
    public sealed class LevelListFile
    {
        /// <summary>The levels by asset name.</summary>
        public List<ContentRef<GameConfig>?>? GameConfigs { get; set; }
    }
}
