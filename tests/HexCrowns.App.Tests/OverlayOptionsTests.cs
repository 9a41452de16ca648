/*
 * Checks how AppOptions.TryParse treats the overlay switches: one test reads them where they are
 * accepted, the theory expects a refusal with a reason elsewhere. The contested flag goes with a
 * level and --end-turns, the terrain tap with a level and no --end-turns.
 */
namespace HexCrowns.App.Tests;

/// <summary>The command line of the overlay checks: the contested flag and the terrain tap.</summary>
public class OverlayOptionsTests
{
    [Fact]
    public void Reads_the_contested_flag_and_the_terrain_tap()
    {
        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--end-turns", "1", "--contest-flag", "--flag-stage-screenshot", "pie.png"], out var contest, out var error), error);
        Assert.True(contest.Script.ContestFlag);
        Assert.Equal("pie.png", contest.Script.FlagStageScreenshotPath);

        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--terrain-tap"], out var tap, out error), error);
        Assert.True(tap.Script.TerrainTap);
    }

    /// <summary>
    /// The first two rows lack --end-turns, the third the picture's path, the fourth the level; the
    /// last two join the terrain tap to another scripted action.
    /// </summary>
    [Theory]
    [InlineData("--level", "two-shores", "--contest-flag")]
    [InlineData("--level", "two-shores", "--flag-stage-screenshot", "pie.png")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--flag-stage-screenshot")]
    [InlineData("--terrain-tap")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--terrain-tap")]
    [InlineData("--level", "two-shores", "--expand-tap", "flag", "--terrain-tap")]
    public void Refuses_them_where_they_cannot_work(params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
