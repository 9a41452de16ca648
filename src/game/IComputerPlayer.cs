namespace HexCrowns.Game;

/// <summary>One computer-played civilisation.</summary>
public interface IComputerPlayer
{
    /// <summary>Plays the civilisation's turn on the main thread, pausing actionDelay seconds after each
    /// action the map shows; ends as cancelled with the token.</summary>
    Task ExecuteAsync(float actionDelay, CancellationToken token);
}
