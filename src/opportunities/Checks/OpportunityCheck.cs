using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Opportunities.Checks;

/// <summary>Base of every goal kind: a template in the card asset, copied for each pick.</summary>
public abstract class OpportunityCheck : IOpportunityCheck
{
    /// <summary>A fresh copy of this template's editor fields, with the runtime fields at their defaults.</summary>
    public OpportunityCheck CreateInstance()
    {
        var copy = (OpportunityCheck)MemberwiseClone();
        copy.ResetRuntime();
        return copy;
    }

    /// <inheritdoc />
    public abstract bool CheckCompleted();

    /// <inheritdoc />
    public abstract void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine);

    /// <inheritdoc />
    public abstract void Unmount();

    /// <inheritdoc />
    public virtual void Validate(IReadOnlyList<INodeConverter> converters)
    {
    }

    /// <summary>Puts every runtime field back to its default, so a copy shares nothing with its template.</summary>
    protected abstract void ResetRuntime();
}
