using HexCrowns.Foundation;
using HexCrowns.Game;

namespace HexCrowns.Screens.Hud.Visibility;

/// <summary>Shows HUD parts once a game runs: from the start of the game on, when somebody is inspected.</summary>
public sealed class ShowByLocalPlayerAvailable : ShowBy
{
    private IDisposable? _subscription;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <inheritdoc />
    public override bool Show => GameController is { HasInspectedCivilisation: true };

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscription = Subscription.To(GameController, s => s.GameStarted += SetShow, s => s.GameStarted -= SetShow);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
    }
}
