using HexCrowns.Platform.Content;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>The content kinds of the game model and the one call that loads them.</summary>
/// <remarks>A new kind of asset is registered in <see cref="CreateKinds"/>, after the kinds its completion
/// reads (a level after its map), with its polymorphic kind tables beside it.</remarks>
public static class ModelContent
{
    /// <summary>Every content kind of the model, with the converters and kind tables their files need.</summary>
    public static ContentKinds CreateKinds()
    {
        var kinds = new ContentKinds();
        foreach (var converter in GameJson.CreateConverters())
        {
            kinds.AddConverter(converter);
        }

        return kinds
            .AddKindTable(HexTypeContentKind.CreateKindTable())
            .AddKindTable(TraitContentKind.CreateModifierKindTable())
            .AddKindTable(TechConfigContentKind.CreateItemKindTable())
            .AddKindTable(WinRuleContentKind.CreateKindTable())
            .AddKindTable(LevelContentKind.CreateKindTable())
            .Add(new HexTypeContentKind())
            .Add(new MapContentKind())
            .Add(new TraitContentKind())
            .Add(new CivilisationContentKind())
            .Add(new TechConfigContentKind())
            .Add(new WinRuleContentKind())
            .Add(new WinRuleListContentKind())
            .Add(new LevelContentKind())
            .Add(new LevelListContentKind());
    }

    /// <summary>Loads the content folder of this process (see <see cref="ContentLocation"/>).</summary>
    public static ContentLoadResult Load() => Load(ContentLocation.Resolve());

    /// <summary>Loads a content folder: every asset, or every problem and no database.</summary>
    public static ContentLoadResult Load(string folder) => new ContentLoader(CreateKinds()).Load(folder);
}
