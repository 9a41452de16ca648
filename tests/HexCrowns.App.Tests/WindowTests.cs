namespace HexCrowns.App.Tests;

[Trait("Category", "Window")]
public class WindowTests
{
    [Fact]
    public void Without_options_the_app_opens_its_window_at_the_intro()
    {
        MenuWindowTests.ForgetEarlierRuns("intro");
        // No frame is longer than a third of a second to the game, so after six the three-second intro still plays.
        var result = WindowRunner.Run("intro", "--frames", "6", "--startup-times");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(result.ScreenshotPath), result.Output);
        var colours = WindowRunner.Sample(result.ScreenshotPath, out var width, out var height, [(5, 5), (640, 300), (1275, 715)]);
        Assert.Equal((1280, 720), (width, height));
        // The night sky of the intro fills the corners; the title is written across the middle.
        Assert.Equal(colours[0], colours[2]);
        Assert.True(colours[0].B > colours[0].R, $"the intro's background is {colours[0]}");
        Assert.Contains("VolumeMaster: 1", result.Output, StringComparison.Ordinal);
        // The window opens hidden while the data is read beside it, and shows for the first frame.
        Assert.Contains("Start-up: first frame after ", result.Output, StringComparison.Ordinal);
        Assert.Contains("worker content", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Exception]", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_developer_start_opens_a_new_game_of_the_level_in_the_gameplay_scene()
    {
        var result = WindowRunner.Run("developer-start", "--level", "two-shores", "--civ", "ember-clans", "--difficulty", "2", "--frames", "30");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Game started in", result.Output, StringComparison.Ordinal);
        var colours = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [(640, 360), (5, 700), (640, 120), (400, 500)]);
        Assert.True(colours.Distinct().Count() >= 3, "the map is not drawn");
    }
}
