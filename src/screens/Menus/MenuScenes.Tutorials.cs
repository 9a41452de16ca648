/*
 * Builds the tutorials screen from the chain that TutorialChain derives from the setup's levels.
 * BuildTutorials sizes the panel to the chain, and for each tutorial calls BuildTutorialRow and
 * registers a separate tagged mark panel with the UIManager, by which a single tutorial can be
 * asked for. The play buttons are then tied together so that only one game can be accepted.
 * Finally, the rows, marks and frames go to ScreenTutorials as entries in chain order, and the
 * screen is returned with its unwired back button.
 */
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Menus;

public static partial class MenuScenes
{
    private const float TUTORIAL_ROW_HEIGHT = 112f;
    /// <summary>
    /// The row height plus a gap of 12; a step below 112 would make neighbouring rows overlap.
    /// </summary>
    private const float TUTORIAL_ROW_STEP = 124f;

    private static readonly Rgba Gold = Rgba.FromBytes(214, 160, 40);

    /// <summary>The tutorials screen: a row per tutorial with its number, its map's name and lesson, and its play
    /// button or its lock; the tutorial to play next is framed.</summary>
    private static (ScreenTutorials Screen, Button Back) BuildTutorials(SceneObject root, MenuSetup setup, UIManager manager, Canvas canvas)
    {
        var chain = Tutorial.TutorialChain.Of(setup.Levels);
        // As large as the other screens: the chosen level's tile of the carousel lies behind them.
        var height = Math.Max(640f, 150 + (chain.Count * TUTORIAL_ROW_STEP));
        // Up to three tutorials fit the minimum: 150 + 3 * 124 = 522, so the height is 640. The
        // fourth makes it 646, and each further one adds 124.
        var panel = root.CreateUiChild("Tutorials", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1040, height));
        panel.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Parchment, 18));
        var screenPanel = AddScreenPanel(panel.Owner, MenuScreenTags.Tutorials, PanelState.Hide, setup.Tweens, setup);
        manager.ExistingUIs.Add(new UIManager.PanelEntry { Panel = screenPanel, SingleView = true });
        UiBuilder.Label(panel.Owner, "Title", UiBuilder.Middle, new Vector2(0, (height / 2) - 50), new Vector2(520, 56), new(38, Ink)).Follow(TABLE, "Tutorials_Title", setup.Texts);
        var back = MenuUi.AddButton(panel.Owner, "Back", new Vector2(-430, (height / 2) - 50), new Vector2(150, 48), "Menu_Back", texts: setup.Texts);

        // Each tutorial's tag stands for it in the menu's manager, on an object that is always awake.
        var focusHolder = root.CreateUiChild("Tutorial marks");
        var buttons = new List<ButtonPlayGame>();
        var entries = new List<ScreenTutorials.Entry>();
        for (var i = 0; i < chain.Count; i++)
        {
            var tutorial = chain[i];
            var y = (height / 2) - 140 - (i * TUTORIAL_ROW_STEP);
            // Rows run down from 140 below the panel's top edge: at height 640 the first three
            // centres are 180, 56 and -68. The displayed number counts from 1, the index from 0.
            var (button, play, mark) = BuildTutorialRow(panel.Owner, setup, tutorial, i + 1, y, canvas);
            buttons.Add(play);
            var focus = focusHolder.Owner.CreateChild("Tutorial " + tutorial.UniqueId).AddComponent<UIPanel>(p => p.Tag = tutorial.UITag);
            // Not a SingleView entry, so MainMenu.Screen passes over it and goes on reporting the
            // tutorials screen while a mark is visible.
            manager.ExistingUIs.Add(new UIManager.PanelEntry { Panel = focus, SingleView = false });
            entries.Add(new ScreenTutorials.Entry(tutorial, button, focus, mark));
        }

        // One game at a time, whichever button is pressed first.
        foreach (var play in buttons)
        {
            // Reads the shared list when asked, not now, so one accepted button makes the
            // condition false for every row, its own included.
            play.MayPlay = () => !buttons.Any(b => b.Accepted);
        }

        var screen = panel.Owner.AddComponent<ScreenTutorials>(s => (s.UIManager, s.Panel, s.Entries) = (manager, screenPanel, entries));
        return (screen, back);
    }

    /// <summary>
    /// Builds one row, centred at height y of the panel, and returns the parts that the screen
    /// needs later: the lock-aware button, the play component and the frame.
    /// </summary>
    private static (TutorialButton Button, ButtonPlayGame Play, SceneObject Mark) BuildTutorialRow(SceneObject panel, MenuSetup setup, TutorialGameConfig tutorial, int number,
        float y, Canvas canvas)
    {
        var row = panel.CreateUiChild("Tutorial " + tutorial.UniqueId, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, y), new Vector2(940, TUTORIAL_ROW_HEIGHT));
        row.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Leather with { A = 0.12f }, 12, false));
        var mark = row.Owner.CreateUiChild("Next mark");
        mark.StretchToParent();
        // The frame covers the whole row, so it is kept out of pointer hits; otherwise it could
        // take presses meant for the play button. Every row gets one, and ScreenTutorials receives
        // it through its entry.
        mark.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.BorderWidth, i.RaycastTarget) = (Gold, 12, 4, false));

        var badge = row.Owner.CreateUiChild("Number", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        // A radius of half the 64-unit side turns the square into a disc.
        var badgeImage = badge.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (ButtonFace, 32, false));
        var numberLabel = UiBuilder.Label(badge.Owner, "Text", new Vector2(0.5f), Vector2.Zero, new Vector2(64, 64), new(32, Parchment));
        numberLabel.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var name = UiBuilder.Label(row.Owner, "Name", new Vector2(0, 1), new Vector2(96, -26), new Vector2(560, 34), new(26, Ink));
        name.Alignment = TextAnchor.MiddleLeft;
        // With the pivot on the left edge, the x of 96 is where the text begins, 16 units after
        // the badge ends at 80. A centred pivot would spread the 560-wide label across the badge
        // and beyond the row.
        name.Owner.Rect().Pivot = new Vector2(0, 0.5f);
        Follow(name, tutorial.MapData.LocalizedName, tutorial.MapData.NameText(setup.Texts ?? KeyTextSource.Instance), setup);
        var lesson = UiBuilder.Label(row.Owner, "Lesson", new Vector2(0, 0), new Vector2(96, 36), new Vector2(600, 56), new(17, Ink with { A = 0.85f }));
        lesson.Alignment = TextAnchor.UpperLeft;
        lesson.Owner.Rect().Pivot = new Vector2(0, 0.5f);
        lesson.Wrap = true;
        Follow(lesson, tutorial.MapData.LocalizedDescription, tutorial.MapData.DescriptionText(setup.Texts ?? KeyTextSource.Instance), setup);

        var won = UiBuilder.Label(row.Owner, "Won", new Vector2(1, 1), new Vector2(-115, -22), new Vector2(180, 28), new(18, Ink));
        // The format puts a crown before the localised word, which takes the place of "{0}".
        won.Owner.AddComponent<LocalizedTextFormatted>(t =>
        {
            (t.Label, t.Texts, t.String) = (won, setup.Texts, LocalizableString.Localized(TABLE, "Tutorials_Won"));
            t.Format = TextTag<FontCharacters>.Get(FontCharacters.CrownFilled) + " {0}";
        });
        var playButton = MenuUi.AddButton(row.Owner, "Tutorial " + tutorial.UniqueId, new Vector2(355, -14), new Vector2(170, 54), "Tutorials_Play", texts: setup.Texts);
        // Lies on the same spot as the play button, so only one of the two can be shown legibly;
        // both go to the TutorialButton below.
        var locked = UiBuilder.Label(row.Owner, "Locked", UiBuilder.Middle, new Vector2(355, -14), new Vector2(200, 64), new(16, Ink with { A = 0.7f })).Follow(TABLE, "Tutorials_Locked", setup.Texts);
        locked.Wrap = true;
        var play = row.Owner.AddComponent<ButtonPlayGame>(p =>
        {
            (p.Button, p.CurrentGame, p.Game) = (playButton, setup.CurrentGame, tutorial);
            (p.SceneLoader, p.SceneTag, p.GameScene, p.MenuCanvas) = (setup.SceneLoader, setup.Tags.Transition, setup.Tags.Gameplay, canvas);
        });
        // Takes the objects rather than the components of the button, lock and won mark, so that
        // each can be switched as a whole.
        var button = row.Owner.AddComponent<TutorialButton>(b =>
        {
            (b.Config, b.SaveController) = (tutorial, setup.Saves);
            (b.Button, b.Locked, b.WonMark) = (playButton.Owner, locked.Owner, won.Owner);
            b.Next = [badgeImage, numberLabel, name, lesson];
        });
        return (button, play, mark.Owner);
    }

    // A label that follows a localised text through changes of language; one without a string shows its text.
    private static void Follow(Label label, LocalizableString? text, string fallback, MenuSetup setup)
    {
        // Without a localised string the fallback is set once and no component is added, so this
        // label does not react to a change of language.
        if (text is null)
        {
            label.Text = fallback;
            return;
        }

        // From here on the component sets the label's text, so the fallback is not used.
        label.Owner.AddComponent<LocalizedText>(t => (t.Label, t.Texts, t.String) = (label, setup.Texts, text));
    }
}
