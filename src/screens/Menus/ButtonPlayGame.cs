using HexCrowns.Foundation;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>A button that plays a fixed level: it makes the level the current one and opens the transition scene
/// over the menu, once.</summary>
public sealed class ButtonPlayGame : Component
{
    private IDisposable? _click;

    /// <summary>The button.</summary>
    public Button? Button { get; set; }

    /// <summary>The shared current level.</summary>
    public ScriptableGameConfig? CurrentGame { get; set; }

    /// <summary>The level played.</summary>
    public GameConfig? Game { get; set; }

    /// <summary>The scene loader.</summary>
    public SceneLoadHelper? SceneLoader { get; set; }

    /// <summary>The transition scene.</summary>
    public SceneTag? SceneTag { get; set; }

    /// <summary>The gameplay scene, handed to the transition.</summary>
    public SceneTag? GameScene { get; set; }

    /// <summary>The menu's canvas, switched off once the transition is drawn over it.</summary>
    public Canvas? MenuCanvas { get; set; }

    /// <summary>Called before the level is played, with it; a button of the same menu uses it to refuse a second game.</summary>
    public Func<bool>? MayPlay { get; set; }

    /// <summary>True once a click was accepted: a game is on its way.</summary>
    public bool Accepted { get; private set; }

    /// <summary>Plays the level; a second click, or a click without a level, does nothing.</summary>
    public void Click()
    {
        if (Accepted || Game is null || CurrentGame is null || SceneLoader is not { } loader || SceneTag is not { } transition
            || GameScene is not { } game || MayPlay?.Invoke() == false)
        {
            return;
        }

        // A double click would load the transition twice, and with it two games.
        Accepted = true;
        CurrentGame.Value = Game;
        Log.Info($"Playing {Game.UniqueId}");
        StartFlow(async _ =>
        {
            await loader.LoadSceneSync(transition, [game]);
            if (MenuCanvas is not null)
            {
                MenuCanvas.Enabled = false;
            }
        });
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _click = Subscription.To(Button, s => s.Clicked += Click, s => s.Clicked -= Click);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _click?.Dispose();
    }
}
