using HexCrowns.Game;
using HexCrowns.Model.Simulation;

namespace HexCrowns.MapView.EndOfTurn;

/// <summary>Follows a game's end of turn for a component: its begin and end, and the stages of the simulation
/// engine, which the game makes when it initialises (possibly after the component started) and replaces with a
/// new game. Disposing it lets go of every subscription.</summary>
public sealed class EndOfTurnSubscription : IDisposable
{
    private readonly Action _begun;
    private readonly Action _ended;
    private readonly EndOfTurnStages _stages;
    private bool _disposed;

    /// <summary>Subscribes at once, and binds the engine when the game already has one.</summary>
    public EndOfTurnSubscription(GameController controller, Action begun, Action ended, EndOfTurnStages stages)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _begun = begun ?? throw new ArgumentNullException(nameof(begun));
        _ended = ended ?? throw new ArgumentNullException(nameof(ended));
        _stages = stages ?? throw new ArgumentNullException(nameof(stages));
        controller.BegunETS += _begun;
        controller.EndedETS += _ended;
        controller.GameInitialized += Refresh;
        Refresh();
    }

    /// <summary>Follows the game when there is one; none otherwise.</summary>
    public static EndOfTurnSubscription? Follow(GameController? controller, Action begun, Action ended, EndOfTurnStages stages) =>
        controller is null ? null : new EndOfTurnSubscription(controller, begun, ended, stages);

    /// <summary>The game followed.</summary>
    public GameController Controller { get; }

    /// <summary>The engine whose stages are followed, or none before the game initialised.</summary>
    public SimulationEngine? Engine { get; private set; }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Controller.BegunETS -= _begun;
        Controller.EndedETS -= _ended;
        Controller.GameInitialized -= Refresh;
        Unbind();
    }

    /// <summary>Follows the game's current engine if it is another one than the one followed.</summary>
    public void Refresh()
    {
        if (_disposed)
        {
            return;
        }

        var engine = Controller.SimulationEngine;
        if (ReferenceEquals(engine, Engine))
        {
            return;
        }

        Unbind();
        if (engine is null)
        {
            return;
        }

        Engine = engine;
        _stages.Bind(engine);
    }

    private void Unbind()
    {
        if (Engine is { } engine)
        {
            _stages.Unbind(engine);
            Engine = null;
        }
    }
}
