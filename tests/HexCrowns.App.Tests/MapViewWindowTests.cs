/*
 * Plays a few turns, reads the probe lines the game prints about its own state and checks the
 * screenshot's pixels against them. Parse turns the lines into Probe records in printed order, and
 * WindowRunner.Sample is given their points in that order, so a probe and its colour share an
 * index. The first test reads the final picture; the second compares a picture taken during the
 * turn, described by TURNPROBE lines, with the final one, described by PROBE lines.
 */
using System.Globalization;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>The map view in the window, checked against the game state the program reports for the same frame:
/// owned land shows the rich picture, unowned land the paper one, borders and city plates their owner's colour.</summary>
[Trait("Category", "Window")]
public class MapViewWindowTests
{
    /// <summary>
    /// Owner is "-" for unowned land. What Colours holds depends on Kind: a centre has its rich
    /// colour, then its paper colour, and in the turn's probes "lit" or "dark" third; a border or a
    /// city has its owner's colour first.
    /// </summary>
    private sealed record Probe(string Kind, int Q, int R, int X, int Y, string Owner, string[] Colours);

    [Fact]
    public void After_a_few_turns_the_map_shows_territories_borders_and_cities_where_the_game_has_them()
    {
        var result = WindowRunner.Run("map-view-turns", "--level", "two-shores", "--dev", "--end-turns", "3", "--probe", "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Turn 4 reached", result.Output, StringComparison.Ordinal);
        var probes = Parse(result.Output);
        var colours = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [.. probes.Select(p => (p.X, p.Y))]);
        // The owner of the first city printed is taken as the player, so the order of the probe
        // lines matters.
        var local = probes.First(p => p.Kind == "city").Owner;

        // The index is joined on before the filter; filtering first would pair probes with other
        // probes' colours.
        var centres = probes.Select((p, i) => (Probe: p, Seen: colours[i])).Where(c => c.Probe.Kind == "centre").ToList();
        var owned = centres.Where(c => c.Probe.Owner != "-").ToList();
        var unowned = centres.Where(c => c.Probe.Owner == "-").ToList();
        // The player's starting land is its city and six hexes around it; three turns of flags add to it.
        Assert.True(owned.Count(c => c.Probe.Owner == local) > 6, $"the player's land did not grow: {owned.Count(c => c.Probe.Owner == local)} hexes");
        Assert.True(unowned.Count > 20, "too little unowned land in view");
        foreach (var (probe, seen) in centres)
        {
            var rich = WindowRunner.ParseColour(probe.Colours[0]);
            var paper = WindowRunner.ParseColour(probe.Colours[1]);
            // Where the two colours are closer than 40, a pixel cannot tell owned from unowned, so
            // the hex is skipped.
            if (WindowRunner.Distance(rich, paper) < 40)
            {
                continue;
            }

            var expected = probe.Owner == "-" ? paper : rich;
            var other = probe.Owner == "-" ? rich : paper;
            // Both conditions are needed: distances of 30 and 70 pass, 45 and 90 are too far from
            // the expected colour, and 30 and 25 are nearer the wrong one.
            Assert.True(WindowRunner.Distance(seen, expected) < WindowRunner.Distance(seen, other) && WindowRunner.Distance(seen, expected) < 40,
                $"hex {probe.Q},{probe.R} owned by {probe.Owner} shows {seen.R},{seen.G},{seen.B}; expected near {WindowRunner.Text(expected)}");
        }

        var borders = probes.Select((p, i) => (Probe: p, Seen: colours[i])).Where(c => c.Probe.Kind == "border").ToList();
        Assert.NotEmpty(borders);
        // Only which colour is nearer counts here, with no fixed limit on the distance.
        Assert.All(borders, b => Assert.True(WindowRunner.Distance(b.Seen, WindowRunner.ParseColour(b.Probe.Colours[0])) < WindowRunner.Distance(b.Seen, WindowRunner.ParseColour(b.Probe.Colours[1])),
            $"the border of {b.Probe.Owner} at {b.Probe.Q},{b.Probe.R} shows {WindowRunner.Text(b.Seen)}, not its colour {b.Probe.Colours[0]}"));

        var cities = probes.Select((p, i) => (Probe: p, Seen: colours[i])).Where(c => c.Probe.Kind == "city").ToList();
        Assert.True(cities.Select(c => c.Probe.Owner).Distinct().Count() >= 2, "the cities of both civilisations should be in view");
        Assert.All(cities, c => Assert.True(WindowRunner.Distance(c.Seen, WindowRunner.ParseColour(c.Probe.Colours[0])) < 60,
            $"the city of {c.Probe.Owner} at {c.Probe.Q},{c.Probe.R} shows {WindowRunner.Text(c.Seen)}, not {c.Probe.Colours[0]}"));
    }

    [Fact]
    public void While_a_turn_ends_the_map_is_dimmed_except_the_land_lit_for_the_player_who_acts()
    {
        var during = Path.Combine(WindowRunner.ScreenshotFolder, "map-view-dimmed.png");
        // On a fresh checkout the folder does not exist yet, and deleting in it would fail.
        Directory.CreateDirectory(WindowRunner.ScreenshotFolder);
        // An old picture must go first, or the File.Exists check below could pass on one from an
        // earlier run.
        File.Delete(during);
        var result = WindowRunner.Run("map-view-after-dimming", "--level", "two-shores", "--dev", "--end-turns", "1", "--ai-delay", "1.5",
            "--turn-screenshot", during, "--probe", "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(during), result.Output);
        var probes = Parse(result.Output, "TURNPROBE").Where(p => p.Kind == "centre").ToList();
        // These probes describe the moment within the turn, so they are sampled in that picture
        // and not in the final screenshot.
        var colours = WindowRunner.Sample(during, out _, out _, [.. probes.Select(p => (p.X, p.Y))]);
        var lit = probes.Select((p, i) => (Probe: p, Seen: colours[i])).Where(c => c.Probe.Colours[2] == "lit").ToList();
        var dark = probes.Select((p, i) => (Probe: p, Seen: colours[i])).Where(c => c.Probe.Colours[2] == "dark").ToList();

        Assert.NotEmpty(lit);
        Assert.True(dark.Count > 20, "too little dimmed land in view");
        Assert.All(lit, c => Assert.True(WindowRunner.Distance(c.Seen, WindowRunner.ParseColour(c.Probe.Colours[0])) < 40,
            $"lit hex {c.Probe.Q},{c.Probe.R} shows {WindowRunner.Text(c.Seen)}, not its rich colour {c.Probe.Colours[0]}"));
        Assert.All(dark, c =>
        {
            // The colour the hex would show without dimming: paper if unowned, rich if owned.
            var undimmed = WindowRunner.ParseColour(c.Probe.Owner == "-" ? c.Probe.Colours[1] : c.Probe.Colours[0]);
            // Dimming must take more than 40 off the brightness: a hex of 180 has to show less
            // than 140.
            Assert.True(Brightness(c.Seen) < Brightness(undimmed) - 40,
                $"hex {c.Probe.Q},{c.Probe.R} shows {WindowRunner.Text(c.Seen)}, not dimmed from {WindowRunner.Text(undimmed)}");
        });

        // After the turn the dimming is gone: unowned land shows its paper again.
        var after = Parse(result.Output, "PROBE").Where(p => p.Kind == "centre" && p.Owner == "-").ToList();
        // The final picture is paired with the PROBE lines, which belong to the same frame.
        var seenAfter = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [.. after.Select(p => (p.X, p.Y))]);
        Assert.All(after.Zip(seenAfter), pair => Assert.True(WindowRunner.Distance(pair.Second, WindowRunner.ParseColour(pair.First.Colours[1])) < 40,
            $"hex {pair.First.Q},{pair.First.R} still shows {WindowRunner.Text(pair.Second)} after the turn"));
    }

    private static double Brightness(Color c) => (0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B);

    /// <summary>
    /// The prefix must equal the whole first word, so "PROBE" does not pick up TURNPROBE lines.
    /// </summary>
    private static List<Probe> Parse(string output, string prefix = "PROBE")
    {
        var probes = new List<Probe>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            // Seven words reach as far as the owner; shorter lines and other output are passed
            // over.
            if (parts.Length < 7 || parts[0] != prefix)
            {
                continue;
            }

            int Int(int i) => int.Parse(parts[i], CultureInfo.InvariantCulture);
            // "PROBE city 2 -1 640 360 north" gives kind city, hex 2,-1, pixel 640,360 and owner
            // north; words after the owner become Colours, which is empty here.
            probes.Add(new Probe(parts[1], Int(2), Int(3), Int(4), Int(5), parts[6], parts[7..]));
        }

        // A run that printed no probes fails here, before checks over an empty list could pass.
        Assert.NotEmpty(probes);
        return probes;
    }
}
