using HexCrowns.Model.Config;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.Screens.Menus;

/// <summary>The carousel's play button: opens the transition scene over the menu for the chosen level.</summary>
[ExecutionOrder(-1)]
public sealed class LevelSelectButtonPlayGame : PlayLevelButton
{
    /// <summary>The play face.</summary>
    public SceneObject? Play { get; set; }

    /// <summary>Shows the level as the one to play; the button works only with a level.</summary>
    public void Refresh(GameConfig? level)
    {
        if (CurrentGame is not null)
        {
            CurrentGame.Value = level;
        }

        if (Button is not null)
        {
            Button.Interactable = level is not null && !Accepted;
        }

        Play?.SetActive(true);
    }

    /// <summary>Opens the transition for the current level; a second click (or one without a level) does nothing.</summary>
    public override void Click() => PlayLevel(CurrentGame?.Value);

    /// <inheritdoc />
    protected override void OnAccepted()
    {
        if (Button is not null)
        {
            Button.Interactable = false;
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => FollowClicks();
}
