using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>A whole game with the mouse alone: from the intro through the menus into a new game, a flag planted,
/// three turns ended with the end-turn button, a purchase undone with the undo button, two turns skipped with the
/// skip popup and back to the main menu with the menu button; the pictures show the turn buttons switched off
/// while a turn ends and on again after.</summary>
[Trait("Category", "Window")]
public partial class MouseGameWindowTests
{
    // The turn buttons' face when they can be pressed.
    private static readonly Color Face = new(158, 107, 43, 255);

    [Fact]
    public void A_game_is_played_from_the_menus_back_to_the_main_menu_with_pointer_taps_only()
    {
        const string name = "mouse-game";
        MenuWindowTests.ForgetEarlierRuns(name);
        Directory.CreateDirectory(WindowRunner.ScreenshotFolder);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);
        string[] shots = ["-ending1-spin.png", "-ending1.png", "-ready.png", "-menu.png"];
        foreach (var shot in shots)
        {
            File.Delete(prefix + shot);
        }

        var result = WindowRunner.RunWithData(name, name, "--mouse-game", prefix);
        var output = result.Output;

        Assert.True(result.ExitCode == 0, output);
        Assert.False(output.Contains("MOUSE failed", StringComparison.Ordinal), output);
        Assert.All(shots, shot => Assert.True(File.Exists(prefix + shot), shot + " is missing\n" + output));
        int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

        var planted = Planted().Matches(output);
        Assert.True(planted.Count == 2, output);
        Assert.Equal(1, Int(planted[0], "flags"));
        Assert.True(Int(planted[0], "after") < Int(planted[0], "before"), "the flag was paid for");

        // Each end of turn: every turn button off while the turn ends, the turn one further and the buttons on after.
        for (var i = 1; i <= 3; i++)
        {
            Assert.Matches($@"MOUSE ending {i} turn {i} advancing True spun True smallest 0\.[0-8]\d pictured \S+ endturn off undo off skip off", output);
            Assert.Matches($@"MOUSE ended {i} turn {i + 1} endturn on undo on skip on", output);
        }

        // The undo takes back the second flag and its price.
        var undone = Undone().Match(output);
        Assert.True(undone.Success, output);
        Assert.Equal(0, Int(undone, "flags"));
        Assert.Equal(Int(planted[1], "before"), Int(undone, "food"));

        Assert.Contains("MOUSE skip stepper 2 shows 2", output, StringComparison.Ordinal);
        Assert.Contains("MOUSE skipping from 4", output, StringComparison.Ordinal);
        Assert.Contains("MOUSE skipped to 6", output, StringComparison.Ordinal);
        Assert.Contains("MOUSE back in the main menu; game scene gone", output, StringComparison.Ordinal);

        // The pictures: the buttons' faces are there when the turn can be ended, and dimmed while it ends; while
        // it turns, the end-turn button is shrunk away from its edge.
        var places = Places().Match(output);
        Assert.True(places.Success, output);
        (int X, int Y)[] points =
        [
            (Int(places, "ex") - 46, Int(places, "ey")),
            (Int(places, "ux"), Int(places, "uy") + 22),
            (Int(places, "sx"), Int(places, "sy") + 22),
        ];
        var ready = WindowRunner.Sample(prefix + "-ready.png", out var width, out _, points);
        var ending = WindowRunner.Sample(prefix + "-ending1.png", out _, out _, points);
        var spinning = WindowRunner.Sample(prefix + "-ending1-spin.png", out _, out _, points);
        Assert.Equal(1280, width);
        Assert.All(ready, c => Assert.True(WindowRunner.Distance(c, Face) < 30, $"a ready button shows {WindowRunner.Text(c)}"));
        Assert.All(ending, c => Assert.True(WindowRunner.Distance(c, Face) > 40, $"a button shows {WindowRunner.Text(c)} while the turn ends"));
        Assert.True(float.Parse(places.Groups["scale"].Value, CultureInfo.InvariantCulture) <= 0.85f, output);
        Assert.True(WindowRunner.Distance(spinning[0], Face) > 40, $"the turning end-turn button reaches its edge: {WindowRunner.Text(spinning[0])}");

        // Back in the main menu: its book of parchment, not the map.
        var menu = WindowRunner.Sample(prefix + "-menu.png", out _, out _, (640, 200), (100, 360));
        Assert.NotEqual(menu[0], menu[1]);
    }

    [GeneratedRegex(@"MOUSE planted -?\d+ -?\d+ food (?<before>-?\d+) (?<after>-?\d+) flags (?<flags>\d+)")]
    private static partial Regex Planted();

    [GeneratedRegex(@"MOUSE undone food (?<food>-?\d+) flags (?<flags>\d+)")]
    private static partial Regex Undone();

    [GeneratedRegex(@"MOUSE ending 1 .* pictured (?<scale>[\d.]+) .* at end (?<ex>\d+) (?<ey>\d+) at undo (?<ux>\d+) (?<uy>\d+) at skip (?<sx>\d+) (?<sy>\d+)")]
    private static partial Regex Places();
}
