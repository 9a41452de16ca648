using HexCrowns.Foundation;

namespace HexCrowns.Game;

/// <summary>Runs a component's start-of-game work for a game: at once when the game has started already, and
/// again at every later start (a new or a loaded game) until the handle is disposed.</summary>
public static class GameStart
{
    /// <summary>Follows the game's starts when there is a game; the handle lets go of that same game, once.</summary>
    public static IDisposable Follow(GameController? controller, Action started)
    {
        ArgumentNullException.ThrowIfNull(started);
        var subscription = Subscription.To(controller, c => c.GameStarted += started, c => c.GameStarted -= started);
        if (controller is { Started: true })
        {
            started();
        }

        return subscription;
    }
}
