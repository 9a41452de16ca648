/*
 * Lays two bands of equal place and size under the HUD's root, a row for banners and an area
 * holding one hidden popup, then wires their components together. Build works in order of
 * dependency: the popup's parts come first, then the component that holds them, then the pool, and
 * last the banners component that takes both popup and pool. BannerTemplate describes the object
 * tree of one pooled banner and hands its images, label and crown factory to ElementGameplayBanner
 * as an Entry. Texts and the colours of cloth, shape and trait strip are not set here; the objects
 * are only passed on.
 */
using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Pools;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>Builds the ranked banners along the top of the HUD and the popup a pressed banner opens.</summary>
internal static class HudBannersBuilder
{
    /// <summary>The banners and their popup on the HUD's root.</summary>
    public static (ScreenGameplayBanners, PopupGameplayBannerInfo) Build(SceneObject root, GameController controller, MapViewObjects? map, ILocalizedTextSource? texts, TweenRunner? tweens)
    {
        // Between the stocks and the menu button, so eight banners fit beside them.
        var bandPosition = new Vector2((HudLayout.MIDDLE_LEFT - HudLayout.BANNERS_RIGHT) / 2f, -8);
        // The width is relative to the root's because the anchors stretch across it, and the
        // shifted centre makes the margins unequal. With margins of 300 left and 100 right in a
        // root 1920 wide, the width is 1520 and the centre 1060, so the band spans 300 to 1820.
        // The 8 taken from the height offsets the 8 of the position, which puts the lower edge at
        // BANNERS_BOTTOM.
        var bandSize = new Vector2(-(HudLayout.MIDDLE_LEFT + HudLayout.BANNERS_RIGHT), HudLayout.BANNERS_BOTTOM - 8);
        var row = root.CreateUiChild("Banners", new Vector2(0, 1), new Vector2(1, 1), bandPosition, bandSize, new Vector2(0.5f, 1));
        // Control and expansion are off, so banners keep their own size and stay grouped at the
        // centre. Eight of them need 8 × 64 + 7 × 14 = 610 units.
        row.Owner.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 14;
            h.ChildAlignment = TextAnchor.UpperCenter;
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
            h.Padding = new Padding(0, 0, 8, 0);
        });

        // Under the row, in the same frame of reference: a banner's horizontal place is the popup's.
        var area = root.CreateUiChild("Banner info area", new Vector2(0, 1), new Vector2(1, 1), bandPosition, bandSize, new Vector2(0.5f, 1));
        var popupRoot = area.Owner.CreateUiChild("Banner info");
        popupRoot.StretchToParent();
        // Lets the pointer through the whole popup, so an open one does not block what lies
        // beneath it. The same group is the overlay given to the popup base below.
        var group = popupRoot.Owner.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // Anchored at the area's top left with its pivot at top centre, so x is the distance from
        // the area's left edge to the panel's middle: at x = 200 it spans 50 to 350.
        var parent = popupRoot.Owner.CreateUiChild("Info", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -112), new Vector2(300, 124), new Vector2(0.5f, 1));
        parent.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel;
            i.CornerRadius = 10;
            i.RaycastTarget = false;
        });
        var traitBg = parent.Owner.CreateUiChild("Trait", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-16, 24), new Vector2(0.5f, 1))
            .Owner.AddComponent<Image>(i =>
            {
                i.CornerRadius = 6;
                i.RaycastTarget = false;
            });
        // Title, trait strip and details are stacked by hand inside the 124 height: 6 to 38, 40 to
        // 64 and 66 to 120. Resizing one means moving those below it.
        var title = UiBuilder.LabelFromTopLeft(parent, "Title", new Vector2(10, -6), new Vector2(280, 32), new(22, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
        var traitText = UiBuilder.LabelFromTopLeft(traitBg.RectTransform, "Trait name", new Vector2(8, 0), new Vector2(268, 24), new(16, Rgba.White) { Alignment = TextAnchor.MiddleLeft });
        var details = UiBuilder.LabelFromTopLeft(parent, "Details", new Vector2(10, -66), new Vector2(280, 54), new(13, HudColours.Muted) { Alignment = TextAnchor.MiddleLeft });
        details.Wrap = true;
        var basePopup = popupRoot.Owner.AddComponent<PopupBaseWithOverlay>(p => (p.Overlay, p.Tweens) = (group, tweens));
        var info = popupRoot.Owner.AddComponent<PopupGameplayBannerInfo>(p =>
        {
            p.Popup = basePopup;
            p.Parent = parent;
            p.Title = title;
            p.Details = details;
            p.TraitText = traitText;
            p.TraitBG = traitBg;
            p.Texts = texts;
        });
        // Hidden only once its components are attached and wired.
        popupRoot.Owner.SetActive(false);

        var poolObject = root.CreateUiChild("Banner pool");
        var pool = poolObject.Owner.AddComponent<PoolBehaviour>(p => p.Template = BannerTemplate(texts, tweens));
        var banners = row.Owner.AddComponent<ScreenGameplayBanners>(b =>
        {
            b.Controller = controller;
            b.Popup = info;
            b.PoolBehaviour = pool;
            b.Parent = row;
            // Without a map, both this and the mask system stay null.
            b.HighlightController = map?.Highlight;
            b.Tweens = tweens;
            b.MaskSystem = map?.Masks;
        });
        return (banners, info);
    }

    private static Template BannerTemplate(ILocalizedTextSource? texts, TweenRunner? tweens) => new("Banner", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        HudPart.Mark(root);
        // The row does not control child sizes, so this is the size that shows; the layout element
        // repeats it, and the two must agree.
        rect.SizeDelta = new Vector2(64, 84);
        root.AddComponent<LayoutElement>(l =>
        {
            l.PreferredWidth = 64;
            l.PreferredHeight = 84;
        });
        var visual = root.CreateUiChild("Visual");
        visual.StretchToParent();
        // A banner starts transparent. The group sits on the child, not the root, so a faded
        // banner still keeps its place in the row.
        var group = visual.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var cloth = visual.Owner.CreateUiChild("Cloth");
        cloth.StretchToParent();
        var clothImage = cloth.Owner.AddComponent<Image>(i => i.CornerRadius = 10);
        // A child of the cloth, so it draws over it; it ignores the pointer, leaving presses to
        // the cloth.
        var edge = cloth.Owner.CreateUiChild("Edge");
        edge.StretchToParent();
        edge.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 10;
            i.BorderWidth = 2;
            i.Color = new Rgba(0.15f, 0.12f, 0.08f, 0.7f);
            i.RaycastTarget = false;
        });
        // The corner radius of 22 is half the side of 44, which makes the shape a circle.
        var shape = visual.Owner.CreateUiChild("Shape", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(44, 44), new Vector2(0.5f, 1));
        var shapeImage = shape.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 22;
            i.RaycastTarget = false;
        });
        var iconLabel = UiBuilder.Caption(shape.Owner, "Icon", new LabelStyle(20));
        // Stretched to 6 less than the banner's width, so 58: six crowns of 9 take 54, a seventh
        // would overflow.
        var crowns = visual.Owner.CreateUiChild("Crowns", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 6), new Vector2(-6, 16), new Vector2(0.5f, 0));
        crowns.Owner.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        root.AddComponent<ElementGameplayBanner>(b =>
        {
            b.VisualRoot = visual;
            b.Texts = texts;
            b.Tweens = tweens;
            // CreateCrown makes one crown per call under the parent it is given and returns its
            // object, so the number of crowns is up to the caller.
            b.Current = new ElementGameplayBanner.Entry
            {
                Owner = group,
                Banner = clothImage,
                Icon = iconLabel,
                Shape = shapeImage,
                CrownsParent = crowns.Owner,
                CreateCrown = parent =>
                {
                    var crown = parent.CreateUiChild("Crown");
                    crown.SizeDelta = new Vector2(9, 14);
                    crown.Owner.AddComponent<LayoutElement>(l =>
                    {
                        l.PreferredWidth = 9;
                        l.PreferredHeight = 14;
                    });
                    UiBuilder.Label(crown, new LabelStyle(13), TextTag<FontCharacters>.Get(FontCharacters.CrownFilled));
                    return crown.Owner;
                },
            };
        });
    });
}
