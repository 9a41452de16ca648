using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Menus;

/// <summary>Opens the screen another scene asked the main menu for: the first <see cref="UITag"/> among the
/// arguments stored for this scene (a later tutorial, say, once one was won); no arguments, or none a tag,
/// leave the menu on its default screen.</summary>
public sealed class LoadResumeUI : Component
{
    /// <summary>The panels of the menu's screens.</summary>
    public UIManager? UIManager { get; set; }

    /// <summary>The scene loader holding the arguments.</summary>
    public SceneLoadHelper? Helper { get; set; }

    /// <summary>The tag of the screen opened, if any.</summary>
    public UITag? Opened { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Helper is null || !Helper.TryGetArgs(Owner.Scene, out var args) || args!.OfType<UITag>().FirstOrDefault() is not { } tag)
        {
            return;
        }

        if (UIManager?.ShowUI(tag) is null)
        {
            Log.Warning($"The menu has no screen {tag}: it opens on its default screen");
            return;
        }

        Opened = tag;
        Log.Info($"Starting screen: {tag}");
    }
}
