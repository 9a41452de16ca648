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

    /// <summary>Each brain is checked on a throwaway game of its own, so the brains are checked side by side.</summary>
    public override bool CompletesAssetsApart => true;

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
