/*
 * Lays out the civilisation and difficulty choice in code and wires its parts together in one
 * call. Build makes the selector on a root object, then a canvas popup with two pages, and last
 * the popup component and the difficulty stepper on that same root, because each step takes
 * objects made before it. The selector is shared: the popup and the new-game loader hold the same
 * instance. The private Add methods make the labels and buttons, whose words come from the string
 * table by key or are set as plain text.
 */
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Choice;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Setup;

/// <summary>The parts of the civilisation and difficulty choice.</summary>
public sealed record SetupObjects(CivilizationSelector Selector, PopupCivilisationSelect Popup, CyclerForUserDifficulty Difficulty);

/// <summary>Builds the civilisation and difficulty choice into a gameplay scene with its map view: the
/// markers' selector on the map and the information popup with the difficulty stepper on a canvas.</summary>
public static class SetupScene
{
    /// <summary>The string table of the texts.</summary>
    public const string TABLE = "Game";

    /// <summary>The prefix of a button's object name (the same as the menus', so one driver finds both).</summary>
    public const string BUTTON_PREFIX = "Button ";

    private static readonly Rgba Ink = Rgba.FromBytes(54, 42, 30);
    private static readonly Rgba Parchment = Rgba.FromBytes(226, 212, 178);
    private static readonly Rgba ButtonFace = Rgba.FromBytes(150, 96, 52);

    /// <summary>Builds the choice; the new-game loader is pointed at its selector.</summary>
    public static SetupObjects Build(Scene scene, GameplaySceneObjects game, MapViewObjects map, SettingsStore? settings, TweenRunner? tweens,
        ILocalizedTextSource? texts = null)
    {
        // Only these three are required; settings, tweens and texts may be null and are handed on
        // as they are.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(map);
        var root = scene.CreateObject("Civilisation choice");
        var camera = map.Camera;
        // BannerTarget is a function rather than a point, so the corner is worked out from the
        // camera at each call and still fits after the camera has moved.
        var selector = root.AddComponent<CivilizationSelector>(s =>
        {
            s.ElementTemplate = CivilisationSelectIndicator.CreateTemplate(map.Art, map.Input, tweens: tweens);
            s.HexGridComponent = game.HexGrid;
            // The banners fly to the top-left corner of the view, where the player's banner sits.
            s.BannerTarget = () => camera.ScreenToWorldPoint(camera.ViewportToScreenPoint(new Vector2(0.05f, 0.95f)));
            s.Layer = root;
        });

        var canvas = Canvas.Create(scene, "Civilisation choice", 20);
        var popupRect = canvas.Owner.CreateUiChild("Civilisation popup", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(560, 420));
        popupRect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Parchment, 18));
        var popupObject = popupRect.Owner;
        // Both pages fill the popup, so they lie over each other and the offsets below count from
        // the popup's middle on either page. The popup component receives both, to show one or the
        // other.
        var phase1 = popupObject.CreateUiChild("Information page");
        phase1.StretchToParent();
        var phase2 = popupObject.CreateUiChild("Difficulty page");
        phase2.StretchToParent();

        // The popup is 420 high, so its edges lie 210 from the middle: the name at 160, 50 high,
        // reaches 185, and the button at -180 reaches -205. A new or taller row has to stay within
        // that.
        var name = AddText(phase1.Owner, "Civilisation", new Vector2(0, 160), new Vector2(520, 50), 34);
        var trait = AddText(phase1.Owner, "Trait", new Vector2(0, 115), new Vector2(520, 34), 24);
        var stamp = AddText(phase1.Owner, "Difficulty stamp", new Vector2(0, 80), new Vector2(520, 30), 20);
        var description = AddText(phase1.Owner, "Description", new Vector2(0, 25), new Vector2(500, 70), 20);
        var info = AddText(phase1.Owner, "Trait lines", new Vector2(0, -55), new Vector2(500, 80), 18);
        var stockRect = phase1.Owner.CreateUiChild("Starting stock", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -130), new Vector2(500, 40));
        // The with expression works on a copy, so the strip gets an alpha of a quarter while
        // ButtonFace keeps its own for the buttons.
        stockRect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (ButtonFace with { A = 0.25f }, 8));
        var stockText = AddText(stockRect.Owner, "Text", Vector2.Zero, new Vector2(500, 40), 18);
        var infoPanel = stockRect.Owner.AddComponent<CivilisationSelectInfoPanel>(p =>
        {
            p.Text = stockText;
            p.StartsWith = LocalizableString.Localized(TABLE, "Setup_StartsWith");
            p.Texts = texts;
        });
        var toDifficulty = AddButton(phase1.Owner, "Difficulty", new Vector2(0, -180), new Vector2(240, 50), "Setup_ToDifficulty", texts);

        AddLocalized(phase2.Owner, "Title", new Vector2(0, 160), new Vector2(520, 50), 30, "Setup_ToDifficulty", texts);
        var level = AddText(phase2.Owner, "Level", new Vector2(0, 80), new Vector2(300, 50), 32);
        var levelDescription = AddText(phase2.Owner, "Level description", new Vector2(0, 10), new Vector2(480, 70), 20);
        var previous = AddButton(phase2.Owner, "Easier", new Vector2(-200, 80), new Vector2(54, 54), null, texts, "<");
        var next = AddButton(phase2.Owner, "Harder", new Vector2(200, 80), new Vector2(54, 54), null, texts, ">");
        var back = AddButton(phase2.Owner, "Information", new Vector2(-130, -180), new Vector2(200, 50), "Setup_Back", texts);
        var select = AddButton(phase2.Owner, "Lead", new Vector2(130, -180), new Vector2(200, 50), "Setup_Select", texts);

        // The component sits on the root and not on the object it is given as Popup, so it does
        // not depend on that object being active.
        var popup = root.AddComponent<PopupCivilisationSelect>(p =>
        {
            p.Selector = selector;
            p.GameController = game.Controller;
            p.Popup = popupObject;
            p.Phase1Object = phase1.Owner;
            p.Phase2Object = phase2.Owner;
            p.SelectButton = select;
            p.Description = description;
            p.TextCivilisation = name;
            p.TextTrait = trait;
            p.InfoText = info;
            p.DifficultyStamp = stamp;
            p.InfoPanel = infoPanel;
            p.Texts = texts;
            // One module for each Difficulty value, with the key built from the member's name: a
            // new or renamed member needs its own Setup_Stamp_ entry in the table.
            p.DifficultyModules = Enum.GetValues<Difficulty>()
                .Select(d => new DifficultyModule(d, LocalizableString.Localized(TABLE, $"Setup_Stamp_{d}")))
                .ToList();
        });
        // Connected only here because the handlers belong to the popup component, which itself
        // needs the pages and labels made earlier.
        toDifficulty.Clicked += popup.ShowDifficultyPage;
        back.Clicked += popup.ShowInformationPage;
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
            // The stepper runs over UserDifficulty, a different enum from the popup's Difficulty,
            // and each member needs two table entries, a name and a description.
            c.DifficultyModules = Enum.GetValues<UserDifficulty>()
                .Select(d => new UserDifficultyModule(d, LocalizableString.Localized(TABLE, $"UserDifficulty_{d}_Name"), LocalizableString.Localized(TABLE, $"UserDifficulty_{d}_Description")))
                .ToList();
        });
        game.NewGameLoader.Selector = selector;
        return new SetupObjects(selector, popup, cycler);
    }

    /// <summary>
    /// A null entry gives a plain label, for which text supplies the characters, as with the
    /// arrows; with an entry the words come from the table. Callers give one of the two, since text
    /// would otherwise be written onto a label that a LocalizedText also manages.
    /// </summary>
    private static Button AddButton(SceneObject parent, string name, Vector2 position, Vector2 size, string? entry, ILocalizedTextSource? texts, string? text = null)
    {
        var rect = parent.CreateUiChild(BUTTON_PREFIX + name, new Vector2(0.5f), new Vector2(0.5f), position, size);
        rect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (ButtonFace, 12));
        var button = rect.Owner.AddComponent<Button>();
        var label = entry is null
            ? AddText(rect.Owner, "Label", Vector2.Zero, size, 26, Parchment)
            : AddLocalized(rect.Owner, "Label", Vector2.Zero, size, 26, entry, texts, Parchment);
        if (text is not null)
        {
            label.Text = text;
        }

        return button;
    }

    /// <summary>
    /// Makes a label without words and leaves them to a LocalizedText on the same object, which
    /// gets the key in TABLE and the text source.
    /// </summary>
    private static Label AddLocalized(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, string entry, ILocalizedTextSource? texts,
        Rgba? color = null)
    {
        var label = AddText(parent, name, position, size, fontSize, color);
        label.Owner.AddComponent<LocalizedText>(t => (t.Label, t.String, t.Texts) = (label, LocalizableString.Localized(TABLE, entry), texts));
        return label;
    }

    /// <summary>
    /// Labels are no raycast targets, so a click on a button's words reaches the button instead of
    /// stopping at the label. A colour left out becomes Ink.
    /// </summary>
    private static Label AddText(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, Rgba? color = null)
    {
        var rect = parent.CreateUiChild(name, new Vector2(0.5f), new Vector2(0.5f), position, size);
        return rect.Owner.AddComponent<Label>(l => (l.FontSize, l.Color, l.RaycastTarget, l.Wrap) = (fontSize, color ?? Ink, false, true));
    }
}
