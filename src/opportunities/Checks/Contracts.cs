using HexCrowns.Expression.Binding;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Localization;
using Newtonsoft.Json.Linq;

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

/// <summary>A goal that can tell how far it is, mounted or not.</summary>
public interface IProgress
{
    /// <summary>The current value and the target.</summary>
    void GetProgress(IReadOnlyList<INodeConverter> converters, out int current, out int target);
}

/// <summary>A goal whose progress is saved with the card state.</summary>
public interface IHaveState
{
    /// <summary>Restores the saved value.</summary>
    void LoadState(JToken value);

    /// <summary>The value to save.</summary>
    JToken SaveState();
}

/// <summary>A goal that names its own target in the goal text, in place of "{Target}".</summary>
public interface IProvideTargetText
{
    /// <summary>The text that replaces "{Target}".</summary>
    string TargetText { get; }
}

/// <summary>A goal the player collects with a button.</summary>
public interface IAction
{
    /// <summary>Whether the button may be pressed now.</summary>
    bool CanExecute();

    /// <summary>Does the goal; true when it was done.</summary>
    Task<bool> TryExecute();

    /// <summary>The button text, looked up in texts.</summary>
    string ActionText(ILocalizedTextSource texts);
}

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
