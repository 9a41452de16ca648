/*
 * Runs the app with scripted switches and compares what it printed with what its pictures show.
 * Probe lines in the output name a screen point and the colour expected there; Parse turns them
 * into records, and each test samples the picture at those points and allows a limited colour
 * distance. The points come from the app, so a moved overlay needs no new coordinates here.
 */
using System.Globalization;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>The map's overlays in the window: a contested flag's dispute pie during the end of turn, in its
/// claimants' colours, and the terrain icons a tap on the bare map shows.</summary>
[Trait("Category", "Window")]
public class OverlayWindowTests
{
    /// <summary>
    /// X and Y are the pixel to sample; Q and R only name the hex in a failure message. Value
    /// depends on the kind: a colour for a segment or a terrain icon, the list of sides for the
    /// pie, one side for a row.
    /// </summary>
    private sealed record Probe(string Kind, int Q, int R, int X, int Y, string Value);

    [Fact]
    public void A_contested_flag_shows_a_pie_in_both_claimants_colours_during_the_end_of_turn()
    {
        var stage = Path.Combine(WindowRunner.ScreenshotFolder, "contested-flag-pie.png");
        Directory.CreateDirectory(WindowRunner.ScreenshotFolder);
        // An old picture would satisfy the existence check below. The folder is created first
        // because File.Delete ignores a missing file but throws on a missing folder.
        File.Delete(stage);
        var result = WindowRunner.Run("contested-flag-after", "--level", "two-shores", "--dev", "--end-turns", "1", "--contest-flag",
            "--flag-stage-screenshot", stage, "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(stage), result.Output);
        Assert.Contains("Flag contested on", result.Output, StringComparison.Ordinal);
        var pies = Parse(result.Output, "PIEPROBE");
        var pie = Assert.Single(pies, p => p.Kind == "pie");
        // The value lists the sides as name:number, separated by commas: "a:4,b:2" would give two
        // sides, the first ending in ":4".
        var sides = pie.Value.Split(',');
        Assert.Equal(2, sides.Length);
        Assert.EndsWith(":4", sides[0], StringComparison.Ordinal);

        // The panel beside it has a row per side, in the pie's order.
        var rows = pies.Where(p => p.Kind == "row").ToList();
        Assert.Equal(sides.Select(s => s.Split(':')[0]), rows.Select(r => r.Value));

        var segments = pies.Where(p => p.Kind == "segment").ToList();
        // A side may own several segments, so the distinct colours are counted, not the segments.
        Assert.Equal(2, segments.Select(s => s.Value).Distinct().Count());
        // The colours come back in the order of the points, which lets Zip pair each with its
        // segment.
        var seen = WindowRunner.Sample(stage, out _, out _, [.. segments.Select(s => (s.X, s.Y))]);
        foreach (var (segment, colour) in segments.Zip(seen))
        {
            Assert.True(WindowRunner.Distance(colour, WindowRunner.ParseColour(segment.Value)) < 60,
                $"the pie segment at {segment.X},{segment.Y} shows {WindowRunner.Text(colour)}, not {segment.Value}");
        }
    }

    [Fact]
    public void A_tap_on_the_bare_map_shows_the_terrain_of_the_hex_and_its_ring()
    {
        var result = WindowRunner.Run("terrain-tap", "--level", "two-shores", "--terrain-tap", "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("TERRAIN tap", result.Output, StringComparison.Ordinal);
        var icons = Parse(result.Output, "TERRAINPROBE");
        // One icon for the tapped hex and one for each of its six neighbours.
        Assert.Equal(7, icons.Count);
        var seen = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [.. icons.Select(i => (i.X, i.Y))]);
        foreach (var (icon, colour) in icons.Zip(seen))
        {
            Assert.True(WindowRunner.Distance(colour, WindowRunner.ParseColour(icon.Value)) < 40,
                $"the icon of {icon.Q},{icon.R} shows {WindowRunner.Text(colour)}, not its terrain's {icon.Value}");
        }
    }

    private static List<Probe> Parse(string output, string prefix)
    {
        var probes = new List<Probe>();
        foreach (var line in output.Split('\n'))
        {
            // Trimming matters for the last part: a carriage return left on the line would stick
            // to Value.
            var parts = line.Trim().Split(' ');
            // The length is tested so that parts[6] exists; other output lines are skipped.
            if (parts.Length < 7 || parts[0] != prefix)
            {
                continue;
            }

            // A probe line with a malformed number throws and fails the test instead of being
            // dropped.
            int Int(int i) => int.Parse(parts[i], CultureInfo.InvariantCulture);
            probes.Add(new Probe(parts[1], Int(2), Int(3), Int(4), Int(5), parts[6]));
        }

        // Without any probes the callers' loops would compare nothing and pass.
        Assert.NotEmpty(probes);
        return probes;
    }
}
