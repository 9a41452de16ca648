using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>The first tutorial played with the mouse alone, as a new player would: from the main menu's Tutorials
/// button through every step of its guide to its win text over the end screen, and back to the main menu, which
/// opens on the tutorials with the second one open.</summary>
[Trait("Category", "Window")]
public partial class TutorialWindowTests
{
    // The tutorial's bubble, the end screen's panel and the menu's buttons, as the game draws them.
    private static readonly Color Bubble = new(240, 228, 198, 255);
    private static readonly Color EndPanel = new(245, 236, 214, 255);
    private static readonly Color ButtonFace = new(150, 96, 52, 255);

    [Fact]
    public void The_first_tutorial_is_played_by_pointer_taps_to_its_win_and_opens_the_second()
    {
        const string name = "tutorial-game";
        MenuWindowTests.ForgetEarlierRuns(name);
        WindowRunner.WriteFastTurnSettings(name);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);
        string[] shots = ["-first.png", "-win.png", "-menu.png"];
        foreach (var shot in shots)
        {
            File.Delete(prefix + shot);
        }

        var result = WindowRunner.RunWithData(name, name, "--tutorial-game", prefix);
        var output = result.Output;

        Assert.True(result.ExitCode == 0, output);
        Assert.False(output.Contains("TUTORIAL failed", StringComparison.Ordinal), output);
        Assert.All(shots, shot => Assert.True(File.Exists(prefix + shot), shot + " is missing\n" + output));

        // Every step of the guide was shown, in order, and the last one still ran at the win.
        var started = Started().Match(output);
        Assert.True(started.Success, output);
        var steps = int.Parse(started.Groups["steps"].Value, CultureInfo.InvariantCulture);
        Assert.Contains($"TUTORIAL shown {string.Join(' ', Enumerable.Range(1, steps))} running {steps}", output, StringComparison.Ordinal);

        // The win text of the guide, over the end screen of a win with the land the wonder asks for.
        var won = Won().Match(output);
        Assert.True(won.Success, output);
        Assert.True(int.Parse(won.Groups["land"].Value, CultureInfo.InvariantCulture) >= 30, output);
        var texts = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "localization", "en", "Game.json")));
        Assert.Equal((string?)texts["Tutorial_FirstSteps_Win"], won.Groups["text"].Value.TrimEnd());
        var bubble = (int.Parse(won.Groups["x"].Value, CultureInfo.InvariantCulture), int.Parse(won.Groups["y"].Value, CultureInfo.InvariantCulture) + 120);
        var win = WindowRunner.Sample(prefix + "-win.png", out _, out _, bubble, (640, 450));
        Assert.True(WindowRunner.Distance(win[0], Bubble) < 20, $"the bubble shows {WindowRunner.Text(win[0])}");
        Assert.True(WindowRunner.Distance(win[1], EndPanel) < 20, $"the end screen shows {WindowRunner.Text(win[1])}");
        Assert.True(File.Exists(Path.Combine(WindowRunner.ScreenshotFolder, name + "-data", "WinData", "first-steps.json")), "the win was not recorded");

        // Back in the main menu on the tutorials: the second one is open and marked, the third still locked.
        Assert.Contains("TUTORIAL menu Tutorials marked cities-and-knowledge game gone", output, StringComparison.Ordinal);
        var buttons = Buttons().Matches(output).ToDictionary(m => m.Groups["id"].Value);
        Assert.Equal("True True", Open(buttons["first-steps"]));
        Assert.Equal("True False", Open(buttons["cities-and-knowledge"]));
        Assert.Equal("False False", Open(buttons["wealth-and-war"]));
        var menu = WindowRunner.Sample(prefix + "-menu.png", out _, out _, At(buttons["cities-and-knowledge"]), At(buttons["wealth-and-war"]));
        Assert.True(WindowRunner.Distance(menu[0], ButtonFace) < 30, $"the second tutorial's play button shows {WindowRunner.Text(menu[0])}");
        Assert.True(WindowRunner.Distance(menu[1], ButtonFace) > 60, $"the locked third tutorial shows a play button: {WindowRunner.Text(menu[1])}");
    }

    private static string Open(Match button) => button.Groups["open"].Value + " " + button.Groups["won"].Value;

    // Near the left end of the button, clear of its label.
    private static (int X, int Y) At(Match button) =>
        (int.Parse(button.Groups["x"].Value, CultureInfo.InvariantCulture) - 70, int.Parse(button.Groups["y"].Value, CultureInfo.InvariantCulture));

    [GeneratedRegex(@"TUTORIAL started first-steps steps (?<steps>\d+)")]
    private static partial Regex Started();

    [GeneratedRegex(@"TUTORIAL won True turn \d+ land (?<land>\d+) bubble (?<x>\d+) (?<y>\d+) text (?<text>[^\n]*)")]
    private static partial Regex Won();

    [GeneratedRegex(@"TUTORIAL button (?<id>[a-z-]+) open (?<open>\w+) won (?<won>\w+) at (?<x>\d+) (?<y>\d+)")]
    private static partial Regex Buttons();
}
