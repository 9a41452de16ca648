using HexCrowns.Foundation.Scenes;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.UI;

namespace HexCrowns.Game.Controls;

/// <summary>Leaves the game: during play, to the main menu behind the loading overlay; during the set-up of
/// a new game, through the transition scene played backwards.</summary>
public sealed class GameQuitButton : GameControl
{
    /// <summary>The scene loader with its overlay.</summary>
    public SceneLoadHelper? SceneLoadHelper { get; set; }

    /// <summary>The transition scene.</summary>
    public SceneTag? MidScene { get; set; }

    /// <summary>The main menu.</summary>
    public SceneTag? MainMenu { get; set; }

    /// <inheritdoc />
    public override void Click()
    {
        if (SceneLoadHelper is not { } loader || MainMenu is not { } menu)
        {
            Log.Error($"{nameof(GameQuitButton)} has no scene loader or main menu");
            return;
        }

        if (GameController is { Started: true } || MidScene is not { } mid)
        {
            loader.LoadSceneAsync(menu, []).Forget("Leaving the game");
            return;
        }

        StartFlow(async _ =>
        {
            var root = GameController?.Owner is { } owner ? Root(owner) : null;
            var camera = Camera.FindMain(Owner.Scene.Manager);
            await loader.LoadSceneSync(mid, [menu, typeof(GameQuitButton)]);
            root?.SetActive(false);
            if (camera is not null)
            {
                camera.Depth = -10;
            }

            var canvas = GetComponentInParent<Canvas>();
            if (canvas is not null)
            {
                canvas.Enabled = false;
            }
        });
    }

    private static SceneObject Root(SceneObject item)
    {
        while (item.Parent is { } parent)
        {
            item = parent;
        }

        return item;
    }
}
