namespace HexCrowns.App.Tests;

[Trait("Category", "Window")]
public class WindowTests
{
    [Fact]
    public void The_app_opens_its_window_draws_the_hex_field_and_writes_a_screenshot()
    {
        var result = WindowRunner.Run("placeholder-field", "--frames", "10");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(result.ScreenshotPath), result.Output);

        var grid = new List<(int, int)>();
        for (var x = 20; x < 1280; x += 40)
        {
            for (var y = 20; y < 720; y += 40)
            {
                grid.Add((x, y));
            }
        }

        var colours = WindowRunner.Sample(result.ScreenshotPath, out var width, out var height, [.. grid, (640, 360), (5, 5)]);
        Assert.Equal((1280, 720), (width, height));
        Assert.True(colours.Distinct().Count() >= 6, "the frame is (nearly) one flat colour");

        // The middle of the window is covered by a hex, the corner is the background.
        var centre = colours[^2];
        var corner = colours[^1];
        Assert.NotEqual(corner, centre);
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
