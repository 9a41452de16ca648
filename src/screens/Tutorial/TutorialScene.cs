using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.EndGame;
using HexCrowns.Screens.Hud;

namespace HexCrowns.Screens.Tutorial;

/// <summary>The parts of the tutorial panel.</summary>
/// <param name="Canvas">The panel's canvas, above the end screen: the win text is read over it.</param>
/// <param name="Panel">The panel.</param>
/// <param name="Navigation">The panel's buttons.</param>
/// <param name="Signals">What a tutorial's scene piece links to.</param>
public sealed record TutorialObjects(Canvas Canvas, TutorialUI Panel, TutorialUINavigation Navigation, TutorialSignals Signals);

/// <summary>Builds the tutorial panel of the gameplay scene: a callout bubble at the left of the map, between the
/// stocks and the territory, with its page buttons and instruction, a locket that puts the bubble away, and a tap
/// catcher over the whole screen while there is more to read. A tutorial level's scene piece links to it when the
/// game places the piece.</summary>
public static class TutorialScene
{
    /// <summary>The canvas's drawing order: above the HUD, the cards and the end screen.</summary>
    public const int SORTING_ORDER = 70;

    /// <summary>The entry of the instruction on the pages before the last one.</summary>
    public const string CLICK = "Tutorial_Click";

    /// <summary>The bubble's place and size on the 1280 × 720 canvas: from the left edge, centred a little below the
    /// middle, clear of the stocks above, the territory below and the end screen's panel beside it.</summary>
    public static readonly Vector2 CalloutPosition = new(12, -48);

    /// <summary>The bubble's size.</summary>
    public static readonly Vector2 CalloutSize = new(300, 380);

    /// <summary>The bubble's place while the wonders panel, which opens at the left edge, is out: beside it.</summary>
    public static readonly Vector2 BesideWonders = new(452, -48);

    private static readonly Rgba Parchment = Rgba.FromBytes(240, 228, 198);
    private static readonly Rgba Ink = Rgba.FromBytes(48, 36, 24);
    private static readonly Rgba Edge = Rgba.FromBytes(150, 110, 50);
    private static readonly Rgba Instruction = Rgba.FromBytes(120, 40, 24);
    private static readonly Rgba ButtonFace = Rgba.FromBytes(150, 96, 52);

    /// <summary>Adds the tutorial panel to a built gameplay scene.</summary>
    /// <param name="scene">The gameplay scene.</param>
    /// <param name="game">The scene's game objects.</param>
    /// <param name="hud">The HUD, whose wonders button and panel closing the steps can wait for or raise; none for neither.</param>
    /// <param name="endScreen">The end screen, whose win and loss the panel tells; none tells neither.</param>
    /// <param name="texts">The source of the texts; their entry keys when none.</param>
    /// <param name="audio">The sound system of the panel's sounds; none plays nothing.</param>
    /// <param name="offerOpen">Whether the card offer is open, which the bubble steps aside for; none never is.</param>
    public static TutorialObjects Build(Scene scene, GameplaySceneObjects game, HudObjects? hud = null, ScreenGameEnd? endScreen = null,
        ILocalizedTextSource? texts = null, AudioSystem? audio = null, Func<bool>? offerOpen = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        var controller = game.Controller;
        var events = new TutorialEvents();
        var canvas = Canvas.Create(scene, "Tutorial", SORTING_ORDER);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.Owner;

        var panelRect = root.CreateUiChild("Tutorial panel");
        panelRect.StretchToParent();
        var screen = panelRect.Owner.CreateUiChild("Tutorial screen");
        screen.StretchToParent();
        // A faint shade while there is more to read: the map waits, and a tap anywhere turns the page.
        var screenImage = screen.Owner.AddComponent<Image>(i => i.Color = new Rgba(0.05f, 0.04f, 0.03f, 0.18f));
        var screenButton = screen.Owner.AddComponent<Button>(b => (b.TargetGraphic, b.Transition) = (screenImage, SelectableTransition.None));

        var content = panelRect.Owner.CreateUiChild("Content");
        content.StretchToParent();
        var callout = content.Owner.CreateUiChild("Callout", new Vector2(0, 0.5f), new Vector2(0, 0.5f), CalloutPosition, CalloutSize, new Vector2(0, 0.5f));
        var bubble = callout.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Parchment, 16));
        var calloutButton = callout.Owner.AddComponent<Button>(b => (b.TargetGraphic, b.Transition) = (bubble, SelectableTransition.None));
        var edge = callout.Owner.CreateUiChild("Edge");
        edge.StretchToParent();
        edge.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.BorderWidth, i.RaycastTarget) = (Edge, 16, 3, false));
        var text = UiBuilder.LabelFromTopLeft(callout, "Text", new Vector2(14, -14), new Vector2(CalloutSize.X - 56, 264), new LabelStyle(18, Ink) { Alignment = TextAnchor.UpperLeft, Wrap = true });
        var bottom = new Vector2(0.5f, 0);
        var page = UiBuilder.Label(callout.Owner, "Page", bottom, new Vector2(0, 10), new Vector2(CalloutSize.X - 120, 30), new LabelStyle(14, Ink.WithAlpha(0.55f)), bottom);

        var click = callout.Owner.CreateUiChild("Instruction", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(CalloutSize.X - 28, 58),
            new Vector2(0.5f, 0));
        var clickImage = click.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Edge.WithAlpha(0.16f), 10));
        var clickButton = click.Owner.AddComponent<Button>(b => b.TargetGraphic = clickImage);
        var lastLabel = UiBuilder.Caption(click.Owner, "Text", new LabelStyle(16, Instruction) { Wrap = true, AutoSize = true });
        var previous = RoundButton(callout, "Previous", new Vector2(0, 0), new Vector2(14, 8), "<");
        var next = RoundButton(callout, "Next", new Vector2(1, 0), new Vector2(-14, 8), ">");
        var locketOpen = RoundButton(callout, "Put away", new Vector2(1, 1), new Vector2(-8, -8), "-", 28);
        var locketClosed = RoundButton(content, "Bring back", new Vector2(0, 0.5f), CalloutPosition, "?", 48);

        var navigation = panelRect.Owner.AddComponent<TutorialUINavigation>(n =>
        {
            (n.PreviousButton, n.NextButton, n.ClickButton, n.CalloutButton, n.ScreenButton) = (previous, next, clickButton, calloutButton, screenButton);
            (n.LocketOpen, n.LocketClosed) = (locketOpen, locketClosed);
            n.SoundOpen = ScreenSounds.Get(audio, ScreenSounds.TUTORIAL_OPEN);
            n.SoundClose = ScreenSounds.Get(audio, ScreenSounds.TUTORIAL_CLOSE);
        });
        var ui = panelRect.Owner.AddComponent<TutorialUI>(u =>
        {
            (u.Events, u.Navigation, u.GameController, u.Texts) = (events, navigation, controller, texts);
            u.Click = HudTexts.Entry(CLICK);
            (u.Content, u.Callout, u.Text, u.Last, u.PageText) = (content.Owner, callout.Owner, text, lastLabel, page);
            u.StepSound = ScreenSounds.Get(audio, ScreenSounds.TUTORIAL_STEP);
        });

        var signals = new Dictionary<TutorialSignal, ScriptableEvent> { [TutorialSignal.Continue] = ui.Continued };
        if (hud is not null)
        {
            var wonders = new ScriptableEvent();
            hud.WondersToggle.ValueChanged += on =>
            {
                if (on)
                {
                    wonders.Invoke();
                }
            };
            signals[TutorialSignal.WondersOpened] = wonders;
            signals[TutorialSignal.ClosePanels] = hud.ClosePanels;
        }

        var links = root.AddComponent<TutorialSignals>(s => (s.Events, s.Signals) = (events, signals));
        // The wonders panel opens at the left edge where the bubble stands, and the card offer over most of the screen.
        var wondersToggle = hud?.WondersToggle;
        root.AddComponent<TutorialCalloutPlacement>(p =>
        {
            (p.Panel, p.Moved, p.Home, p.BesideWonders) = (ui, [callout, locketClosed.Owner.Rect()], CalloutPosition, BesideWonders);
            p.WondersOpen = wondersToggle is null ? null : () => wondersToggle.IsOn;
            p.OfferOpen = offerOpen;
        });
        if (endScreen is not null)
        {
            endScreen.WinShown += events.OnWin.Invoke;
            // The loss of the game, not a rival's defeat, which the same screen also shows.
            endScreen.LoseShown += () =>
            {
                if (controller.Started && (controller.LocalPlayer.State.Defeated || game.EndGame.Finished))
                {
                    events.OnLose.Invoke();
                }
            };
        }

        return new TutorialObjects(canvas, ui, navigation, links);
    }

    private static Button RoundButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, string glyph, float size = 34)
    {
        var button = UiBuilder.Button(parent.Owner, name + " button", anchor, position, new Vector2(size, size), ButtonFace, size / 2, anchor);
        UiBuilder.Caption(button.Owner, "Glyph", new LabelStyle(size * 0.6f, Parchment), glyph);
        return button;
    }
}
