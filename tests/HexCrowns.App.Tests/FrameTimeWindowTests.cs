namespace HexCrowns.App.Tests;

/// <summary>The frame-time run draws a game for many seconds on the software renderer: it runs on its own,
/// after the other window tests, so that it neither slows their timed steps nor is slowed by them.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class FrameTimeRuns
{
    public const string NAME = "Frame-time runs";
}

[Trait("Category", "Window")]
[Collection(FrameTimeRuns.NAME)]
public class FrameTimeWindowTests
{
    [Fact]
    public void The_frame_time_run_plays_on_to_its_turn_ends_its_turns_past_the_frame_limit_and_times_both_phases()
    {
        // Sixty frames are over long before the game has even started: the turns still run to their end.
        var result = WindowRunner.Run("frame-times", "--level", "two-shores", "--end-turns", "1", "--play-to-turn", "2",
            "--ai-delay", "0", "--frame-times", "--frames", "60");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Played on to turn 2", result.Output, StringComparison.Ordinal);
        Assert.Contains("Turn 3 reached", result.Output, StringComparison.Ordinal);
        foreach (var phase in new[] { "player's turn", "end of turn" })
        {
            Assert.Matches(
                $@"Frame ms \(main thread, update and draw calls, wall time\) \[{phase}\]: mean [0-9.]+, median [0-9.]+, p95 [0-9.]+, max [0-9.]+ over [1-9][0-9]* frames",
                result.Output);
        }

        // The frames of the start and of the playing on are not timed with the turn's.
        Assert.DoesNotContain("Frame ms (main thread, update and draw calls, wall time):", result.Output, StringComparison.Ordinal);
    }
}
