using HexCrowns.Game.Controls;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.DevTools;

/// <summary>The keyboard's way to the turn controls: Enter ends the turn, Control+Z undoes, each only when
/// its control could be used (the game started, no turn ending, no screen holding the game, undo not locked).</summary>
public sealed class TurnShortcuts : Component
{
    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The keyboard.</summary>
    public IShortcutInput? Input { get; set; }

    /// <summary>The end-turn control.</summary>
    public EndTurn? EndTurn { get; set; }

    /// <summary>The undo control.</summary>
    public Undo? Undo { get; set; }

    /// <summary>The undo guard of the first turn.</summary>
    public RevertDisabler? RevertDisabler { get; set; }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GameController is not { Started: true, AdvancingRound: false, IsPaused: false, IsRewardingPlayer: false } || Input is not { } input)
        {
            return;
        }

        if (input.WasPressed(ShortcutKey.Enter))
        {
            EndTurn?.Click();
        }
        else if (input.IsControlHeld && input.WasPressed(ShortcutKey.Z) && RevertDisabler is not { Locked: true })
        {
            Undo?.Click();
        }
    }
}
