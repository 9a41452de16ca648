using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>Ten turns from the menus as a player looks at the HUD: the civilisation choice with every banner in
/// view, then each turn with the offered card taken and a side panel or the expansion mode open in turn. In
/// every turn's picture no part of the HUD covers another (checked from the parts' rectangles on the screen),
/// and the panels are solid: at the usual window and at the smallest one the game allows.</summary>
[Trait("Category", "Window")]
public partial class HudGameWindowTests
{
    private const int TURNS = 10;

    // The HUD's panels, opaque.
    private static readonly Color Panel = new(41, 33, 26, 255);

    private sealed record Part(string Name, int X, int Y, int Width, int Height);

    [Theory]
    [InlineData("hud-game", false, 1280, 720)]
    [InlineData("hud-game-small", true, 800, 450)]
    public void In_ten_turns_from_the_menus_no_part_of_the_hud_covers_another_and_the_panels_are_solid(string name, bool smallest, int width, int height)
    {
        MenuWindowTests.ForgetEarlierRuns(name);
        WindowRunner.WriteFastTurnSettings(name);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);
        for (var turn = 1; turn <= TURNS; turn++)
        {
            File.Delete($"{prefix}-turn{turn}.png");
        }

        string[] args = smallest ? ["--hud-game", prefix, "--smallest-window"] : ["--hud-game", prefix];
        var result = WindowRunner.Run(name, args);
        var output = result.Output;
        Assert.True(result.ExitCode == 0, output);
        Assert.False(output.Contains("MOUSE failed", StringComparison.Ordinal), output);
        Assert.Contains("MOUSE choice banners 3 in view 3 prompt True", output, StringComparison.Ordinal);
        Assert.Contains("MOUSE choice popup after the back key closed", output, StringComparison.Ordinal);
        Assert.Contains($"MOUSE hud done turn {TURNS + 1}", output, StringComparison.Ordinal);

        var turns = Turns().Matches(output);
        Assert.Equal(TURNS, turns.Count);
        var cardsSeen = 0;
        foreach (Match turn in turns)
        {
            var number = int.Parse(turn.Groups["turn"].Value, CultureInfo.InvariantCulture);
            var view = turn.Groups["view"].Value;
            var cards = int.Parse(turn.Groups["cards"].Value, CultureInfo.InvariantCulture);
            Assert.Equal($"{width}x{height}", turn.Groups["window"].Value);
            var parts = turn.Groups["parts"].Captures.Select(Parse).ToList();
            var at = $"turn {number} ({view})";

            // Every part on the screen, none over another.
            foreach (var part in parts)
            {
                Assert.True(part.X >= 0 && part.Y >= 0 && part.X + part.Width <= width && part.Y + part.Height <= height, $"{at}: {part} runs off the screen");
            }

            for (var i = 0; i < parts.Count; i++)
            {
                for (var j = i + 1; j < parts.Count; j++)
                {
                    Assert.False(Overlap(parts[i], parts[j]), $"{at}: {parts[i]} overlaps {parts[j]}");
                }
            }

            Assert.Equal(3, parts.Count(p => p.Name == "Banner"));
            Assert.Contains(parts, p => p.Name == "End turn button");
            Assert.Contains(parts, p => p.Name == "Key hints");

            var shot = $"{prefix}-turn{number}.png";
            Assert.True(File.Exists(shot), shot + " is missing");
            var panelName = view switch { "Upgrade tab" => "Upgrade panel", "Wealth tab" => "Spending panel", _ => null };
            var stocks = parts.Single(p => p.Name == "Stocks");
            var inset = Math.Max(5, 8 * width / 1280);
            List<(int X, int Y)> points = [(stocks.X + inset, stocks.Y + (stocks.Height / 2))];
            if (panelName is not null)
            {
                // The panel is out, and the strip of cards has faded for it.
                var panel = parts.Single(p => p.Name == panelName);
                points.Add((panel.X + inset, panel.Y + (panel.Height / 2)));
                Assert.DoesNotContain(parts, p => p.Name == "Active card");
            }
            else
            {
                Assert.Equal(cards, parts.Count(p => p.Name == "Active card"));
                cardsSeen = Math.Max(cardsSeen, cards);
            }

            var colours = WindowRunner.Sample(shot, out var shotWidth, out var shotHeight, [.. points]);
            Assert.Equal((width, height), (shotWidth, shotHeight));
            Assert.All(colours, c => Assert.True(WindowRunner.Distance(c, Panel) < 14, $"{at}: a panel shows {WindowRunner.Text(c)}, not its own solid colour"));
        }

        Assert.True(cardsSeen >= 2, "the cards held never showed in the strip\n" + output);
    }

    private static Part Parse(Capture line)
    {
        var fields = line.Value.Split('|');
        int Int(int i) => int.Parse(fields[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return new Part(fields[1], Int(2), Int(3), Int(4), Int(5));
    }

    private static bool Overlap(Part a, Part b) =>
        Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X) > 1 && Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y) > 1;

    [GeneratedRegex(@"MOUSE hud turn (?<turn>\d+) view (?<view>.+?) cards (?<cards>\d+) window (?<window>\d+x\d+)\r?\n(?:(?<parts>HUDPART\|[^\r\n]+)\r?\n)+")]
    private static partial Regex Turns();
}
