using System.Diagnostics.CodeAnalysis;
using HexCrowns.Model.Simulation;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game;

/// <summary>The local player's event cards as the game controller drives them: ticked when the state
/// changed and after each end of turn, filled after each end of turn, saved in every turn snapshot.</summary>
public interface IOpportunitySystem
{
    /// <summary>Cancels, completes and rewards the active cards.</summary>
    void Tick();

    /// <summary>Tops the offer up after an end of turn.</summary>
    void FillShowList();

    /// <summary>The oldest completed card whose reward waits for a choice on the map, taken off the queue.</summary>
    bool TryDequeueDelayedReward([NotNullWhen(true)] out DelayedCardReward? reward);

    /// <summary>A new object holding the card state, the "Opportunities" member of a turn snapshot.</summary>
    JObject SaveOpportunities();

    /// <summary>Forgets every card: the offer, the active cards, the ignored ones and the queue.</summary>
    void ClearState();

    /// <summary>Restores the card state from a snapshot's "Opportunities" member, after <see cref="ClearState"/>.</summary>
    void LoadState(JObject state);
}

/// <summary>Makes the card system of a game once it starts.</summary>
public interface IOpportunitySystemFactory
{
    /// <summary>The card system of the local player of the given game.</summary>
    IOpportunitySystem Create(GameController controller, CivController localPlayer);
}

/// <summary>A card reward that asks the player for a choice on the map.</summary>
public interface IDelayedReward
{
    /// <summary>Lets the player choose and grants the reward; ends as cancelled with the token.</summary>
    Task RewardAsync(CivController civilisation, CancellationToken token);
}

/// <summary>A completed card whose reward waits for the player's choice.</summary>
/// <param name="CardName">The card's asset name, for log lines.</param>
/// <param name="ChoicePrompt">The text shown while the player chooses; empty for none.</param>
/// <param name="Reward">The reward to run.</param>
public sealed record DelayedCardReward(string CardName, string ChoicePrompt, IDelayedReward Reward);

/// <summary>A game without cards: nothing is offered, and the card state of a loaded snapshot is kept as
/// it was read, so a save written with cards keeps them.</summary>
public sealed class EmptyOpportunitySystem : IOpportunitySystem
{
    private JObject _state = [];

    /// <inheritdoc />
    public void Tick()
    {
    }

    /// <inheritdoc />
    public void FillShowList()
    {
    }

    /// <inheritdoc />
    public bool TryDequeueDelayedReward([NotNullWhen(true)] out DelayedCardReward? reward)
    {
        reward = null;
        return false;
    }

    /// <inheritdoc />
    public JObject SaveOpportunities() => (JObject)_state.DeepClone();

    /// <inheritdoc />
    public void ClearState() => _state = [];

    /// <inheritdoc />
    public void LoadState(JObject state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = (JObject)state.DeepClone();
    }
}

/// <summary>Makes <see cref="EmptyOpportunitySystem"/>s.</summary>
public sealed class EmptyOpportunitySystemFactory : IOpportunitySystemFactory
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static EmptyOpportunitySystemFactory Instance { get; } = new();

    /// <inheritdoc />
    public IOpportunitySystem Create(GameController controller, CivController localPlayer) => new EmptyOpportunitySystem();
}
