/*
 * Builds the saved-games screen: a scrolling list on the left and the chosen save with its turn
 * stepper, load and remove buttons on the right. BuildSavedGames only lays out the objects and
 * hands them to one ScreenLoad component, together with the save controller, the levels and the
 * scene loader. The list starts without rows: ScreenLoad receives BuildSavedGameRow as a factory
 * for them. Rows and the details pane share the ElementSavedGame component, so both word a save
 * through the same TurnsText function.
 */
using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Menus;

public static partial class MenuScenes
{
    /// <summary>
    /// The row's two lines are pinned to its top and bottom edges: the upper reaches 31 units down,
    /// the lower 28 units up. Below 59 they would overlap; 62 leaves a gap of 3.
    /// </summary>
    private const float ROW_HEIGHT = 62f;

    /// <summary>The saved-games screen: the list on the left, the chosen save on the right.</summary>
    private static Button BuildSavedGames(SceneObject root, MenuSetup setup, UIManager manager)
    {
        var panel = root.CreateUiChild("Saved games", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 640));
        panel.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Parchment, 18));
        // Starts hidden, and SingleView makes MainMenu.Screen recognise the panel while it is
        // visible, which MainMenu.Back depends on.
        manager.ExistingUIs.Add(new UIManager.PanelEntry { Panel = AddScreenPanel(panel.Owner, MenuScreenTags.SavedGames, PanelState.Hide, setup.Tweens, setup), SingleView = true });
        UiBuilder.Label(panel.Owner, "Title", UiBuilder.Middle, new Vector2(0, 285), new Vector2(560, 56), new(38, Ink)).Follow(TABLE, "Saves_Title", setup.Texts);
        var back = MenuUi.AddButton(panel.Owner, "Back", new Vector2(-430, 285), new Vector2(150, 48), "Menu_Back", texts: setup.Texts);

        // The list: rows in a viewport that the wheel scrolls.
        var viewport = panel.Owner.CreateUiChild("List", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-255, -25), new Vector2(480, 530));
        viewport.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Leather with { A = 0.12f }, 10));
        viewport.Owner.AddComponent<RectMask>();
        // Anchored across the viewport's top edge with its pivot there too, so the height of zero
        // given here can grow downwards only, and the first row stays at the top.
        var content = viewport.Owner.CreateUiChild("Rows", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        content.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.ChildAlignment = TextAnchor.UpperCenter;
            // The layout group only places the rows and leaves their sizes alone, so each keeps
            // the 456 by ROW_HEIGHT that BuildSavedGameRow gives it.
            v.ChildControlWidth = false;
            v.ChildControlHeight = false;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
            v.Spacing = 6;
            v.Padding = new Padding(0, 0, 8, 8);
        });
        // Takes the height from the laid-out rows, which gives the scroll view its range. Eight
        // rows need 8 * 62 + 7 * 6 = 538 units before padding, more than the viewport's 530, so
        // the list scrolls from the eighth on.
        content.Owner.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        viewport.Owner.AddComponent<ScrollRect>(s => (s.Content, s.Viewport, s.Horizontal, s.MovementType) = (content, viewport, false, MovementType.Clamped));
        // A child of the viewport, not of the rows' object, so that the layout group doesn't place
        // it as a row and it doesn't scroll.
        var empty = UiBuilder.Label(viewport.Owner, "No saves", UiBuilder.Middle, Vector2.Zero, new Vector2(440, 80), new(24, Ink with { A = 0.7f })).Follow(TABLE, "Saves_Empty", setup.Texts);
        empty.Wrap = true;

        // The chosen save.
        var unselected = UiBuilder.Label(panel.Owner, "Choose", UiBuilder.Middle, new Vector2(255, 40), new Vector2(440, 80), new(26, Ink with { A = 0.7f })).Follow(TABLE, "Saves_Choose", setup.Texts);
        unselected.Wrap = true;
        // Holds everything about the chosen save under one object beside the "Choose" label, not
        // above it. The two overlap on the right half, and ScreenLoad gets each as a separate
        // object to switch.
        var chosen = panel.Owner.CreateUiChild("Chosen", new Vector2(0.5f), new Vector2(0.5f), new Vector2(255, -25), new Vector2(480, 530));
        var map = UiBuilder.Label(chosen.Owner, "Map", new Vector2(0.5f), new Vector2(0, 205), new Vector2(460, 48), new(32, Ink));
        var empire = UiBuilder.Label(chosen.Owner, "Empire", new Vector2(0.5f), new Vector2(0, 155), new Vector2(460, 36), new(24, Ink));
        var time = UiBuilder.Label(chosen.Owner, "Date", new Vector2(0.5f), new Vector2(0, 115), new Vector2(460, 32), new(20, Ink));
        var turns = UiBuilder.Label(chosen.Owner, "Turns", new Vector2(0.5f), new Vector2(0, 80), new Vector2(460, 32), new(20, Ink));
        foreach (var label in new[] { map, empire, time, turns })
        {
            label.AutoSize = true;
        }

        // The same component as in a list row, but without a Button, since the details pane is not
        // itself clickable.
        var details = chosen.Owner.AddComponent<ElementSavedGame>(e =>
        {
            (e.Database, e.Map, e.Empire, e.Time, e.TurnLabel) = (setup.Levels, map, empire, time, turns);
            e.TurnText = TurnsText(setup.Texts);
            e.Texts = setup.Texts;
        });
        UiBuilder.Label(chosen.Owner, "Turn label", UiBuilder.Middle, new Vector2(0, 10), new Vector2(460, 32), new(22, Ink)).Follow(TABLE, "Saves_LoadTurn", setup.Texts);
        var turn = UiBuilder.Label(chosen.Owner, "Turn", new Vector2(0.5f), new Vector2(0, -40), new Vector2(120, 48), new(34, Ink));
        var earlier = MenuUi.AddButton(chosen.Owner, "Earlier", new Vector2(-110, -40), new Vector2(56, 56), null, "<", texts: setup.Texts);
        var later = MenuUi.AddButton(chosen.Owner, "Later", new Vector2(110, -40), new Vector2(56, 56), null, ">", texts: setup.Texts);
        var stepper = chosen.Owner.AddComponent<CyclerForGeneralInt>(c => (c.DisplayText, c.PreviousButton, c.NextButton, c.Min, c.Max) = (turn, earlier, later, 1, 2));
        var load = MenuUi.AddButton(chosen.Owner, "Load", new Vector2(0, -130), new Vector2(240, 60), "Saves_Load", texts: setup.Texts);
        // The label's text changes while a removal waits to be confirmed: the screen sets it, not the table.
        var remove = MenuUi.AddButton(chosen.Owner, "Remove", new Vector2(0, -205), new Vector2(200, 46), null, Text(setup.Texts, "Saves_Remove"), fontSize: 22);
        // Relies on MenuUi.AddButton having put a Label on the button or below it; the null check
        // is suppressed here.
        var removeLabel = remove.Owner.GetComponentInChildren<Label>()!;

        panel.Owner.AddComponent<ScreenLoad>(s =>
        {
            s.SaveController = setup.Saves;
            s.LoadGameInfo = setup.LoadGameInfo;
            s.Levels = setup.Levels;
            s.PicturesAhead = setup.PicturesAhead;
            s.Parent = content;
            // Captures the setup, so that ScreenLoad needs to supply only the parent for each row
            // it wants.
            s.Template = parent => BuildSavedGameRow(parent, setup);
            s.Selected = details;
            s.Turn = stepper;
            s.Unselected = unselected.Owner;
            s.SelectedGroup = chosen.Owner;
            s.Empty = empty.Owner;
            s.LoadButton = load;
            s.RemoveButton = remove;
            s.RemoveLabel = removeLabel;
            // Both wordings are read once, here. The first must match the text the button was
            // built with, or the label would change without a removal being started.
            s.RemoveTexts = (Text(setup.Texts, "Saves_Remove"), Text(setup.Texts, "Saves_RemoveConfirm"));
            s.SceneLoader = setup.SceneLoader;
            // Names the gameplay scene directly, unlike the tutorials' play buttons, which get the
            // transition scene here and gameplay as a separate GameScene.
            s.SceneTag = setup.Tags.Gameplay;
        });
        return back;
    }

    private static ElementSavedGame BuildSavedGameRow(SceneObject parent, MenuSetup setup)
    {
        var row = parent.CreateUiChild("Saved game", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(456, ROW_HEIGHT), new Vector2(0.5f, 1));
        row.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (ButtonFace, 10));
        // Sits on the row object itself, so the whole row is the button.
        var button = row.Owner.AddComponent<Button>();
        // In the 456-wide row the left labels span 10 to 290 and the right ones 291 to 451.
        // Widening either column makes them overlap; AutoSize is set below for texts that are too
        // long.
        var map = UiBuilder.Label(row.Owner, "Map", new Vector2(0, 1), new Vector2(150, -17), new Vector2(280, 28), new(22, Parchment));
        var empire = UiBuilder.Label(row.Owner, "Empire", new Vector2(0, 0), new Vector2(150, 16), new Vector2(280, 24), new(17, Parchment));
        var time = UiBuilder.Label(row.Owner, "Date", new Vector2(1, 1), new Vector2(-85, -17), new Vector2(160, 26), new(16, Parchment));
        var turns = UiBuilder.Label(row.Owner, "Turns", new Vector2(1, 0), new Vector2(-85, 16), new Vector2(160, 24), new(16, Parchment));
        map.Alignment = empire.Alignment = TextAnchor.MiddleLeft;
        time.Alignment = turns.Alignment = TextAnchor.MiddleRight;
        foreach (var label in new[] { map, empire, time, turns })
        {
            label.AutoSize = true;
        }

        return row.Owner.AddComponent<ElementSavedGame>(e =>
        {
            (e.Database, e.Button, e.Map, e.Empire, e.Time, e.TurnLabel) = (setup.Levels, button, map, empire, time, turns);
            e.TurnText = TurnsText(setup.Texts);
            e.Texts = setup.Texts;
        });
    }

    /// <summary>
    /// Returns a function that looks the entry up at each call, so it uses whatever the text source
    /// gives at that moment. Only "{0}" is replaced: "Turns: {0}" with 12 gives "Turns: 12", an
    /// entry without the mark stays as it is, and other braces cannot cause a format error.
    /// </summary>
    private static Func<int, string> TurnsText(ILocalizedTextSource? texts) =>
        turns => Text(texts, "Saves_Turns").Replace("{0}", turns.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// A setup without texts falls back to the key source, so callers need no null check.
    /// </summary>
    private static string Text(ILocalizedTextSource? texts, string entry) => (texts ?? KeyTextSource.Instance).GetString(TABLE, entry);
}
