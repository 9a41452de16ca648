using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.StateMachines;

/// <summary>A state that wants a call every frame while it is current.</summary>
public interface IStateMachineUpdateListener
{
    /// <summary>Called once per frame while the state is its machine's current state.</summary>
    void UpdateState();
}

/// <summary>Calls <see cref="IStateMachineUpdateListener.UpdateState"/> on a machine's current state every
/// frame, when that state implements it.</summary>
public sealed class StateMachineUpdater : Component
{
    /// <summary>The machine whose current state is updated.</summary>
    public StateMachine? StateMachine { get; set; }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (StateMachine.IsAlive() && StateMachine.GameState is IStateMachineUpdateListener listener)
        {
            listener.UpdateState();
        }
    }
}
