using HexCrowns.Foundation.UI.Interaction;

namespace HexCrowns.MapView.Lockers;

/// <summary>Keeps its keys locked, checked every frame once the game has started, while the local player is
/// defeated.</summary>
public sealed class AdvanceDisabler : PhaseLocker
{
    /// <summary>The keys locked.</summary>
    public InteractionKey?[] DisabledInteractions { get; set; } = [];

    /// <inheritdoc />
    protected override void OnCreate() => FindController();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GameController is not { Started: true } game)
        {
            return;
        }

        if (game.LocalPlayer.State.Defeated)
        {
            Take(DisabledInteractions);
        }
        else
        {
            Release();
        }
    }
}
