using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView.Input;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;

namespace HexCrowns.Screens.EndGame;

/// <summary>Builds the end screen over the HUD, drawn by code, and hands it to the game's end-of-game watch.</summary>
public static class EndGameScene
{
    /// <summary>The canvas's drawing order, above the HUD and the cards.</summary>
    public const int SORTING_ORDER = 60;

    private static readonly Rgba Ink = Rgba.FromBytes(60, 40, 20);
    private static readonly Rgba Cream = Rgba.FromBytes(245, 236, 214);
    private static readonly Rgba Green = Rgba.FromBytes(90, 130, 70);
    private static readonly LabelStyle GraphText = new(14, Rgba.FromBytes(60, 50, 40));
    private static readonly Vector2 GraphLabelSize = new(44, 20);

    /// <summary>Adds the end screen to a built gameplay scene and makes it the screens the game shows; with the
    /// HUD's banners the winner's banner flies into the splash, and with the map's taps the map can be looked at.</summary>
    /// <param name="scene">The gameplay scene.</param>
    /// <param name="game">The scene's game objects.</param>
    /// <param name="texts">The source of the texts; their entry keys when none.</param>
    /// <param name="banners">The HUD's banners, whose copy flies into the splash; none flies nothing.</param>
    /// <param name="mapClicks">The map's taps, for looking at the map; none keeps the map out of reach.</param>
    /// <param name="menu">How a tutorial without a summary goes back to the menu's screen of the next tutorial; none
    /// leaves it by the main-menu button.</param>
    /// <param name="tweens">The tween runner of the splash's sweep and the banners' flight; none jumps them to their ends.</param>
    /// <param name="audio">The audio system of the win and loss sounds; none plays nothing.</param>
    public static ScreenGameEnd Build(Scene scene, GameplaySceneObjects game, ILocalizedTextSource? texts = null, ScreenGameplayBanners? banners = null,
        MapClickHandler? mapClicks = null, (Foundation.Scenes.SceneLoadHelper Loader, Foundation.Scenes.SceneTag MainMenu)? menu = null,
        TweenRunner? tweens = null, AudioSystem? audio = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        var canvas = Canvas.Create(scene, "End screen", SORTING_ORDER);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.Owner.CreateUiChild("Screen");
        root.StretchToParent();

        var layer = root.Owner.CreateUiChild("Screen over the map");
        layer.StretchToParent();
        layer.Owner.AddComponent<Image>(i => i.Color = new Rgba(0.1f, 0.08f, 0.05f, 0.55f));
        var panel = layer.Owner.CreateUiChild("Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 520), new Vector2(0.5f, 0.5f));
        panel.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 18;
            i.Color = Cream;
        });

        // The splash: heading, the main picture (where the banner flies to), name, line, crowns or gems.
        var splash = panel.Owner.CreateUiChild("Splash");
        splash.StretchToParent();
        var splashGroup = splash.Owner.AddComponent<CanvasGroup>();
        var heading = UiBuilder.Label(splash.Owner, "Heading", UiBuilder.TopMiddle, new Vector2(0, -20), new Vector2(400, 58), new(46, Ink) { AutoSize = true }, UiBuilder.TopMiddle);
        var pictureRect = splash.Owner.CreateUiChild("Main picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(170, 170), new Vector2(0.5f, 1));
        var picture = EndGamePicture.Build(pictureRect.Owner);
        var iconParent = pictureRect.Owner.CreateUiChild("Banner target", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        var title = UiBuilder.LabelAcrossTop(splash.Owner, "Title", 262, 40, 46, new(34, Ink) { AutoSize = true });
        var bottomText = UiBuilder.LabelAcrossTop(splash.Owner, "Bottom text", 306, 40, 34, new(22, Rgba.FromBytes(80, 60, 40)) { AutoSize = true });
        var list = splash.Owner.CreateUiChild("Bottom list", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -342), new Vector2(-40, 56), new Vector2(0.5f, 1));
        var layout = list.Owner.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
            h.Spacing = 20;
        });
        var summaryButton = AddButton(splash, "Summary", new Vector2(0, 40), EndGameTexts.Get(texts, EndGameTexts.SUMMARY, "Summary"));
        var reveal = splash.Owner.AddComponent<MaskAutoProgression>(m => (m.Sweep, m.CanvasGroup, m.Tweens) = (picture.Disc, splashGroup, tweens));

        // The summary: title, difficulty, one row per civilisation, the graph and the final choice.
        var summary = panel.Owner.CreateUiChild("Summary");
        summary.StretchToParent();
        var resultTitle = UiBuilder.Label(summary.Owner, "Result title", UiBuilder.TopMiddle, new Vector2(0, -16), new Vector2(400, 40), new(28, Ink) { AutoSize = true }, UiBuilder.TopMiddle);
        var difficultyTitle = UiBuilder.Label(summary.Owner, "Difficulty title", UiBuilder.TopMiddle, new Vector2(0, -54), new Vector2(400, 30), new(18, Rgba.FromBytes(90, 70, 50)) { AutoSize = true }, UiBuilder.TopMiddle);
        var rows = summary.Owner.CreateUiChild("Rows", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(460, 150), new Vector2(0.5f, 1));
        rows.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.ChildAlignment = TextAnchor.UpperCenter;
            v.ChildControlWidth = false;
            v.ChildControlHeight = false;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
            v.Spacing = 2;
        });
        var graphFrame = summary.Owner.CreateUiChild("Graph frame", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(20, 100), new Vector2(480, 170), new Vector2(0.5f, 0));
        graphFrame.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 6;
            i.Color = Rgba.FromBytes(232, 220, 192);
            i.RaycastTarget = false;
        });
        var graphRect = graphFrame.Owner.CreateUiChild("Graph", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, -24));
        var graph = graphRect.Owner.AddComponent<EndGameGraph>(g =>
        {
            g.RaycastTarget = false;
            g.Thickness = 5f;
            g.VerticalLabelTemplate = parent => UiBuilder.Label(parent, "Label", Vector2.Zero, new Vector2(-30, 0), GraphLabelSize, GraphText);
            g.HorizontalLabelTemplate = parent => UiBuilder.Label(parent, "Label", Vector2.Zero, new Vector2(0, -16), GraphLabelSize, GraphText);
        });
        var keepPlaying = AddButton(summary, "Keep playing", new Vector2(-130, 30), EndGameTexts.Get(texts, EndGameTexts.KEEP_PLAYING, "Keep playing"));
        var mainMenu = AddButton(summary, "Main menu", new Vector2(130, 30), EndGameTexts.Get(texts, EndGameTexts.MAIN_MENU, "Main menu"));

        // Shown on both pages: the way to the map.
        var viewMap = AddButton(panel, "View map", new Vector2(-250, -42), EndGameTexts.Get(texts, EndGameTexts.VIEW_MAP, "Map"), new Vector2(96, 40), new Vector2(0.5f, 1));

        // The panel of a civilisation's wonders, beside its pressed row.
        var info = layer.Owner.CreateUiChild("Wonders of a civilisation", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(420, 200));
        info.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Rgba.FromBytes(250, 244, 226), 10, false));
        var infoText = info.Owner.CreateUiChild("Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, -20));
        var infoLabel = UiBuilder.Label(infoText, new LabelStyle(16, Ink) { Alignment = TextAnchor.MiddleLeft, Wrap = true, AutoSize = true });
        var winInfo = info.Owner.AddComponent<WinInfoPanel>(p => (p.Text, p.Panel, p.Texts) = (infoLabel, info.Owner, texts));
        info.Owner.SetActive(false);

        // While the map is looked at: a line at the top, and the button back at the bottom for a moment.
        // Under the HUD's banners, which stay in view at the top.
        var viewing = root.Owner.CreateUiChild("Viewing the map", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(600, 40), new Vector2(0.5f, 1));
        viewing.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Cream with { A = 0.85f }, 12, false));
        UiBuilder.Caption(viewing.Owner, "Text", new LabelStyle(20, Ink), EndGameTexts.Get(texts, EndGameTexts.VIEWING_MAP, "The map as the game ended"));
        var back = root.Owner.CreateUiChild("Back to the results", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 60), new Vector2(0.5f, 0));
        var hideMap = AddButton(back, "Hide map", Vector2.Zero, EndGameTexts.Get(texts, EndGameTexts.HIDE_MAP, "Back to the results"), new Vector2(300, 56));

        var screen = canvas.Owner.AddComponent<ScreenGameEnd>(s =>
        {
            s.GameController = game.Controller;
            s.Texts = texts;
            s.Tweens = tweens;
            s.Root = root.Owner;
            s.Splash = splash.Owner;
            s.Summary = summary.Owner;
            s.Heading = heading;
            s.Title = title;
            s.BottomText = bottomText;
            s.BottomList = list;
            s.BottomLayout = layout;
            s.ResultTitle = resultTitle;
            s.DifficultyTitle = difficultyTitle;
            s.Rows = rows;
            s.Graph = graph;
            s.WinInfoPanel = winInfo;
            s.MainImage = picture;
            s.Reveal = reveal;
            s.Banners = banners;
            s.IconParent = iconParent;
            s.SummaryPanel = layer.Owner;
            s.HideMapPanel = back.Owner;
            s.ViewMapObject = viewing.Owner;
            s.ViewMapButton = viewMap;
            s.HideMapButton = hideMap;
            s.MapClicks = mapClicks;
            s.SummaryButton = summaryButton;
            s.KeepPlayingButton = keepPlaying;
            s.MainMenuButton = mainMenu;
            (s.SceneLoader, s.MainMenuTag) = (menu?.Loader, menu?.MainMenu);
        });
        canvas.Owner.AddComponent<EndGameSounds>(s => (s.Screen, s.Audio) = (screen, audio));
        game.EndGame.Screens = screen;
        return screen;
    }

    private static Button AddButton(RectTransform parent, string name, Vector2 position, string text, Vector2? size = null, Vector2? anchor = null)
    {
        var at = anchor ?? new Vector2(0.5f, 0);
        // Named as the menus' buttons are, so one driver finds them all by their short names.
        var button = UiBuilder.Button(parent.Owner, Menus.MenuScenes.BUTTON_PREFIX + name, at, position, size ?? new Vector2(220, 48), Green, 12, at);
        UiBuilder.Caption(button.Owner, "Text", new LabelStyle(22) { AutoSize = true }, text);
        return button;
    }
}
