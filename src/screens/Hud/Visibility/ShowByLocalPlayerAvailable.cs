using HexCrowns.Game;

namespace HexCrowns.Screens.Hud.Visibility;

/// <summary>Shows HUD parts once a game runs: from the start of the game on, when somebody is inspected.</summary>
public sealed class ShowByLocalPlayerAvailable : ShowBy
{
    private GameController? _subscribed;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <inheritdoc />
    public override bool Show => GameController is { HasInspectedCivilisation: true };

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscribed = GameController;
        if (_subscribed is not null)
        {
            _subscribed.GameStarted += SetShow;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.GameStarted -= SetShow;
            _subscribed = null;
        }
    }
}
