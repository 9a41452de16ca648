using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Opportunities.Ui;

/// <summary>The parts of the card screens in the gameplay scene.</summary>
public sealed record OpportunitiesUiObjects(
    Canvas Canvas,
    OpportunitiesDisplayController Controller,
    PopupOpportunities Popup,
    PopupOpportunitiesAnimator Animator,
    ActiveOportunitiesDisplay Strip,
    ActiveRewardDisplayBehaviour RewardDisplay,
    OpportunitySounds Sounds,
    ShakeCrownOnOpportunity Shaker)
{
    /// <summary>The full-screen area that holds only the strip, for the HUD to fade it.</summary>
    public SceneObject? StripArea { get; init; }
}

/// <summary>Builds the card screens into the gameplay scene, every part drawn by code: the strip of active
/// cards at the left under the HUD's stocks, the reward display that slides in from the left beside it, and
/// the offer popup over the map.</summary>
public static class OpportunitiesUiScene
{
    /// <summary>The canvas's drawing order: above the HUD's.</summary>
    public const int SORTING_ORDER = 30;

    /// <summary>The string table of the card screens' texts.</summary>
    public const string TABLE = "Game";

    /// <summary>How many cards the strip shows at most.</summary>
    public const int STRIP_SIZE = 4;

    public static readonly Vector2 CardSize = new(200, 280);

    public static readonly Vector2 CompactCardSize = new(250, 88);

    /// <summary>Canvas pixels between two cards of the strip.</summary>
    public const float STRIP_SPACING = 6f;

    /// <summary>Where the strip's first card stands, from the canvas's top-left corner: under the HUD's stocks,
    /// clear of the tabs and side panels at the right.</summary>
    public static readonly Vector2 StripTopLeft = new(12, 220);

    /// <summary>The interaction keys locked while the offer waits for the player, the map viewed from it included.</summary>
    public static IReadOnlyList<InteractionKey> OfferLockedKeys => MapView.Lockers.PhaseKeys.PlayerActions;

    private static readonly Rgba Paper = new(0.96f, 0.92f, 0.82f, 1f);
    private static readonly Rgba Ink = new(0.16f, 0.12f, 0.08f, 1f);
    private static readonly Rgba MutedInk = new(0.38f, 0.32f, 0.24f, 1f);
    private static readonly Rgba RewardInk = new(0.12f, 0.4f, 0.16f, 1f);
    private static readonly Rgba PanelColour = new(0.14f, 0.11f, 0.08f, 0.95f);
    private static readonly Rgba Gold = new(0.98f, 0.8f, 0.25f, 1f);
    private static readonly Rgba ButtonColour = new(0.55f, 0.38f, 0.16f, 1f);

    /// <summary>Adds the card screens to a built gameplay scene.</summary>
    /// <param name="scene">The gameplay scene.</param>
    /// <param name="game">The scene's game objects.</param>
    /// <param name="viewModes">The map's view modes, left when the player comes back from the map; none without a map view.</param>
    /// <param name="shakeCrown">Shakes the HUD's crown at the first pick; none without a HUD.</param>
    /// <param name="disableHudRows">Disables the HUD's purchase rows while the map is viewed from the popup.</param>
    /// <param name="texts">The source of the texts; their entry keys when none is given.</param>
    /// <param name="tweens">The tween runner of the cards' fades and slides.</param>
    /// <param name="audio">The audio system of the cards' sounds; none plays nothing.</param>
    public static OpportunitiesUiObjects Build(Scene scene, GameplaySceneObjects game, StateMachine? viewModes = null, Action? shakeCrown = null,
        Func<IDisposable>? disableHudRows = null, ILocalizedTextSource? texts = null, TweenRunner? tweens = null, AudioSystem? audio = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        var controller = game.Controller;
        var canvas = Canvas.Create(scene, "Cards", SORTING_ORDER);
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        var root = canvas.Owner;

        // The strip, at the left under the stocks, in an area of its own that the HUD can fade.
        var stripArea = root.CreateUiChild("Active cards area");
        stripArea.StretchToParent();
        var stripHeight = (STRIP_SIZE * CompactCardSize.Y) + ((STRIP_SIZE - 1) * STRIP_SPACING);
        var strip = stripArea.Owner.CreateUiChild("Active cards", new Vector2(0, 1), new Vector2(0, 1), new Vector2(StripTopLeft.X, -StripTopLeft.Y),
            new Vector2(CompactCardSize.X, stripHeight), new Vector2(0, 1));
        var stripGroup = strip.Owner.AddComponent<CanvasGroup>();
        strip.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = STRIP_SPACING;
            v.ChildAlignment = TextAnchor.UpperLeft;
            v.ChildControlWidth = false;
            v.ChildControlHeight = false;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
        });
        var stripElements = new List<OpportunityElement>();
        for (var i = 0; i < STRIP_SIZE; i++)
        {
            stripElements.Add(CreateCard(strip.Owner, "Active card " + (i + 1), compact: true, selectable: false, texts, audio));
        }

        var stripDisplay = strip.Owner.AddComponent<ActiveOportunitiesDisplay>(d =>
        {
            d.GameController = controller;
            d.OpportunityElements = stripElements;
            d.Group = stripGroup;
            d.Tweens = tweens;
        });

        // The reward display: a card that waits beyond the left edge and slides in beside the strip.
        var rewardArea = root.CreateUiChild("Card rewards", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 10), new Vector2(0, 0.5f));
        var rewardCard = CreateCard(rewardArea.Owner, "Rewarded card", compact: false, selectable: false, texts, audio);
        var rewardRect = rewardCard.Owner.Rect();
        rewardRect.AnchorMin = rewardRect.AnchorMax = new Vector2(0, 0.5f);
        rewardRect.Pivot = new Vector2(1, 0.5f);
        rewardRect.AnchoredPosition = new Vector2(-40, -20);
        var rewards = rewardArea.Owner.AddComponent<ActiveRewardDisplayBehaviour>(r =>
        {
            r.Element = rewardCard;
            r.Tweens = tweens;
            r.TargetPosition = new Vector2(StripTopLeft.X + CompactCardSize.X + 12 + CardSize.X, -20);
        });

        var (popup, animator) = BuildPopup(root, game, viewModes, disableHudRows, texts, tweens, audio);
        var display = root.AddComponent<OpportunitiesDisplayController>(c =>
        {
            c.GameController = controller;
            c.PopupOpportunities = popup;
            c.EndGameController = game.EndGame;
            c.RewardDisplay = rewards;
        });
        var sounds = root.AddComponent<OpportunitySounds>(s => (s.GameController, s.Audio) = (controller, audio));
        var shaker = root.AddComponent<ShakeCrownOnOpportunity>(s =>
        {
            s.Controller = controller;
            s.Shake = shakeCrown;
        });
        return new OpportunitiesUiObjects(canvas, display, popup, animator, stripDisplay, rewards, sounds, shaker) { StripArea = stripArea.Owner };
    }

    /// <summary>A text of the card screens' table.</summary>
    public static LocalizableString Entry(string entry) => LocalizableString.Localized(TABLE, entry);

    /// <summary>Makes one card widget under a parent: a full card for the popup and the reward display, or a
    /// compact one for the strip; a selectable card is itself a button.</summary>
    public static OpportunityElement CreateCard(SceneObject parent, string name, bool compact, bool selectable, ILocalizedTextSource? texts = null,
        AudioSystem? audio = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var size = compact ? CompactCardSize : CardSize;
        var rect = parent.CreateUiChild(name, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, size, new Vector2(0, 1));
        rect.Owner.AddComponent<LayoutElement>(l =>
        {
            l.PreferredWidth = size.X;
            l.PreferredHeight = size.Y;
        });
        var background = rect.Owner.AddComponent<Image>(i =>
        {
            i.Color = Paper;
            i.CornerRadius = 12;
        });
        var band = compact
            ? rect.Owner.CreateUiChild("Band", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), new Vector2(8, 0), new Vector2(0, 0.5f))
            : rect.Owner.CreateUiChild("Band", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, 58), new Vector2(0.5f, 1));
        var bandImage = band.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = compact ? 4 : 12;
            i.RaycastTarget = false;
        });
        Label? icon = null;
        Label? description = null;
        Label nameText, goal, progress, reward;
        RectTransform collect;
        if (compact)
        {
            nameText = UiBuilder.LabelFromTopLeft(rect, "Name", new Vector2(16, -6), new Vector2(226, 22), Wrapped(15, TextAnchor.MiddleLeft, Ink));
            goal = UiBuilder.LabelFromTopLeft(rect, "Goal", new Vector2(16, -28), new Vector2(170, 36), Wrapped(12, TextAnchor.UpperLeft, MutedInk));
            progress = UiBuilder.LabelFromTopLeft(rect, "Progress", new Vector2(186, -28), new Vector2(58, 28), Wrapped(17, TextAnchor.MiddleRight, Ink));
            reward = UiBuilder.LabelFromTopLeft(rect, "Reward", new Vector2(16, -62), new Vector2(228, 24), Wrapped(11, TextAnchor.MiddleLeft, RewardInk));
            // Where the goal line is: an action card shows its button in place of its goal.
            collect = rect.Owner.CreateUiChild("Collect", new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -30), new Vector2(130, 28), new Vector2(0, 1));
        }
        else
        {
            var disc = band.Owner.CreateUiChild("Icon", new Vector2(0, 1), new Vector2(0, 1), new Vector2(9, -9), new Vector2(40, 40), new Vector2(0, 1));
            disc.Owner.AddComponent<Image>(i =>
            {
                i.Color = new Rgba(0f, 0f, 0f, 0.35f);
                i.CornerRadius = 20;
                i.RaycastTarget = false;
            });
            icon = UiBuilder.LabelFromTopLeft(disc, "Initial", Vector2.Zero, new Vector2(40, 40), Wrapped(22, TextAnchor.MiddleCenter, Rgba.White));
            nameText = UiBuilder.LabelFromTopLeft(band, "Name", new Vector2(56, -4), new Vector2(138, 50), Wrapped(17, TextAnchor.MiddleLeft, Rgba.White));
            description = UiBuilder.LabelFromTopLeft(rect, "Description", new Vector2(12, -66), new Vector2(176, 56), Wrapped(12, TextAnchor.UpperLeft, MutedInk));
            goal = UiBuilder.LabelFromTopLeft(rect, "Goal", new Vector2(12, -126), new Vector2(176, 52), Wrapped(14, TextAnchor.UpperLeft, Ink));
            progress = UiBuilder.LabelFromTopLeft(rect, "Progress", new Vector2(12, -180), new Vector2(176, 30), Wrapped(22, TextAnchor.MiddleCenter, Ink));
            reward = UiBuilder.LabelFromTopLeft(rect, "Reward", new Vector2(12, -226), new Vector2(176, 46), Wrapped(13, TextAnchor.UpperLeft, RewardInk));
            collect = rect.Owner.CreateUiChild("Collect", new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -180), new Vector2(140, 32), new Vector2(0, 1));
        }

        var collectImage = collect.Owner.AddComponent<Image>(i =>
        {
            i.Color = ButtonColour;
            i.CornerRadius = 8;
        });
        var collectLabel = UiBuilder.LabelFromTopLeft(collect, "Label", Vector2.Zero, collect.SizeDelta, Wrapped(compact ? 13 : 15, TextAnchor.MiddleCenter, Rgba.White));
        var collectButton = collect.Owner.AddComponent<Button>(b => b.TargetGraphic = collectImage);

        var completed = Mark(rect, "Completed", new Rgba(0.2f, 0.6f, 0.25f, 0.55f), "Cards_Completed", compact, texts);
        var canceled = Mark(rect, "Canceled", new Rgba(0.7f, 0.15f, 0.1f, 0.55f), "Cards_Canceled", compact, texts);
        var cross = Mark(rect, "Collected", new Rgba(0.2f, 0.6f, 0.25f, 0.35f), "Cards_Collected", compact, texts);
        if (selectable)
        {
            rect.Owner.AddComponent<Button>(b => b.TargetGraphic = background);
        }

        var element = rect.Owner.AddComponent<OpportunityElement>(e =>
        {
            e.NameText = nameText;
            e.Audio = audio;
            e.DescriptionText = description;
            e.RewardText = reward;
            e.GoalText = goal;
            e.ProgressText = progress;
            e.CollectButton = collectButton;
            e.CollectLabel = collectLabel;
            e.ColorGraphics = [bandImage];
            e.Icon = icon;
            e.CompletedGo = completed;
            e.CanceledGo = canceled;
            e.Texts = texts;
        });
        rect.Owner.AddComponent<OpportunityElementShowX>(x => x.Go = cross);
        return element;
    }

    private static (PopupOpportunities, PopupOpportunitiesAnimator) BuildPopup(SceneObject root, GameplaySceneObjects game, StateMachine? viewModes, Func<IDisposable>? disableHudRows,
        ILocalizedTextSource? texts, TweenRunner? tweens, AudioSystem? audio)
    {
        var popupRoot = root.CreateUiChild("Card offer");
        popupRoot.StretchToParent();
        var overlay = popupRoot.Owner.CreateUiChild("Overlay");
        overlay.StretchToParent();
        var overlayGroup = overlay.Owner.AddComponent<CanvasGroup>();
        overlay.Owner.AddComponent<Image>(i => i.Color = new Rgba(0.05f, 0.04f, 0.03f, 0.55f));

        var panel = popupRoot.Owner.CreateUiChild("Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1180, 480), new Vector2(0.5f, 0.5f));
        panel.Owner.AddComponent<Image>(i =>
        {
            i.Color = PanelColour;
            i.CornerRadius = 16;
        });
        var title = UiBuilder.LabelFromTopLeft(panel, "Title", new Vector2(0, -14), new Vector2(1180, 40), Wrapped(28, TextAnchor.MiddleCenter, Gold));

        var area = panel.Owner.CreateUiChild("Card area", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1140, 296), new Vector2(0.5f, 1));
        // The area sizes its two panels: the old one's width is how it opens and closes.
        area.Owner.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 24;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildControlWidth = true;
            h.ChildControlHeight = true;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        var oldPanel = area.Owner.CreateUiChild("Old cards", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 290), new Vector2(0, 1));
        // Shut, the panel is no wider than its preferred width: without a minimum of its own it would take its
        // row's, as wide as the cards held, and show them greyed beside the offer.
        var oldLayout = oldPanel.Owner.AddComponent<LayoutElement>(l =>
        {
            l.MinWidth = 0;
            l.PreferredWidth = 0;
            l.PreferredHeight = 290;
        });
        oldPanel.Owner.AddComponent<RectMask>();
        oldPanel.Owner.AddComponent<HorizontalLayoutGroup>(h => CardRow(h));
        var newPanel = area.Owner.CreateUiChild("New cards", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(420, 290), new Vector2(0, 1));
        newPanel.Owner.AddComponent<LayoutElement>(l =>
        {
            l.PreferredWidth = 420;
            l.PreferredHeight = 290;
        });
        newPanel.Owner.AddComponent<HorizontalLayoutGroup>(h => CardRow(h));
        var animator = area.Owner.AddComponent<PopupOpportunitiesAnimator>(a =>
        {
            a.OldOpportunityLayoutElement = oldLayout;
            a.OldVisibleWidth = (3 * CardSize.X) + 40;
            a.OldHiddenWidth = 0;
            // While the offer waits the player answers it first: no purchase, no end of turn (the Enter key
            // follows the end-turn key) and no undo, which would reload the cards under the open popup.
            a.NewOppKeys = OfferLockedKeys;
            a.Interactions = game.Interactions;
            a.Tweens = tweens;
        });

        var reject = TextButton(panel, "Reject both", new Vector2(-110, 24), new Vector2(200, 44), Entry("Cards_RejectBoth").GetText(texts ?? KeyTextSource.Instance));
        var viewMap = TextButton(panel, "View map", new Vector2(110, 24), new Vector2(200, 44), Entry("Cards_ViewMap").GetText(texts ?? KeyTextSource.Instance));

        var mapBar = popupRoot.Owner.CreateUiChild("Map view", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(260, 48), new Vector2(0.5f, 0));
        var hideMap = TextButton(mapBar, "Back to the cards", new Vector2(0, 0), new Vector2(260, 48), Entry("Cards_HideMap").GetText(texts ?? KeyTextSource.Instance));

        var popupBase = popupRoot.Owner.AddComponent<PopupBaseWithOverlay>(p =>
        {
            p.Overlay = overlayGroup;
            p.Panel = panel;
            p.Tweens = tweens;
        });
        var popup = popupRoot.Owner.AddComponent<PopupOpportunities>(p =>
        {
            p.Title = title;
            p.Tweens = tweens;
            p.Audio = audio;
            p.RejectBoth = reject;
            p.ButtonViewMap = viewMap;
            p.ButtonHideMap = hideMap;
            p.GoViewMap = mapBar.Owner;
            p.GoOpportunities = [overlay.Owner, panel.Owner];
            p.NewOppsPanel = newPanel;
            p.OldOppsPanel = oldPanel;
            p.CreateElement = parent => CreateCard(parent.Owner, "Card", compact: false, selectable: true, texts, audio);
            p.Texts = texts;
            p.SelectNewOpportunityText = Entry("Cards_SelectNew");
            p.CancelText = Entry("Cards_Cancel");
            p.OpportunitiesAnimator = animator;
            p.Interactions = game.Interactions;
            // The cards are hidden, not answered: the same keys stay locked while the map is looked at.
            p.ViewMapKeys = OfferLockedKeys;
            p.ViewModes = viewModes;
            p.DisableHudRows = disableHudRows;
        });
        mapBar.Owner.SetActive(false);
        popupRoot.Owner.SetActive(false);
        _ = popupBase;
        return (popup, animator);
    }

    private static void CardRow(HorizontalLayoutGroup h)
    {
        h.Spacing = 20;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
    }

    private static Button TextButton(RectTransform parent, string name, Vector2 position, Vector2 size, string text)
    {
        var bottom = new Vector2(0.5f, 0);
        var button = UiBuilder.Button(parent.Owner, name, bottom, position, size, ButtonColour, 10, bottom);
        UiBuilder.LabelFromTopLeft(button.Owner.Rect(), "Label", Vector2.Zero, size, Wrapped(18, TextAnchor.MiddleCenter, Rgba.White), text);
        return button;
    }

    private static SceneObject Mark(RectTransform card, string name, Rgba colour, string entry, bool compact, ILocalizedTextSource? texts)
    {
        var mark = card.Owner.CreateUiChild(name);
        mark.StretchToParent();
        mark.Owner.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.CornerRadius = 12;
            i.RaycastTarget = false;
        });
        var label = UiBuilder.LabelFromTopLeft(mark, "Label", Vector2.Zero, card.SizeDelta, Wrapped(compact ? 20 : 28, TextAnchor.MiddleCenter, Rgba.White));
        label.Text = Entry(entry).GetText(texts ?? KeyTextSource.Instance);
        mark.Owner.SetActive(false);
        return mark.Owner;
    }

    // The card screens' texts break into lines at their boxes' widths.
    private static LabelStyle Wrapped(float fontSize, TextAnchor alignment, Rgba colour) => new(fontSize, colour) { Alignment = alignment, Wrap = true };
}
