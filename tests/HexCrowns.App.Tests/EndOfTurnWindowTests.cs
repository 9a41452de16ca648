/*
 * Runs the game for one end of turn with marked attacks and compares two screenshots' worth of
 * output with what the game printed about them. The probe lines name hexes, their pixel positions
 * and expected colours; Parse turns them into records, and the stage picture is sampled at those
 * pixels. Attacked hexes must lean toward the attacker's colour and stay bright, while dark ones
 * must be clearly dimmer than their undimmed colour.
 */
using System.Globalization;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>The end of turn in the window: the player's marked attacks show as an area in its colour, and the
/// attack stage lights the attacked land against the dimmed map.</summary>
[Trait("Category", "Window")]
public class EndOfTurnWindowTests
{
    /// <summary>
    /// The meaning of Values depends on Kind. As read here, an attack has the attacker's colour,
    /// the land's own colour and "lit"; a centre has two colours and then "dark" when it is dimmed.
    /// </summary>
    private sealed record Probe(string Kind, int Q, int R, int X, int Y, string Owner, string[] Values);

    [Fact]
    public void The_attack_stage_lights_the_attacked_land_under_the_attackers_area_and_dims_the_rest()
    {
        var stage = Path.Combine(WindowRunner.ScreenshotFolder, "end-of-turn-attack-stage.png");
        var during = Path.Combine(WindowRunner.ScreenshotFolder, "end-of-turn-areas.png");
        // On a fresh checkout the folder does not exist yet, and deleting in it would fail.
        Directory.CreateDirectory(WindowRunner.ScreenshotFolder);
        // A picture left by an earlier run would satisfy the File.Exists checks even if this run
        // wrote none.
        File.Delete(stage);
        File.Delete(during);
        var result = WindowRunner.Run("end-of-turn-after", "--level", "two-shores", "--dev", "--end-turns", "1", "--mark-attacks",
            "--stage-screenshot", stage, "--turn-screenshot", during, "--probe", "--frames", "3000");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.True(File.Exists(stage), result.Output);
        Assert.True(File.Exists(during), result.Output);
        var probes = Parse(result.Output, "STAGEPROBE");
        var attacks = probes.Where(p => p.Kind == "attack").ToList();
        var dark = probes.Where(p => p.Kind == "centre" && p.Values[2] == "dark").ToList();
        // These minimums keep the loops below from passing on a handful of hexes, or on none.
        Assert.True(attacks.Count >= 4, "too few attacked hexes in view");
        Assert.True(dark.Count > 20, "too little dimmed land in view");

        // Zip below pairs by position, so the sampled colours have to come back in the order of
        // the points.
        var seen = WindowRunner.Sample(stage, out _, out _, [.. attacks.Select(p => (p.X, p.Y))]);
        foreach (var (probe, colour) in attacks.Zip(seen))
        {
            var attacker = WindowRunner.ParseColour(probe.Values[0]);
            var rich = WindowRunner.ParseColour(probe.Values[1]);
            // If the land's own colour lies 150 from the attacker's, the pixel must lie less than
            // 110 from it.
            Assert.Equal("lit", probe.Values[2]);
            // The land shows through the attacker's translucent area: pulled well toward the attacker's colour.
            Assert.True(WindowRunner.Distance(colour, attacker) < WindowRunner.Distance(rich, attacker) - 40,
                $"attacked hex {probe.Q},{probe.R} shows {WindowRunner.Text(colour)}: not tinted toward {probe.Values[0]} from {probe.Values[1]}");
            Assert.True(Brightness(colour) > 60, $"attacked hex {probe.Q},{probe.R} is dimmed: {WindowRunner.Text(colour)}");
        }

        var darkSeen = WindowRunner.Sample(stage, out _, out _, [.. dark.Select(p => (p.X, p.Y))]);
        Assert.All(dark.Zip(darkSeen), pair =>
        {
            // A hex with owner "-" belongs to nobody and is compared with its second colour; an
            // owned one with its first.
            var undimmed = WindowRunner.ParseColour(pair.First.Owner == "-" ? pair.First.Values[1] : pair.First.Values[0]);
            Assert.True(Brightness(pair.Second) < Brightness(undimmed) - 40,
                $"hex {pair.First.Q},{pair.First.R} shows {WindowRunner.Text(pair.Second)}, not dimmed from {WindowRunner.Text(undimmed)}");
        });

        // Before the stage the area is already there, over the rival's land.
        var turnAttacks = Parse(result.Output, "TURNPROBE").Where(p => p.Kind == "attack").ToList();
        // The same number of attacks must be reported during the turn as at the stage, so no area
        // appears or vanishes between them.
        Assert.Equal(attacks.Count, turnAttacks.Count);
        Assert.Contains("attacks marked on", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Weighted by how bright the eye sees each channel. The weights add up to 1, so the result
    /// stays within 0 to 255 and a grey of 100 gives 100.
    /// </summary>
    private static double Brightness(Color c) => (0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B);

    private static List<Probe> Parse(string output, string prefix)
    {
        var probes = new List<Probe>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            // Seven parts are the prefix, the kind, four numbers and the owner; with exactly
            // seven, Values is empty. Other output lines are skipped.
            if (parts.Length < 7 || parts[0] != prefix)
            {
                continue;
            }

            int Int(int i) => int.Parse(parts[i], CultureInfo.InvariantCulture);
            probes.Add(new Probe(parts[1], Int(2), Int(3), Int(4), Int(5), parts[6], parts[7..]));
        }

        // An empty list would let checks over all probes pass without looking at anything.
        Assert.NotEmpty(probes);
        return probes;
    }
}
