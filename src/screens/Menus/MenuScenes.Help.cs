/*
 * Builds the menu's help book from the pages in the menu's setup. BuildHelp makes the panel,
 * registers it hidden with the UIManager under the help tag, and calls BuildHelpPages once for
 * each page. The page pairs then go, in page order and together with the two turning buttons, to a
 * ScreenHelp component. The back button is returned unwired, so the caller has to connect it.
 */
using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Menus.Help;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Menus;

public static partial class MenuScenes
{
    private static readonly Rgba Page = Rgba.FromBytes(244, 234, 208);

    /// <summary>The help screen: the book open on a double page, the previous and next buttons under it.</summary>
    private static Button BuildHelp(SceneObject root, MenuSetup setup, UIManager manager)
    {
        var panel = root.CreateUiChild("Help", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 640));
        panel.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (Leather with { A = 0.95f }, 18));
        // MainMenu.Screen counts a visible entry only when it is SingleView and carries a screen's
        // tag. Without either, the open book would pass for the plain menu and MainMenu.Back would
        // do nothing.
        manager.ExistingUIs.Add(new UIManager.PanelEntry { Panel = AddScreenPanel(panel.Owner, MenuScreenTags.Help, PanelState.Hide, setup.Tweens, setup), SingleView = true });
        UiBuilder.Label(panel.Owner, "Title", UiBuilder.Middle, new Vector2(0, 292), new Vector2(560, 48), new(34, Parchment)).Follow(TABLE, "Help_Title", setup.Texts);
        var back = MenuUi.AddButton(panel.Owner, "Back", new Vector2(-430, 292), new Vector2(150, 44), "Menu_Back", texts: setup.Texts);
        // Spans -265 to 255 in the panel's height, which leaves 13 units below the title and 7
        // above the turning buttons; a taller spread would run into them.
        var spread = panel.Owner.CreateUiChild("Pages", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -5), new Vector2(1000, 520));
        // A setup without help still gets its screen, with an empty list of pairs.
        var pages = setup.Help?.Pages ?? [];
        var pairs = new List<PagePair>();
        for (var i = 0; i < pages.Count; i++)
        {
            pairs.Add(BuildHelpPages(spread.Owner, setup, pages[i], i, pages.Count));
        }

        var previous = MenuUi.AddButton(panel.Owner, "Previous page", new Vector2(-430, -292), new Vector2(120, 40), null, "<", texts: setup.Texts);
        var next = MenuUi.AddButton(panel.Owner, "Next page", new Vector2(430, -292), new Vector2(120, 40), null, ">", texts: setup.Texts);
        panel.Owner.AddComponent<ScreenHelp>(h => (h.ButtonPrevious, h.ButtonNext, h.Pages, h.Settings, h.Tweens) = (previous, next, pairs, setup.Settings, setup.Tweens));
        return back;
    }

    // Each half turns about the spine in the middle of the book: the left page's pivot is its right edge,
    // the right page's its left edge.
    private static PagePair BuildHelpPages(SceneObject spread, MenuSetup setup, HelpPage page, int index, int count)
    {
        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        // The right edge lies at -4 and the other page's left edge at 4, so the spine is 8 units
        // wide and each 492-wide page ends at 496, inside the spread's half width of 500.
        var left = spread.CreateUiChild("Page " + number + " left", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-4, 0), new Vector2(492, 520), new Vector2(1, 0.5f));
        left.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Page, 10, false));
        var title = UiBuilder.Label(left.Owner, "Title", UiBuilder.Middle, new Vector2(0, 215), new Vector2(440, 60), new(32, Ink)).Follow(page.Title, setup.Texts);
        title.AutoSize = true;
        var picture = left.Owner.CreateUiChild("Picture", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 20), new Vector2(440, 300));
        HelpPictures.Build(picture.Owner, page.Picture);
        var caption = UiBuilder.Label(left.Owner, "Caption", UiBuilder.Middle, new Vector2(0, -180), new Vector2(440, 90), new(19, Ink)).Follow(page.Caption, setup.Texts);
        caption.Wrap = caption.AutoSize = true;
        UiBuilder.Label(left.Owner, "Number", new Vector2(0.5f), new Vector2(-200, -240), new Vector2(60, 24), new(16, Ink with { A = 0.6f })).Text = number;

        var right = spread.CreateUiChild("Page " + number + " right", new Vector2(0.5f), new Vector2(0.5f), new Vector2(4, 0), new Vector2(492, 520), new Vector2(0, 0.5f));
        right.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Page, 10, false));
        var textHeight = page.Link is null ? 460f : 400f;
        // The centre is derived from the height so that the top edge stays at 240 either way. The
        // full 460 ends at -220, just above the page number; with a link, 400 ends at -160 and
        // clears the button, whose top is at -183.
        var text = UiBuilder.Label(right.Owner, "Text", UiBuilder.Middle, new Vector2(0, 240 - (textHeight / 2f)), new Vector2(440, textHeight), new(20, Ink)).Follow(page.Text, setup.Texts);
        (text.Wrap, text.AutoSize, text.Alignment, text.MinFontSize) = (true, true, TextAnchor.UpperLeft, 12);
        if (page.Link is { } link)
        {
            // The caption is resolved to a plain string once, while the screen is built; a page
            // with a link but no link text shows the link itself.
            var button = MenuUi.AddButton(right.Owner, "Open link", new Vector2(0, -205), new Vector2(300, 44), null, (page.LinkText ?? LocalizableString.Fixed(link)).GetText(setup.Texts ?? Platform.Localization.KeyTextSource.Instance), fontSize: 20);
            button.Owner.AddComponent<ButtonOpenURL>(b => (b.Url, b.Links) = (link, setup.Links));
        }

        // Counts double pages, not halves: index 0 of 5 reads "1" on the left page and "1 / 5"
        // here.
        UiBuilder.Label(right.Owner, "Of", new Vector2(0.5f), new Vector2(190, -240), new Vector2(90, 24), new(16, Ink with { A = 0.6f })).Text =
            number + " / " + count.ToString(CultureInfo.InvariantCulture);
        return new PagePair(left.Owner, right.Owner);
    }
}
