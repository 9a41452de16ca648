using HexCrowns.Foundation.StateMachines;
using HexCrowns.Game;
using HexCrowns.Model.Simulation;

namespace HexCrowns.MapView.Modes;

/// <summary>One way of showing the game on the map, a state of the <see cref="ViewModeStateMachine"/>. Every
/// mode, current or not, knows the civilisation being inspected.</summary>
public abstract class GameViewMode : BaseState
{
    /// <summary>The civilisation the mode shows; null until the game has started.</summary>
    public CivController? InspectedCiv { get; private set; }

    /// <summary>The running game; null until the game has started.</summary>
    public GameController? GameController { get; private set; }

    /// <summary>Binds the mode to the game and the inspected civilisation; modes override it to rebuild
    /// their display, calling the base first.</summary>
    public virtual void Initialize(GameController gameController, CivController inspectedCiv)
    {
        ArgumentNullException.ThrowIfNull(gameController);
        ArgumentNullException.ThrowIfNull(inspectedCiv);
        GameController = gameController;
        InspectedCiv = inspectedCiv;
    }

    /// <summary>Completes once the mode is no longer current (at once when it is not); cancelled when the
    /// token fires or the mode is destroyed first.</summary>
    public async Task WaitStateExitAsync(CancellationToken token)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
        while (InState)
        {
            linked.Token.ThrowIfCancellationRequested();
            await Tasks.NextFrameAsync(linked.Token);
        }
    }
}
