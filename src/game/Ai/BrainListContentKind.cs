using HexCrowns.Model.Config;
using HexCrowns.Platform.Content;

namespace HexCrowns.Game.Ai;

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
