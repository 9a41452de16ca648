namespace HexCrowns.Game.Loaders;

/// <summary>The player's choice of civilisation and difficulty for a new game (the setup screen).</summary>
public interface ICivilisationSelector
{
    /// <summary>Completes with the choice; none when nobody was chosen. Ends as cancelled with the token.</summary>
    Task<CivilisationChoice?> SelectAsync(GameController controller, CancellationToken token);
}
