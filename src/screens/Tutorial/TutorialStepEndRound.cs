using HexCrowns.Game;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that completes when the player ends the turn.</summary>
public sealed class TutorialStepEndRound : TutorialStepWithGameController
{
    /// <inheritdoc />
    protected override void Listen(GameController controller, CivController local) => controller.BegunETS += CompleteStep;

    /// <inheritdoc />
    protected override void StopListening(GameController controller, CivController local) => controller.BegunETS -= CompleteStep;
}
