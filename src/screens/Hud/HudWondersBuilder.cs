/*
 * Assembles the wonders display under the HUD's root: a popup with a dimming overlay and a panel
 * parked off the left edge, then a round toggle button with an animated crown and a gem. Build
 * wires the pieces as it creates them; afterwards control runs from the toggle through PopupToggle
 * to PopupWonders, which slides the panel, and a tap on the overlay switches that same toggle off.
 * RowTemplate and DividerTemplate go to GameplayWonders along with the list they belong in.
 * CrownAnimation supplies the state machine whose trigger names are also given to CrownShaker.
 */
using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>Builds the crown button at the top right with the leader's gem, and the wonders panel it opens.</summary>
internal static class HudWondersBuilder
{
    /// <summary>The crown button and the wonders panel on the HUD's root.</summary>
    public static (GameplayWonders, PopupWonders, Toggle, CrownShaker, CrownStoneController) Build(
        SceneObject root, GameController controller, ILocalizedTextSource? texts, TweenRunner? tweens)
    {
        // The popup first in the tree, the button after it: the button stays on top and closes it again.
        var popupRoot = root.CreateUiChild("Wonders popup");
        popupRoot.StretchToParent();
        var overlay = popupRoot.Owner.CreateUiChild("Overlay");
        overlay.StretchToParent();
        // PopupWonders takes this group as its Overlay, so the dimming can fade as a whole while
        // the panel, a sibling, keeps its own opacity.
        var overlayGroup = overlay.Owner.AddComponent<CanvasGroup>();
        overlay.Owner.AddComponent<Image>(i => i.Color = new Rgba(0.05f, 0.04f, 0.03f, 0.45f));
        // Its click handler is attached further down, once the toggle it switches off exists.
        var closer = overlay.Owner.AddComponent<PointerClickDo>();

        // Anchored to the parent's bottom-left corner with pivot x at 1, so all 440 units of width
        // lie left of the edge. PopupWonders opens the panel by moving pivot x from 1 to 0, which
        // brings its left side onto the anchor, and sets the same closed pivot when enabled;
        // change the two together.
        var panel = popupRoot.Owner.CreateUiChild("Wonders panel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 16), new Vector2(440, 596), new Vector2(1, 0));
        // A canvas of its own, so the parts it opens over (the cards' strip, the developer strip) stay under it;
        // the overlay stays in the HUD's order, under the turn controls, which end the turn and close it.
        panel.Owner.AddComponent<Canvas>(c => c.SortingOrder = HudScene.WONDERS_SORTING_ORDER);
        panel.Owner.AddComponent<GraphicRaycaster>();
        // Stays a raycast target, unlike the decorative images, so a tap on the panel's background
        // lands here and not on the overlay, where it would close the popup.
        panel.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0.14f, 0.11f, 0.08f, 0.95f);
            i.CornerRadius = 14;
        });
        UiBuilder.LabelFromTopLeft(panel, "Title", new Vector2(20, -12), new Vector2(400, 34), new(26, HudColours.Gold) { Alignment = TextAnchor.MiddleLeft }).Text =
            HudTexts.Get(texts, HudTexts.WONDERS_TITLE);
        UiBuilder.LabelFromTopLeft(panel, "Your crowns", new Vector2(20, -50), new Vector2(160, 30), new(15, HudColours.Muted) { Alignment = TextAnchor.MiddleLeft }).Text =
            HudTexts.Get(texts, HudTexts.YOUR_CROWNS);
        var count = UiBuilder.LabelFromTopLeft(panel, "Crowns", new Vector2(160, -50), new Vector2(260, 30), new(22, HudColours.Gold) { Alignment = TextAnchor.MiddleRight });
        var toTheDeath = UiBuilder.LabelFromTopLeft(panel, "To the death", new Vector2(20, -96), new Vector2(400, 80), new(18, HudColours.Text) { Alignment = TextAnchor.UpperLeft });
        toTheDeath.Wrap = true;
        toTheDeath.Text = HudTexts.Get(texts, HudTexts.TO_THE_DEATH);
        // Starts hidden, because it shares its space with the top of the rules list: the label
        // begins 96 below the panel's top and the list 94.
        toTheDeath.Owner.SetActive(false);
        // Stretched over the panel, then inset: 440 - 24 gives a width of 416 and 596 - 100 a
        // height of 496. Centred 44 lower than the panel, the list begins 94 below the top, clear
        // of the header that ends at 80, and stops 6 above the bottom.
        var items = panel.Owner.CreateUiChild("Rules", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -44), new Vector2(-24, -100), new Vector2(0.5f, 0.5f));
        items.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 4;
            // Heights are left to the children, so a row keeps its 58 and a divider its 10, while
            // widths are stretched to the list.
            v.ChildControlHeight = false;
            v.ChildForceExpandHeight = false;
            v.ChildControlWidth = true;
            v.ChildForceExpandWidth = true;
        });

        // On the canvas, which is always active: the closed panel's objects never start.
        var wonders = root.AddComponent<GameplayWonders>(w =>
        {
            w.GameController = controller;
            w.WondersCount = count;
            w.ToTheDeathText = HudTexts.Get(texts, HudTexts.TO_THE_DEATH_SHORT);
            w.ToTheDeathObject = toTheDeath.Owner;
            w.WonderTemplate = RowTemplate();
            w.SeparatorTemplate = DividerTemplate();
            w.ItemsParent = items.Owner;
            w.Texts = texts;
        });
        var popup = popupRoot.Owner.AddComponent<PopupWonders>(p =>
        {
            p.Overlay = overlayGroup;
            p.Panel = panel;
            p.Tweens = tweens;
            // Also serves as the delay before the overlay fades out, so a longer slide holds the
            // dimming longer.
            p.PanelDuration = 0.4f;
        });
        popupRoot.Owner.SetActive(false);

        var button = root.CreateUiChild("Crown button", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -14), new Vector2(72, 72), new Vector2(1, 1));
        HudPart.Mark(button.Owner);
        var face = button.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel;
            // Half of the 72-unit side, which makes the square a circle; the ring repeats the
            // radius to follow its edge.
            i.CornerRadius = 36;
        });
        // Acts as the toggle's checkmark, so it marks the open state; it ignores raycasts to leave
        // taps to the face beneath.
        var ring = button.Owner.CreateUiChild("Open");
        ring.StretchToParent();
        var ringImage = ring.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Gold;
            i.CornerRadius = 36;
            i.BorderWidth = 4;
            i.RaycastTarget = false;
        });
        // The animation turns this glyph's transform alone, so the face, ring and gem stay still.
        var crown = UiBuilder.Caption(button.Owner, "Crown", new LabelStyle(44), TextTag<FontCharacters>.Get(FontCharacters.CrownFilled)).RectTransform;
        var toggle = button.Owner.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = face;
            t.Checkmark = ringImage;
        });
        // Closing goes through the toggle: its change reaches PopupToggle.OnToggle, which hides
        // the popup, so the button and the popup change together.
        closer.ClickEvent += () => toggle.IsOn = false;
        // Both references are set in this callback because PopupToggle copies them in OnCreate and
        // does not read the properties again.
        button.Owner.AddComponent<PopupToggle>(p =>
        {
            p.Popup = popup;
            p.Toggle = toggle;
        });
        // One Animator is shared by the behaviour and the shaker, so triggers fired by the shaker
        // act on the state machine the behaviour holds.
        var animator = new Animator(CrownAnimation(crown));
        button.Owner.AddComponent<AnimatorBehaviour>(a => a.Animator = animator);
        var shaker = button.Owner.AddComponent<CrownShaker>(s =>
        {
            s.Animator = animator;
            s.Tweens = tweens;
            s.Triggers = HudScene.ShakeTriggers;
            s.CancelTrigger = HudScene.SETTLE_TRIGGER;
            s.MinDelay = 4f;
            s.MaxDelay = 9f;
            s.Toggle = toggle;
        });

        // Centred 4 units outside the button's bottom-left corner: the 30-unit gem spans -19 to 11
        // on both axes and so overhangs the button.
        var gemRect = button.Owner.CreateUiChild("Gem", new Vector2(0, 0), new Vector2(0, 0), new Vector2(-4, -4), new Vector2(30, 30), new Vector2(0.5f, 0.5f));
        // A part of the button: pressing the gem opens the wonders too.
        var gemImage = gemRect.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 15;
            i.Color = Rgba.White;
        });
        var gemEdge = gemRect.Owner.CreateUiChild("Gem edge");
        gemEdge.StretchToParent();
        gemEdge.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 15;
            i.BorderWidth = 3;
            i.Color = HudColours.Gold;
            i.RaycastTarget = false;
        });
        var gem = gemRect.Owner.AddComponent<CrownStoneController>(c =>
        {
            c.Image = gemImage;
            c.GameController = controller;
        });
        return (wonders, popup, toggle, shaker, gem);
    }

    /// <summary>
    /// Each track sets the crown's rotation outright instead of adding to it, so one clip can cut
    /// into another without leaving a leftover angle. The first two entries of
    /// HudScene.ShakeTriggers name both the triggers and the states they lead to; a further entry
    /// would need its own clip, state and transitions here.
    /// </summary>
    private static AnimatorController CrownAnimation(RectTransform crown)
    {
        const float length = 0.6f;
        void Rotate(float angle) => crown.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // A wiggle that dies away, to either side first.
        float Wiggle(float t, float side) => side * 0.3f * MathF.Sin(t / length * MathF.PI * 6f) * (1f - Math.Clamp(t / length, 0f, 1f));
        // The sine makes three full swings in 0.6 seconds while the last factor shrinks them to
        // nothing. At t = 0.05 the sine is 1 and the fade 11/12, so this clip stands at 0.275
        // radians and the other at -0.275.
        var left = new AnimationClip("ShakeLeft", length).AddTrack(t => Rotate(Wiggle(t, 1f)));
        var right = new AnimationClip("ShakeRight", length).AddTrack(t => Rotate(Wiggle(t, -1f)));
        // Holds the crown upright, which also straightens it when a shake is cut short.
        var idle = new AnimationClip("Idle", 0.01f).AddTrack(_ => Rotate(0f));
        var controller = new AnimatorController()
            .AddTrigger(HudScene.ShakeTriggers[0])
            .AddTrigger(HudScene.ShakeTriggers[1])
            .AddTrigger(HudScene.SETTLE_TRIGGER)
            .AddState("Idle", idle)
            .AddState(HudScene.ShakeTriggers[0], left)
            .AddState(HudScene.ShakeTriggers[1], right);
        // Leaving from any state lets a shake start while the other one is still running.
        controller.AddTransitionFromAny(HudScene.ShakeTriggers[0]).WhenTrigger(HudScene.ShakeTriggers[0]);
        controller.AddTransitionFromAny(HudScene.ShakeTriggers[1]).WhenTrigger(HudScene.ShakeTriggers[1]);
        controller.AddTransitionFromAny("Idle").WhenTrigger(HudScene.SETTLE_TRIGGER);
        // A shake that nobody settles returns to Idle by itself when its clip ends.
        controller.AddTransition(HudScene.ShakeTriggers[0], "Idle").AfterExitTime();
        controller.AddTransition(HudScene.ShakeTriggers[1], "Idle").AfterExitTime();
        return controller;
    }

    private static Template RowTemplate() => new("Wonder", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400, 58);
        // Repeats the height in SizeDelta; the list's layout leaves heights to the row, so change
        // both together.
        root.AddComponent<LayoutElement>(l => l.PreferredHeight = 58);
        root.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(1f, 0.95f, 0.85f, 0.06f);
            i.CornerRadius = 8;
            i.RaycastTarget = false;
        });
        var icon = UiBuilder.LabelFromTopLeft(rect, "Icon", new Vector2(6, -9), new Vector2(40, 40), new(30, Rgba.White));
        // Ends at 52 + 230 = 282, short of the right-hand column at 296 that holds the crowns, the
        // bar and the progress text.
        var title = UiBuilder.LabelFromTopLeft(rect, "Title", new Vector2(52, -4), new Vector2(230, 24), new(17, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
        var description = UiBuilder.LabelFromTopLeft(rect, "Description", new Vector2(52, -26), new Vector2(240, 30), new(11, HudColours.Muted) { Alignment = TextAnchor.UpperLeft });
        description.Wrap = true;
        var crowns = UiBuilder.LabelFromTopLeft(rect, "Crowns", new Vector2(296, -4), new Vector2(104, 22), new(16, HudColours.Gold) { Alignment = TextAnchor.MiddleRight });
        var barBack = rect.Owner.CreateUiChild("Bar", new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, -34), new Vector2(100, 10), new Vector2(0, 1));
        barBack.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0f, 0f, 0f, 0.5f);
            i.RaycastTarget = false;
        });
        var fill = barBack.Owner.CreateUiChild("Fill");
        fill.StretchToParent();
        var fillImage = fill.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Gold;
            i.FillMethod = FillMethod.Horizontal;
            // Empty until the fill is set through WonderStateElement, which receives this image as
            // Progress.
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        var progressText = UiBuilder.LabelFromTopLeft(rect, "Progress", new Vector2(296, -42), new Vector2(104, 16), new(12, HudColours.Text) { Alignment = TextAnchor.MiddleRight });
        root.AddComponent<WonderStateElement>(w =>
        {
            w.Icon = icon;
            w.Title = title;
            w.Description = description;
            w.CrownsText = crowns;
            w.Progress = fillImage;
            w.ProgressText = progressText;
        });
    });

    private static Template DividerTemplate() => new("Divider", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400, 10);
        root.AddComponent<LayoutElement>(l => l.PreferredHeight = 10);
        // Anchored across the full width and 40 units narrower, so the line stops 20 short of each
        // end and follows the width the list gives the divider.
        var line = rect.Owner.CreateUiChild("Line", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-40, 2), new Vector2(0.5f, 0.5f));
        line.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.PanelEdge.WithAlpha(0.6f);
            i.RaycastTarget = false;
        });
    });
}
