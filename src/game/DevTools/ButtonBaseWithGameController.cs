using HexCrowns.Foundation.UI.Widgets;

namespace HexCrowns.Game.DevTools;

/// <summary>A button of the developer tools that acts on the scene's game.</summary>
public abstract class ButtonBaseWithGameController : ButtonBase
{
    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>Whether no round advances: the tools act only then, since the round's sequence works on the very
    /// records they would change or save half-way.</summary>
    protected bool IsRoundAtRest => GameController is not { AdvancingRound: true };
}
