using System.Globalization;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>The HUD in the window after a few turns, checked against the game state the program reports for
/// the same frame: every number it shows is the state's, the banners are in ranking order and each banner's
/// cloth shows its civilisation's colour on the screen.</summary>
[Trait("Category", "Window")]
public class HudWindowTests
{
    [Fact]
    public void After_two_turns_the_hud_shows_the_players_numbers_and_the_ranked_banners()
    {
        var result = WindowRunner.Run("hud-crownlands", "--level", "crownlands", "--end-turns", "2", "--probe", "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Turn 3 reached", result.Output, StringComparison.Ordinal);
        var lines = result.Output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("HUDPROBE|", StringComparison.Ordinal))
            .Select(l => l.Split('|')).ToList();
        Assert.NotEmpty(lines);

        var values = lines.Where(l => l[1] is "inspected" or "stock" or "power" or "owned" or "population" or "turn" or "ranking").ToList();
        Assert.Equal(3, values.Count(l => l[1] == "stock"));
        Assert.Equal(8, values.Count(l => l[1] == "owned"));
        Assert.Contains(values, l => l[1] == "turn" && l[3] == "Turn 3");
        Assert.All(values, l => Assert.True(l[3] == l[4], $"the HUD's {l[1]} {l[2]} shows '{l[3]}', the game has '{l[4]}'"));

        var banners = lines.Where(l => l[1] == "banner").ToList();
        Assert.Equal(3, banners.Count);
        var ranking = values.Single(l => l[1] == "ranking")[4].Split(',');
        Assert.Equal(ranking, banners.Select(b => b[3]));
        var points = banners.Select(b => (int.Parse(b[4], CultureInfo.InvariantCulture), int.Parse(b[5], CultureInfo.InvariantCulture))).ToArray();
        var seen = WindowRunner.Sample(result.ScreenshotPath, out _, out _, points);
        for (var i = 0; i < banners.Count; i++)
        {
            var expected = WindowRunner.ParseColour(banners[i][6]);
            Assert.True(WindowRunner.Distance(seen[i], expected) < 40,
                $"the banner of {banners[i][3]} shows {seen[i].R},{seen[i].G},{seen[i].B}, not its colour {banners[i][6]}");
        }

        // The banners stand side by side along the top, left to right in ranking order.
        Assert.True(points.Zip(points.Skip(1)).All(p => p.First.Item1 < p.Second.Item1), "the banners are not in a row");
        Assert.All(points, p => Assert.True(p.Item2 < 120, "a banner is not along the top"));
    }
}
