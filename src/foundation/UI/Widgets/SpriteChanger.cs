using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>Switches an image between an on and an off sprite.</summary>
public sealed class SpriteChanger : Component
{
    /// <summary>The sprite when off.</summary>
    public Sprite? Off { get; set; }

    /// <summary>The sprite when on.</summary>
    public Sprite? On { get; set; }

    /// <summary>The image.</summary>
    public Image? Image { get; set; }

    /// <summary>Shows the on or the off sprite.</summary>
    public void Set(bool on)
    {
        if (Image is not null)
        {
            Image.Sprite = on ? On : Off;
        }
    }
}
