using System.Numerics;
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
        var button = UiBuilder.Button(parent, MenuScenes.BUTTON_PREFIX + name, UiBuilder.Middle, position, size, ButtonFace, 12);
        var label = UiBuilder.Caption(button.Owner, "Label", new LabelStyle(fontSize, Parchment) { AutoSize = true }, text);
        if (entry is not null)
        {
            label.Follow(MenuScenes.TABLE, entry, texts);
        }

        return button;
    }

    /// <summary>A plain colour over the whole parent that lets pointers through.</summary>
    public static void Fill(SceneObject parent, string name, Rgba color)
    {
        var rect = parent.CreateUiChild(name);
        rect.StretchToParent();
        rect.Owner.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (color, false));
    }
}
