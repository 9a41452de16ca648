using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.Game.Controls;
using HexCrowns.MapView.Lockers;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>Where the quit button leads: the scene loader and the two scenes of the way back.</summary>
/// <param name="Loader">The scene loader with its overlay.</param>
/// <param name="MainMenu">The main menu.</param>
/// <param name="MidScene">The transition scene, played backwards when the player quits before the game started.</param>
public sealed record GameQuitSetup(SceneLoadHelper Loader, SceneTag MainMenu, SceneTag MidScene);

/// <summary>The HUD's turn controls.</summary>
/// <param name="EndTurn">The end-turn button.</param>
/// <param name="Undo">The undo button.</param>
/// <param name="Skip">The button that opens the skip popup.</param>
/// <param name="SkipPopup">The popup with the skip stepper.</param>
/// <param name="Stepper">The number of turns to skip.</param>
/// <param name="SkipConfirm">The popup's button that skips the turns.</param>
/// <param name="Group">The end-turn, undo and skip buttons, shown once a game runs.</param>
public sealed record TurnControlsObjects(
    Button EndTurn,
    Button Undo,
    Button Skip,
    PopupBaseWithOverlay SkipPopup,
    SkipTurn Stepper,
    Button SkipConfirm,
    SceneObject Group)
{
    /// <summary>The button back to the main menu; none without menus to go back to.</summary>
    public Button? Quit { get; init; }

    /// <summary>The quit control.</summary>
    public GameQuitButton? QuitControl { get; init; }
}

/// <summary>Builds the turn controls into the HUD: the round end-turn button in the bottom-right corner with
/// the undo and skip buttons beside it, the skip popup above them, and the button back to the main menu left
/// of the crown. The buttons follow the interaction keys of the game's phases (end turn and skip, undo).</summary>
public static class TurnControlsHud
{
    /// <summary>The end-turn button's label.</summary>
    public const string END_TURN = "Hud_EndTurn";

    /// <summary>The undo button's label.</summary>
    public const string UNDO = "Hud_Undo";

    /// <summary>The skip button's label.</summary>
    public const string SKIP = "Hud_Skip";

    /// <summary>The skip popup's title.</summary>
    public const string SKIP_TITLE = "Hud_Skip_Title";

    /// <summary>The skip popup's confirm button.</summary>
    public const string SKIP_CONFIRM = "Hud_Skip_Confirm";

    /// <summary>The quit button's label.</summary>
    public const string QUIT = "Hud_Quit";

    /// <summary>The face colour of the turn buttons.</summary>
    public static readonly Rgba Face = new(0.62f, 0.42f, 0.17f, 1f);

    /// <summary>The tints of the HUD's buttons: switched off, a button is plainly darker and lets the map through.</summary>
    public static readonly ColorBlock Tints = ColorBlock.Default with { Disabled = new Rgba(0.55f, 0.55f, 0.55f, 0.6f) };

    /// <summary>Adds the turn controls to the HUD's canvas.</summary>
    /// <param name="root">The HUD canvas's object.</param>
    /// <param name="game">The scene's game objects, whose end-turn and undo controls the buttons click.</param>
    /// <param name="viewModes">The map's view modes, left when the turn ends or a move is undone; none without a map.</param>
    /// <param name="closePanels">Raised to close the HUD's panels when the turn ends or a move is undone.</param>
    /// <param name="quit">Where the quit button leads; none builds no quit button.</param>
    /// <param name="texts">The source of the texts; their entry keys when none is given.</param>
    /// <param name="tweens">The tween runner of the end-turn button's spin; none rests it unturned.</param>
    public static TurnControlsObjects Build(SceneObject root, GameplaySceneObjects game, StateMachine? viewModes, ScriptableEvent closePanels,
        GameQuitSetup? quit = null, ILocalizedTextSource? texts = null, TweenRunner? tweens = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(closePanels);
        var group = root.CreateUiChild("Turn controls");
        group.StretchToParent();

        var endTurn = RoundButton(group, "End turn button", new Vector2(-20, 46), 104, HudTexts.Get(texts, END_TURN), TextTag<FontCharacters>.Get(FontCharacters.Sun));
        var undo = RoundButton(group, "Undo button", new Vector2(-138, 58), 68, HudTexts.Get(texts, UNDO), null);
        var skip = RoundButton(group, "Skip button", new Vector2(-218, 58), 68, HudTexts.Get(texts, SKIP), null);
        foreach (var button in new[] { endTurn, undo, skip })
        {
            HudPart.Mark(button.Owner);
        }

        Follow(endTurn, PhaseKeys.EndTurn);
        Follow(skip, PhaseKeys.EndTurn);
        Follow(undo, GameplayScene.UndoKey);

        var controls = game.EndTurn;
        controls.Button = endTurn;
        controls.Tweens = tweens;
        controls.ViewModes = viewModes;
        controls.ClosePanelsEvent = closePanels;
        game.Undo.Button = undo;
        game.Undo.ViewModes = viewModes;
        game.Undo.ClosePanelsEvent = closePanels;

        var (popup, stepper, confirm) = SkipPopup(root, game, texts, tweens);
        skip.Clicked += popup.Toggle;
        closePanels.OnInvoked += () =>
        {
            if (popup.IsShown)
            {
                popup.Hide();
            }
        };

        var objects = new TurnControlsObjects(endTurn, undo, skip, popup, stepper, confirm, group.Owner);
        if (quit is null)
        {
            return objects;
        }

        var quitButton = HudButton(root, "Quit button", new Vector2(1, 1), new Vector2(-104, -22), new Vector2(76, 40), HudTexts.Get(texts, QUIT), 18);
        HudPart.Mark(quitButton.Owner);
        var control = quitButton.Owner.AddComponent<GameQuitButton>(q =>
        {
            q.GameController = game.Controller;
            q.Button = quitButton;
            q.SceneLoadHelper = quit.Loader;
            q.MainMenu = quit.MainMenu;
            q.MidScene = quit.MidScene;
        });

        // The way out shows once the scene shows the level's map; until then the loading overlay covers all.
        quitButton.Owner.SetActive(false);
        root.AddComponent<GameInitDoAction>(a =>
        {
            a.GameController = game.Controller;
            a.OnGameInitialized += () => quitButton.Owner.SetActive(true);
        });
        return objects with { Quit = quitButton, QuitControl = control };
    }

    /// <summary>A rounded HUD button with a centred label, placed from an anchor of its parent.</summary>
    public static Button HudButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var radius = Math.Min(12f, size.Y / 2f);
        var button = UiBuilder.Button(parent, name, anchor, position, size, Face, radius, anchor, Tints);
        Edge(button.Owner.Rect(), radius);
        UiBuilder.Caption(button.Owner, "Label", new LabelStyle(fontSize, HudColours.Text), text);
        return button;
    }

    private static Button RoundButton(RectTransform parent, string name, Vector2 position, float size, string text, string? glyph)
    {
        var corner = new Vector2(1, 0);
        // The pivot in the middle: the end-turn button spins about its centre.
        var button = UiBuilder.Button(parent.Owner, name, corner, position + new Vector2(-size / 2f, size / 2f), new Vector2(size, size), Face, size / 2f, UiBuilder.Middle, Tints);
        var rect = button.Owner.Rect();
        Edge(rect, size / 2f);
        if (glyph is not null)
        {
            var icon = rect.Owner.CreateUiChild("Icon", new Vector2(0, 0.45f), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
            UiBuilder.Label(icon, new LabelStyle(size * 0.4f), glyph);
        }

        var label = glyph is null
            ? rect.Owner.CreateUiChild("Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f))
            : rect.Owner.CreateUiChild("Label", new Vector2(0, 0.12f), new Vector2(1, 0.48f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        UiBuilder.Label(label, new LabelStyle(glyph is null ? 15 : 16, HudColours.Text), text);
        return button;
    }

    private static void Edge(RectTransform rect, float radius) =>
        rect.Owner.CreateUiChild("Edge").Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Gold;
            i.CornerRadius = radius;
            i.BorderWidth = 3;
            i.RaycastTarget = false;
        }).RectTransform.StretchToParent();

    // The button switches itself off while the key is locked.
    private static void Follow(Button button, InteractionKey key) => button.Owner.AddComponent<InteractionAgentSelectable>(a => a.Key = key);

    private static (PopupBaseWithOverlay Popup, SkipTurn Stepper, Button Confirm) SkipPopup(SceneObject root, GameplaySceneObjects game, ILocalizedTextSource? texts, TweenRunner? tweens)
    {
        var popupRoot = root.CreateUiChild("Skip popup");
        popupRoot.StretchToParent();
        var overlay = popupRoot.Owner.CreateUiChild("Overlay");
        overlay.StretchToParent();
        var overlayGroup = overlay.Owner.AddComponent<CanvasGroup>();
        // Nearly clear: it only catches the tap beside the popup that closes it.
        overlay.Owner.AddComponent<Image>(i => i.Color = new Rgba(0f, 0f, 0f, 0.2f));
        var closer = overlay.Owner.AddComponent<PointerClickDo>();

        var corner = new Vector2(1, 0);
        var panel = popupRoot.Owner.CreateUiChild("Skip panel", corner, corner, new Vector2(-130, 136), new Vector2(280, 150), corner);
        panel.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel.WithAlpha(0.96f);
            i.CornerRadius = 12;
        });
        Edge(panel, 12);
        UiBuilder.LabelAcrossTop(panel.Owner, "Title", 8, 0, 28, new LabelStyle(18, HudColours.Gold), HudTexts.Get(texts, SKIP_TITLE));
        var middle = new Vector2(0.5f, 1);
        var less = HudButton(panel.Owner, "Skip less", middle, new Vector2(-70, -42), new Vector2(40, 40), "-", 24);
        var more = HudButton(panel.Owner, "Skip more", middle, new Vector2(70, -42), new Vector2(40, 40), "+", 24);
        var numberLabel = UiBuilder.Label(panel.Owner, "Turns", middle, new Vector2(0, -42), new Vector2(80, 40), new LabelStyle(26, HudColours.Text), middle);
        var confirm = HudButton(panel.Owner, "Skip confirm", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(160, 40), HudTexts.Get(texts, SKIP_CONFIRM), 17);
        Follow(confirm, PhaseKeys.EndTurn);

        var popup = popupRoot.Owner.AddComponent<PopupBaseWithOverlay>(p =>
        {
            p.Overlay = overlayGroup;
            p.Panel = panel;
            p.Tweens = tweens;
        });
        closer.ClickEvent += popup.Hide;
        var stepper = panel.Owner.AddComponent<SkipTurn>(s =>
        {
            s.GameController = game.Controller;
            s.PreviousButton = less;
            s.NextButton = more;
            s.DisplayText = numberLabel;
            s.ConfirmButton = confirm;
        });
        popupRoot.Owner.SetActive(false);
        return (popup, stepper, confirm);
    }
}
