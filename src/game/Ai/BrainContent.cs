using HexCrowns.Model.Config;
using HexCrowns.Platform.Content;

namespace HexCrowns.Game.Ai;

/// <summary>The brains, one file each in "brains": modes, terrain rows and commands, each command with its
/// "Kind". A brain that cannot play refuses to load.</summary>
/// <remarks>Registered after the levels: the expressions are bound against the first listed level's
/// vocabulary, which is the same on every level.</remarks>
public sealed class BrainContentKind : ContentKind<BrainConfig>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "brains";

    /// <summary>The kind of brains.</summary>
    public BrainContentKind()
        : base(NAME)
    {
    }

    /// <inheritdoc />
    protected override void Validate(BrainConfig asset, ContentCheck check)
    {
        GameConfig? level = null;
        if (check.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels)
            && levels.GameConfigs.Length > 0)
        {
            level = levels.GameConfigs[0];
        }

        foreach (var (field, problem) in BrainValidator.Validate(asset, level))
        {
            check.Error(field, problem);
        }
    }
}

/// <summary>The brain list "brains/_list.json": the brain of each difficulty the player can choose.</summary>
public sealed class BrainListContentKind : ContentKind<BrainListContentKind.BrainListFile, BrainLibrary>
{
    /// <summary>The kind's name.</summary>
    public const string NAME = "brainlist";

    /// <summary>The list's asset name.</summary>
    public const string ASSET_NAME = "_list";

    /// <summary>The kind of the brain list.</summary>
    public BrainListContentKind()
        : base(NAME, BrainContentKind.NAME)
    {
    }

    /// <summary>Only the list file.</summary>
    public override bool Accepts(string assetName) => assetName == ASSET_NAME;

    /// <inheritdoc />
    protected override BrainLibrary Create(BrainListFile file, string name) => new();

    /// <inheritdoc />
    protected override void Complete(BrainListFile file, BrainLibrary asset, ContentCheck check)
    {
        var count = Enum.GetValues<UserDifficulty>().Length;
        if (file.ByDifficulty is not { } list || list.Count != count)
        {
            check.Error(nameof(BrainListFile.ByDifficulty), $"one brain per difficulty, from Novice to Master: {count} names");
            return;
        }

        var brains = new BrainConfig[count];
        for (var i = 0; i < count; i++)
        {
            if (list[i] is not { } brain)
            {
                check.Error($"{nameof(BrainListFile.ByDifficulty)}[{i}]", "missing brain name");
                continue;
            }

            brains[i] = brain.Value;
        }

        if (!check.HasErrors)
        {
            asset.SetBrains(brains, [.. list.Select(r => r!.Name)]);
        }
    }

    /// <summary>The stored form of the brain list.</summary>
    public sealed class BrainListFile
    {
        /// <summary>The brain of each difficulty by asset name, from Novice to Master.</summary>
        public List<ContentRef<BrainConfig>?>? ByDifficulty { get; set; }
    }
}

/// <summary>Which brain plays the computer civilisations at each difficulty the player can choose.</summary>
public sealed class BrainLibrary
{
    private BrainConfig[] _brains = [];
    private string[] _names = [];

    /// <summary>The brain of a difficulty.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The difficulty is not one the player can choose.</exception>
    public BrainConfig For(UserDifficulty difficulty) =>
        (int)difficulty >= 0 && (int)difficulty < _brains.Length
            ? _brains[(int)difficulty]
            : throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "No brain plays this difficulty");

    /// <summary>The asset name of the brain of a difficulty.</summary>
    public string NameFor(UserDifficulty difficulty) => _names[(int)difficulty];

    /// <summary>Every brain the list names, once each, with its asset name, in list order.</summary>
    public IEnumerable<(string Name, BrainConfig Brain)> Distinct()
    {
        var seen = new HashSet<BrainConfig>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _brains.Length; i++)
        {
            if (seen.Add(_brains[i]))
            {
                yield return (_names[i], _brains[i]);
            }
        }
    }

    /// <summary>Sets the brains of the difficulties, Novice first.</summary>
    public void SetBrains(BrainConfig[] brains, string[] names)
    {
        ArgumentNullException.ThrowIfNull(brains);
        ArgumentNullException.ThrowIfNull(names);
        if (brains.Length != names.Length)
        {
            throw new ArgumentException("One name per brain", nameof(names));
        }

        _brains = brains;
        _names = names;
    }
}

/// <summary>The content kinds of the game: the model's, then the brains.</summary>
public static class GameContent
{
    /// <summary>Every content kind the game reads.</summary>
    public static ContentKinds CreateKinds() => ModelContent.CreateKinds()
        .AddKindTable(CommandBuilderFactory.CreateKindTable())
        .Add(new BrainContentKind())
        .Add(new BrainListContentKind());

    /// <summary>Loads the content folder of this process.</summary>
    public static ContentLoadResult Load() => Load(ContentLocation.Resolve());

    /// <summary>Loads a content folder: every asset, or every problem and no database.</summary>
    public static ContentLoadResult Load(string folder) => new ContentLoader(CreateKinds()).Load(folder);

    /// <summary>The brain list of loaded content.</summary>
    public static bool TryGetBrains(ContentDatabase content, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BrainLibrary? brains)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.TryGet(BrainListContentKind.NAME, BrainListContentKind.ASSET_NAME, out brains);
    }
}
