using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;

namespace HexCrowns.MapView.EndOfTurn;

/// <summary>What a component does at the stages of the simulation engine's end of turn; a stage left out is
/// not followed.</summary>
/// <param name="BeginFlagConflicts">As the contested flags are shown.</param>
/// <param name="EndFlagConflicts">As the contested flags' stage ends.</param>
/// <param name="BeginAttackConflicts">As the attacks are shown.</param>
/// <param name="EndAttackConflicts">As the attacks' stage ends.</param>
/// <param name="BeginNewThreats">As the new threats are shown.</param>
/// <param name="EndNewThreats">As the new threats' stage ends.</param>
public sealed record EndOfTurnStages(
    Action<IReadOnlyList<FlagConflict>>? BeginFlagConflicts,
    Action? EndFlagConflicts,
    Action<IReadOnlyDictionary<Hex, AttackData>>? BeginAttackConflicts,
    Action? EndAttackConflicts,
    Action<IReadOnlyList<Hex>>? BeginNewThreats,
    Action? EndNewThreats)
{
    /// <summary>Subscribes every stage given to the engine.</summary>
    public void Bind(SimulationEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.BeginFlagConflicts += BeginFlagConflicts;
        engine.EndFlagConflicts += EndFlagConflicts;
        engine.BeginAttackConflicts += BeginAttackConflicts;
        engine.EndAttackConflicts += EndAttackConflicts;
        engine.BeginNewThreats += BeginNewThreats;
        engine.EndNewThreats += EndNewThreats;
    }

    /// <summary>Lets go of every stage <see cref="Bind"/> subscribed.</summary>
    public void Unbind(SimulationEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.BeginFlagConflicts -= BeginFlagConflicts;
        engine.EndFlagConflicts -= EndFlagConflicts;
        engine.BeginAttackConflicts -= BeginAttackConflicts;
        engine.EndAttackConflicts -= EndAttackConflicts;
        engine.BeginNewThreats -= BeginNewThreats;
        engine.EndNewThreats -= EndNewThreats;
    }
}
