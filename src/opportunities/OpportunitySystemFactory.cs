using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Opportunities;

/// <summary>Makes the local player's card system of each game from the card database; a tutorial that
/// switches the cards off gets none.</summary>
public sealed class OpportunitySystemFactory : IOpportunitySystemFactory
{
    private readonly OpportunityDatabase _database;
    private readonly IRewardChoices _choices;
    private readonly ILocalizedTextSource _texts;

    /// <summary>A factory of card systems over the database, their choices made through choices
    /// (the first candidate headless), their prompts looked up in texts (none shows the entry keys).</summary>
    public OpportunitySystemFactory(OpportunityDatabase database, IRewardChoices? choices = null, ILocalizedTextSource? texts = null)
    {
        ArgumentNullException.ThrowIfNull(database);
        _database = database;
        _choices = choices ?? FirstCandidateChoices.Instance;
        _texts = texts ?? KeyTextSource.Instance;
    }

    /// <summary>Called with each card system made, before its state is loaded (to attach a player of the cards).</summary>
    public Action<GameController, OpportunitySystem>? Created { get; init; }

    /// <inheritdoc />
    public IOpportunitySystem Create(GameController controller, CivController localPlayer)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(localPlayer);
        if (controller.GameConfig is TutorialGameConfig tutorial && (tutorial.Flags & ConfigFlags.DisableOpportunities) != 0)
        {
            return new EmptyOpportunitySystem();
        }

        var engine = controller.SimulationEngine ?? throw new InvalidOperationException("The game is not initialised");
        var system = new OpportunitySystem(_database, engine, localPlayer, _choices) { Texts = _texts };
        system.PrepareConditions();
        Created?.Invoke(controller, system);
        return system;
    }

    /// <inheritdoc />
    public IOpportunitySystem CreateRehearsal(GameController controller, CivController localPlayer)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(localPlayer);
        var engine = controller.SimulationEngine ?? throw new InvalidOperationException("The game is not initialised");
        return new OpportunitySystem(_database, engine, localPlayer, FirstCandidateChoices.Instance) { Texts = _texts };
    }
}

/// <summary>A headless player of the cards, in place of the offer popup and the card buttons: after each
/// end of turn it picks the first offered card while fewer than <see cref="MAX_ACTIVE"/> are active and
/// rejects the rest, and it collects every action goal it can.</summary>
public sealed class AutoCardPlayer : IDisposable
{
    /// <summary>How many cards the player holds at once, as the offer popup allows.</summary>
    public const int MAX_ACTIVE = 3;

    private readonly GameController _controller;
    private readonly OpportunitySystem _system;

    /// <summary>Plays the cards of the system after every end of turn of the controller.</summary>
    public AutoCardPlayer(GameController controller, OpportunitySystem system)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(system);
        _controller = controller;
        _system = system;
        _controller.EndedETS += Play;
        _system.OpportunityCompleted += CountCompleted;
    }

    /// <summary>Cards picked so far.</summary>
    public int Picked { get; private set; }

    /// <summary>Cards completed so far, collected or not.</summary>
    public int Completed { get; private set; }

    /// <summary>Cards collected so far.</summary>
    public int Collected { get; private set; }

    /// <summary>One decision: take or reject the offer, then collect what can be collected.</summary>
    public void Play()
    {
        if (!ReferenceEquals(_controller.OpportunitySystem, _system) || _controller.LocalPlayer.State.Defeated)
        {
            return;
        }

        foreach (var card in _system.Shown.ToArray())
        {
            if (_system.ActiveOpportunities.Count < MAX_ACTIVE && _system.Pick(card))
            {
                Picked++;
            }
            else
            {
                _system.Reject(card);
            }
        }

        foreach (var (card, _) in _system.ActiveOpportunities.ToArray())
        {
            if (_system.CanCollect(card))
            {
                var collect = _system.TryCollectAsync(card);
                if (collect.IsCompletedSuccessfully && collect.Result)
                {
                    Collected++;
                }
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _controller.EndedETS -= Play;
        _system.OpportunityCompleted -= CountCompleted;
    }

    private void CountCompleted(OpportunitySystem system, OpportunityConfig card) => Completed++;
}
