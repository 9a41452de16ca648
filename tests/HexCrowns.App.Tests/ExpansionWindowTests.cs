/*
 * Drives the expansion mode with simulated taps and checks the result in the printed lines and in
 * the final picture. The generated patterns at the end read the taps, the closing state and the
 * probes that say where a city or flag is drawn and in which colour. The first test follows the
 * food through two purchases and then samples the picture at the probed places; the second holds a
 * marker and expects a popup but no purchase.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>The expansion mode in the window: taps on its purchase markers grow the city and plant a flag, the
/// game state says so and the picture shows the grown city and the flag where the state has them.</summary>
[Trait("Category", "Window")]
public partial class ExpansionWindowTests
{
    [Fact]
    public void Tapping_the_growth_and_a_flag_marker_grows_the_city_and_plants_the_flag_on_the_map()
    {
        var result = WindowRunner.Run("expansion-taps", "--level", "two-shores", "--expand-tap", "growth,flag", "--probe", "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        // ToDictionary throws on a repeated key, so the run may report only one tap of each kind.
        var taps = TapLine().Matches(result.Output).ToDictionary(m => m.Groups["kind"].Value);
        Assert.True(taps.ContainsKey("growth") && taps.ContainsKey("flag"), result.Output);
        Assert.Contains($"EXPAND bought growth at {taps["growth"].Groups["q"].Value} {taps["growth"].Groups["r"].Value}", result.Output, StringComparison.Ordinal);
        Assert.Contains($"EXPAND bought flag at {taps["flag"].Groups["q"].Value} {taps["flag"].Groups["r"].Value}", result.Output, StringComparison.Ordinal);

        // Both prices were paid in Food, one after the other.
        int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        // Each tap line gives the food before its purchase. With 100 food and a growth price of
        // 30, the flag's line must read 70; a flag price of 20 then leaves 50 in the closing
        // state.
        Assert.Equal(Int(taps["growth"], "food") - Int(taps["growth"], "price"), Int(taps["flag"], "food"));
        var state = StateLine().Match(result.Output);
        Assert.True(state.Success, result.Output);
        Assert.Equal(Int(taps["flag"], "food") - Int(taps["flag"], "price"), Int(state, "food"));
        Assert.Equal("open", state.Groups["mode"].Value);
        Assert.True(Int(state, "markers") > 0, "the other purchases should still be offered");

        // The level is read from the run rather than fixed here, so the test holds whatever level
        // the city starts with; one growth must raise it by exactly one.
        var before = Regex.Match(result.Output, $@"EXPAND city at {taps["growth"].Groups["q"].Value} {taps["growth"].Groups["r"].Value} level (?<level>\d+) before the tap");
        Assert.True(before.Success, result.Output);
        Assert.Contains($"EXPANDSTATE city {taps["growth"].Groups["q"].Value} {taps["growth"].Groups["r"].Value} level {Int(before, "level") + 1}", result.Output, StringComparison.Ordinal);

        // The grown city's own marker shows again, in its owner's colour, now that no growth marker covers it.
        var city = CityProbe().Matches(result.Output).Single(m => m.Groups["q"].Value == taps["growth"].Groups["q"].Value && m.Groups["r"].Value == taps["growth"].Groups["r"].Value);
        // The sample is a single pixel at the probed position, and the limit of 60 leaves room for
        // shading.
        var plate = WindowRunner.Sample(result.ScreenshotPath, out _, out _, (Int(city, "x"), Int(city, "y")))[0];
        Assert.True(WindowRunner.Distance(plate, WindowRunner.ParseColour(city.Groups["colour"].Value)) < 60, $"the city plate shows {plate.R},{plate.G},{plate.B}");

        // The planted flag stands on its hex in the player's colour.
        var flag = FlagProbe().Match(result.Output);
        Assert.True(flag.Success, result.Output);
        Assert.Equal((taps["flag"].Groups["q"].Value, taps["flag"].Groups["r"].Value), (flag.Groups["q"].Value, flag.Groups["r"].Value));
        var points = new List<(int X, int Y)>();
        // A grid of 15 by 15 points, 225 in all, around the probed position. Screen y grows
        // downward, so it reaches 20 pixels up but only 8 down, where the flag stands above its
        // foot.
        for (var dx = -14; dx <= 14; dx += 2)
        {
            for (var dy = -20; dy <= 8; dy += 2)
            {
                points.Add((Int(flag, "x") + dx, Int(flag, "y") + dy));
            }
        }

        var colour = WindowRunner.ParseColour(flag.Groups["colour"].Value);
        var seen = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [.. points]);
        // The flag fills only part of the grid, so 6 matching points of the 225 are enough.
        Assert.True(seen.Count(c => WindowRunner.Distance(c, colour) < 50) >= 6, $"no flag in the colour {flag.Groups["colour"].Value} at the flag's hex");
    }

    [Fact]
    public void Holding_a_flag_marker_shows_its_price_popup_over_the_map_and_buys_nothing()
    {
        // Run without --probe, since this test samples fixed places instead of probed ones.
        var result = WindowRunner.Run("expansion-hold", "--level", "two-shores", "--expand-tap", "hold", "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        var held = Regex.Match(result.Output, @"EXPAND held flag at -?\d+ -?\d+ food (?<food>\d+): popup shown");
        Assert.True(held.Success, result.Output);
        // The state must repeat the food from the moment of the hold, which proves that nothing
        // was paid, and the mode must still be open.
        Assert.Contains($"EXPANDSTATE food {held.Groups["food"].Value} mode open", result.Output, StringComparison.Ordinal);
        // The popup's dark panel stands at the top of the screen, in the middle, below the status line.
        var panel = WindowRunner.Sample(result.ScreenshotPath, out var width, out _, (640, 280), (900, 275), (380, 280));
        // The three sample points are fixed pixels and only mean the popup's panel in a picture
        // 1280 wide.
        Assert.Equal(1280, width);
        // The weighted sum is the pixel's brightness from 0 to 255; below 60 counts as the dark
        // panel.
        Assert.All(panel, c => Assert.True((0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B) < 60, $"the popup panel shows {c.R},{c.G},{c.B}"));
    }

    /// <summary>
    /// Hex coordinates may be negative, hence the optional minus; price is digits only.
    /// </summary>
    [GeneratedRegex(@"EXPAND tap (?<kind>\w+) at (?<q>-?\d+) (?<r>-?\d+) price (?<price>\d+) food (?<food>-?\d+)")]
    private static partial Regex TapLine();

    [GeneratedRegex(@"EXPANDSTATE food (?<food>-?\d+) mode (?<mode>\w+) markers (?<markers>\d+)")]
    private static partial Regex StateLine();

    /// <summary>
    /// x and y take no minus sign here, so a city left of or above the picture gives no match. The
    /// colour must be six uppercase hex digits.
    /// </summary>
    [GeneratedRegex(@"PROBE city (?<q>-?\d+) (?<r>-?\d+) (?<x>\d+) (?<y>\d+) \S+ (?<colour>[0-9A-F]{6})")]
    private static partial Regex CityProbe();

    /// <summary>
    /// Unlike the city's pattern, this one also accepts negative pixel positions. The test uses the
    /// first match only.
    /// </summary>
    [GeneratedRegex(@"EXPANDPROBE flag (?<q>-?\d+) (?<r>-?\d+) (?<x>-?\d+) (?<y>-?\d+) \S+ (?<colour>[0-9A-F]{6})")]
    private static partial Regex FlagProbe();
}
