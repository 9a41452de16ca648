/*
 * Drives one run of the app and checks it twice, from the lines it prints and from the pixels of
 * two pictures. The path line gives the target hex, the cost and the food before the move; the
 * moved line must repeat that hex with the food lowered by the cost, and the probe line must agree
 * with both. Pixel positions come from the printed lines too, so the picture checks can run only
 * after their line has matched.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace HexCrowns.App.Tests;

/// <summary>The units in the window: an army bought, placed on the first city by a tap and moved by taps; the
/// game state has it where it went and the picture shows it there in the player's colour.</summary>
[Trait("Category", "Window")]
public partial class UnitWindowTests
{
    [Fact]
    public void A_placed_army_moved_by_taps_stands_where_it_went_on_the_map()
    {
        var pathPicture = Path.Combine(WindowRunner.ScreenshotFolder, "unit-path.png");
        Directory.CreateDirectory(WindowRunner.ScreenshotFolder);
        // A picture left by an earlier run could pass the ring check. The folder is made first
        // because File.Delete throws when the folder is missing.
        File.Delete(pathPicture);
        var result = WindowRunner.Run("unit-move", "--level", "two-shores", "--unit-drive", "--unit-path-screenshot", pathPicture, "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        var path = PathLine().Match(result.Output);
        Assert.True(path.Success, result.Output);
        Assert.Contains("UNIT pick up Army:1 mode open", result.Output, StringComparison.Ordinal);

        // While the path waits for its confirming tap, a white ring stands on the target.
        var around = new List<(int X, int Y)>();
        // Samples 32 directions at 11 radii from 14 to 34 pixels, 352 points in all, so the ring's
        // exact radius need not be known. For a = 8 the angle is a quarter turn, which gives
        // points straight below the centre.
        for (var a = 0; a < 32; a++)
        {
            for (var radius = 14; radius <= 34; radius += 2)
            {
                var angle = a * Math.Tau / 32;
                around.Add((Int(path, "x") + (int)Math.Round(Math.Cos(angle) * radius), Int(path, "y") + (int)Math.Round(Math.Sin(angle) * radius)));
            }
        }

        var ring = WindowRunner.Sample(pathPicture, out _, out _, [.. around]);
        Assert.True(ring.Count(c => c.R > 235 && c.G > 235 && c.B > 235) >= 24, "no white ring at the path's end");
        var moved = MovedLine().Match(result.Output);
        Assert.True(moved.Success, result.Output);
        Assert.Equal((path.Groups["q"].Value, path.Groups["r"].Value), (moved.Groups["q"].Value, moved.Groups["r"].Value));
        // The whole cost is taken from the food once: 20 food and a cost of 3 must leave 17.
        Assert.Equal(Int(path, "food") - Int(path, "cost"), Int(moved, "food"));

        var probe = ProbeLine().Match(result.Output);
        Assert.True(probe.Success, result.Output);
        Assert.Equal((moved.Groups["q"].Value, moved.Groups["r"].Value), (probe.Groups["q"].Value, probe.Groups["r"].Value));
        Assert.Equal((probe.Groups["q"].Value, probe.Groups["r"].Value), (probe.Groups["mq"].Value, probe.Groups["mr"].Value));
        Assert.Contains("mode closed", result.Output, StringComparison.Ordinal);

        // The army's shield stands on its hex in the player's colour.
        var points = new List<(int X, int Y)>();
        // A 33-pixel square around the printed position, sampled at every second pixel: 17 by 17,
        // or 289 points.
        for (var dx = -16; dx <= 16; dx += 2)
        {
            for (var dy = -16; dy <= 16; dy += 2)
            {
                points.Add((Int(probe, "x") + dx, Int(probe, "y") + dy));
            }
        }

        var colour = probe.Groups["colour"].Value;
        // The pattern admits exactly six hex digits, so the slices always fit; 3366CC becomes 51,
        // 102, 204.
        var (r, g, b) = (Convert.ToInt32(colour[..2], 16), Convert.ToInt32(colour[2..4], 16), Convert.ToInt32(colour[4..], 16));
        var seen = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [.. points]);
        // The three channel differences are summed: 19 off in each gives 57 and counts, 20 in each
        // gives 60 and does not.
        Assert.True(seen.Count(c => Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 60) >= 10, $"no army in the colour {colour} at its hex");
    }

    [GeneratedRegex(@"UNIT path to (?<q>-?\d+) (?<r>-?\d+) cost (?<cost>\d+) food (?<food>\d+) ring (?<x>-?\d+) (?<y>-?\d+)")]
    private static partial Regex PathLine();

    [GeneratedRegex(@"UNIT moved Army:1 to (?<q>-?\d+) (?<r>-?\d+) food (?<food>-?\d+)")]
    private static partial Regex MovedLine();

    [GeneratedRegex(@"UNITPROBE Army:1 (?<q>-?\d+) (?<r>-?\d+) marker (?<mq>-?\d+) (?<mr>-?\d+) (?<x>-?\d+) (?<y>-?\d+) (?<colour>[0-9A-F]{6})")]
    private static partial Regex ProbeLine();
}
