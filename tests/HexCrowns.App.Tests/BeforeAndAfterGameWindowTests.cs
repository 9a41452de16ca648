using System.Text.RegularExpressions;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>What comes before and after a game, driven with the pointer through the real screens: the wonders
/// of a new game, the end screen, the saved games after a restart, and the help book.</summary>
[Trait("Category", "Window")]
public partial class BeforeAndAfterGameWindowTests
{
    // The end screen's panel is 620 × 520 in the middle of a 1280 × 720 window; its graph's lines run inside
    // the frame whose bottom lies 100 above the panel's, 456 × 146 after the frame's inset.
    private const int GRAPH_TOP = 362;
    private const int GRAPH_BOTTOM = 508;
    private static readonly Color Cream = new(245, 236, 214, 255);
    private static readonly Color GraphPaper = new(232, 220, 192, 255);

    [Fact]
    public void A_game_of_chosen_wonders_ends_on_a_graph_of_lines_and_the_map_can_be_shown_and_hidden_again()
    {
        const string name = "wonders-end";
        MenuWindowTests.ForgetEarlierRuns(name);
        WindowRunner.WriteFastTurnSettings(name);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);
        var path = "skip,play,play,banner,difficulty,wonders,fewer crowns,more 1,show wonders,labels:wonders,lead,rules,turns:3,win,"
            + "summary,shown:main menu,shot:graph,view map,shown:hide map,shot:map,hidden:hide map,shot:hidden,map tap,shown:hide map,shot:tap,hide map,shown:view map,shot:back,end";

        var result = WindowRunner.Run(name, "--menu-path", path, "--menu-screenshots", prefix);

        Assert.True(result.ExitCode == 0, result.Output);
        // The game is played with the wonders as the player left them: one crown fewer to win than dealt.
        var chosen = Line(result.Output, "WONDERS required ");
        Assert.StartsWith("6 rules ", chosen, StringComparison.Ordinal);
        Assert.Equal(chosen, Line(result.Output, "RULES required "));
        Assert.Contains("Menu path: clicking summary", result.Output, StringComparison.Ordinal);

        // The wonders page: seven rows on the popup's parchment.
        Assert.True(Grid(prefix + "-wonders.png", 340, 940, 190, 520).Distinct().Count() >= 4, "the wonders page shows no rows");

        // The graph: between two stored turns every line crosses a column of the graph, which dots would not.
        foreach (var x in new[] { 490, 720, 830 })
        {
            var column = Column(prefix + "-graph.png", x);
            Assert.True(column.Count(c => WindowRunner.Distance(c, GraphPaper) > 60) >= 4, $"no line crosses x {x}");
        }

        // Shown, the map fills the panel's place and the way back waits at the bottom; it hides after a while,
        // comes back with a tap on the map, and leads back to the results.
        var button = (640, 652);
        var panel = (760, 300);
        var map = WindowRunner.Sample(prefix + "-map.png", out _, out _, [panel, button]);
        var hidden = WindowRunner.Sample(prefix + "-hidden.png", out _, out _, [panel, button]);
        var tapped = WindowRunner.Sample(prefix + "-tap.png", out _, out _, [panel, button]);
        var back = WindowRunner.Sample(prefix + "-back.png", out _, out _, [panel, button]);
        Assert.True(WindowRunner.Distance(map[0], Cream) > 30, "the panel still covers the map");
        Assert.Equal(WindowRunner.Text(map[1]), WindowRunner.Text(tapped[1]));
        Assert.NotEqual(WindowRunner.Text(map[1]), WindowRunner.Text(hidden[1]));
        Assert.Equal(WindowRunner.Text(Cream), WindowRunner.Text(back[0]));
    }

    [Fact]
    public void A_game_set_up_to_the_death_and_saved_is_listed_after_a_restart_and_loads_an_earlier_turn_with_the_state_of_that_turn()
    {
        const string name = "saved-games";
        MenuWindowTests.ForgetEarlierRuns(name);
        WindowRunner.WriteFastTurnSettings(name);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);

        var first = WindowRunner.Run(name, "--menu-path",
            "skip,play,play,banner,difficulty,wonders,to the death,show wonders,shot:to the death,lead,rules,turns:2,save,end", "--menu-screenshots", prefix);
        Assert.True(first.ExitCode == 0, first.Output);
        // Set up to the death: no wonders in the setup, none in the game.
        Assert.Contains("WONDERS to the death", first.Output, StringComparison.Ordinal);
        Assert.Contains("RULES to the death", first.Output, StringComparison.Ordinal);
        Assert.Matches(@"MENU PATH saved True \S+ turns 3", first.Output);
        var turn2 = Digest(first.Output, "start", 2);

        var second = WindowRunner.RunWithData(name + "-restart", name,
            "--menu-path", "skip,saved games,saved game 1,earlier,shot:chosen,load,playable,digest", "--menu-screenshots", prefix);

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("Loading the save", second.Output, StringComparison.Ordinal);
        // The driver's timing of the load from the pick to the first frame the player can act in.
        Assert.Matches(@"MENU PATH playable \d+ ms after the click \(the game started at \d+ ms\), turn 2", second.Output);
        Assert.Equal(turn2, Digest(second.Output, "loaded", 2));
        Assert.NotEqual(Digest(first.Output, "start", 3), turn2);
        // The list after the restart: the save's row on the left, its details and the turn stepper on the right.
        var list = WindowRunner.Sample(prefix + "-chosen.png", out _, out _, [(385, 160), (385, 400)]);
        Assert.NotEqual(WindowRunner.Text(list[0]), WindowRunner.Text(list[1]));
    }

    [Fact]
    public void The_help_book_turns_forward_and_back_and_opens_again_at_the_page_it_was_left_on()
    {
        const string name = "help-book";
        MenuWindowTests.ForgetEarlierRuns(name);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);

        var result = WindowRunner.Run(name, "--menu-path",
            "skip,help,wait:0.6,shot:first,next page,wait:0.6,next page,wait:0.6,previous page,wait:0.6,shot:paged,back,help,wait:0.6,shot:reopened,end", "--menu-screenshots", prefix);

        Assert.True(result.ExitCode == 0, result.Output);
        var settings = File.ReadAllText(Path.Combine(WindowRunner.ScreenshotFolder, name + "-config", "settings.json"));
        Assert.Matches("\"Settings_Help_Index\":\\s*1", settings);
        // The book reopens on the page it was left on, not on the first.
        var book = Grid(prefix + "-paged.png", 160, 1120, 120, 600);
        Assert.Equal(book.Select(WindowRunner.Text), Grid(prefix + "-reopened.png", 160, 1120, 120, 600).Select(WindowRunner.Text));
        Assert.NotEqual(book.Select(WindowRunner.Text), Grid(prefix + "-first.png", 160, 1120, 120, 600).Select(WindowRunner.Text));
    }

    private static string Line(string output, string start)
    {
        var line = output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(line is not null, $"no line '{start}'\n{output}");
        return line![start.Length..];
    }

    private static string Digest(string output, string when, int turn)
    {
        var match = DigestLine().Matches(output).FirstOrDefault(m => m.Groups[1].Value == when && m.Groups[2].Value == turn.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(match is not null, $"no digest {when} of turn {turn}\n{output}");
        return match!.Groups[3].Value;
    }

    [GeneratedRegex(@"DIGEST (\w+) turn (\d+) ([0-9A-F]{32})")]
    private static partial Regex DigestLine();

    private static Color[] Column(string path, int x) =>
        WindowRunner.Sample(path, out _, out _, [.. Enumerable.Range(GRAPH_TOP, GRAPH_BOTTOM - GRAPH_TOP).Select(y => (x, y))]);

    private static Color[] Grid(string path, int left, int right, int top, int bottom)
    {
        var points = new List<(int, int)>();
        for (var x = left; x <= right; x += (right - left) / 12)
        {
            for (var y = top; y <= bottom; y += (bottom - top) / 8)
            {
                points.Add((x, y));
            }
        }

        return WindowRunner.Sample(path, out _, out _, [.. points]);
    }
}
