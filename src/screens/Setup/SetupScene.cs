using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Choice;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Setup;

/// <summary>The parts of the new game's choices.</summary>
public sealed record SetupObjects(CivilizationSelector Selector, PopupCivilisationSelect Popup, CyclerForUserDifficulty Difficulty)
{
    /// <summary>The win-rule setup; none when the scene was built without the wonders.</summary>
    public PopupWondersSelect? Wonders { get; init; }
}

/// <summary>Builds the new game's choices into a gameplay scene with its map view: the markers' selector on
/// the map and, on a canvas that scales with the window's height, the information popup with its three pages
/// (the civilisation, the difficulty, the wonders).</summary>
public static class SetupScene
{
    /// <summary>The string table of the texts.</summary>
    public const string TABLE = "Game";

    /// <summary>The prefix of a button's object name (the same as the menus', so one driver finds both).</summary>
    public const string BUTTON_PREFIX = "Button ";

    /// <summary>The popup's size in canvas units (the canvas is 720 units high whatever the window).</summary>
    public static readonly Vector2 PopupSize = new(660, 600);

    private static readonly Rgba Ink = Rgba.FromBytes(54, 42, 30);
    private static readonly Rgba Parchment = Rgba.FromBytes(226, 212, 178);
    private static readonly Rgba ButtonFace = Rgba.FromBytes(150, 96, 52);
    private static readonly Rgba Paper = Rgba.FromBytes(244, 234, 208);

    /// <summary>Builds the choices; the new-game loader is pointed at its selector and, given the wonders, at
    /// the win-rule setup. A press outside the popup, read from the input, closes it.</summary>
    public static SetupObjects Build(Scene scene, GameplaySceneObjects game, MapViewObjects map, SettingsStore? settings, TweenRunner? tweens,
        ILocalizedTextSource? texts = null, WinRulesDatabase? winRules = null, Random? random = null, Platform.Input.InputSystem? input = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(map);
        var root = scene.CreateObject("Civilisation choice");
        var camera = map.Camera;
        var canvas = Canvas.Create(scene, "Civilisation choice", 20);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        CanvasFit.On(canvas);
        var prompt = BuildPrompt(canvas.Owner, texts);
        var selector = root.AddComponent<CivilizationSelector>(s =>
        {
            // Drags and the wheel over a banner move the map as they do over the bare map.
            s.ElementTemplate = CivilisationSelectIndicator.CreateTemplate(map.Art, map.Input, map.Zoom.Owner, tweens, texts);
            s.HexGridComponent = game.HexGrid;
            // The banners fly to the top-left corner of the view, where the player's banner sits.
            s.BannerTarget = () => camera.ScreenToWorldPoint(camera.ViewportToScreenPoint(new Vector2(0.05f, 0.95f)));
            s.Layer = root;
            s.FrameMarkers = markers => FrameChoice(map, markers, prompt.Rect());
            s.Prompt = prompt;
        });

        // A little below the middle, clear of the menu button at the top right.
        var popupRect = canvas.Owner.CreateUiChild("Civilisation popup", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -8), PopupSize);
        popupRect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Parchment, 18));
        var popupObject = popupRect.Owner;
        var phase1 = popupObject.CreateUiChild("Information page");
        phase1.StretchToParent();
        var phase2 = popupObject.CreateUiChild("Difficulty page");
        phase2.StretchToParent();
        var phase3 = popupObject.CreateUiChild("Wonders page");
        phase3.StretchToParent();

        // The information page: every text in a box of its own above the buttons; long texts shrink to fit.
        var name = UiBuilder.Label(phase1.Owner, "Civilisation", UiBuilder.Middle, new Vector2(0, 245), new Vector2(600, 50), Fitted(34));
        var trait = UiBuilder.Label(phase1.Owner, "Trait", UiBuilder.Middle, new Vector2(0, 205), new Vector2(600, 32), Fitted(24));
        var stamp = UiBuilder.Label(phase1.Owner, "Difficulty stamp", UiBuilder.Middle, new Vector2(0, 172), new Vector2(600, 28), Fitted(20));
        var description = UiBuilder.Label(phase1.Owner, "Description", UiBuilder.Middle, new Vector2(0, 110), new Vector2(600, 84), Fitted(20));
        var info = UiBuilder.Label(phase1.Owner, "Trait lines", UiBuilder.Middle, new Vector2(0, -15), new Vector2(600, 150), Fitted(18));
        var stockRect = phase1.Owner.CreateUiChild(BUTTON_PREFIX + "Starting stock", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -135), new Vector2(420, 44));
        stockRect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (ButtonFace with { A = 0.25f }, 8));
        UiBuilder.Label(stockRect.Owner, "Label", UiBuilder.Middle, Vector2.Zero, new Vector2(400, 40), Fitted(18)).Follow(TABLE, "Setup_StartingStock", texts);
        // The press-and-hold panel lies over the texts of the page, never over its buttons.
        var stockPanel = phase1.Owner.CreateUiChild("Starting stock panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 60), new Vector2(620, 280));
        stockPanel.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Paper, 12, false));
        var stockText = UiBuilder.Label(stockPanel.Owner, "Text", UiBuilder.Middle, Vector2.Zero, new Vector2(580, 250), Fitted(20));
        var infoPanel = stockRect.Owner.AddComponent<CivilisationSelectInfoPanel>(p =>
        {
            p.Text = stockText;
            p.Panel = stockPanel.Owner;
            p.StartsWith = LocalizableString.Localized(TABLE, "Setup_StartsWith");
            p.Texts = texts;
        });
        stockPanel.Owner.SetActive(false);
        var toDifficulty = AddButton(phase1.Owner, "Difficulty", new Vector2(0, -240), new Vector2(240, 54), "Setup_ToDifficulty", texts);

        // The difficulty page.
        UiBuilder.Label(phase2.Owner, "Title", UiBuilder.Middle, new Vector2(0, 245), new Vector2(600, 50), Fitted(30)).Follow(TABLE, "Setup_ToDifficulty", texts);
        var level = UiBuilder.Label(phase2.Owner, "Level", UiBuilder.Middle, new Vector2(0, 150), new Vector2(300, 54), Fitted(32));
        var levelDescription = UiBuilder.Label(phase2.Owner, "Level description", UiBuilder.Middle, new Vector2(0, 40), new Vector2(560, 120), Fitted(22));
        var previous = AddButton(phase2.Owner, "Easier", new Vector2(-220, 150), new Vector2(56, 56), null, texts, "<");
        var next = AddButton(phase2.Owner, "Harder", new Vector2(220, 150), new Vector2(56, 56), null, texts, ">");
        var back = AddButton(phase2.Owner, "Information", new Vector2(-210, -240), new Vector2(190, 54), "Setup_Back", texts);
        var toWonders = AddButton(phase2.Owner, "Wonders", new Vector2(0, -240), new Vector2(190, 54), "Setup_Wonders", texts);
        var select = AddButton(phase2.Owner, "Lead", new Vector2(210, -240), new Vector2(190, 54), "Setup_Select", texts);

        var popup = root.AddComponent<PopupCivilisationSelect>(p =>
        {
            p.Selector = selector;
            p.Input = input;
            p.GameController = game.Controller;
            p.MapCamera = camera;
            // At one side of the screen, clear of the edge: the other half of the map stays in view.
            p.SideOffset = (HudScene.ReferenceResolution.X - PopupSize.X) / 2f - 16f;
            p.Popup = popupObject;
            p.Phase1Object = phase1.Owner;
            p.Phase2Object = phase2.Owner;
            p.Phase3Object = phase3.Owner;
            p.SelectButton = select;
            p.Description = description;
            p.TextCivilisation = name;
            p.TextTrait = trait;
            p.InfoText = info;
            p.DifficultyStamp = stamp;
            p.InfoPanel = infoPanel;
            p.Texts = texts;
            p.DifficultyModules = Enum.GetValues<Difficulty>()
                .Select(d => new DifficultyModule(d, LocalizableString.Localized(TABLE, $"Setup_Stamp_{d}")))
                .ToList();
        });
        toDifficulty.Clicked += popup.ShowDifficultyPage;
        back.Clicked += popup.ShowInformationPage;
        toWonders.Clicked += popup.ShowWondersPage;
        // On the always active root, so the stored level reaches the popup before its page is first shown.
        var cycler = root.AddComponent<CyclerForUserDifficulty>(c =>
        {
            c.CivilisationSelect = popup;
            c.DisplayText = level;
            c.DescriptionText = levelDescription;
            c.Settings = settings;
            c.Texts = texts;
            c.PreviousButton = previous;
            c.NextButton = next;
            c.DifficultyModules = Enum.GetValues<UserDifficulty>()
                .Select(d => new UserDifficultyModule(d, LocalizableString.Localized(TABLE, $"UserDifficulty_{d}_Name"), LocalizableString.Localized(TABLE, $"UserDifficulty_{d}_Description")))
                .ToList();
        });
        game.NewGameLoader.Selector = selector;

        PopupWondersSelect? wonders = null;
        if (winRules is not null)
        {
            wonders = BuildWonders(root, phase3.Owner, popup, winRules, random, texts);
            game.NewGameLoader.WinRuleSelector = wonders;
        }

        return new SetupObjects(selector, popup, cycler) { Wonders = wonders };
    }

    /// <summary>The screen pixels kept around the banners' middles when the choice is framed: half a long name
    /// at its smallest readable size at the sides, the name below, and the flag above (under the prompt).</summary>
    public static readonly (float Sides, float Below, float Above) ChoiceMargin = (100f, 48f, 48f);

    // The whole choice in view: every banner with its name, however the level spreads them.
    private static void FrameChoice(MapViewObjects map, IReadOnlyList<CivilisationSelectIndicator> markers, RectTransform prompt)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var marker in markers)
        {
            var p = marker.Owner.Transform.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var (sides, below, above) = ChoiceMargin;
        var promptBand = map.Camera.PixelRect.Height - prompt.WorldRect.Y;
        map.Zoom.Frame(Rect.FromMinMax(min, max), sides, sides, promptBand + above, below);
        // The start zoom plays from this view, as from the view the map opened in.
        map.ZoomOnStart.RememberInitialView();
    }

    // One line at the top of the view, shown while the choice is open.
    private static SceneObject BuildPrompt(SceneObject canvas, ILocalizedTextSource? texts)
    {
        var rect = canvas.CreateUiChild("Choice prompt", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(760, 44), new Vector2(0.5f, 1));
        rect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Parchment, 12, false));
        var label = UiBuilder.Label(rect.Owner, "Label", UiBuilder.Middle, Vector2.Zero, new Vector2(740, 40), Fitted(21)).Follow(TABLE, "Setup_ChoosePrompt", texts);
        label.Wrap = false;
        rect.Owner.SetActive(false);
        return rect.Owner;
    }

    // The wonders page: the crowns that win, seven rows (icon, name and description, target, crowns, lock)
    // with two dividers between the crown groups, and the buttons under them.
    private static PopupWondersSelect BuildWonders(SceneObject root, SceneObject page, PopupCivilisationSelect popup, WinRulesDatabase rules, Random? random,
        ILocalizedTextSource? texts)
    {
        UiBuilder.Label(page, "Title", UiBuilder.Middle, new Vector2(0, 266), new Vector2(600, 40), Fitted(30)).Follow(TABLE, "Setup_Wonders", texts);
        var crownsRow = page.CreateUiChild("Crowns to win", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 222), new Vector2(620, 40));
        var crownsLabel = UiBuilder.Label(crownsRow.Owner, "Label", UiBuilder.Middle, new Vector2(-190, 0), new Vector2(230, 36), Fitted(22)).Follow(TABLE, "Setup_CrownsToWin", texts);
        crownsLabel.Alignment = TextAnchor.MiddleRight;
        var fewer = AddButton(crownsRow.Owner, "Fewer crowns", new Vector2(-45, 0), new Vector2(40, 40), null, texts, "<");
        var number = UiBuilder.Label(crownsRow.Owner, "Number", UiBuilder.Middle, new Vector2(0, 0), new Vector2(44, 36), Fitted(26));
        var more = AddButton(crownsRow.Owner, "More crowns", new Vector2(45, 0), new Vector2(40, 40), null, texts, ">");
        var glyphs = UiBuilder.Label(crownsRow.Owner, "Crowns", UiBuilder.Middle, new Vector2(190, 0), new Vector2(220, 36), Fitted(22, Rgba.FromBytes(190, 140, 30)));
        glyphs.Wrap = false;
        glyphs.Alignment = TextAnchor.MiddleLeft;
        var target = crownsRow.Owner.AddComponent<CyclerForWondersCount>(c => (c.DisplayText, c.Crowns, c.PreviousButton, c.NextButton) = (number, glyphs, fewer, more));

        var header = page.CreateUiChild("Header", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 188), new Vector2(620, 20));
        UiBuilder.Label(header.Owner, "Target", UiBuilder.Middle, new Vector2(85, 0), new Vector2(80, 20), Fitted(14)).Follow(TABLE, "Setup_WonderTarget", texts);
        UiBuilder.Label(header.Owner, "Crowns", UiBuilder.Middle, new Vector2(185, 0), new Vector2(120, 20), Fitted(14)).Follow(TABLE, "Setup_WonderCrowns", texts);
        var keep = UiBuilder.Label(header.Owner, "Keep", UiBuilder.Middle, new Vector2(283, 0), new Vector2(52, 20), Fitted(14)).Follow(TABLE, "Setup_WonderKeep", texts);

        var rows = page.CreateUiChild("Wonders", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -10), new Vector2(620, 370));
        rows.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.ChildAlignment = TextAnchor.UpperCenter;
            v.ChildControlWidth = false;
            v.ChildControlHeight = false;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
            v.Spacing = 3;
        });
        var toTheDeath = UiBuilder.Label(page, "To the death", UiBuilder.Middle, new Vector2(0, 0), new Vector2(560, 160), Fitted(24)).Follow(TABLE, "Setup_ToTheDeathText", texts);
        toTheDeath.Owner.SetActive(false);

        var back = AddButton(page, "Back to difficulty", new Vector2(-232, -262), new Vector2(150, 50), "Setup_Back", texts);
        var swords = AddButton(page, "To the death", new Vector2(-77, -262), new Vector2(150, 50), "Setup_ToTheDeath", texts);
        var crowns = AddButton(page, "Crowns", new Vector2(-77, -262), new Vector2(150, 50), "Setup_Crowns", texts);
        var deal = AddButton(page, "Deal", new Vector2(78, -262), new Vector2(150, 50), "Setup_Deal", texts);
        var lead = AddButton(page, "Lead", new Vector2(233, -262), new Vector2(150, 50), "Setup_Select", texts);
        back.Clicked += popup.ShowDifficultyPage;
        lead.Clicked += popup.Select;

        var count = 0;
        return root.AddComponent<PopupWondersSelect>(w =>
        {
            w.WonderTemplate = parent => BuildWonderRow(parent, ++count, texts);
            w.DividerTemplate = BuildDivider;
            w.Parent = rows.Owner;
            w.CrownMode = crowns;
            w.SwordMode = swords;
            w.DealButton = deal;
            w.ToTheDeathObjects = [toTheDeath.Owner];
            w.CrownsObjects = [crownsRow.Owner, header.Owner];
            w.WinRulesDatabase = rules;
            w.CrownsTarget = target;
            w.LockHeader = keep.Owner;
            w.Random = random;
        });
    }

    private static ElementWondersSelect BuildWonderRow(SceneObject parent, int index, ILocalizedTextSource? texts)
    {
        var row = parent.CreateUiChild("Wonder " + index, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(620, 44), new Vector2(0.5f, 1));
        row.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Paper, 8, false));
        var icon = UiBuilder.Label(row.Owner, "Icon", UiBuilder.Middle, new Vector2(-288, 0), new Vector2(36, 36), Fitted(28, Rgba.White));
        var name = UiBuilder.Label(row.Owner, "Name", UiBuilder.Middle, new Vector2(-115, 12), new Vector2(300, 20), Fitted(18));
        // Two short lines: the longer descriptions (and most in French) do not fit on one.
        var description = UiBuilder.Label(row.Owner, "Description", UiBuilder.Middle, new Vector2(-115, -8), new Vector2(300, 28), Fitted(11, Ink with { A = 0.8f }));
        description.MinFontSize = 8;
        name.Alignment = description.Alignment = TextAnchor.MiddleLeft;
        var threshold = UiBuilder.Label(row.Owner, "Target", UiBuilder.Middle, new Vector2(80, 0), new Vector2(64, 32), Fitted(20));
        var fewer = AddButton(row.Owner, "Fewer " + index, new Vector2(135, 0), new Vector2(30, 30), null, null, "-");
        var crowns = UiBuilder.Label(row.Owner, "Crowns", UiBuilder.Middle, new Vector2(185, 0), new Vector2(70, 30), Fitted(16, Rgba.FromBytes(190, 140, 30)));
        crowns.Wrap = false;
        var more = AddButton(row.Owner, "More " + index, new Vector2(235, 0), new Vector2(30, 30), null, null, "+");
        var box = row.Owner.CreateUiChild(BUTTON_PREFIX + "Keep " + index, new Vector2(0.5f), new Vector2(0.5f), new Vector2(283, 0), new Vector2(28, 28));
        var boxImage = box.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (ButtonFace with { A = 0.3f }, 6));
        var check = box.Owner.CreateUiChild("Check", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(18, 18));
        var checkImage = check.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (ButtonFace, 4, false));
        var toggle = box.Owner.AddComponent<Toggle>(t => (t.Checkmark, t.TargetGraphic) = (checkImage, boxImage));
        var cycler = row.Owner.AddComponent<CyclerForWonderCrowns>(c =>
        {
            (c.Crowns, c.PreviousButton, c.NextButton) = (crowns, fewer, more);
            c.Faded = [icon, name, description];
            c.Hidden = [threshold.Owner];
        });
        return row.Owner.AddComponent<ElementWondersSelect>(e =>
        {
            (e.IconText, e.NameText, e.DescriptionText, e.ThresholdText) = (icon, name, description, threshold);
            (e.Cycler, e.LockToggle) = (cycler, toggle);
            e.Texts = texts;
        });
    }

    private static SceneObject BuildDivider(SceneObject parent)
    {
        var divider = parent.CreateUiChild("Divider", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(560, 4), new Vector2(0.5f, 1));
        divider.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (ButtonFace with { A = 0.5f }, 2, false));
        return divider.Owner;
    }

    private static Button AddButton(SceneObject parent, string name, Vector2 position, Vector2 size, string? entry, ILocalizedTextSource? texts, string? text = null)
    {
        var button = UiBuilder.Button(parent, BUTTON_PREFIX + name, UiBuilder.Middle, position, size, ButtonFace, 12);
        // A caption keeps to one line and shrinks to fit instead.
        if (entry is null)
        {
            UiBuilder.Label(button.Owner, "Label", UiBuilder.Middle, Vector2.Zero, size, Fitted(MathF.Min(26, size.Y * 0.7f), Parchment) with { Wrap = false }, text: text);
        }
        else
        {
            UiBuilder.Label(button.Owner, "Label", UiBuilder.Middle, Vector2.Zero, size - new Vector2(8, 4), Fitted(24, Parchment) with { Wrap = false }).Follow(TABLE, entry, texts);
        }

        return button;
    }

    // Every text wraps and shrinks to fit its own box, so none spills over its neighbours or the buttons.
    private static LabelStyle Fitted(float fontSize, Rgba? color = null) => new(fontSize, color ?? Ink) { Wrap = true, AutoSize = true };
}
