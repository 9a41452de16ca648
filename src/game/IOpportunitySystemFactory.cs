using HexCrowns.Model.Simulation;

namespace HexCrowns.Game;

/// <summary>Makes the card system of a game once it starts.</summary>
public interface IOpportunitySystemFactory
{
    /// <summary>The card system of the local player of the given game.</summary>
    IOpportunitySystem Create(GameController controller, CivController localPlayer);
}

/// <summary>Makes <see cref="EmptyOpportunitySystem"/>s.</summary>
public sealed class EmptyOpportunitySystemFactory : IOpportunitySystemFactory
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static EmptyOpportunitySystemFactory Instance { get; } = new();

    /// <inheritdoc />
    public IOpportunitySystem Create(GameController controller, CivController localPlayer) => new EmptyOpportunitySystem();
}
