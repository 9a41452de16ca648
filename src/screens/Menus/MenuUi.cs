using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Menus;

/// <summary>The look of the menus and the few pieces every menu screen is built from.</summary>
internal static class MenuUi
{
    public static readonly Rgba Ink = Rgba.FromBytes(54, 42, 30);
    public static readonly Rgba Parchment = Rgba.FromBytes(226, 212, 178);
    public static readonly Rgba Leather = Rgba.FromBytes(92, 52, 36);
    public static readonly Rgba ButtonFace = Rgba.FromBytes(150, 96, 52);
    public static readonly Rgba Night = Rgba.FromBytes(22, 30, 46);

    /// <summary>A button named with <see cref="MenuScenes.BUTTON_PREFIX"/> and its short name, labelled by a
    /// text entry (or a fixed text).</summary>
    public static Button AddButton(SceneObject parent, string name, Vector2 position, Vector2 size, string? entry, string? text = null,
        ILocalizedTextSource? texts = null, float fontSize = 28)
    {
        var rect = parent.CreateUiChild(MenuScenes.BUTTON_PREFIX + name, new Vector2(0.5f), new Vector2(0.5f), position, size);
        rect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (ButtonFace, 12));
        var button = rect.Owner.AddComponent<Button>();
        var label = entry is null
            ? AddText(rect.Owner, "Label", new Vector2(0.5f), Vector2.Zero, size, fontSize, Parchment)
            : AddLocalized(rect.Owner, "Label", Vector2.Zero, size, fontSize, Parchment, entry, texts);
        if (text is not null)
        {
            label.Text = text;
        }

        label.AutoSize = true;
        label.Owner.Rect().StretchToParent();
        return button;
    }

    /// <summary>A label centred on the parent's middle whose text is a localised entry of the game's table.</summary>
    public static Label AddLocalized(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, Rgba color, string entry,
        ILocalizedTextSource? texts = null)
    {
        var label = AddText(parent, name, new Vector2(0.5f), position, size, fontSize, color);
        label.Owner.AddComponent<LocalizedText>(t => (t.Label, t.String, t.Texts) = (label, LocalizableString.Localized(MenuScenes.TABLE, entry), texts));
        return label;
    }

    /// <summary>A label anchored at a point of the parent.</summary>
    public static Label AddText(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Rgba color)
    {
        var rect = parent.CreateUiChild(name, anchor, anchor, position, size);
        return rect.Owner.AddComponent<Label>(l => (l.FontSize, l.Color, l.RaycastTarget) = (fontSize, color, false));
    }

    /// <summary>A plain colour over the whole parent that lets pointers through.</summary>
    public static void Fill(SceneObject parent, string name, Rgba color)
    {
        var rect = parent.CreateUiChild(name);
        rect.StretchToParent();
        rect.Owner.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (color, false));
    }
}
