using HexCrowns.Model.Config;
using HexCrowns.Platform.Content;

namespace HexCrowns.Game.Ai;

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
