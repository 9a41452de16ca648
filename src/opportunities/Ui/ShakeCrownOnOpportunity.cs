/*
 * Waits for the game to start, then listens for picked cards and invokes Shake on the first.
 * OnStart reaches Subscribe at once or through GameStarted, and OnDestroy removes both handlers.
 * Controller must be set before OnStart, which otherwise subscribes to nothing.
 */
using HexCrowns.Game;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Opportunities.Ui;

/// <summary>Shakes the crown button when the player picks his first card in the gameplay scene.</summary>
public sealed class ShakeCrownOnOpportunity : Component
{
    private OpportunitySystem? _cards;
    private bool _firstPick;

    public GameController? Controller { get; set; }

    /// <summary>Stops the crown's running shake and starts a new one.</summary>
    public Action? Shake { get; set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (Controller is null)
        {
            return;
        }

        if (Controller.Started)
        {
            Subscribe();
        }
        else
        {
            Controller.GameStarted += Subscribe;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Controller is not null)
        {
            // Does nothing if the game had already started and no handler was added.
            Controller.GameStarted -= Subscribe;
        }

        if (_cards is not null)
        {
            _cards.OpportunityPicked -= OnPicked;
            _cards = null;
        }
    }

    private void Subscribe()
    {
        // The null check keeps a repeated GameStarted from adding OnPicked twice.
        if (_cards is null && Controller?.OpportunitySystem is OpportunitySystem cards)
        {
            _cards = cards;
            _cards.OpportunityPicked += OnPicked;
        }
    }

    private void OnPicked(OpportunitySystem system, OpportunityConfig card)
    {
        if (!_firstPick)
        {
            Shake?.Invoke();
        }

        // The first pick is used up even when Shake is null.
        _firstPick = true;
    }
}
