/*
 * Puts together the end screen's objects and wires them into a ScreenGameEnd component, which
 * later runs the screens. Build makes a canvas, a dimming root and a centred panel, then lays two
 * pages over each other in that panel: a splash and a summary. AddLabel and AddButton make the
 * repeated parts. The component goes on the canvas object and gets references to the parts it
 * fills, shows and waits on. Assigning it to the game's EndGame comes last, when the whole tree is
 * in place.
 */
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.EndGame;

/// <summary>Builds the end screen over the HUD, drawn by code, and hands it to the game's end-of-game watch.</summary>
public static class EndGameScene
{
    /// <summary>The canvas's drawing order, above the HUD and the cards.</summary>
    public const int SORTING_ORDER = 60;

    /// <summary>Adds the end screen to a built gameplay scene and makes it the screens the game shows.</summary>
    public static ScreenGameEnd Build(Scene scene, GameplaySceneObjects game, ILocalizedTextSource? texts = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        var canvas = Canvas.Create(scene, "End screen", SORTING_ORDER);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // The match is set fully to height, so the 520-unit panel keeps its share of the 720-unit
        // reference height on wider or narrower screens.
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.Owner.CreateUiChild("Screen");
        root.StretchToParent();
        // A 55% opaque tint, so the game stays visible behind the panel. Unlike the labels, this
        // image does not switch RaycastTarget off.
        root.Owner.AddComponent<Image>(i => i.Color = new Rgba(0.1f, 0.08f, 0.05f, 0.55f));

        var panel = root.Owner.CreateUiChild("Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 520), new Vector2(0.5f, 0.5f));
        panel.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 18;
            i.Color = Rgba.FromBytes(245, 236, 214);
        });

        var splash = panel.Owner.CreateUiChild("Splash");
        splash.StretchToParent();
        // AddLabel makes each label its font size plus 12 high, which sets the steps: the heading
        // covers 40 to 100 below the top, the title 120 to 166 and the bottom text 170 to 204.
        var heading = AddLabel(splash, "Heading", new Vector2(0, -40), 48, Rgba.FromBytes(60, 40, 20));
        var title = AddLabel(splash, "Title", new Vector2(0, -120), 34, Rgba.FromBytes(60, 40, 20));
        var bottomText = AddLabel(splash, "Bottom text", new Vector2(0, -170), 22, Rgba.FromBytes(80, 60, 40));
        var list = splash.Owner.CreateUiChild("Bottom list", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -40), new Vector2(-40, 60), new Vector2(0.5f, 0.5f));
        // With the control and expand flags off, crowns (40 wide) and gems (44 wide) keep the size
        // ScreenGameEnd gives them. Nine crowns at spacing 20 take 9 × 40 + 8 × 20 = 520 of the
        // row's 580; from ten on, CrownSpacing tightens the row.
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

        var summary = panel.Owner.CreateUiChild("Summary");
        // Fills the same panel as the splash, so only one page may be active at a time; ShowPage
        // in ScreenGameEnd sees to that.
        summary.StretchToParent();
        var resultTitle = AddLabel(summary, "Result title", new Vector2(0, -24), 28, Rgba.FromBytes(60, 40, 20));
        var rows = summary.Owner.CreateUiChild("Rows", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(460, 150), new Vector2(0.5f, 1));
        rows.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.ChildAlignment = TextAnchor.UpperCenter;
            v.ChildControlWidth = false;
            v.ChildControlHeight = false;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
            v.Spacing = 2;
        });
        // Shifted 20 to the right of centre because DrawGraph puts the rank labels outside the
        // left edge, and 100 above the bottom to leave room for the turn labels and the buttons.
        var graphFrame = summary.Owner.CreateUiChild("Graph frame", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(20, 100), new Vector2(480, 170), new Vector2(0.5f, 0));
        graphFrame.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 6;
            i.Color = Rgba.FromBytes(232, 220, 192);
            i.RaycastTarget = false;
        });
        var graph = graphFrame.Owner.CreateUiChild("Graph");
        graph.StretchToParent();
        // Button texts are looked up once, here, while the headings are looked up when a screen
        // opens. The two buttons are 220 wide at −130 and 130, which leaves 40 between them.
        var keepPlaying = AddButton(summary, "Keep playing", new Vector2(-130, 30), EndGameTexts.Get(texts, EndGameTexts.KEEP_PLAYING, "Keep playing"));
        var mainMenu = AddButton(summary, "Main menu", new Vector2(130, 30), EndGameTexts.Get(texts, EndGameTexts.MAIN_MENU, "Main menu"));

        // The component sits on the canvas object and not on the root, because it switches the
        // root off and on. Its OnCreate can hide the root only if Root is set by then, hence the
        // assignment in this initialiser.
        var screen = canvas.Owner.AddComponent<ScreenGameEnd>(s =>
        {
            s.GameController = game.Controller;
            s.Texts = texts;
            s.Root = root.Owner;
            s.Splash = splash.Owner;
            s.Summary = summary.Owner;
            s.Heading = heading;
            s.Title = title;
            s.BottomText = bottomText;
            s.BottomList = list;
            s.BottomLayout = layout;
            s.ResultTitle = resultTitle;
            s.Rows = rows;
            s.Graph = graph;
            s.SummaryButton = summaryButton;
            s.KeepPlayingButton = keepPlaying;
            s.MainMenuButton = mainMenu;
        });
        game.EndGame.Screens = screen;
        return screen;
    }

    private static Label AddLabel(RectTransform parent, string name, Vector2 position, int size, Rgba color)
    {
        // Anchored across the parent's top edge, so −40 means 40 narrower than the parent: 580
        // wide in the 620 panel.
        var rect = parent.Owner.CreateUiChild(name, new Vector2(0, 1), new Vector2(1, 1), position, new Vector2(-40, size + 12), new Vector2(0.5f, 1));
        return rect.Owner.AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Color = color;
            l.Alignment = TextAnchor.MiddleCenter;
            l.RaycastTarget = false;
        });
    }

    private static Button AddButton(RectTransform parent, string name, Vector2 position, string text)
    {
        var rect = parent.Owner.CreateUiChild(name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, new Vector2(220, 48), new Vector2(0.5f, 0));
        var image = rect.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 12;
            i.Color = Rgba.FromBytes(90, 130, 70);
        });
        var label = rect.Owner.CreateUiChild("Text");
        label.StretchToParent();
        label.Owner.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 22;
            l.Color = Rgba.White;
            // The text lies over the button's image and must not take the presses meant for it.
            l.RaycastTarget = false;
        });
        return rect.Owner.AddComponent<Button>(b => b.TargetGraphic = image);
    }
}
