using HexCrowns.Foundation;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>A menu button that plays a level: it makes the level the current one and opens the transition scene
/// over the menu, once.</summary>
public abstract class PlayLevelButton : Component
{
    private IDisposable? _click;

    /// <summary>The button.</summary>
    public Button? Button { get; set; }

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
    public bool Accepted { get; private set; }

    /// <summary>What a click of the button does.</summary>
    public abstract void Click();

    /// <summary>Makes the level the current one and opens the transition; a second call, one without a level or
    /// without the scenes, or one <paramref name="mayPlay"/> refuses, does nothing.</summary>
    protected void PlayLevel(GameConfig? level, Func<bool>? mayPlay = null)
    {
        if (Accepted || level is null || CurrentGame is null || SceneLoader is not { } loader || SceneTag is not { } transition
            || GameScene is not { } game || mayPlay?.Invoke() == false)
        {
            return;
        }

        // A double click would load the transition twice, and with it two games.
        Accepted = true;
        OnAccepted();
        CurrentGame.Value = level;
        Log.Info($"Playing {level.UniqueId}");
        StartFlow(async _ =>
        {
            await loader.LoadSceneSync(transition, [game]);
            if (MenuCanvas is not null)
            {
                MenuCanvas.Enabled = false;
            }
        });
    }

    /// <summary>What the button shows once a click is accepted, before the transition opens.</summary>
    protected virtual void OnAccepted()
    {
    }

    /// <summary>Starts following the button's clicks.</summary>
    protected void FollowClicks() => _click = Subscription.To(Button, s => s.Clicked += Click, s => s.Clicked -= Click);

    /// <inheritdoc />
    protected override void OnDestroy() => _click?.Dispose();
}
