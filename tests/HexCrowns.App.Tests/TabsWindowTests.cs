using System.Globalization;
using System.Text.RegularExpressions;

namespace HexCrowns.App.Tests;

/// <summary>The resource tabs in the window: a tap on the upgrade tab slides its panel out, a tap on a tech price
/// buys the level, and the wealth tab's panel steps the Knowledge share; the game state says so and the
/// pictures show the panels.</summary>
[Trait("Category", "Window")]
public partial class TabsWindowTests
{
    [Fact]
    public void Tapping_a_tech_price_buys_the_level_and_the_spending_stepper_raises_the_share()
    {
        var result = WindowRunner.Run("tabs-taps", "--level", "two-shores", "--tabs-tap", "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("TABS upgrade panel out", result.Output, StringComparison.Ordinal);
        int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

        var tap = TechTap().Match(result.Output);
        Assert.True(tap.Success, result.Output);
        var after = Regex.Match(result.Output, $@"TABS after tech {Regex.Escape(tap.Groups["id"].Value)} level (?<level>\d+) {tap.Groups["resource"].Value} (?<stock>-?\d+) cell (?<cell>\w+)");
        Assert.True(after.Success, result.Output);
        Assert.Equal(Int(tap, "level") + 1, Int(after, "level"));
        Assert.Equal(Int(tap, "stock") - Int(tap, "price"), Int(after, "stock"));
        Assert.Equal("filled", after.Groups["cell"].Value);

        Assert.Contains("TABS spending panel out upgrade panel in", result.Output, StringComparison.Ordinal);
        var before = Regex.Match(result.Output, @"TABS share Knowledge before (?<share>\d+)");
        var raised = Regex.Match(result.Output, @"TABS share Knowledge after (?<share>\d+) shown (?<shown>\d+)% wealth (?<wealth>-?\d+) gain (?<gain>\d+) label (?<label>\d+)");
        Assert.True(before.Success && raised.Success, result.Output);
        Assert.Equal(Math.Min(100, Int(before, "share") + 10), Int(raised, "share"));
        Assert.Equal(Int(raised, "share"), Int(raised, "shown"));
        Assert.Equal(Int(raised, "gain"), Int(raised, "label"));

        // The spending panel stands out at the right edge, beside the tabs: its dark panel colour, not the map.
        var panel = WindowRunner.Sample(result.ScreenshotPath, out var width, out _, (1000, 360), (1100, 330));
        Assert.Equal(1280, width);
        Assert.All(panel, c => Assert.True((0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B) < 80, $"the spending panel shows {c.R},{c.G},{c.B}"));
        Assert.True(File.Exists(Path.Combine(WindowRunner.ScreenshotFolder, "tabs-taps-upgrades.png")));
    }

    [GeneratedRegex(@"TABS tap tech (?<id>\S+) level (?<level>\d+) price (?<price>\d+) (?<resource>\w+) (?<stock>-?\d+)")]
    private static partial Regex TechTap();
}
