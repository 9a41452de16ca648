using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>The end screen of a game won through the developer strip, driven with the pointer: the map can be
/// looked at from the splash and from the summary, and the way back always leads back to a usable page.</summary>
[Trait("Category", "Window")]
public class EndScreenWindowTests
{
    private static readonly Color Cream = new(245, 236, 214, 255);
    private static readonly Color Green = new(90, 130, 70, 255);

    [Fact]
    public void The_way_back_from_the_map_leads_back_from_the_splash_and_the_summary_even_pressed_past_its_time()
    {
        const string name = "end-screen-map";
        MenuWindowTests.ForgetEarlierRuns(name);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);

        var result = WindowRunner.Run(name, "--level", "two-shores", "--dev", "--end-screen", prefix);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.False(result.Output.Contains("ENDSCREEN failed", StringComparison.Ordinal), result.Output);
        Assert.Contains("ENDSCREEN open win True", result.Output, StringComparison.Ordinal);
        // Nothing lies over the way back: a tap at its middle reaches it first.
        Assert.Contains("ENDSCREEN splash map shown; the way back reached True usable on", result.Output, StringComparison.Ordinal);
        Assert.Contains("ENDSCREEN summary map shown; the way back reached True usable on", result.Output, StringComparison.Ordinal);
        Assert.Contains("ENDSCREEN splash the map's tap brought the way back True", result.Output, StringComparison.Ordinal);
        // A press that outlasts the way back's two seconds keeps it, and its release leads back.
        Assert.Contains("ENDSCREEN splash held past its time; way back True", result.Output, StringComparison.Ordinal);
        Assert.Contains("ENDSCREEN splash back viewing False panel True", result.Output, StringComparison.Ordinal);
        Assert.Contains("ENDSCREEN summary back viewing False panel True", result.Output, StringComparison.Ordinal);
        Assert.Contains("ENDSCREEN kept playing open False", result.Output, StringComparison.Ordinal);

        // The way back at the bottom middle, the panel's parchment beside the middle of the window.
        var button = (510, 640);
        var panel = (760, 300);
        var map = WindowRunner.Sample(prefix + "-splash-map.png", out _, out _, [panel, button]);
        var hidden = WindowRunner.Sample(prefix + "-splash-hidden.png", out _, out _, [panel, button]);
        Assert.True(WindowRunner.Distance(map[0], Cream) > 30, "the panel still covers the map");
        Assert.True(WindowRunner.Distance(map[1], Green) < 20, "the way back is not shown");
        Assert.True(WindowRunner.Distance(hidden[1], Green) > 30, "the way back did not hide");
        foreach (var page in new[] { "splash", "summary" })
        {
            var back = WindowRunner.Sample(prefix + "-" + page + "-back.png", out _, out _, [panel]);
            Assert.True(WindowRunner.Distance(back[0], Cream) < 12, $"the {page} is not back: {WindowRunner.Text(back[0])}");
        }
    }
}
