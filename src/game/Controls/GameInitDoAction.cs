using HexCrowns.Foundation;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.Controls;

/// <summary>Raises an event once the scene shows the level's map.</summary>
public sealed class GameInitDoAction : Component
{
    private GameController? _subscribed;

    /// <summary>Raised once the scene is prepared.</summary>
    public event Action? OnGameInitialized;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscribed = GameController;
        if (_subscribed is not null)
        {
            _subscribed.GameInitialized += Raise;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.GameInitialized -= Raise;
        }
    }

    private void Raise()
    {
        OnGameInitialized.SafeInvoke();
        Log.Info("Game initialized");
    }
}
