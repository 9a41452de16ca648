using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;

namespace HexCrowns.MapView.Lockers;

/// <summary>Keeps its keys locked until the game has started (nothing when it had started already).</summary>
public sealed class PreGameDisableInteraction : PhaseLocker
{
    private GameController? _subscribed;

    /// <summary>The keys locked.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <inheritdoc />
    protected override void OnCreate()
    {
        FindController();
        if (GameController is not { } game || game.Started)
        {
            return;
        }

        _subscribed = game;
        game.GameStarted += Release;
        Take(Keys);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed is { } game)
        {
            game.GameStarted -= Release;
            _subscribed = null;
        }
    }
}
