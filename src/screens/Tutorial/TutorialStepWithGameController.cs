using HexCrowns.Game;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that waits for something in the running game: it finds the scene's game when it starts and
/// listens to it and to the local player.</summary>
public abstract class TutorialStepWithGameController : TutorialStep
{
    /// <summary>The running game; the scene's when none is set.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The local player while the step runs; none before the game has started.</summary>
    protected CivController? Civ { get; private set; }

    /// <inheritdoc />
    protected sealed override void Listen()
    {
        GameController ??= Owner.Scene.FindFirst<GameController>();
        if (GameController is not { Started: true } controller)
        {
            // Nothing to wait for: the step stays running, and the tutorial waits with it.
            return;
        }

        Civ = controller.LocalPlayer;
        Listen(controller, Civ);
    }

    /// <inheritdoc />
    protected sealed override void StopListening()
    {
        if (GameController is { } controller && Civ is { } civ)
        {
            StopListening(controller, civ);
        }

        Civ = null;
    }

    /// <summary>Subscribes to the game and the local player.</summary>
    protected abstract void Listen(GameController controller, CivController local);

    /// <summary>Removes exactly the subscriptions of <see cref="Listen(GameController, CivController)"/>.</summary>
    protected abstract void StopListening(GameController controller, CivController local);
}
