using HexCrowns.Foundation;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>The carousel's play button: opens the transition scene over the menu for the chosen level.</summary>
[ExecutionOrder(-1)]
public sealed class LevelSelectButtonPlayGame : Component
{
    private IDisposable? _click;
    private bool _accepted;

    /// <summary>The button.</summary>
    public Button? Button { get; set; }

    /// <summary>The play face.</summary>
    public SceneObject? Play { get; set; }

    /// <summary>The shared current level.</summary>
    public ScriptableGameConfig? CurrentGame { get; set; }

    /// <summary>The scene loader.</summary>
    public SceneLoadHelper? SceneLoader { get; set; }

    /// <summary>The transition scene.</summary>
    public SceneTag? SceneTag { get; set; }

    /// <summary>The gameplay scene, handed to the transition.</summary>
    public SceneTag? GameScene { get; set; }

    /// <summary>The menu's canvas, switched off once the transition is drawn over it.</summary>
    public Canvas? MenuCanvas { get; set; }

    /// <summary>True once a click was accepted: a game is on its way.</summary>
    public bool Accepted => _accepted;

    /// <summary>Shows the level as the one to play; the button works only with a level.</summary>
    public void Refresh(GameConfig? level)
    {
        if (CurrentGame is not null)
        {
            CurrentGame.Value = level;
        }

        if (Button is not null)
        {
            Button.Interactable = level is not null && !_accepted;
        }

        Play?.SetActive(true);
    }

    /// <summary>Opens the transition for the current level; a second click (or one without a level) does nothing.</summary>
    public void Click()
    {
        if (_accepted || CurrentGame?.Value is null || SceneLoader is not { } loader || SceneTag is not { } transition || GameScene is not { } game)
        {
            return;
        }

        // A double click would load the transition twice, and with it two games.
        _accepted = true;
        if (Button is not null)
        {
            Button.Interactable = false;
        }

        Log.Info($"Playing {CurrentGame.Value.UniqueId}");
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
    protected override void OnStart()
    {
        _click = Subscription.To(Button, s => s.Clicked += Click, s => s.Clicked -= Click);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _click?.Dispose();
    }
}
