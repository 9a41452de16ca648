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
        manager.ExistingUIs.Add(new UIManager.PanelEntry { Panel = AddScreenPanel(panel.Owner, MenuScreenTags.Help, PanelState.Hide, setup.Tweens, setup), SingleView = true });
        AddLocalized(panel.Owner, "Title", new Vector2(0, 292), new Vector2(560, 48), 34, Parchment, "Help_Title", texts: setup.Texts);
        var back = AddButton(panel.Owner, "Back", new Vector2(-430, 292), new Vector2(150, 44), "Menu_Back", texts: setup.Texts);
        var spread = panel.Owner.CreateUiChild("Pages", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -5), new Vector2(1000, 520));
        var pages = setup.Help?.Pages ?? [];
        var pairs = new List<PagePair>();
        for (var i = 0; i < pages.Count; i++)
        {
            pairs.Add(BuildHelpPages(spread.Owner, setup, pages[i], i, pages.Count));
        }

        var previous = AddButton(panel.Owner, "Previous page", new Vector2(-430, -292), new Vector2(120, 40), null, "<", texts: setup.Texts);
        var next = AddButton(panel.Owner, "Next page", new Vector2(430, -292), new Vector2(120, 40), null, ">", texts: setup.Texts);
        panel.Owner.AddComponent<ScreenHelp>(h => (h.ButtonPrevious, h.ButtonNext, h.Pages, h.Settings, h.Tweens) = (previous, next, pairs, setup.Settings, setup.Tweens));
        return back;
    }

    // Each half turns about the spine in the middle of the book: the left page's pivot is its right edge,
    // the right page's its left edge.
    private static PagePair BuildHelpPages(SceneObject spread, MenuSetup setup, HelpPage page, int index, int count)
    {
        var number = (index + 1).ToString(CultureInfo.InvariantCulture);
        var left = spread.CreateUiChild("Page " + number + " left", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-4, 0), new Vector2(492, 520), new Vector2(1, 0.5f));
        left.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Page, 10, false));
        var title = AddHelpText(left.Owner, "Title", page.Title, new Vector2(0, 215), new Vector2(440, 60), 32, setup);
        title.AutoSize = true;
        var picture = left.Owner.CreateUiChild("Picture", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 20), new Vector2(440, 300));
        HelpPictures.Build(picture.Owner, page.Picture);
        var caption = AddHelpText(left.Owner, "Caption", page.Caption, new Vector2(0, -180), new Vector2(440, 90), 19, setup);
        caption.Wrap = caption.AutoSize = true;
        AddText(left.Owner, "Number", new Vector2(0.5f), new Vector2(-200, -240), new Vector2(60, 24), 16, Ink with { A = 0.6f }).Text = number;

        var right = spread.CreateUiChild("Page " + number + " right", new Vector2(0.5f), new Vector2(0.5f), new Vector2(4, 0), new Vector2(492, 520), new Vector2(0, 0.5f));
        right.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (Page, 10, false));
        var textHeight = page.Link is null ? 460f : 400f;
        var text = AddHelpText(right.Owner, "Text", page.Text, new Vector2(0, 240 - (textHeight / 2f)), new Vector2(440, textHeight), 20, setup);
        (text.Wrap, text.AutoSize, text.Alignment, text.MinFontSize) = (true, true, TextAnchor.UpperLeft, 12);
        if (page.Link is { } link)
        {
            var button = AddButton(right.Owner, "Open link", new Vector2(0, -205), new Vector2(300, 44), null, (page.LinkText ?? LocalizableString.Fixed(link)).GetText(setup.Texts ?? Platform.Localization.KeyTextSource.Instance), fontSize: 20);
            button.Owner.AddComponent<ButtonOpenURL>(b => (b.Url, b.Links) = (link, setup.Links));
        }

        AddText(right.Owner, "Of", new Vector2(0.5f), new Vector2(190, -240), new Vector2(90, 24), 16, Ink with { A = 0.6f }).Text =
            number + " / " + count.ToString(CultureInfo.InvariantCulture);
        return new PagePair(left.Owner, right.Owner);
    }

    private static Label AddHelpText(SceneObject parent, string name, LocalizableString? text, Vector2 position, Vector2 size, float fontSize, MenuSetup setup)
    {
        var label = AddText(parent, name, new Vector2(0.5f), position, size, fontSize, Ink);
        if (text is not null)
        {
            label.Owner.AddComponent<LocalizedText>(t => (t.Label, t.String, t.Texts) = (label, text, setup.Texts));
        }

        return label;
    }
}
