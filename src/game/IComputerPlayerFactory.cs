using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game;

/// <summary>The brains of the computer players: checked against a level before a game of it starts, and
/// asked for one player per computer civilisation once it has.</summary>
public interface IComputerPlayerFactory
{
    /// <summary>What keeps the brains from playing the level (a mode's shares above 1, an expression that
    /// does not bind, a command group left open); empty when they can.</summary>
    IReadOnlyList<string> Validate(GameConfig level);

    /// <summary>The player of one civilisation; runs on the worker pool while the local player plays the
    /// first turn, so it may bind expressions but must not change any record.</summary>
    IComputerPlayer Create(GameController controller, CivController civilisation);

    /// <summary>Runs the players' code on a throwaway game of the level, on the worker pool before the game
    /// starts, so that the runtime has compiled it fully before the first end of turn instead of during the
    /// first minutes of play; it must not touch the game being started. Nothing by default.</summary>
    void WarmUp(GameConfig level, CancellationToken token)
    {
    }
}
