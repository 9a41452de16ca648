/*
 * Checks when a callback handed to GameStart.Follow runs, relative to the start of a game.
 * Prepared initialises a controller without starting it, and Start then starts it, so a test can
 * follow on either side of that moment. Disposing the returned handle ends the following.
 */
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class GameStartTests
{
    private static GameHarness Prepared()
    {
        var game = new GameHarness(level: null);
        game.Run(() => game.Controller.InitializeAsync(game.Content.Level(DUEL)));
        return game;
    }

    private static void Start(GameHarness game) =>
        game.Run(() => game.Controller.StartGame(game.Civ(COBALT), UserDifficulty.Scholar, null, null, "session-1", null, false));

    [Fact]
    public void A_follower_runs_when_the_game_starts_and_not_once_its_handle_is_gone()
    {
        using var game = Prepared();
        var kept = 0;
        var dropped = 0;
        using var follower = GameStart.Follow(game.Controller, () => kept++);
        var gone = GameStart.Follow(game.Controller, () => dropped++);
        gone.Dispose();
        // A second disposal must neither throw nor disturb the follower that is still kept.
        gone.Dispose();
        Assert.Equal(0, kept);

        Start(game);

        Assert.Equal(1, kept);
        Assert.Equal(0, dropped);
    }

    [Fact]
    public void A_follower_of_a_started_game_runs_at_once_and_one_of_no_game_never()
    {
        using var game = Prepared();
        Start(game);
        var runs = 0;

        using (GameStart.Follow(game.Controller, () => runs++))
        {
            Assert.Equal(1, runs);
        }

        // With no controller the call still returns a disposable handle, and the count stays at 1.
        using (GameStart.Follow(null, () => runs++))
        {
            Assert.Equal(1, runs);
        }
    }
}
