using HexCrowns.Game.Ai;
using HexCrowns.Game.Tests.Ai;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Tests;

/// <summary>The per-frame change report digests a record again only when its stamp moved: over played
/// games, every digest it kept is the one a fresh digest of the record gives.</summary>
public sealed class KeptDigestsTests
{
    [Theory]
    [InlineData("two-shores", 30)]
    [InlineData("wide-world", 15)]
    public void Over_a_played_game_every_kept_digest_is_a_fresh_one(string level, int turns)
    {
        using var log = LogCapture.Begin();
        using var data = new TempFolder();
        using var game = new AiGame(AiFixture.Shipped, AiFixture.Brains, new AiGameOptions(level, Seed: 2), data.Path);
        var civilisations = game.Controller.Civilisations;
        foreach (var civ in civilisations)
        {
            civ.CheckKeptDigests = true;
        }

        var reported = 0;
        game.Controller.StateChanged += (_, _) => reported++;
        for (var i = 0; i < turns; i++)
        {
            // The round steps its frames, whose change report tells the changes and compares what it kept; a
            // walk right after finds every stamp still and compares every record.
            game.PlayRound();
            foreach (var civ in civilisations)
            {
                Assert.Empty(civ.CheckDirtyStates());
            }
        }

        Assert.Empty(log.Failures);
        Assert.True(civilisations.Sum(c => c.CheckedDigests) >= turns * civilisations.Count * 7, "too few kept digests compared");
        Assert.True(reported >= turns, $"only {reported} changed records reported");
    }
}
