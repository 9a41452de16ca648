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

    [Fact]
    public void Reads_the_turn_driving_probing_and_timing_switches()
    {
        Assert.True(AppOptions.TryParse(["--level", "wide-world", "--end-turns", "3", "--ai-delay", "1.5", "--turn-screenshot", "t.png", "--probe", "--frame-times", "--uncapped"], out var options, out var error));
        Assert.Null(error);
        Assert.Equal((3, 1.5f, "t.png", true, true, true), (options.EndTurns, options.ComputerPlayerDelay, options.TurnScreenshotPath, options.Probe, options.FrameTimes, options.Uncapped));

        Assert.True(AppOptions.TryParse(["--frame-times"], out var timed, out _));
        Assert.True(timed.FrameTimes);
    }

    [Theory]
    [InlineData("--end-turns", "2")]
    [InlineData("--probe")]
    [InlineData("--level", "two-shores", "--end-turns", "0")]
    [InlineData("--level", "two-shores", "--ai-delay", "1")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--ai-delay", "-1")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--ai-delay", "NaN")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--ai-delay", "99")]
    [InlineData("--level", "two-shores", "--turn-screenshot", "t.png")]
    [InlineData("--uncapped")]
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
