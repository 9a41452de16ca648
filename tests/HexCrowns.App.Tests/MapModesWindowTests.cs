/*
 * Compares the lines the game prints about its map modes with the pixels of the pictures it saves
 * at each step. The fixture runs the game once and keeps the exit code, output and picture prefix;
 * xUnit hands that one instance to the tests, which only read it and so can go in any order. Line
 * asserts the exit code and finds a printed line by pattern, and the coordinates captured there
 * say where to sample a picture. The patterns at the end must follow the printed text word for
 * word.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>One run of the program through the map's modes and the cards' choices (see the map-modes driver);
/// the tests of the class read its lines and pictures.</summary>
public sealed class MapModesRun
{
    public MapModesRun()
    {
        // One name serves the settings, the run and the pictures, so the settings written first
        // are meant for the run that follows.
        const string NAME = "map-modes";
        WindowRunner.WriteFastTurnSettings(NAME);
        Prefix = Path.Combine(WindowRunner.ScreenshotFolder, NAME);
        var result = WindowRunner.Run(NAME, "--level", "two-shores", "--map-modes", Prefix, "--frames", "20000");
        // The exit code is only stored here; Line asserts it, so a failed run shows up in a test
        // with the whole output as its message.
        ExitCode = result.ExitCode;
        Output = result.Output;
    }

    public int ExitCode { get; }

    public string Output { get; }

    public string Prefix { get; }

    /// <summary>
    /// The step must be one the game saved a picture for: "power" gives the prefix followed by
    /// "-power.png".
    /// </summary>
    public string Picture(string step) => Prefix + "-" + step + ".png";
}

/// <summary>The map's modes and the cards' choices in the window, as the player meets them: the power view's pies on
/// the disputed borders and the breakdown a tap opens, the yield view, the upgrade panel dimming the map outside the
/// player's land, a card's reward waiting for a tap on the map and granting what was tapped, a free technology
/// offered as rows, and Enter changing nothing while the card offer waits.</summary>
[Trait("Category", "Window")]
public sealed partial class MapModesWindowTests(MapModesRun run) : IClassFixture<MapModesRun>
{
    private string Output => run.Output;

    /// <summary>
    /// The group must have captured a whole number; a group left empty makes int.Parse throw.
    /// </summary>
    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// The weights add up to 1, so the result runs from 0 for black to 255 for white, and a grey
    /// keeps its own value.
    /// </summary>
    private static double Luminance(Color c) => (0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B);

    /// <summary>
    /// Returns the first match only. The exit code is checked before the pattern, so a crashed run
    /// is not reported as a missing line.
    /// </summary>
    private Match Line(Regex pattern)
    {
        Assert.True(run.ExitCode == 0, Output);
        var match = pattern.Match(Output);
        Assert.True(match.Success, Output);
        return match;
    }

    [Fact]
    public void The_power_view_puts_a_pie_on_the_disputed_borders_and_a_tap_on_one_opens_its_breakdown()
    {
        var power = Line(PowerLine());
        // With no heat or no pies the picture would have nothing to compare, so both counts must
        // be above zero.
        Assert.True(Int(power, "heat") > 0 && Int(power, "pies") > 0, power.Value);
        Assert.Equal("PowerViewMode", power.Groups["mode"].Value);

        // Each slice of the pies in view shows its side's colour.
        var segments = SegmentLine().Matches(Output).Where(m => m.Groups["view"].Value == "in").ToList();
        // Only slices marked "in" are kept. Assert.All passes on an empty list, so at least one
        // must be left.
        Assert.NotEmpty(segments);
        // Colours are paired with slices by position, so the points must keep the order of the
        // segments.
        var shown = WindowRunner.Sample(run.Picture("power"), out _, out _, [.. segments.Select(m => (Int(m, "x"), Int(m, "y")))]);
        Assert.All(shown.Zip(segments), p => Assert.True(WindowRunner.Distance(p.First, WindowRunner.ParseColour(p.Second.Groups["colour"].Value)) < 60,
            $"the slice at {p.Second.Groups["x"]},{p.Second.Groups["y"]} shows {WindowRunner.Text(p.First)}, not {p.Second.Groups["colour"]}"));

        var panel = Line(PanelLine());
        Assert.Equal("True", panel.Groups["shown"].Value);
        // Both sides are "q r" texts from the same printed line, so comparing them as strings
        // compares the hexes.
        Assert.Equal((panel.Groups["hex"].Value), panel.Groups["tapped"].Value);
        Assert.True(Int(panel, "rows") >= 2, panel.Value);
        var box = WindowRunner.Sample(run.Picture("panel"), out _, out _, (Int(panel, "x"), Int(panel, "y")))[0];
        // The panel is recognised by its darkness: under 70 on the scale of 0 to 255.
        Assert.True(Luminance(box) < 70, $"the breakdown panel shows {WindowRunner.Text(box)}");
    }

    [Fact]
    public void The_yield_view_writes_the_yields_on_the_land_and_dims_the_rest()
    {
        var yield = Line(YieldLine());
        Assert.Equal("YieldViewMode", yield.Groups["mode"].Value);
        var labels = YieldLabel().Matches(Output).ToList();
        // The announced count must equal the label lines found, so a line lost or written in
        // another shape fails here.
        Assert.Equal(Int(yield, "labels"), labels.Count);
        Assert.NotEmpty(labels);
        var points = labels.Select(m => (Int(m, "x"), Int(m, "y"))).ToArray();
        var before = WindowRunner.Sample(run.Picture("before"), out _, out _, points);
        var after = WindowRunner.Sample(run.Picture("yield"), out _, out _, points);
        // A label stands where the bare land showed.
        var changed = before.Zip(after).Count(p => WindowRunner.Distance(p.First, p.Second) > 40);
        // At least three quarters must have changed, in whole numbers: of 10 labels, 8 pass (32 >=
        // 30) and 7 fail (28).
        Assert.True(changed * 4 >= labels.Count * 3, $"{changed} of {labels.Count} labels show on the map");
        AssertDimmedOutside("yield");
    }

    [Fact]
    public void The_upgrade_panel_dims_the_map_outside_the_players_land_and_leaves_the_land_lit()
    {
        var ground = GroundLine().Matches(Output).Where(m => m.Groups["step"].Value == "upgrade").ToList();
        // Lit is exactly the player's own land.
        Assert.All(ground, m => Assert.Equal(m.Groups["owned"].Value == "owned", m.Groups["light"].Value == "lit"));
        AssertDimmedOutside("upgrade");
        var owned = ground.Where(m => m.Groups["light"].Value == "lit").ToList();
        Assert.NotEmpty(owned);
        var points = owned.Select(m => (Int(m, "x"), Int(m, "y"))).ToArray();
        var before = WindowRunner.Sample(run.Picture("before"), out _, out _, points);
        var after = WindowRunner.Sample(run.Picture("upgrade"), out _, out _, points);
        // Allows a small loss of light: ground at 100 before still counts as lit above 85.
        var lit = before.Zip(after).Count(p => Luminance(p.Second) > Luminance(p.First) * 0.85);
        // Four fifths are enough: of 10 samples, 8 must stay lit (40 >= 40).
        Assert.True(lit * 5 >= owned.Count * 4, $"{lit} of {owned.Count} owned ground samples stay lit");
    }

    [Fact]
    public void A_card_reward_chosen_on_the_map_waits_for_a_tap_and_grants_exactly_the_tapped_hex_for_nothing()
    {
        var offered = Line(ChoiceLine());
        Assert.Equal("True", offered.Groups["rewarding"].Value);
        // The dimmed value is 1 while the choice waits and must be back to 0 after the tap,
        // checked at the end of the test.
        Assert.Equal("1", offered.Groups["dimmed"].Value);
        var candidates = offered.Groups["candidates"].Value.Split(';');
        var granted = Line(TappedLine());
        // The tapped hex is printed with a space and the candidates with a comma, so "2 -1"
        // becomes "2,-1" before the two are compared.
        var tapped = granted.Groups["tapped"].Value.Replace(' ', ',');
        Assert.Contains(tapped, candidates);
        if (candidates.Length > 1)
        {
            // Where there is a choice, the tap must not fall on the first candidate; otherwise a
            // game that just granted the first one would pass too.
            Assert.NotEqual(candidates[0], tapped);
        }

        if (offered.Groups["card"].Value == "distant-colony")
        {
            // The whole flags text must equal the tapped hex, so a second flag would fail as
            // surely as a wrong one.
            Assert.Equal(tapped, granted.Groups["flags"].Value);
        }
        else
        {
            // A growth: the city on the tapped hex, and only it, is one level higher.
            Assert.Equal(1, granted.Groups["levels"].Value.Split(';').Zip(granted.Groups["now"].Value.Split(';')).Count(p => p.First != p.Second));
        }

        // Equal food before and after the tap shows that the reward was not paid for.
        Assert.Equal(granted.Groups["food"].Value, granted.Groups["foodnow"].Value);
        Assert.Equal(("False", "0"), (granted.Groups["picking"].Value, granted.Groups["after"].Value));
    }

    [Fact]
    public void A_free_technology_is_offered_as_rows_free_to_take_and_the_tapped_row_rises_by_one_for_nothing()
    {
        var offer = Line(TechLine());
        // Without RemoveEmptyEntries an empty list would split into one empty string, and the
        // NotEmpty check below could not fail.
        var free = offer.Groups["free"].Value.Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(free);
        // Rows that are not free must be disabled: 5 rows with 2 free leave 3.
        Assert.Equal(Int(offer, "rows") - free.Length, Int(offer, "disabled"));
        Assert.Equal("out", offer.Groups["panel"].Value);
        var rings = RingLine().Matches(Output).ToList();
        // One ring per free technology, so the colour check below covers them all.
        Assert.Equal(free.Length, rings.Count);
        var gold = new Color(250, 204, 64, 255);
        foreach (var (colour, ring) in WindowRunner.Sample(run.Picture("freetech"), out _, out _, [.. rings.Select(m => (Int(m, "x"), Int(m, "y")))]).Zip(rings))
        {
            Assert.True(WindowRunner.Distance(colour, gold) < 70, $"the free ring of {ring.Groups["id"]} shows {WindowRunner.Text(colour)}");
        }

        var raised = Line(RaisedLine());
        Assert.Equal(Int(raised, "level") + 1, Int(raised, "now"));
        // The stocks are compared as printed text, so a change in any listed amount fails.
        Assert.Equal(raised.Groups["stocks"].Value, raised.Groups["stocksnow"].Value);
        Assert.Equal("True", raised.Groups["normal"].Value);
    }

    [Fact]
    public void Enter_while_the_card_offer_waits_changes_nothing()
    {
        var waiting = Line(OfferLine());
        var after = Line(AfterEnterLine());
        Assert.Equal(waiting.Groups["turn"].Value, after.Groups["turn"].Value);
        Assert.Equal("False", after.Groups["advancing"].Value);
        // The offer must still be waiting: Enter may neither end the turn nor dismiss the cards.
        Assert.True(Int(after, "waiting") > 0, after.Value);
        Assert.Equal(waiting.Groups["cards"].Value, after.Groups["cards"].Value);
    }

    // The ground in view that the mode leaves dark is darker than before the mode opened.
    private void AssertDimmedOutside(string step)
    {
        // Takes the ground lines of this step alone, since other steps print theirs in the same
        // shape.
        var outside = GroundLine().Matches(Output).Where(m => m.Groups["step"].Value == step && m.Groups["light"].Value == "dark").ToList();
        Assert.NotEmpty(outside);
        var points = outside.Select(m => (Int(m, "x"), Int(m, "y"))).ToArray();
        var before = WindowRunner.Sample(run.Picture("before"), out _, out _, points);
        var after = WindowRunner.Sample(run.Picture(step), out _, out _, points);
        // Dimmed means more than a fifth of the light is gone: ground at 100 before must fall
        // below 80.
        var dimmed = before.Zip(after).Count(p => Luminance(p.Second) < Luminance(p.First) * 0.8);
        // Nine in ten must be dimmed: of 20 samples, 18 pass (180 >= 180) and 17 fail.
        Assert.True(dimmed * 10 >= outside.Count * 9, $"{dimmed} of {outside.Count} ground samples outside the land are dimmed in the {step} picture");
    }

    [GeneratedRegex(@"MODES power heat (?<heat>\d+) pies (?<pies>\d+) mode (?<mode>\w+)")]
    private static partial Regex PowerLine();

    /// <summary>
    /// The screen position takes no minus sign, so a slice left of or above the window does not
    /// match.
    /// </summary>
    [GeneratedRegex(@"MODESPIE segment (?<q>-?\d+) (?<r>-?\d+) (?<x>\d+) (?<y>\d+) (?<colour>[0-9A-F]{6}) (?<view>in|out)")]
    private static partial Regex SegmentLine();

    [GeneratedRegex(@"MODES panel shown (?<shown>\w+) hex (?<hex>-?\d+ -?\d+) tapped (?<tapped>-?\d+ -?\d+) rows (?<rows>\d+) box (?<x>\d+) (?<y>\d+)")]
    private static partial Regex PanelLine();

    [GeneratedRegex(@"MODES yield labels (?<labels>\d+) mode (?<mode>\w+)")]
    private static partial Regex YieldLine();

    [GeneratedRegex(@"MODESYIELD label -?\d+ -?\d+ (?<x>\d+) (?<y>\d+) ")]
    private static partial Regex YieldLabel();

    [GeneratedRegex(@"MODESGROUND (?<step>\w+) (?<light>lit|dark) (?<owned>owned|other) -?\d+ -?\d+ (?<x>\d+) (?<y>\d+)")]
    private static partial Regex GroundLine();

    [GeneratedRegex(@"MODES choice card (?<card>\S+) candidates (?<candidates>\S+) rewarding (?<rewarding>\w+) dimmed (?<dimmed>\d+)")]
    private static partial Regex ChoiceLine();

    /// <summary>
    /// The text "now" appears twice, after the levels and after the food, hence the separate groups
    /// now and foodnow. The flags may be empty, so a growth reward still matches.
    /// </summary>
    [GeneratedRegex(@"MODES choice tapped (?<tapped>-?\d+ -?\d+) flags (?<flags>\S*) levels (?<levels>\S+) now (?<now>\S+) food (?<food>-?\d+) now (?<foodnow>-?\d+) picking (?<picking>\w+) dimmed (?<after>\d+)")]
    private static partial Regex TappedLine();

    /// <summary>
    /// The free list may be empty here, so that the test reports it rather than a missing line.
    /// </summary>
    [GeneratedRegex(@"MODES tech card (?<card>\S+) free (?<free>\S*) disabled (?<disabled>\d+) rows (?<rows>\d+) panel (?<panel>\w+)")]
    private static partial Regex TechLine();

    [GeneratedRegex(@"MODESTECH ring (?<id>\S+) (?<x>\d+) (?<y>\d+)")]
    private static partial Regex RingLine();

    [GeneratedRegex(@"MODES tech raised (?<id>\S+) level (?<level>\d+) now (?<now>\d+) stocks (?<stocks>\S+) now (?<stocksnow>\S+) normal (?<normal>\w+)")]
    private static partial Regex RaisedLine();

    [GeneratedRegex(@"MODES offer waiting turn (?<turn>\d+) cards (?<cards>\S+)")]
    private static partial Regex OfferLine();

    [GeneratedRegex(@"MODES offer after enter turn (?<turn>\d+) advancing (?<advancing>\w+) waiting (?<waiting>\d+) cards (?<cards>\S+)")]
    private static partial Regex AfterEnterLine();
}
