using HexCrowns.Model.Simulation;

namespace HexCrowns.Game;

/// <summary>Makes the card system of a game once it starts.</summary>
public interface IOpportunitySystemFactory
{
    /// <summary>The card system of the local player of the given game.</summary>
    IOpportunitySystem Create(GameController controller, CivController localPlayer);

    /// <summary>The card system of a throwaway game that plays the rounds' code once before the real game
    /// starts: the same cards, their choices made at once without asking anybody, and nobody told of it.
    /// None by default.</summary>
    IOpportunitySystem CreateRehearsal(GameController controller, CivController localPlayer) => new EmptyOpportunitySystem();
}

/// <summary>Makes <see cref="EmptyOpportunitySystem"/>s.</summary>
public sealed class EmptyOpportunitySystemFactory : IOpportunitySystemFactory
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static EmptyOpportunitySystemFactory Instance { get; } = new();

    /// <inheritdoc />
    public IOpportunitySystem Create(GameController controller, CivController localPlayer) => new EmptyOpportunitySystem();
}
