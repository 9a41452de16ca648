using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Links;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Screens.Menus;

/// <summary>A button that opens a web link with the desktop's link opener.</summary>
public sealed class ButtonOpenURL : ButtonBase
{
    /// <summary>The link.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>The desktop's link opener; none opens nothing.</summary>
    public ILinkOpener? Links { get; set; }

    /// <inheritdoc />
    public override void Click()
    {
        if (Links is null)
        {
            Log.Warning($"{this} has no link opener");
            return;
        }

        Links.Open(Url);
    }
}
