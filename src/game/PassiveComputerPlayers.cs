/*
 * Hands every civilisation the same player, whose turn ends at once without acting, and accepts
 * any level with an empty list from Validate.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Game;

/// <summary>Computer players that pass every turn.</summary>
public sealed class PassiveComputerPlayers : IComputerPlayerFactory
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static PassiveComputerPlayers Instance { get; } = new();

    /// <inheritdoc />
    public IReadOnlyList<string> Validate(GameConfig level) => [];

    /// <inheritdoc />
    public IComputerPlayer Create(GameController controller, CivController civilisation) => PassivePlayer.Instance;

    private sealed class PassivePlayer : IComputerPlayer
    {
        /// <summary>
        /// Shared by all civilisations and games, so it must hold no state of its own.
        /// </summary>
        public static readonly PassivePlayer Instance = new();

        /// <summary>
        /// An already cancelled token yields a cancelled task, so awaiting it throws rather than
        /// passing the turn; actionDelay is ignored.
        /// </summary>
        public Task ExecuteAsync(float actionDelay, CancellationToken token) =>
            token.IsCancellationRequested ? Task.FromCanceled(token) : Task.CompletedTask;
    }
}
