using System.Diagnostics.CodeAnalysis;
using HexCrowns.Foundation.Pcg;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Model.Config;

/// <summary>A playable level: a map, a technology configuration and the civilisation slots in play
/// order. Read-only during play.</summary>
public class GameConfig
{
    /// <summary>The seed of every civilisation's random source at the start of every game.</summary>
    public const int CIVILISATION_SEED = 123456;

    /// <summary>A level of the given id with an empty map, no technologies and no slots until they are set.</summary>
    public GameConfig(string uniqueId)
    {
        ArgumentNullException.ThrowIfNull(uniqueId);
        UniqueId = uniqueId;
    }

    /// <summary>The level's place in the level carousel.</summary>
    public int OrderInList { get; set; }

    /// <summary>The level's map.</summary>
    public MapData MapData { get; set; } = new();

    /// <summary>The level's technology lines.</summary>
    public TechConfig TechConfig { get; set; } = new();

    /// <summary>The civilisation slots, in play order.</summary>
    public CivilisationConfig[] Civilisations { get; set; } = [];

    /// <summary>The level's persistent key: saves record it and won games are filed under it.</summary>
    public string UniqueId { get; set; }

    /// <summary>Whether the level switches the wealth exchange and decay off.</summary>
    public virtual bool DisableWealth => false;

    /// <summary>One new civilisation per slot, in slot order, each with its own random source seeded
    /// <see cref="CIVILISATION_SEED"/>.</summary>
    /// <param name="create">Makes the civilisation of a slot from its random source and founds its first city.</param>
    public TCiv[] BuildCivilisations<TCiv>(Func<CivilisationConfig, PcgRandom, TCiv> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        var result = new TCiv[Civilisations.Length];
        for (var i = 0; i < Civilisations.Length; i++)
        {
            result[i] = create(Civilisations[i], new PcgRandom(CIVILISATION_SEED));
        }

        return result;
    }

    /// <summary>The difficulty label of the first slot holding the civilisation; false and Easy when none does.</summary>
    public bool TryGetDifficulty(CivilisationInfo info, out Difficulty difficulty)
    {
        foreach (var slot in Civilisations)
        {
            if (ReferenceEquals(slot.Info, info))
            {
                difficulty = slot.Difficulty;
                return true;
            }
        }

        difficulty = Difficulty.Easy;
        return false;
    }

    /// <inheritdoc />
    public override string ToString() => UniqueId;

    /// <summary>One civilisation slot of a level.</summary>
    public sealed class CivilisationConfig
    {
        /// <summary>The level of a first city unless the slot says otherwise.</summary>
        public const int DEFAULT_CITY_LEVEL = 1;

        /// <summary>A slot of the civilisation starting on (q, r).</summary>
        public CivilisationConfig(CivilisationInfo info, short q, short r)
        {
            ArgumentNullException.ThrowIfNull(info);
            Info = info;
            Q = q;
            R = r;
        }

        /// <summary>The civilisation in this slot.</summary>
        public CivilisationInfo Info { get; set; }

        /// <summary>The level of the civilisation's first city.</summary>
        public int CityLevel { get; set; } = DEFAULT_CITY_LEVEL;

        /// <summary>The slot's difficulty label.</summary>
        public Difficulty Difficulty { get; set; }

        /// <summary>The first cube coordinate of the first city.</summary>
        public short Q { get; set; }

        /// <summary>The second cube coordinate of the first city.</summary>
        public short R { get; set; }

        /// <summary>The hex of the first city.</summary>
        public Hex StartHex => new(Q, R, -Q - R);
    }
}

/// <summary>Features a tutorial level switches off.</summary>
[Flags]
public enum ConfigFlags
{
    None = 0,
    DisableKnowledge = 2,
    DisableWealth = 4,
    DisablePower = 8,
    DisableOpportunities = 16,
    DisableEndScreenSummary = 32,
}

/// <summary>A tutorial level: fixed win rules, a crown target, a player difficulty and switched-off features.</summary>
public sealed class TutorialGameConfig : GameConfig
{
    /// <summary>The bits <see cref="ConfigFlags"/> defines.</summary>
    public const ConfigFlags KNOWN_FLAGS = ConfigFlags.DisableKnowledge | ConfigFlags.DisableWealth
        | ConfigFlags.DisablePower | ConfigFlags.DisableOpportunities | ConfigFlags.DisableEndScreenSummary;

    /// <summary>A tutorial level of the given id.</summary>
    public TutorialGameConfig(string uniqueId)
        : base(uniqueId)
    {
        UITag = new UITag("Tutorial " + uniqueId);
    }

    /// <summary>The crowns that win the tutorial.</summary>
    public int RequiredCrowns { get; set; }

    /// <summary>The tutorial's fixed win rules.</summary>
    public List<WinRuleData> DefaultWinRules { get; set; } = [];

    /// <summary>The player difficulty the tutorial is played at.</summary>
    public UserDifficulty Difficulty { get; set; }

    /// <summary>The tutorial's number, which scripts read.</summary>
    public int TutorialNum { get; set; }

    /// <summary>The tutorial before this one, if any.</summary>
    public TutorialGameConfig? PreviousTutorial { get; set; }

    /// <summary>The tutorial after this one, if any.</summary>
    public TutorialGameConfig? NextTutorial { get; set; }

    /// <summary>The features switched off.</summary>
    public ConfigFlags Flags { get; set; }

    /// <summary>The tag by which the main menu shows this tutorial, made with the level: it stands for the
    /// tutorial by identity in every visit of the menu.</summary>
    public UITag UITag { get; }

    /// <summary>The tutorial's scene piece (its guide and steps), placed into the gameplay scene when the game
    /// initialises; none plays the level without guidance.</summary>
    public Template? TutorialTemplate { get; set; }

    /// <summary>True when the flags hold DisableWealth.</summary>
    public override bool DisableWealth => (Flags & ConfigFlags.DisableWealth) != 0;

    /// <summary>The win configuration the tutorial starts with: its crown target and its fixed rules.</summary>
    public WinRuleConfig GetWinRuleConfig() => new(RequiredCrowns, DefaultWinRules);
}

/// <summary>Every level, for the level carousel and for finding a save's level.</summary>
public sealed class GameConfigsDatabase
{
    /// <summary>The levels in list order.</summary>
    public GameConfig[] GameConfigs { get; set; } = [];

    /// <summary>The first level whose id is exactly uniqueId.</summary>
    public bool TryGetGameConfig(string uniqueId, [NotNullWhen(true)] out GameConfig? config)
    {
        config = GameConfigs.FirstOrDefault(c => string.Equals(c.UniqueId, uniqueId, StringComparison.Ordinal));
        return config is not null;
    }
}

/// <summary>The shared value that carries the level chosen in the menus into the gameplay scene.</summary>
public sealed class ScriptableGameConfig : ScriptableValue<GameConfig?>
{
    /// <summary>A value holding no level.</summary>
    public ScriptableGameConfig()
        : base(null)
    {
    }
}
