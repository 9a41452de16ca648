/*
 * Plays games between AI players on one small shipped level and checks that they can be repeated
 * and that they end. Runs are compared by state digest: equal digests stand for equal games. Two
 * tests play whole games through the runner, while the snapshot test steps a game round by round
 * so that it can rewind it.
 */
using HexCrowns.Game.Ai;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Tests.Ai;

public class AiGameRunnerTests
{
    private const string LEVEL = "two-shores";

    [Fact]
    public void TheSameSeedTwice_PlaysTheSameGame()
    {
        using var data = new TempFolder();
        var options = new AiGameOptions(LEVEL, Seed: 7, MaxTurns: 6);

        var first = AiGameRunner.Play(AiFixture.Shipped, options, data.Path);
        var second = AiGameRunner.Play(AiFixture.Shipped, options, data.Path);
        // Only the seed differs here. Without this run, a digest that ignored the moves would
        // still pass the equality checks.
        var other = AiGameRunner.Play(AiFixture.Shipped, options with { Seed = 8 }, data.Path);

        Assert.Equal(6, first.Turns);
        Assert.Equal(first.Digest, second.Digest);
        Assert.Equal(first.Standings, second.Standings);
        Assert.NotEqual(first.Digest, other.Digest);
        Assert.Empty(first.Errors);
        // One AI time and one end-of-turn time are recorded per turn played, so six turns give six
        // of each.
        Assert.Equal(6, first.AiMilliseconds.Count);
        Assert.Equal(6, first.EndOfTurnMilliseconds.Count);
    }

    [Fact]
    public void ATurnReplayedFromItsSnapshot_MakesTheSameMoves()
    {
        using var data = new TempFolder();
        using var game = new AiGame(AiFixture.Shipped, AiFixture.Brains, new AiGameOptions(LEVEL, Seed: 3), data.Path);
        for (var i = 0; i < 3; i++)
        {
            game.PlayRound();
        }

        var snapshot = game.Controller.GetState();
        var turn = game.Engine.Turn;
        game.PlayRound();
        var once = StateDigests.Game(game.Engine.Controllers, new StateDigest());

        game.Controller.LoadState(snapshot);
        // The turn is put back by hand next to the loaded state, because the replayed round must
        // start on the same turn as the first one for the two digests to be comparable.
        game.Engine.Turn = turn;
        game.PlayRound();
        var again = StateDigests.Game(game.Engine.Controllers, new StateDigest());

        Assert.Equal(once, again);
    }

    [Fact]
    public void AnAiOnlyGameOfTheSmallestLevel_EndsWithAWinner()
    {
        using var data = new TempFolder();

        var result = AiGameRunner.Play(AiFixture.Shipped, new AiGameOptions(LEVEL, Seed: 1, MaxTurns: 200), data.Path);

        Assert.NotNull(result.Winner);
        // A game that runs into the cap reports 200 turns, so the strict comparison asks for a win
        // before the cap.
        Assert.True(result.Turns < 200);
        Assert.Empty(result.Errors);
    }
}
