namespace HexCrowns.App.Tests;

public class OptionsTests
{
    [Fact]
    public void Reads_frames_and_screenshot()
    {
        Assert.True(AppOptions.TryParse(["--frames", "12", "--screenshot", "out/shot.png"], out var options, out var error));
        Assert.Null(error);
        Assert.Equal(12, options.Frames);
        Assert.Equal("out/shot.png", options.ScreenshotPath);

        Assert.True(AppOptions.TryParse(["--demo", "render"], out var demo, out _));
        Assert.Equal("render", demo.Demo);

        Assert.True(AppOptions.TryParse([], out var none, out _));
        Assert.Null(none.Frames);
        Assert.Null(none.ScreenshotPath);
    }

    [Fact]
    public void Reads_a_developer_start()
    {
        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--civ", "ember-clans", "--difficulty", "3", "--dev"], out var options, out var error));
        Assert.Null(error);
        Assert.Equal(("two-shores", "ember-clans", 3, true), (options.Level, options.Civilisation, options.Difficulty, options.DeveloperTools));

        Assert.True(AppOptions.TryParse(["--level", "crownlands"], out var plain, out _));
        Assert.Equal(("crownlands", null, null, false), (plain.Level, plain.Civilisation, plain.Difficulty, plain.DeveloperTools));
    }

    [Theory]
    [InlineData("--level")]
    [InlineData("--level", "--dev")]
    [InlineData("--civ", "ember-clans")]
    [InlineData("--difficulty", "2")]
    [InlineData("--level", "two-shores", "--difficulty", "7")]
    [InlineData("--level", "two-shores", "--difficulty", "-1")]
    [InlineData("--level", "two-shores", "--difficulty", "hard")]
    [InlineData("--level", "two-shores", "--demo", "render")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", " ")]
    [InlineData("--fullscreen")]
    [InlineData("--demo")]
    [InlineData("--demo", "map")]
    public void Refuses_a_bad_command_line_with_a_reason(params string[] args)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
