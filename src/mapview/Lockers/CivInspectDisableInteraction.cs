/*
 * Locks the keys when the game reports a change of inspected civilisation to a foreign one and
 * releases them on the change back; creation itself takes no lock.
 */
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;

namespace HexCrowns.MapView.Lockers;

/// <summary>Keeps its keys locked while a civilisation other than the local player is inspected.</summary>
public sealed class CivInspectDisableInteraction : PhaseLocker
{
    /// <summary>
    /// Kept apart from the settable GameController, so that OnDestroy unsubscribes from the same
    /// game OnCreate subscribed to.
    /// </summary>
    private GameController? _subscribed;

    /// <summary>The keys locked.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <inheritdoc />
    protected override void OnCreate()
    {
        FindController();
        _subscribed = GameController;
        if (_subscribed is { } game)
        {
            game.InspectedCivilisationChanged += OnInspected;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed is { } game)
        {
            game.InspectedCivilisationChanged -= OnInspected;
            _subscribed = null;
        }
    }

    private void OnInspected()
    {
        if (_subscribed is not { } game)
        {
            return;
        }

        if (game.IsInspectingLocalPlayer)
        {
            Release();
        }
        else
        {
            // Take keeps a lock already held, so going from one foreign civilisation to another
            // adds no second one.
            Take(Keys);
        }
    }
}
