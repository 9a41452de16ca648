using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Opportunities.Checks;

/// <summary>The goal of a picked card: mounted on the local player while the card is active, asked on
/// every tick whether it is done, unmounted when the card ends.</summary>
public interface IOpportunityCheck
{
    /// <summary>Whether the goal is reached.</summary>
    bool CheckCompleted();

    /// <summary>Starts following the goal for the civilisation.</summary>
    void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine);

    /// <summary>Stops following the goal and drops every subscription.</summary>
    void Unmount();

    /// <summary>Raises when the goal cannot work: an expression that does not bind with its type, a bad entry.</summary>
    void Validate(IReadOnlyList<INodeConverter> converters);
}
