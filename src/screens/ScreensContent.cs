using HexCrowns.Opportunities.Content;
using HexCrowns.Platform.Content;
using HexCrowns.Screens.Menus.Help;
using HexCrowns.Screens.Tutorial;

namespace HexCrowns.Screens;

/// <summary>The content kinds of the whole game: the game's and the cards', then what only the screens read
/// (the help book and the tutorials' guides).</summary>
public static class ScreensContent
{
    /// <summary>Every content kind the game reads.</summary>
    public static ContentKinds CreateKinds() => CardContent.CreateKinds()
        .Add(new HelpPageContentKind())
        .Add(new HelpBookContentKind())
        .AddKindTable(TutorialContentKind.CreateStepKinds())
        .Add(new TutorialContentKind());

    /// <summary>Loads a content folder: every asset, or every problem and no database.</summary>
    public static ContentLoadResult Load(string folder) => new ContentLoader(CreateKinds()).Load(folder);
}
